namespace Engine;

/// <summary>Exposure, contrast, saturation and a colour filter over the whole picture.</summary>
public sealed class ColorGradingSettings
{
    public bool Enabled { get; set; }

    /// <summary>Exposure change in stops (0 unchanged, +1 twice as bright).</summary>
    public float PostExposure { get; set; }

    /// <summary>Contrast factor around mid grey (1 unchanged).</summary>
    public float Contrast { get; set; } = 1f;

    /// <summary>Saturation factor (1 unchanged, 0 grey).</summary>
    public float Saturation { get; set; } = 1f;

    /// <summary>Multiplied into every pixel (white unchanged).</summary>
    public Color ColorFilter { get; set; } = Color.White;
}
