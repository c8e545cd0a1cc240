using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The rectangle of a canvas node, placed in its parent's rectangle. Canvas space has its origin
/// at the top-left corner with y down, like the GUI pass. Anchors are fractions of the parent
/// rectangle (0,0 top-left, 1,1 bottom-right); when both anchors of an axis are equal the node
/// has a fixed size on that axis (<see cref="SizeDelta"/>), otherwise it stretches between them and
/// <see cref="SizeDelta"/> is added to the stretched size. <see cref="AnchoredPosition"/> moves the
/// <see cref="Pivot"/> point away from the anchors' reference point. A node without a
/// RectTransform fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Distance of the top-left corner from the lower anchor point (derived; set moves that edge only).</summary>
    [NoCopy]
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Distance of the bottom-right corner from the upper anchor point (derived; set moves that edge only).</summary>
    [NoCopy]
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Stretches the node over its whole parent (anchors 0..1, no offsets).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>This node's rectangle inside a parent rectangle, in canvas units.</summary>
    public Rect Place(Rect parent)
    {
        var size = new Vector2(parent.Width, parent.Height);
        var origin = new Vector2(parent.X, parent.Y);
        var aMin = origin + size * AnchorMin;
        var aMax = origin + size * AnchorMax;
        var s = aMax - aMin + SizeDelta;
        var reference = Vector2.Lerp(aMin, aMax, Pivot);
        var topLeft = reference + AnchoredPosition - s * Pivot;
        return new Rect(topLeft.X, topLeft.Y, s.X, s.Y);
    }

    /// <summary>The rectangle on screen in pixels (top-left origin), or null when the node is not under a canvas.</summary>
    public Rect? ScreenRect => CanvasLayout.ScreenRectOf(Node);
}
