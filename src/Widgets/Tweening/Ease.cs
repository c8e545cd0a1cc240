/*
 * Turns linear progress into eased progress with one closed formula per curve and no state between
 * calls; Tweener.Apply scales the result between its start and end values, so a result outside 0
 * to 1 carries the tween past them.
 */
namespace Widgets;

/// <summary>Maps a normalised time (0 to 1) through an easing curve.</summary>
public static class Ease
{
    // The usual overshoot of back easing: about 10 % past the end before settling.
    private const float Overshoot = 1.70158f;

    public static float Evaluate(EaseType type, float t)
    {
        // Pinning both ends makes a tween land exactly on its end value; the ElasticOut formula
        // alone would give about 1.0005 at t = 1.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (type)
        {
            case EaseType.QuadIn: return t * t;
            case EaseType.QuadOut: return -t * (t - 2);
            case EaseType.QuadInOut: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case EaseType.CubicIn: return t * t * t;
            case EaseType.CubicOut: { var u = t - 1; return u * u * u + 1; }
            case EaseType.CubicInOut: return t < 0.5f ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1;
            case EaseType.SineIn: return 1 - MathF.Cos(t * MathF.PI / 2);
            case EaseType.SineOut: return MathF.Sin(t * MathF.PI / 2);
            case EaseType.SineInOut: return -0.5f * (MathF.Cos(MathF.PI * t) - 1);
            case EaseType.BackIn: return t * t * ((Overshoot + 1) * t - Overshoot);
            case EaseType.BackOut: { var u = t - 1; return u * u * ((Overshoot + 1) * u + Overshoot) + 1; }
            case EaseType.BackInOut:
            {
                const float s = Overshoot * 1.525f;
                var u = t * 2;
                if (u < 1) return 0.5f * (u * u * ((s + 1) * u - s));
                // Shifts u to run from -1 to 0, so both halves meet at 0.5 when t = 0.5.
                u -= 2;
                return 0.5f * (u * u * ((s + 1) * u + s) + 2);
            }
            case EaseType.ElasticOut:
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case EaseType.BounceOut:
            {
                const float n = 7.5625f, d = 2.75f;
                if (t < 1 / d) return n * t * t;
                // Since n = d * d, each arc reaches 1 where the next begins; this one dips to 0.75
                // at t = 1.5 / 2.75.
                if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
                if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
                t -= 2.625f / d; return n * t * t + 0.984375f;
            }
            // Linear has no case and lands here.
            default: return t;
        }
    }
}
