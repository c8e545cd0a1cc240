using System.Numerics;
using Engine;
using Widgets;

namespace Framework;

/// <summary>
/// UI content shown at a point of the 3D world: a container on the UI root, below every window
/// and above the resolution camera's world picture,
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
        var root = UIRoot.Instance;
        root.AddChildAt(container, BottomIndex(root));
    }

    /// <summary>
    /// The lowest place on the root that is still above the world picture of the resolution
    /// camera: at index 0 a name plate made after that picture would be hidden behind it.
    /// </summary>
    private static int BottomIndex(UIRoot root)
    {
        if (ResolutionCamera.ins?.image is { IsDisposed: false } picture && picture.Parent == root)
            return root.GetChildIndex(picture) + 1;
        return 0;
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
