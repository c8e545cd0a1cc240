using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Text in the node's rectangle: lines split at line feeds (and, with <see cref="WordWrap"/>, at
/// the right edge), aligned by <see cref="Alignment"/>, clipped to the rectangle. Glyphs come
/// from the engine's font chain, so Chinese text shows.
/// </summary>
public sealed class Text : Graphic
{
    public string Content { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.25f;

    /// <summary>Long lines break at the right edge, at a blank where there is one (text fields never wrap).</summary>
    public bool WordWrap { get; set; }

    private string? _wrapText;
    private float _wrapWidth, _wrapSize;
    private readonly List<(int Start, int Length)> _wrapLines = new();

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
        if (WordWrap) { DrawWrapped(g, rect, tint, scale, size, lineH); return; }
        int count = 1;
        foreach (var ch in s) if (ch == '\n') count++;
        float y = FirstLineY(rect, lineH * count) - Scroll.Y * scale;
        g.PushClip(rect);
        // Drawn line by line without building a layout: most texts are one short line, drawn every frame.
        int start = 0;
        while (true)
        {
            int nl = s.IndexOf('\n', start);
            int end = nl < 0 ? s.Length : nl;
            if (y + lineH >= rect.Y && y <= rect.YMax && end > start)
                DrawLine(g, start == 0 && end == s.Length ? s : s.Substring(start, end - start), rect, y, size, lineH, tint, scale);
            y += lineH;
            if (nl < 0 || y > rect.YMax) break;
            start = nl + 1;
        }
        g.PopClip();
    }

    private float FirstLineY(Rect rect, float totalH) => ((int)Alignment / 3) switch
    {
        0 => rect.Y,
        1 => rect.Y + (rect.Height - totalH) / 2,
        _ => rect.YMax - totalH,
    };

    private void DrawLine(IGraphics2D g, string line, Rect rect, float y, float size, float lineH, Color tint, float scale)
    {
        int col = (int)Alignment % 3;
        float x = rect.X;
        if (col != 0)
        {
            var w = g.MeasureText(line, size).X;
            x = col == 1 ? rect.X + (rect.Width - w) / 2 : rect.XMax - w;
        }
        g.DrawText(line, new Vector2(x - Scroll.X * scale, y + (lineH - size) / 2), size, tint);
    }

    private void DrawWrapped(IGraphics2D g, Rect rect, Color tint, float scale, float size, float lineH)
    {
        var lines = WrappedLines(rect.Width, size);
        float y = FirstLineY(rect, lineH * lines.Count) - Scroll.Y * scale;
        g.PushClip(rect);
        foreach (var (start, length) in lines)
        {
            if (y > rect.YMax) break;
            if (y + lineH >= rect.Y && length > 0) DrawLine(g, Content.Substring(start, length), rect, y, size, lineH, tint, scale);
            y += lineH;
        }
        g.PopClip();
    }

    /// <summary>The lines of the content broken to <paramref name="width"/> pixels at <paramref name="size"/>; kept until either changes.</summary>
    internal List<(int Start, int Length)> WrappedLines(float width, float size)
    {
        var s = Content;
        if (ReferenceEquals(s, _wrapText) && width == _wrapWidth && size == _wrapSize) return _wrapLines;
        _wrapText = s; _wrapWidth = width; _wrapSize = size;
        _wrapLines.Clear();
        var advance = new Dictionary<char, float>();
        float Adv(char c)
        {
            if (!advance.TryGetValue(c, out var v)) advance[c] = v = TextMeasure.Measure(c.ToString(), size).X;
            return v;
        }
        int lineStart = 0;
        while (lineStart <= s.Length)
        {
            int nl = s.IndexOf('\n', lineStart);
            int end = nl < 0 ? s.Length : nl;
            int start = lineStart;
            if (start == end) _wrapLines.Add((start, 0));
            while (start < end)
            {
                float x = 0;
                int i = start, lastBlank = -1;
                while (i < end)
                {
                    float a = Adv(s[i]);
                    if (x + a > width && i > start) break;
                    if (s[i] == ' ') lastBlank = i;
                    x += a;
                    i++;
                }
                if (i < end && lastBlank > start) i = lastBlank + 1;
                _wrapLines.Add((start, i - start));
                start = i;
            }
            if (nl < 0) break;
            lineStart = nl + 1;
        }
        return _wrapLines;
    }

    /// <summary>The height the text needs at a width (canvas units), wrapping when <see cref="WordWrap"/>.</summary>
    public float PreferredHeight(float width)
    {
        int lines;
        if (WordWrap) lines = Math.Max(1, WrappedLines(width, FontSize).Count);
        else { lines = 1; foreach (var ch in Content) if (ch == '\n') lines++; }
        return lines * FontSize * LineSpacing;
    }

    /// <summary>The width of the text as one line at its font size, in canvas units (the widest line when it has several).</summary>
    public float PreferredWidth()
    {
        float w = 0;
        foreach (var l in Content.Split('\n')) w = MathF.Max(w, TextMeasure.Measure(l, FontSize).X);
        return w;
    }
}
