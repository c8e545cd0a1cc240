using System.Numerics;
using Engine;

namespace Widgets;

/// <summary>
/// Draws the package through the engine's <see cref="IGraphics2D"/>. Axis-aligned fills go
/// straight through; rotated shapes are filled with horizontal spans. Images whose handle is an
/// engine <see cref="Texture"/> are drawn into the quad's bounds (the 2D graphics has no rotated
/// image call); other handles show as a tinted placeholder.
/// </summary>
public sealed class Graphics2DRenderer : IUiRenderer
{
    private IGraphics2D? _g;

    /// <summary>Colour used for images whose handle is not an engine texture (tinted by the image colour).</summary>
    public static Color PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.5f, 0.6f);

    public void Begin(IGraphics2D g) => _g = g;
    public void End() => _g = null;

    private IGraphics2D G => _g ?? throw new InvalidOperationException("Graphics2DRenderer used outside Begin/End.");

    public void FillRect(Rect rect, Color color)
    {
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        G.FillRect(rect, color);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (color.A <= 0 || points.Length < 3) return;
        if (points.Length == 4 && IsAxisAligned(points))
        {
            FillRect(Bounds(points), color);
            return;
        }
        // Scan-line fill of a convex polygon: one horizontal line per pixel row.
        var b = Bounds(points);
        int y0 = (int)MathF.Floor(b.Y), y1 = (int)MathF.Ceiling(b.YMax);
        for (int y = y0; y < y1; y++)
        {
            float cy = y + 0.5f, minX = float.MaxValue, maxX = float.MinValue;
            for (int i = 0; i < points.Length; i++)
            {
                var a = points[i];
                var c = points[(i + 1) % points.Length];
                if ((a.Y <= cy && c.Y > cy) || (c.Y <= cy && a.Y > cy))
                {
                    float x = a.X + (cy - a.Y) / (c.Y - a.Y) * (c.X - a.X);
                    minX = MathF.Min(minX, x);
                    maxX = MathF.Max(maxX, x);
                }
            }
            if (maxX > minX) G.FillRect(new Rect(minX, y, maxX - minX, 1), color);
        }
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (color.A <= 0 || thickness <= 0) return;
        G.DrawLine(from, to, thickness, color);
    }

    public void DrawText(string text, Vector2 position, float size, Color color, string? font)
    {
        if (color.A <= 0 || text.Length == 0) return;
        G.DrawText(text, position, size, color);
    }

    public void DrawTexture(UiTexture texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color tint)
    {
        if (tint.A <= 0) return;
        Span<Vector2> quad = stackalloc Vector2[4] { topLeft, topRight, bottomRight, bottomLeft };
        if (texture.Handle is Texture t)
        {
            G.DrawTexture(t, new Rect(0, 0, t.Width, t.Height), Bounds(quad), tint);
            return;
        }
        FillPolygon(quad, PlaceholderColor * tint);
    }

    public void PushClip(Rect rect) => G.PushClip(rect);
    public void PopClip() => G.PopClip();

    private static bool IsAxisAligned(ReadOnlySpan<Vector2> p) =>
        (Near(p[0].Y, p[1].Y) && Near(p[1].X, p[2].X) && Near(p[2].Y, p[3].Y) && Near(p[3].X, p[0].X)) ||
        (Near(p[0].X, p[1].X) && Near(p[1].Y, p[2].Y) && Near(p[2].X, p[3].X) && Near(p[3].Y, p[0].Y));

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;

    internal static Rect Bounds(ReadOnlySpan<Vector2> p)
    {
        float x0 = p[0].X, y0 = p[0].Y, x1 = x0, y1 = y0;
        for (int i = 1; i < p.Length; i++)
        {
            x0 = MathF.Min(x0, p[i].X); x1 = MathF.Max(x1, p[i].X);
            y0 = MathF.Min(y0, p[i].Y); y1 = MathF.Max(y1, p[i].Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
