namespace Engine;

/// <summary>A set of post-processing effects that volumes share; each effect is off until enabled.</summary>
public sealed class PostProcessProfile : Asset
{
    public BloomSettings Bloom { get; } = new();
    public VignetteSettings Vignette { get; } = new();
    public ColorGradingSettings ColorGrading { get; } = new();

    /// <summary>The soft look of the world camera: slight glow, warm grade, gentle vignette.</summary>
    public static PostProcessProfile CreateSoft()
    {
        var p = new PostProcessProfile { Name = "SoftLook" };
        p.Bloom.Enabled = true;
        p.Bloom.Intensity = 0.4f;
        p.Bloom.Threshold = 0.92f;
        p.Vignette.Enabled = true;
        p.Vignette.Intensity = 0.4f;
        p.Vignette.Smoothness = 0.5f;
        p.ColorGrading.Enabled = true;
        p.ColorGrading.Contrast = 1.08f;
        p.ColorGrading.Saturation = 1.12f;
        p.ColorGrading.ColorFilter = new Color(1f, 0.97f, 0.92f);
        return p;
    }
}
