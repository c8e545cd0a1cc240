using System.Numerics;
using Engine;
using Widgets;

namespace Framework;

/// <summary>
/// UI content shown at a point of the 3D world: a container on the UI root, below every window,
/// that each frame sits where the role camera sees this node (its bottom centre on the point)
/// and hides while the point is behind the camera or the node is switched off.
/// </summary>
public sealed class WorldPanelRoot : Component
{
    /// <summary>Holds the UI content of the world panel.</summary>
    public UIComponent container { get; private set; } = null!;

    protected override void Awake()
    {
        container = new UIComponent { Name = "WorldPanel:" + Node.Name, Opaque = false };
        container.SetPivot(0.5f, 1f, true);
        UIRoot.Instance.AddChildAt(container, 0);
    }

    protected override void OnEnable() => container.Visible = true;

    protected override void OnDisable()
    {
        if (!container.IsDisposed) container.Visible = false;
    }

    protected override void LateUpdate()
    {
        if (container.IsDisposed) return;
        var size = container.ContentSize;
        container.SetSize(size.X, size.Y);
        var cam = ActorTool.RoleCamera is { IsAlive: true } rc ? rc : Camera.Main;
        if (cam == null) return;
        var p = cam.WorldToScreenPoint(Node.Position);
        bool inFront = p.Z > 0;
        container.Visible = inFront;
        if (inFront) container.SetXY(p.X, Screen.Height - p.Y);
    }

    protected override void OnDestroy() => container.Dispose();
}
