namespace Widgets;

/// <summary>Easing curves for tweens and transitions.</summary>
public enum EaseType
{
    Linear,
    QuadIn, QuadOut, QuadInOut,
    CubicIn, CubicOut, CubicInOut,
    SineIn, SineOut, SineInOut,
    BackIn, BackOut, BackInOut,
    ElasticOut,
    BounceOut,
}
