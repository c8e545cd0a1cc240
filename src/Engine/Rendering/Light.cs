namespace Engine;

public enum LightType { Directional, Point, Spot }

/// <summary>A light; a directional light shines along its node's forward axis.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public int CullingMask { get; set; } = -1;
}
