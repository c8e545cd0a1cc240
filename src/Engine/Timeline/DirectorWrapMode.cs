namespace Engine.Timeline;

/// <summary>What a director does when its time reaches the timeline's duration.</summary>
public enum DirectorWrapMode
{
    /// <summary>Evaluates the last moment, then stops (the stopped notification follows).</summary>
    None,
    /// <summary>Keeps playing at the last moment until stopped.</summary>
    Hold,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
}
