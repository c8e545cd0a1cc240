using System.Numerics;

namespace Engine;

public static partial class Gui
{
    private sealed class DragState
    {
        public int WindowId = int.MinValue;
        public Vector2 Grab;
    }

    private static readonly DragState Drag = new();
    private static readonly Dictionary<(int Window, int Control), float> Scrolls = new();
    private static readonly Dictionary<(int Window, int Control), bool> ThumbDrags = new();
    private static int _windowId = int.MinValue;
    private static Rect _windowRect;
    private static WrapCache? _wrap;

    private static void ResetState()
    {
        Drag.WindowId = int.MinValue;
        Scrolls.Clear();
        ThumbDrags.Clear();
        _wrap = null;
    }

    /// <summary>
    /// A window with a title bar: <paramref name="contents"/> draws its controls in coordinates
    /// relative to the window's corner. Returns the window's rectangle, moved when it is being
    /// dragged (see <see cref="DragWindow()"/>); store it and pass it back next pass.
    /// </summary>
    public static Rect Window(int id, Rect rect, Action<int> contents, string title, GuiStyle? style = null)
    {
        style ??= Skin.Window;
        if (Drag.WindowId == id && _input != null)
        {
            if (_input.GetMouseButton(0) || _input.GetMouseButtonUp(0))
            {
                var p = PointerAbs - Drag.Grab;
                rect = rect with { X = p.X, Y = p.Y };
            }
            if (!_input.GetMouseButton(0)) Drag.WindowId = int.MinValue;
        }
        var a = Abs(rect);
        _windows.Add(a);
        Background(a, style, style.Background);
        if (title.Length > 0) DrawAligned(new Rect(a.X, a.Y, a.Width, style.FontSize * 1.2f + 2 * style.Padding), title, style);

        var (oldOrigin, oldId, oldRect, oldControl) = (_origin, _windowId, _windowRect, _controlId);
        _origin = a.Position;
        _windowId = id;
        _windowRect = rect;
        _controlId = 0;
        _g?.PushClip(a);
        try { contents(id); }
        catch (Exception e) { Log.Exception(e); }
        finally
        {
            _g?.PopClip();
            (_origin, _windowId, _windowRect, _controlId) = (oldOrigin, oldId, oldRect, oldControl);
        }
        // A press inside a window goes no further (later windows drawn under it are not pressed).
        if (_input != null && _input.GetMouseButtonDown(0) && a.Contains(PointerAbs)) _pressTaken = true;
        return rect;
    }

    /// <summary>Makes the whole window being drawn a drag handle (call it last, after the controls that take presses).</summary>
    public static void DragWindow() => DragWindow(new Rect(0, 0, _windowRect.Width, _windowRect.Height));

    /// <summary>Makes a part of the window being drawn (window coordinates) a drag handle.</summary>
    public static void DragWindow(Rect area)
    {
        if (_input == null || _windowId == int.MinValue || _pressTaken) return;
        if (_input.GetMouseButtonDown(0) && Abs(area).Contains(PointerAbs))
        {
            Drag.WindowId = _windowId;
            Drag.Grab = PointerAbs - _origin;
            _pressTaken = true;
        }
    }

    /// <summary>True while a window is being dragged (the pointer belongs to the GUI).</summary>
    public static bool IsDragging => Drag.WindowId != int.MinValue;

    /// <summary>
    /// Text in a box that scrolls: the wheel over it, or the bar at its right (drag the thumb or
    /// press beside it). Only the lines in view are drawn, so long logs stay cheap.
    /// </summary>
    public static void TextArea(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.FindStyle("textarea") ?? GuiStyle.TextField;
        var key = (_windowId, NextId());
        var a = Abs(rect);
        Background(a, style, style.Background);
        const float bar = 14;
        float lineH = style.FontSize * 1.2f;
        IReadOnlyList<string> lines = style.WordWrap ? Wrap(text, a.Width - 2 * style.Padding - bar, style.FontSize) : text.Split('\n');
        float content = lines.Count * lineH + 2 * style.Padding;
        float range = MathF.Max(0, content - a.Height);
        Scrolls.TryGetValue(key, out var scroll);
        var p = PointerAbs;
        if (_input != null && a.Contains(p) && _input.ScrollDelta != 0) scroll -= _input.ScrollDelta * lineH * 3;

        // The bar: a thumb sized by the share in view.
        var track = new Rect(a.XMax - bar, a.Y, bar, a.Height);
        if (range > 0 && _g != null)
        {
            float thumbH = MathF.Max(20, a.Height * a.Height / content);
            float thumbY = track.Y + (a.Height - thumbH) * (scroll / range);
            var thumb = new Rect(track.X + 2, thumbY, bar - 4, thumbH);
            ThumbDrags.TryGetValue(key, out var dragging);
            if (_input != null)
            {
                if (_input.GetMouseButtonDown(0) && track.Contains(p))
                {
                    _pressTaken = true;
                    if (thumb.Contains(p)) dragging = true;
                    else scroll += MathF.Sign(p.Y - thumb.Center.Y) * a.Height * 0.9f;
                }
                if (dragging && _input.GetMouseButton(0))
                    scroll = (p.Y - track.Y - thumbH / 2) / MathF.Max(1, a.Height - thumbH) * range;
                if (!_input.GetMouseButton(0)) dragging = false;
            }
            ThumbDrags[key] = dragging;
            scroll = Math.Clamp(scroll, 0, range);
            thumbY = track.Y + (a.Height - thumbH) * (scroll / range);
            _g.FillRect(track, new Color(0, 0, 0, 0.35f) * Color);
            _g.FillRect(thumb with { Y = thumbY }, new Color(0.55f, 0.58f, 0.62f, 0.9f) * Color);
        }
        scroll = Math.Clamp(scroll, 0, range);
        Scrolls[key] = scroll;
        if (_input != null && _input.GetMouseButtonDown(0) && a.Contains(p)) _pressTaken = true;

        if (_g == null) return;
        var clip = new Rect(a.X, a.Y, a.Width - bar, a.Height);
        _g.PushClip(clip);
        int first = Math.Max(0, (int)((scroll - style.Padding) / lineH));
        float y = a.Y + style.Padding - scroll + first * lineH;
        for (int i = first; i < lines.Count && y < a.YMax; i++, y += lineH)
            _g.DrawText(lines[i], new Vector2(a.X + style.Padding, y + (lineH - style.FontSize) / 2), style.FontSize, style.TextColor * Color);
        _g.PopClip();
    }

    /// <summary>The scroll offset (pixels from the top) of the text area drawn with this window and control order, for tests and tools.</summary>
    public static float TextAreaScroll(int windowId, int controlIndex) => Scrolls.TryGetValue((windowId, controlIndex), out var s) ? s : 0;

    private sealed record WrapCache(string Text, float Width, float Size, List<string> Lines);

    /// <summary>Lines of <paramref name="text"/> broken to fit <paramref name="width"/> (at a blank where possible). The last result is kept.</summary>
    internal static List<string> Wrap(string text, float width, float size)
    {
        if (_wrap is { } w && ReferenceEquals(w.Text, text) && w.Width == width && w.Size == size) return w.Lines;
        var lines = new List<string>();
        var advance = new Dictionary<char, float>();
        float Adv(char c)
        {
            if (!advance.TryGetValue(c, out var v)) advance[c] = v = TextMeasure.Measure(c.ToString(), size).X;
            return v;
        }
        foreach (var raw in text.Split('\n'))
        {
            var s = raw.TrimEnd('\r');
            if (width <= size) { lines.Add(s); continue; }
            int start = 0;
            while (start < s.Length)
            {
                float x = 0;
                int i = start, lastBlank = -1;
                while (i < s.Length)
                {
                    float adv = Adv(s[i]);
                    if (x + adv > width && i > start) break;
                    if (s[i] == ' ') lastBlank = i;
                    x += adv;
                    i++;
                }
                if (i < s.Length && lastBlank > start) i = lastBlank + 1;
                lines.Add(s.Substring(start, i - start));
                start = i;
            }
            if (s.Length == 0) lines.Add("");
        }
        _wrap = new WrapCache(text, width, size, lines);
        return lines;
    }
}
