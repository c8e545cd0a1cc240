namespace Engine.Timeline;

/// <summary>The clock a director advances its time by.</summary>
public enum DirectorUpdateMode
{
    /// <summary>Scaled game time: a time scale of 0 freezes the director, 0.5 halves its speed.</summary>
    GameTime,
    /// <summary>Real frame time, whatever the time scale.</summary>
    UnscaledGameTime,
    /// <summary>Never advanced by frames: the owner sets <see cref="PlayableDirector.Time"/> and evaluates.</summary>
    Manual,
}
