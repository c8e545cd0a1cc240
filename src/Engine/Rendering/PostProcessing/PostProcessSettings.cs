namespace Engine;

/// <summary>
/// The effect values one camera applies this frame, blended from the volumes it sees. Disabled
/// effects read as their neutral values, so blending towards them fades an effect out.
/// </summary>
public readonly record struct PostProcessSettings(
    float BloomIntensity, float BloomThreshold,
    float VignetteIntensity, float VignetteSmoothness, Color VignetteColor,
    float PostExposure, float Contrast, float Saturation, Color ColorFilter)
{
    public static readonly PostProcessSettings Neutral = new(0, 1, 0, 0.45f, Color.Black, 0, 1, 1, Color.White);

    /// <summary>True when applying these values would change no pixel.</summary>
    public bool IsNeutral => BloomIntensity <= 0 && VignetteIntensity <= 0 && PostExposure == 0 && Contrast == 1 && Saturation == 1 && ColorFilter == Color.White;

    public static PostProcessSettings From(PostProcessProfile p)
    {
        var s = Neutral;
        if (p.Bloom.Enabled)
            s = s with { BloomIntensity = MathF.Max(0, p.Bloom.Intensity), BloomThreshold = Math.Clamp(p.Bloom.Threshold, 0, 1) };
        if (p.Vignette.Enabled)
            s = s with
            {
                VignetteIntensity = Math.Clamp(p.Vignette.Intensity, 0, 1),
                VignetteSmoothness = Math.Clamp(p.Vignette.Smoothness, 0.01f, 1),
                VignetteColor = p.Vignette.Color,
            };
        if (p.ColorGrading.Enabled)
        {
            var g = p.ColorGrading;
            s = s with { PostExposure = g.PostExposure, Contrast = MathF.Max(0, g.Contrast), Saturation = MathF.Max(0, g.Saturation), ColorFilter = g.ColorFilter };
        }
        return s;
    }

    public static PostProcessSettings Lerp(PostProcessSettings a, PostProcessSettings b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        static float L(float x, float y, float t) => x + (y - x) * t;
        // The vignette's shape and colour belong to whichever side shows one.
        bool bVignette = b.VignetteIntensity > 0 || a.VignetteIntensity <= 0;
        return new(
            L(a.BloomIntensity, b.BloomIntensity, t), L(a.BloomThreshold, b.BloomThreshold, t),
            L(a.VignetteIntensity, b.VignetteIntensity, t),
            bVignette ? L(a.VignetteSmoothness, b.VignetteSmoothness, t) : a.VignetteSmoothness,
            bVignette ? Color.Lerp(a.VignetteColor, b.VignetteColor, t) : a.VignetteColor,
            L(a.PostExposure, b.PostExposure, t), L(a.Contrast, b.Contrast, t), L(a.Saturation, b.Saturation, t),
            Color.Lerp(a.ColorFilter, b.ColorFilter, t));
    }
}
