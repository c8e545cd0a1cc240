using Engine;

namespace Widgets;

/// <summary>Breaks text into lines that fit a width, measuring with the engine's text metrics.</summary>
internal static class TextLayout
{
    public static float LineHeight(float fontSize, float lineSpacing) => fontSize + lineSpacing;

    public static float Width(string s, float size) => s.Length == 0 ? 0 : TextMeasure.Measure(s, size).X;

    /// <summary>
    /// Fills <paramref name="lines"/> with the lines of <paramref name="text"/>; with
    /// <paramref name="maxWidth"/> &gt; 0 long lines wrap, preferring a break after a blank (Chinese
    /// text breaks between any two characters).
    /// </summary>
    public static void Break(string text, float size, float maxWidth, List<(string Text, float Width)> lines)
    {
        lines.Clear();
        int start = 0;
        while (start <= text.Length)
        {
            int nl = text.IndexOf('\n', start);
            var para = nl < 0 ? text[start..] : text[start..nl];
            if (para.EndsWith('\r')) para = para[..^1];
            if (maxWidth <= 0 || Width(para, size) <= maxWidth) lines.Add((para, Width(para, size)));
            else Wrap(para, size, maxWidth, lines);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private static void Wrap(string para, float size, float maxWidth, List<(string, float)> lines)
    {
        int lineStart = 0;
        while (lineStart < para.Length)
        {
            int end = lineStart, lastBlank = -1;
            float w = 0;
            while (end < para.Length)
            {
                float cw = Width(para[end].ToString(), size);
                if (w + cw > maxWidth && end > lineStart) break;
                if (para[end] == ' ') lastBlank = end;
                w += cw;
                end++;
            }
            if (end < para.Length && lastBlank > lineStart) end = lastBlank + 1;
            var line = para[lineStart..end].TrimEnd(' ');
            lines.Add((line, Width(line, size)));
            lineStart = end;
            while (lineStart < para.Length && para[lineStart] == ' ' && end != lineStart) lineStart++;
        }
    }
}
