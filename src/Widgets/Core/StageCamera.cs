using Engine;

namespace Widgets;

/// <summary>
/// Marks the camera the UI is considered to be seen through (callers that convert between UI and
/// world look it up). It keeps an orthographic camera on its node that draws no world layers and
/// clears nothing, so it never hides the world below the UI.
/// </summary>
public sealed class StageCamera : Component
{
    public Camera Camera { get; private set; } = null!;

    protected override void Awake()
    {
        Camera = Node.GetComponent<Camera>() ?? Node.AddComponent<Camera>();
        Camera.Orthographic = true;
        Camera.CullingMask = 0;
        Camera.ClearFlags = CameraClearFlags.Nothing;
        Camera.Depth = 100;
    }
}
