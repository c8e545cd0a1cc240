using System.Numerics;
using Engine;

namespace Widgets;

/// <summary>
/// What the package draws through, in screen pixels from the top-left. The stage uses a
/// <see cref="Graphics2DRenderer"/> over the engine's 2D graphics; tests may record the calls.
/// </summary>
public interface IUiRenderer
{
    void FillRect(Rect rect, Color color);

    /// <summary>Fills a convex polygon (rotated rectangles, ellipses).</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>One line of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float size, Color color, string? font);

    /// <summary>Draws <paramref name="texture"/> into the quad (top-left, top-right, bottom-right, bottom-left).</summary>
    void DrawTexture(UiTexture texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color tint);

    void PushClip(Rect rect);
    void PopClip();
}
