using System.Numerics;
using Engine;
using Widgets;

namespace Framework;

// Screen, UI and world positions. UI positions are those of the UI package's root (y down);
// screen positions have their origin at the bottom-left.
public static partial class GTool
{
    /// <summary>The UI root's local point of a screen position.</summary>
    public static Vector2 ScreenToUI(Vector3 screen) =>
        UIRoot.Instance.GlobalToLocal(new Vector2(screen.X, Screen.Height - screen.Y));

    /// <summary>
    /// Where a world position shows on the UI root, seen by <paramref name="camera"/> (the role
    /// camera when null). A world camera that draws at the resolution camera's scale projects to
    /// that smaller target, so its point is scaled back to the screen first.
    /// </summary>
    public static Vector2 WorldToUI(Vector3 pos, Camera? camera = null, bool isWorldCamera = true)
    {
        var cam = camera ?? ActorTool.RoleCamera ?? throw new InvalidOperationException("GTool.WorldToUI: no camera (the role camera is not set).");
        var p = cam.WorldToScreenPoint(pos);
        if (isWorldCamera && ResolutionCamera.ins != null && ResolutionCamera.scale > 0) p = new Vector3(p.X / ResolutionCamera.scale, p.Y / ResolutionCamera.scale, p.Z);
        return ScreenToUI(p);
    }

    /// <summary>
    /// The world point 5 units in front of <paramref name="camera"/> (the role camera when null)
    /// that shows at a UI root position: the inverse of <see cref="WorldToUI"/> along the view ray.
    /// </summary>
    public static Vector3 UIToWorld(Vector2 pos, Camera? camera = null)
    {
        var cam = camera ?? ActorTool.RoleCamera ?? throw new InvalidOperationException("GTool.UIToWorld: no camera (the role camera is not set).");
        var g = UIRoot.Instance.LocalToGlobal(pos);
        var screen = new Vector2(g.X, Screen.Height - g.Y);
        // The camera that draws into the resolution camera's target measures in that target's pixels.
        if (ResolutionCamera.ins is { } rc && rc.worldCamera == cam && cam.TargetTexture != null && ResolutionCamera.scale > 0) screen *= ResolutionCamera.scale;
        return cam.ScreenToWorldPoint(new Vector3(screen, 5));
    }
}
