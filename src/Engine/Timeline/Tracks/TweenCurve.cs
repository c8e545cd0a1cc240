namespace Engine.Timeline;

/// <summary>How a transform tween moves through its clip.</summary>
public enum TweenCurve
{
    /// <summary>At an even speed.</summary>
    Linear,
    /// <summary>Fast at first, slowing to a stop.</summary>
    Deceleration,
    /// <summary>Easing in and out (half a cosine wave).</summary>
    Harmonic,
}
