using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Text in the node's rectangle: lines split at line feeds, aligned by <see cref="Alignment"/>,
/// clipped to the rectangle. Glyphs come from the engine's font chain, so Chinese text shows.
/// </summary>
public sealed class Text : Graphic
{
    public string Content { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.25f;

    internal override void Draw(IGraphics2D g, Rect rect, Color tint, float scale)
    {
        if (string.IsNullOrEmpty(Content) || FontSize <= 0) return;
        float size = FontSize * scale;
        var lines = Content.Split('\n');
        float lineH = size * LineSpacing;
        float totalH = lineH * lines.Length;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - totalH) / 2,
            _ => rect.YMax - totalH,
        };
        g.PushClip(rect);
        foreach (var line in lines)
        {
            var w = g.MeasureText(line, size).X;
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) / 2,
                _ => rect.XMax - w,
            };
            g.DrawText(line, new Vector2(x, y + (lineH - size) / 2), size, tint);
            y += lineH;
        }
        g.PopClip();
    }
}
