using System.Numerics;

namespace Engine;

/// <summary>
/// Immediate-mode GUI, drawn in the GUI pass (<see cref="Component.OnGUI"/>). Rectangles are
/// screen pixels from the top-left, y down. Calls outside the GUI pass draw nothing.
/// </summary>
public static class Gui
{
    private static IGraphics2D? _g;
    private static InputState? _input;
    private static int _screenHeight;

    /// <summary>Tint applied to everything drawn.</summary>
    public static Color Color { get; set; } = Color.White;

    internal static void Begin(IGraphics2D g, InputState input, int screenHeight)
    {
        _g = g; _input = input; _screenHeight = screenHeight; Color = Color.White;
    }

    internal static void End() { _g = null; _input = null; }

    /// <summary>Pointer position in GUI coordinates (top-left origin).</summary>
    public static Vector2 Pointer => _input == null ? default : new Vector2(_input.MousePosition.X, _screenHeight - _input.MousePosition.Y);

    public static void Box(Rect rect, string text = "", GuiStyle? style = null)
    {
        style ??= GuiStyle.Box;
        if (style.Background is { } bg) _g?.FillRect(rect, bg * Color);
        if (text.Length > 0) DrawAligned(rect, text, style);
    }

    public static void Label(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= GuiStyle.Label;
        if (style.Background is { } bg) _g?.FillRect(rect, bg * Color);
        DrawAligned(rect, text, style);
    }

    /// <summary>Draws a button; true in the frame the left button is released over it after pressing on it.</summary>
    public static bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= GuiStyle.Button;
        var over = rect.Contains(Pointer);
        var bg = over && style.HoverBackground is { } h ? h : style.Background;
        if (bg is { } c) _g?.FillRect(rect, c * Color);
        DrawAligned(rect, text, style);
        return over && _input != null && _input.GetMouseButtonUp(0);
    }

    public static Vector2 MeasureText(string text, float size) => _g?.MeasureText(text, size) ?? TextMeasure.Measure(text, size);

    private static void DrawAligned(Rect rect, string text, GuiStyle style)
    {
        if (_g == null || text.Length == 0) return;
        var lines = text.Split('\n');
        float lineH = style.FontSize * 1.2f;
        float totalH = lineH * lines.Length;
        int col = (int)style.Alignment % 3, row = (int)style.Alignment / 3;
        float y = row switch
        {
            0 => rect.Y + style.Padding,
            1 => rect.Y + (rect.Height - totalH) / 2,
            _ => rect.YMax - totalH - style.Padding,
        };
        _g.PushClip(rect);
        foreach (var line in lines)
        {
            var w = _g.MeasureText(line, style.FontSize).X;
            float x = col switch
            {
                0 => rect.X + style.Padding,
                1 => rect.X + (rect.Width - w) / 2,
                _ => rect.XMax - w - style.Padding,
            };
            _g.DrawText(line, new Vector2(x, y + (lineH - style.FontSize) / 2), style.FontSize, style.TextColor * Color);
            y += lineH;
        }
        _g.PopClip();
    }
}
