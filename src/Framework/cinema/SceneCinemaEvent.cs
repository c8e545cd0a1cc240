namespace Framework;

/// <summary>
/// The bus events between cinema scenes and the logic. The logic asks with the Req events (text:
/// the timeline player's node name) and hears back through the Rep events (text: the player's
/// node name); event clips raise the sound and particle events with the clip's value.
/// </summary>
public static class SceneCinemaEvent
{
    /// <summary>Raised by <see cref="TimeLineControl"/> when it is created; object data: the players found.</summary>
    public static string SceneCinemaReady = "SceneCinemaReady";
    public static string ReqCinemaPlay = "ReqCinemaPlay";
    public static string ReqCinemaPause = "ReqCinemaPause";
    public static string ReqCinemaStop = "ReqCinemaStop";
    public static string RepCinemaPlay = "RepCinemaPlay";
    public static string RepCinemaPause = "RepCinemaPause";
    public static string RepCinemaStop = "RepCinemaStop";
    public static string PlayCinemaSound = "PlayCinemaSound";
    public static string PlayParticleEffect = "PlayParticleEffect";
}
