using System.Numerics;

namespace Engine;

/// <summary>One mesh to draw: what, where and how.</summary>
public readonly record struct DrawItem(Mesh Mesh, Matrix4x4 World, Material Material, int Layer, int SortingOrder = 0);

/// <summary>A directional light as the renderer sees it.</summary>
public readonly record struct LightItem(LightType Type, System.Numerics.Vector3 Direction, System.Numerics.Vector3 Position, Color Color, float Intensity, float Range);

/// <summary>What one camera sees this frame.</summary>
public sealed class CameraView
{
    public required Camera Camera { get; init; }
    public required Matrix4x4 View { get; init; }
    public required Matrix4x4 Projection { get; init; }
    public required Vector3 Position { get; init; }
    public required Quaternion Rotation { get; init; }
    public List<DrawItem> Items { get; } = new();

    /// <summary>The sky-box material drawn behind the view, when the camera clears to the sky.</summary>
    public Material? Sky { get; init; }

    /// <summary>The effects applied to the view's picture, or null for none.</summary>
    public PostProcessSettings? PostProcess { get; init; }
}

/// <summary>The world as the backend draws it: every camera in depth order with its items, and the lights.</summary>
public sealed class RenderFrame
{
    public List<CameraView> Views { get; } = new();
    public List<LightItem> Lights { get; } = new();
    public Color Ambient { get; set; } = RenderSettings.DefaultAmbient;
}
