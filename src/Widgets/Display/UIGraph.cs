/*
 * Draws a filled rectangle or ellipse and answers touches according to the same shape. DrawRect
 * and DrawEllipse only store size, shape and colours; painting happens later, when DrawContent
 * switches on Shape and maps local points through the matrix. HitTestLocal reads the same Shape
 * and size, so a new shape needs a case in both.
 */
using System.Numerics;
using Engine;

namespace Widgets;

/// <summary>A drawn shape: a rectangle or an ellipse with a fill and an outline (or nothing, as a touch area).</summary>
public sealed class UIGraph : UIObject
{
    /// <summary>
    /// An ellipse is filled as a polygon with one corner every 9 degrees (360 / 40).
    /// </summary>
    private const int EllipseSegments = 40;

    public ShapeType Shape { get; set; } = ShapeType.Empty;
    public Color FillColor { get; set; } = Color.White;
    public Color LineColor { get; set; } = Color.Black;
    public float LineSize { get; set; }

    /// <summary>The fill colour (the tint animated by transitions and tools).</summary>
    public Color Color { get => FillColor; set => FillColor = value; }

    public void DrawRect(float width, float height, float lineSize, Color lineColor, Color fillColor)
    {
        SetSize(width, height);
        Shape = ShapeType.Rect;
        LineSize = lineSize; LineColor = lineColor; FillColor = fillColor;
    }

    public void DrawEllipse(float width, float height, Color fillColor)
    {
        SetSize(width, height);
        Shape = ShapeType.Ellipse;
        LineSize = 0; FillColor = fillColor;
    }

    /// <summary>
    /// Size and colours stay, so the object keeps its touch area if it has pointer listeners.
    /// </summary>
    public void Clear() => Shape = ShapeType.Empty;

    protected override UIObject? HitTestLocal(Vector2 local)
    {
        if (!ContainsLocal(local)) return null;
        // An empty shape is a touch area only for whoever listens to it; else it is just a gap.
        if (Shape == ShapeType.Empty) return HasPointerListeners ? this : null;
        if (Shape != ShapeType.Ellipse) return this;
        // Scales the point to a unit circle: in a 100 by 50 ellipse, (90, 45) gives dx = dy = 0.8,
        // and 1.28 > 1 is a miss, though the box contains it.
        float rx = Width / 2, ry = Height / 2;
        // A zero radius would divide by zero below.
        if (rx <= 0 || ry <= 0) return null;
        float dx = (local.X - rx) / rx, dy = (local.Y - ry) / ry;
        return dx * dx + dy * dy <= 1 ? this : null;
    }

    protected override void DrawContent(IUiRenderer r, in Matrix3x2 m, float alpha)
    {
        switch (Shape)
        {
            case ShapeType.Rect:
                FillLocalRect(r, m, new Rect(0, 0, Width, Height), WithAlpha(FillColor, alpha));
                // Drawn after the fill so that the line lies on top of it.
                if (LineSize > 0) DrawOutline(r, m, alpha);
                break;
            case ShapeType.Ellipse:
            {
                Span<Vector2> pts = stackalloc Vector2[EllipseSegments];
                float rx = Width / 2, ry = Height / 2;
                for (int i = 0; i < EllipseSegments; i++)
                {
                    float a = i * MathF.PI * 2 / EllipseSegments;
                    pts[i] = Vector2.Transform(new Vector2(rx + rx * MathF.Cos(a), ry + ry * MathF.Sin(a)), m);
                }
                r.FillPolygon(pts, WithAlpha(FillColor, alpha));
                break;
            }
        }
    }

    /// <summary>
    /// Corners are transformed one by one, so the outline follows rotation, while LineSize is
    /// passed on unscaled.
    /// </summary>
    private void DrawOutline(IUiRenderer r, in Matrix3x2 m, float alpha)
    {
        var c = WithAlpha(LineColor, alpha);
        var a = Vector2.Transform(Vector2.Zero, m);
        var b = Vector2.Transform(new Vector2(Width, 0), m);
        var d = Vector2.Transform(new Vector2(Width, Height), m);
        var e = Vector2.Transform(new Vector2(0, Height), m);
        r.DrawLine(a, b, LineSize, c); r.DrawLine(b, d, LineSize, c);
        r.DrawLine(d, e, LineSize, c); r.DrawLine(e, a, LineSize, c);
    }
}
