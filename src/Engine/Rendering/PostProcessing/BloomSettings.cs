namespace Engine;

/// <summary>A soft glow around bright pixels.</summary>
public sealed class BloomSettings
{
    public bool Enabled { get; set; }

    /// <summary>How much of the glow is added (0 none).</summary>
    public float Intensity { get; set; } = 0.5f;

    /// <summary>Brightness (0-1, brightest channel) above which pixels glow.</summary>
    public float Threshold { get; set; } = 0.9f;
}
