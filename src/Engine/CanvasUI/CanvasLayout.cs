using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places the nodes under a canvas and lists what it draws, in drawing order (parents before
/// children, siblings in order); the same walk serves drawing, pointer hits and the
/// pointer-over test. Layout groups and fitters run first, children before parents.
/// </summary>
internal static class CanvasLayout
{
    internal readonly record struct Item(Graphic Graphic, Rect Screen, Color Tint, bool Interactable, bool BlocksRaycasts, Rect? Clip, Selectable? Selectable)
    {
        public bool Hit(Vector2 p) => Graphic.RaycastTarget && BlocksRaycasts && Screen.Contains(p) && (Clip is not { } c || c.Contains(p));
    }

    /// <summary>Canvas units to pixels: the root canvas's scaler, its reference resolution fit, or 1.</summary>
    public static float ScaleOf(Canvas canvas)
    {
        var root = canvas.RootCanvas;
        if (root.Node.GetComponent<CanvasScaler>() is { Enabled: true } scaler) return scaler.ScaleFor(Screen.Width, Screen.Height);
        var r = root.ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0) return 1;
        return MathF.Min(Screen.Width / r.X, Screen.Height / r.Y);
    }

    public static Rect RootRect(Canvas canvas)
    {
        float s = ScaleOf(canvas);
        return new Rect(0, 0, Screen.Width / s, Screen.Height / s);
    }

    public static void Collect(Canvas canvas, List<Item> items)
    {
        items.Clear();
        RunLayout(canvas.Node, true);
        Visit(canvas.Node, RootRect(canvas), 1f, true, true, null, null, ScaleOf(canvas), items, isRoot: true);
    }

    private static void RunLayout(Node node, bool isRoot)
    {
        if (!node.IsAlive || !node.ActiveSelf) return;
        if (!isRoot && node.GetComponent<Canvas>() is { Enabled: true }) return;
        // Index loops: the node's lists are handed out as interfaces, whose enumerators would allocate.
        for (int i = 0; i < node.ChildCount; i++) RunLayout(node.GetChild(i), false);
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is ContentSizeFitter { Enabled: true } f) f.Fit();
            else if (c is LayoutGroup { Enabled: true } g) g.Arrange();
        }
    }

    private static void Visit(Node node, Rect parent, float alpha, bool interactable, bool blocks, Selectable? sel, Rect? clip, float scale, List<Item> items, bool isRoot)
    {
        if (!node.IsAlive || !node.ActiveSelf) return;
        // A canvas nested under another is drawn by itself, not by its parent.
        if (!isRoot && node.GetComponent<Canvas>() is { Enabled: true }) return;
        var rt = isRoot ? null : node.GetComponent<RectTransform>();
        var rect = rt != null ? rt.Place(parent) : parent;
        var screen = new Rect(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive || !c.Enabled) continue;
            switch (c)
            {
                case CanvasGroup group:
                    alpha *= group.Alpha;
                    interactable &= group.Interactable;
                    blocks &= group.BlocksRaycasts;
                    break;
                case Selectable s:
                    sel = s;
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsAlive || !g.Enabled) continue;
            var tint = g.Color;
            if (sel != null && sel.Target == g) tint *= sel.Tint;
            tint = tint.WithAlpha(tint.A * alpha);
            items.Add(new Item(g, screen, tint, interactable, blocks, clip, sel));
        }
        // The mask clips what lies below its node, not the node's own graphics.
        if (node.GetComponent<RectMask>() is { Enabled: true }) clip = clip is { } c0 ? Intersect(c0, screen) : screen;
        for (int i = 0; i < node.ChildCount; i++) Visit(node.GetChild(i), rect, alpha, interactable, blocks, sel, clip, scale, items, false);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float xm = MathF.Min(a.XMax, b.XMax), ym = MathF.Min(a.YMax, b.YMax);
        return new Rect(x, y, MathF.Max(0, xm - x), MathF.Max(0, ym - y));
    }

    /// <summary>The rectangle of a node in its canvas's units (top-left origin), with the canvas; null when no enabled canvas is above it.</summary>
    public static (Rect Rect, Canvas Canvas)? CanvasRectOf(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { Enabled: true } c) return (Place(node, c), c);
        return null;
    }

    // The rectangle of a node below a canvas: its parent's, then its own placement in it.
    private static Rect Place(Node node, Canvas canvas)
    {
        if (node == canvas.Node || node.Parent == null) return RootRect(canvas);
        var parent = Place(node.Parent, canvas);
        return node.GetComponent<RectTransform>() is { } rt ? rt.Place(parent) : parent;
    }

    /// <summary>The screen rectangle of a node under a canvas, or null when no enabled canvas is above it.</summary>
    public static Rect? ScreenRectOf(Node node)
    {
        if (CanvasRectOf(node) is not var (rect, canvas)) return null;
        float s = ScaleOf(canvas);
        return new Rect(rect.X * s, rect.Y * s, rect.Width * s, rect.Height * s);
    }

    /// <summary>The pointer in GUI pixels (top-left origin): the first touch, else the mouse.</summary>
    public static Vector2 Pointer()
    {
        var p = Input.TouchCount > 0 ? Input.GetTouch(0).Position : new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        return ToGui(p);
    }

    /// <summary>A screen position (bottom-left origin) in GUI pixels (top-left origin).</summary>
    public static Vector2 ToGui(Vector2 screen) => new(screen.X, Screen.Height - screen.Y);
}
