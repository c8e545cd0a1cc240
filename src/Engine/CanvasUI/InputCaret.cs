/*
 * Draws the selection bars and the caret of an InputField on top of its text. InputField.Refresh
 * adds it to the text node and sets the owner; each draw then reads the caret, anchor and colours
 * from that field and lays the text out again to place them line by line.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Draws a text field's selection and caret over its text; added by the field to its text node.</summary>
internal sealed class InputCaret : Graphic
{
    public InputField? Owner;

    /// <summary>
    /// A raycast would otherwise stop at this overlay, which covers the text, instead of what lies
    /// beneath it.
    /// </summary>
    public InputCaret() => RaycastTarget = false;

    internal override void Draw(IGraphics2D g, Rect rect, Color tint, float scale)
    {
        if (Owner is not { IsAlive: true } f || !f.IsFocused || Node.GetComponent<Text>() is not { } t) return;
        float size = t.FontSize * scale, lineH = size * t.LineSpacing;
        var lines = t.Layout(rect, size, scale);
        var shown = t.Content;
        var (caret, anchor) = f.CaretAndAnchor;
        caret = Math.Min(caret, shown.Length);
        anchor = Math.Min(anchor, shown.Length);
        g.PushClip(new Rect(rect.X - f.CaretWidth, rect.Y, rect.Width + 2 * f.CaretWidth, rect.Height));
        int from = Math.Min(caret, anchor), to = Math.Max(caret, anchor);
        foreach (var line in lines)
        {
            int ls = line.Start, le = line.Start + line.Length;
            // For "abc\ndef" with 2 to 6 selected, the first line covers 2 to 3 plus the room for
            // its break, and the second covers 4 to 6.
            if (to > from && from <= le && to >= ls)
            {
                int a = Math.Max(from, ls), b = Math.Min(to, le);
                float xa = line.X + TextMeasure.Measure(shown.Substring(ls, a - ls), size).X;
                float xb = line.X + TextMeasure.Measure(shown.Substring(ls, b - ls), size).X;
                // A selected line break shows as a little room after the line.
                if (to > le && b == le) xb += size * 0.3f;
                if (xb > xa) g.FillRect(new Rect(xa, line.Y, xb - xa, lineH), f.SelectionColor);
            }
            if (f.CaretVisible && caret >= ls && caret <= le)
            {
                float x = line.X + TextMeasure.Measure(shown.Substring(ls, caret - ls), size).X;
                g.FillRect(new Rect(x, line.Y + lineH * 0.1f, MathF.Max(1, f.CaretWidth * scale / scale), lineH * 0.8f), f.CaretColor);
                // An index can be both the end of one line and the start of the next, so this
                // keeps later lines from drawing a second caret.
                caret = -1;
            }
        }
        g.PopClip();
    }
}
