using System.Numerics;
using Engine;
using Widgets;

namespace Framework;

public static partial class GTool
{
    /// <summary>
    /// Whether pointer <paramref name="fingerId"/> (negative: the mouse) is on
    /// <paramref name="touchObject"/>; without one, whether it is on no UI element (nothing, or
    /// only the root).
    /// </summary>
    public static bool IsTouchUI(int fingerId = -1, UIObject? touchObject = null)
    {
        var target = GetTouchTarget(fingerId);
        if (touchObject != null) return target == touchObject;
        return target == null || target is UIRoot;
    }

    /// <summary>
    /// The UI object under pointer <paramref name="fingerId"/> (negative: the mouse) at this
    /// frame's input, or null (also when no stage runs).
    /// </summary>
    /// <remarks>
    /// The object is hit-tested at the position the input reports this frame rather than read
    /// from the stage's per-pointer record: that record is refreshed in the stage's own step, so
    /// depending on which component steps first it would be a frame old (a finger that just went
    /// down has none yet; one that just lifted has already lost it).
    /// </remarks>
    public static UIObject? GetTouchTarget(int fingerId)
    {
        if (Stage.Instance == null) return null;
        if (!TryGetPointer(fingerId, out var screen)) return Stage.GetTouchTarget(fingerId);
        return UIRoot.Instance.HitTest(new Vector2(screen.X, Screen.Height - screen.Y));
    }

    /// <summary>
    /// Whether the mouse or any finger is over a UI element at this frame's input: a graphic of
    /// the engine's own canvas UI, or an object of the UI package (what the stage reports, without
    /// depending on whether the stage has stepped yet this frame).
    /// </summary>
    public static bool IsPointerOnUI()
    {
        if (Engine.UI.Canvas.IsPointerOverUI()) return true;
        if (Stage.Instance == null) return false;
        if (GetTouchTarget(-1) is { } m && m is not UIRoot) return true;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (GetTouchTarget(touches[i].FingerId) is { } f && f is not UIRoot) return true;
        return false;
    }

    /// <summary>
    /// Whether one pointer is over a UI element: the canvas UI at <paramref name="screen"/>
    /// (pixels from the bottom-left), or the UI package's object under finger
    /// <paramref name="fingerId"/> (negative: the mouse). Other fingers do not count, so a finger
    /// held on the joystick leaves taps of another finger to the world.
    /// </summary>
    public static bool IsPointerOnUI(int fingerId, Vector2 screen)
    {
        if (Engine.UI.Canvas.IsScreenPointOverUI(screen)) return true;
        if (Stage.Instance == null) return false;
        var target = UIRoot.Instance.HitTest(new Vector2(screen.X, Screen.Height - screen.Y));
        return target != null && target is not UIRoot;
    }

    /// <summary>This frame's screen position of a finger, or of the mouse for negative ids.</summary>
    public static bool TryGetPointer(int fingerId, out Vector2 screen)
    {
        if (fingerId < 0)
        {
            var m = Input.MousePosition;
            screen = new Vector2(m.X, m.Y);
            return true;
        }
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId != fingerId) continue;
            screen = touches[i].Position;
            return true;
        }
        screen = default;
        return false;
    }
}
