namespace Engine;

/// <summary>Darkens (or tints) the corners of the picture.</summary>
public sealed class VignetteSettings
{
    public bool Enabled { get; set; }

    /// <summary>Strength at the corners, 0-1.</summary>
    public float Intensity { get; set; } = 0.35f;

    /// <summary>How far the fall-off reaches towards the centre, 0.01-1.</summary>
    public float Smoothness { get; set; } = 0.45f;

    public Color Color { get; set; } = Color.Black;
}
