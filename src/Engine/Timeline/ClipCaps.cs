namespace Engine.Timeline;

/// <summary>What a clip's asset supports; the timeline honours only what is declared.</summary>
[Flags]
public enum ClipCaps
{
    None = 0,
    /// <summary>The clip's weight ramps over its ease-in and ease-out times.</summary>
    Blending = 1,
    /// <summary>The clip may start part-way into its content (<see cref="TimelineClip.ClipIn"/>).</summary>
    ClipIn = 2,
    /// <summary>The clip's local time may run faster or slower (<see cref="TimelineClip.TimeScale"/>).</summary>
    SpeedMultiplier = 4,
    All = Blending | ClipIn | SpeedMultiplier,
}
