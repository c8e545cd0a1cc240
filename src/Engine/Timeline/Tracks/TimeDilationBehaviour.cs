namespace Engine.Timeline;

/// <summary>The settings of a time dilation clip: the game's time scale while it plays (0 or more).</summary>
public sealed class TimeDilationBehaviour : PlayableBehaviour
{
    public float TimeScale = 1;
}
