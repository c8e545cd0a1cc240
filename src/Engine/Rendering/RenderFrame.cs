using System.Numerics;

namespace Engine;

/// <summary>One mesh to draw: what, where and how.</summary>
public readonly record struct DrawItem(Mesh Mesh, Matrix4x4 World, Material Material, int Layer, int SortingOrder = 0);

/// <summary>A directional light as the renderer sees it.</summary>
public readonly record struct LightItem(LightType Type, System.Numerics.Vector3 Direction, System.Numerics.Vector3 Position, Color Color, float Intensity, float Range);

/// <summary>
/// What one camera sees this frame. Views are kept by the frame and refilled every frame, so
/// their item lists keep their capacity and a steady scene draws without allocating.
/// </summary>
public sealed class CameraView
{
    private Camera? _camera;

    public Camera Camera { get => _camera ?? throw new InvalidOperationException("The view has no camera yet."); internal set => _camera = value; }
    public Matrix4x4 View { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }
    public Vector3 Position { get; internal set; }
    public Quaternion Rotation { get; internal set; }
    public List<DrawItem> Items { get; } = new();

    /// <summary>The sky-box material drawn behind the view, when the camera clears to the sky.</summary>
    public Material? Sky { get; internal set; }

    /// <summary>The effects applied to the view's picture, or null for none.</summary>
    public PostProcessSettings? PostProcess { get; internal set; }
}

/// <summary>The world as the backend draws it: every camera in depth order with its items, and the lights.</summary>
public sealed class RenderFrame
{
    // Views of earlier frames, reused in order; Views holds the ones in use this frame.
    private readonly List<CameraView> _spare = new();

    public List<CameraView> Views { get; } = new();
    public List<LightItem> Lights { get; } = new();
    public Color Ambient { get; set; } = RenderSettings.DefaultAmbient;

    /// <summary>Empties the frame, keeping its views and their list capacity for the next fill.</summary>
    internal void Reset()
    {
        Views.Clear();
        Lights.Clear();
    }

    /// <summary>The next view of this frame: a kept one, emptied, or a new one the first time.</summary>
    internal CameraView NextView()
    {
        var index = Views.Count;
        if (index == _spare.Count) _spare.Add(new CameraView());
        var view = _spare[index];
        view.Items.Clear();
        Views.Add(view);
        return view;
    }
}
