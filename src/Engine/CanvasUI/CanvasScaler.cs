using System.Numerics;

namespace Engine.UI;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>How a design size is fitted to a screen of another shape.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend between fitting the width (0) and the height (1) by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole design stays on screen (the smaller ratio).</summary>
    Expand,
    /// <summary>The design fills the screen, cropping the longer side (the larger ratio).</summary>
    Shrink,
}

/// <summary>
/// Sets the size of canvas units on the canvas it sits next to. A screen twice the design size
/// shows everything twice as large, so one layout serves every screen.
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode Mode { get; set; } = ScaleMode.ScaleWithScreenSize;

    /// <summary>Pixels per canvas unit in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1;

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 fits the width, 1 the height; values between blend in log space (so 0.5 treats both sides alike).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per canvas unit on a screen of the given size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (Mode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1;
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1;
        float w = screenWidth / r.X, h = screenHeight / r.Y;
        return MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }
}
