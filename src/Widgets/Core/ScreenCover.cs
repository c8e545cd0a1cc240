using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Widgets;

/// <summary>
/// Finds whether the UI hides the whole screen behind an opaque picture (a login screen's
/// background): then the world under it need not be drawn. Only fully opaque images with no
/// rotation count, so a see-through or animated cover never hides the world by mistake.
/// </summary>
internal static class ScreenCover
{
    private static readonly ConditionalWeakTable<Texture2D, OpaqueFlag> Opaque = new();

    private sealed class OpaqueFlag(bool value) { public readonly bool Value = value; public int Version; }

    public static bool IsCovered(UIRoot root)
    {
        if (root.Width <= 0 || root.Height <= 0) return false;
        for (int i = root.NumChildren - 1; i >= 0; i--)
            if (Covers(root.GetChildAt(i), Matrix3x2.Identity, root.Size, 1)) return true;
        return false;
    }

    // Walks one level deep below each window or panel: covers are backgrounds, not buried pictures.
    private static bool Covers(UIObject o, Matrix3x2 parent, Vector2 rootSize, int depth)
    {
        if (!o.InternalVisible || o.Alpha < 1 || o.Rotation != 0) return false;
        var m = o.LocalMatrix * parent;
        if (o is UIImage img) return img.Color.A >= 1 && IsOpaque(img.Texture) && Spans(img, m, rootSize);
        if (o is not UIComponent c || depth > 3) return false;
        for (int i = 0; i < c.NumChildren; i++)
            if (Covers(c.GetChildAt(i), m, rootSize, depth + 1)) return true;
        return false;
    }

    private static bool Spans(UIObject o, Matrix3x2 m, Vector2 rootSize)
    {
        var a = Vector2.Transform(Vector2.Zero, m);
        var b = Vector2.Transform(o.Size, m);
        return a.X <= 0.5f && a.Y <= 0.5f && b.X >= rootSize.X - 0.5f && b.Y >= rootSize.Y - 0.5f;
    }

    private static bool IsOpaque(UiTexture? t)
    {
        if (t?.Handle is not Texture2D tex) return false;
        if (Opaque.TryGetValue(tex, out var f) && f.Version == tex.Version) return f.Value;
        var px = tex.Pixels;
        bool opaque = px.Length > 0;
        for (int i = 3; i < px.Length && opaque; i += 4) opaque = px[i] == 255;
        Opaque.AddOrUpdate(tex, new OpaqueFlag(opaque) { Version = tex.Version });
        return opaque;
    }
}
