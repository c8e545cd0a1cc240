using Engine.Timeline;

namespace Engine.Tests.Timeline;

internal static class TimelineFixture
{
    /// <summary>A director on a new node named <paramref name="name"/>, not playing on start.</summary>
    public static PlayableDirector Director(string json, string name = "Director", DirectorWrapMode wrap = DirectorWrapMode.None)
    {
        var node = new Node(name);
        var d = node.AddComponent<PlayableDirector>();
        d.PlayOnStart = false;
        d.WrapMode = wrap;
        d.Asset = TimelineAsset.FromJson(json, name);
        return d;
    }

    /// <summary>Record clips labelled by their start second: (start, duration) pairs.</summary>
    public static string Records(params (double Start, double Duration)[] clips) =>
        "{ \"tracks\": [ { \"type\": \"RecordTrack\", \"name\": \"R\", \"clips\": ["
        + string.Join(",", clips.Select(c => $"{{ \"start\": {c.Start}, \"duration\": {c.Duration}, \"Label\": \"{c.Start}\" }}"))
        + "] } ] }";
}
