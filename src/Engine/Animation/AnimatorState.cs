namespace Engine;

/// <summary>
/// One state of an animator controller. It plays one clip, or blends clips by a float
/// parameter (a one-dimensional blend: weights from the parameter's place between thresholds).
/// The state is entered whenever the controller's integer parameter changes to
/// <see cref="TriggerValue"/>; a state that does not loop holds its last frame, or goes on to
/// <see cref="Next"/> when it ends.
/// </summary>
public sealed class AnimatorState
{
    public required string Name { get; init; }

    /// <summary>Clips and their thresholds of <see cref="BlendParameter"/>, in increasing threshold order.</summary>
    public required (AnimationClip Clip, float Threshold)[] Motions { get; init; }

    /// <summary>The float parameter that blends <see cref="Motions"/>, or null for a single clip.</summary>
    public string? BlendParameter { get; init; }

    /// <summary>The value of the controller's integer parameter that selects this state, or null.</summary>
    public int? TriggerValue { get; init; }

    public bool Loop { get; init; } = true;

    /// <summary>The state that follows when a non-looping state ends, or null to hold the last frame.</summary>
    public string? Next { get; init; }

    /// <summary>Seconds of cross-fade from the previous pose when the state is entered by a transition.</summary>
    public float Fade { get; init; } = 0.15f;

    /// <summary>The main clip: the one a caller sees as "the current clip".</summary>
    public AnimationClip MainClip => Motions[0].Clip;
}
