using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Stacks the active children of its node one after another (top to bottom, or left to right)
/// with padding and spacing; each child keeps its own size along the stack (or that of its
/// <see cref="LayoutElement"/>) and, with <see cref="StretchAcross"/>, fills the node across it.
/// Runs before every layout of the canvas, so children added or hidden take their place at once.
/// </summary>
public abstract class LayoutGroup : Component
{
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float Spacing { get; set; }

    /// <summary>Children fill the node across the stacking direction (less the padding).</summary>
    public bool StretchAcross { get; set; } = true;

    internal abstract bool Vertical { get; }

    /// <summary>The length along the stack that holds every child, padding included.</summary>
    public float PreferredLength()
    {
        float total = Vertical ? PaddingTop + PaddingBottom : PaddingLeft + PaddingRight;
        int n = 0;
        var node = Node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var c = node.GetChild(i);
            if (!Counts(c, out var rt)) continue;
            total += LengthOf(c, rt!) + (n++ > 0 ? Spacing : 0);
        }
        return total;
    }

    internal void Arrange()
    {
        float at = Vertical ? PaddingTop : PaddingLeft;
        var node = Node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var c = node.GetChild(i);
            if (!Counts(c, out var rt)) continue;
            float len = LengthOf(c, rt!);
            if (Vertical)
            {
                float across = StretchAcross ? -(PaddingLeft + PaddingRight) : rt!.SizeDelta.X;
                rt!.AnchorMin = Vector2.Zero;
                rt.AnchorMax = new Vector2(StretchAcross ? 1 : 0, 0);
                rt.Pivot = Vector2.Zero;
                rt.AnchoredPosition = new Vector2(PaddingLeft, at);
                rt.SizeDelta = new Vector2(across, len);
            }
            else
            {
                float across = StretchAcross ? -(PaddingTop + PaddingBottom) : rt!.SizeDelta.Y;
                rt!.AnchorMin = Vector2.Zero;
                rt.AnchorMax = new Vector2(0, StretchAcross ? 1 : 0);
                rt.Pivot = Vector2.Zero;
                rt.AnchoredPosition = new Vector2(at, PaddingTop);
                rt.SizeDelta = new Vector2(len, across);
            }
            at += len + Spacing;
        }
    }

    private static bool Counts(Node c, out RectTransform? rt)
    {
        rt = c.GetComponent<RectTransform>();
        if (rt == null || !c.IsAlive || !c.ActiveSelf) return false;
        return c.GetComponent<LayoutElement>() is not { IgnoreLayout: true };
    }

    private float LengthOf(Node c, RectTransform rt)
    {
        var le = c.GetComponent<LayoutElement>();
        if (Vertical) return le is { PreferredHeight: > 0 } ? le.PreferredHeight : rt.SizeDelta.Y;
        return le is { PreferredWidth: > 0 } ? le.PreferredWidth : rt.SizeDelta.X;
    }
}
