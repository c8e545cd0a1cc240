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

    /// <summary>Canvas units the text is moved left and up inside its rectangle (a text field scrolls its caret into view).</summary>
    internal Vector2 Scroll;

    internal readonly record struct Line(int Start, int Length, float X, float Y);

    /// <summary>Where each line of <see cref="Content"/> starts in <paramref name="rect"/> at <paramref name="size"/> pixels.</summary>
    internal List<Line> Layout(Rect rect, float size, float scale)
    {
        var result = new List<Line>();
        var s = Content;
        float lineH = size * LineSpacing;
        int count = 1;
        foreach (var ch in s) if (ch == '\n') count++;
        float totalH = lineH * count;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - totalH) / 2,
            _ => rect.YMax - totalH,
        } - Scroll.Y * scale;
        int start = 0;
        while (true)
        {
            int nl = s.IndexOf('\n', start);
            int end = nl < 0 ? s.Length : nl;
            float w = TextMeasure.Measure(s.Substring(start, end - start), size).X;
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) / 2,
                _ => rect.XMax - w,
            } - Scroll.X * scale;
            result.Add(new Line(start, end - start, x, y));
            y += lineH;
            if (nl < 0) break;
            start = nl + 1;
        }
        return result;
    }

    internal override void Draw(IGraphics2D g, Rect rect, Color tint, float scale)
    {
        var s = Content;
        if (string.IsNullOrEmpty(s) || FontSize <= 0) return;
        float size = FontSize * scale;
        float lineH = size * LineSpacing;
        int count = 1;
        foreach (var ch in s) if (ch == '\n') count++;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - lineH * count) / 2,
            _ => rect.YMax - lineH * count,
        } - Scroll.Y * scale;
        g.PushClip(rect);
        // Drawn line by line without building a layout: most texts are one short line, drawn every frame.
        int start = 0;
        while (true)
        {
            int nl = s.IndexOf('\n', start);
            int end = nl < 0 ? s.Length : nl;
            if (y + lineH >= rect.Y && y <= rect.YMax && end > start)
            {
                var line = start == 0 && end == s.Length ? s : s.Substring(start, end - start);
                float x = rect.X;
                if (col != 0)
                {
                    var w = g.MeasureText(line, size).X;
                    x = col == 1 ? rect.X + (rect.Width - w) / 2 : rect.XMax - w;
                }
                g.DrawText(line, new Vector2(x - Scroll.X * scale, y + (lineH - size) / 2), size, tint);
            }
            y += lineH;
            if (nl < 0 || y > rect.YMax) break;
            start = nl + 1;
        }
        g.PopClip();
    }

    /// <summary>The width of the text as one line at its font size, in canvas units (the widest line when it has several).</summary>
    public float PreferredWidth()
    {
        float w = 0;
        foreach (var l in Content.Split('\n')) w = MathF.Max(w, TextMeasure.Measure(l, FontSize).X);
        return w;
    }
}
