namespace Widgets;

/// <summary>
/// One step of a transition: from <see cref="Time"/> for <see cref="Duration"/> seconds it tweens
/// <see cref="Property"/> of <see cref="TargetName"/> ("" the owner) from <see cref="From"/> to
/// <see cref="To"/>; with no duration it sets <see cref="To"/> at that time. A "hook" item calls the
/// hook of its label.
/// </summary>
public sealed class TransitionItem
{
    public float Time { get; set; }
    public float Duration { get; set; }
    public string TargetName { get; set; } = "";

    /// <summary>x, y, xy, width, height, size, scale, rotation, alpha, visible, hook.</summary>
    public string Property { get; set; } = "";
    public float[] From { get; set; } = Array.Empty<float>();
    public float[] To { get; set; } = Array.Empty<float>();
    public EaseType Ease { get; set; } = EaseType.Linear;
    public string Label { get; set; } = "";

    internal UIObject? Target;
    internal int State;

    public static readonly string[] Properties = { "x", "y", "xy", "width", "height", "size", "scale", "rotation", "alpha", "visible", "hook" };

    /// <summary>How many values the property takes.</summary>
    public static int Arity(string property) => property switch
    {
        "xy" or "size" or "scale" => 2,
        "hook" => 0,
        _ => 1,
    };
}
