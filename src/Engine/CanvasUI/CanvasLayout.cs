using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places the nodes under a canvas and lists what it draws, in drawing order (parents before
/// children, siblings in order); the same walk serves drawing, clicks and the pointer-over test.
/// </summary>
internal static class CanvasLayout
{
    internal readonly record struct Item(Graphic Graphic, Rect Screen, Color Tint, bool Interactable, bool BlocksRaycasts, Button? Button);

    /// <summary>Canvas units to pixels: 1, or the fit of the reference resolution into the screen.</summary>
    public static float ScaleOf(Canvas canvas)
    {
        var r = canvas.ReferenceResolution;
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
        Visit(canvas.Node, RootRect(canvas), 1f, true, true, null, ScaleOf(canvas), items, isRoot: true);
    }

    private static void Visit(Node node, Rect parent, float alpha, bool interactable, bool blocks, Button? button, float scale, List<Item> items, bool isRoot)
    {
        if (!node.IsAlive || !node.ActiveSelf) return;
        // A canvas nested under another is drawn by itself, not by its parent.
        if (!isRoot && node.GetComponent<Canvas>() is { Enabled: true }) return;
        var rt = isRoot ? null : node.GetComponent<RectTransform>();
        var rect = rt != null ? rt.Place(parent) : parent;
        if (node.GetComponent<CanvasGroup>() is { } group)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        if (node.GetComponent<Button>() is { Enabled: true } b) button = b;
        var screen = new Rect(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);
        foreach (var c in node.Components)
        {
            if (c is not Graphic g || !g.IsAlive || !g.Enabled) continue;
            var tint = g.Color;
            if (button != null && button.Target == g) tint *= button.Tint;
            tint = tint.WithAlpha(tint.A * alpha);
            items.Add(new Item(g, screen, tint, interactable, blocks, button));
        }
        foreach (var child in node.Children) Visit(child, rect, alpha, interactable, blocks, button, scale, items, false);
    }

    /// <summary>The screen rectangle of a node under a canvas, or null when no enabled canvas is above it.</summary>
    public static Rect? ScreenRectOf(Node node)
    {
        var chain = new List<Node>();
        Canvas? canvas = null;
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<Canvas>() is { Enabled: true } c) { canvas = c; break; }
            chain.Add(n);
        }
        if (canvas == null) return null;
        var rect = RootRect(canvas);
        for (int i = chain.Count - 1; i >= 0; i--)
            if (chain[i].GetComponent<RectTransform>() is { } rt) rect = rt.Place(rect);
        float s = ScaleOf(canvas);
        return new Rect(rect.X * s, rect.Y * s, rect.Width * s, rect.Height * s);
    }

    /// <summary>The pointer in GUI pixels (top-left origin): the first touch, else the mouse.</summary>
    public static Vector2 Pointer()
    {
        var p = Input.TouchCount > 0 ? Input.GetTouch(0).Position : new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        return new Vector2(p.X, Screen.Height - p.Y);
    }
}
