using System.Numerics;

namespace Engine;

/// <summary>
/// Immediate-mode GUI, drawn in the GUI pass (<see cref="Component.OnGUI"/>). Rectangles are
/// screen pixels from the top-left, y down; inside a <see cref="Window"/> they are relative to
/// the window's corner. Calls outside the GUI pass draw nothing.
/// </summary>
public static partial class Gui
{
    private static IGraphics2D? _g;
    private static InputState? _input;
    private static int _screenHeight;
    private static Vector2 _origin;
    private static int _controlId;
    private static bool _pressTaken;
    private static Vector2 _pressPos = new(float.NaN);
    private static EngineApp? _app;

    /// <summary>Tint applied to everything drawn.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>The styles used when a call names none.</summary>
    public static GuiSkin Skin { get; set; } = new();

    internal static void Begin(IGraphics2D g, InputState input, int screenHeight)
    {
        _g = g; _input = input; _screenHeight = screenHeight; Color = Color.White;
        _origin = Vector2.Zero;
        _controlId = 0;
        _pressTaken = false;
        if (EngineApp.Current != _app) { _app = EngineApp.Current; ResetState(); }
        if (input.GetMouseButtonDown(0)) _pressPos = PointerAbs;
        _windows.Clear();
    }

    internal static void End()
    {
        _g = null; _input = null;
        (_lastWindows, _windows) = (_windows, _lastWindows);
    }

    private static List<Rect> _windows = new(), _lastWindows = new();

    /// <summary>
    /// Whether a GUI-pixel position (top-left origin) lies on a window drawn in the last GUI pass.
    /// The canvas and world input ask this, so a press on an overlay window stays there.
    /// </summary>
    public static bool IsOverWindow(Vector2 gui)
    {
        foreach (var r in _lastWindows) if (r.Contains(gui)) return true;
        return IsDragging;
    }

    private static Vector2 PointerAbs => _input == null ? default : new Vector2(_input.MousePosition.X, _screenHeight - _input.MousePosition.Y);

    /// <summary>Pointer position in GUI coordinates (top-left origin; relative to the window being drawn).</summary>
    public static Vector2 Pointer => PointerAbs - _origin;

    private static Rect Abs(Rect r) => new(r.X + _origin.X, r.Y + _origin.Y, r.Width, r.Height);

    private static int NextId() => ++_controlId;

    public static void Box(Rect rect, string text = "", GuiStyle? style = null)
    {
        style ??= Skin.Box;
        var a = Abs(rect);
        Background(a, style, style.Background);
        if (text.Length > 0) DrawAligned(a, text, style);
    }

    public static void Label(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.Label;
        var a = Abs(rect);
        Background(a, style, style.Background);
        DrawAligned(a, text, style);
    }

    /// <summary>Draws a button; true in the frame the left button is released over it after being pressed on it.</summary>
    public static bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.Button;
        NextId();
        var a = Abs(rect);
        var p = PointerAbs;
        bool over = a.Contains(p);
        bool held = _input != null && _input.GetMouseButton(0) && a.Contains(_pressPos);
        if (_input != null && _input.GetMouseButtonDown(0) && over) _pressTaken = true;
        var bg = held && over && style.ActiveBackground is { } act ? act : over && style.HoverBackground is { } h ? h : style.Background;
        Background(a, style, bg);
        DrawAligned(a, text, style);
        return over && _input != null && _input.GetMouseButtonUp(0) && a.Contains(_pressPos);
    }

    public static Vector2 MeasureText(string text, float size) => _g?.MeasureText(text, size) ?? TextMeasure.Measure(text, size);

    private static void Background(Rect a, GuiStyle style, Color? bg)
    {
        if (_g == null) return;
        if (bg is { } c) _g.FillRect(a, c * Color);
        if (style.Border is { } b) _g.DrawRectLines(a, 1, b * Color);
    }

    private static void DrawAligned(Rect rect, string text, GuiStyle style)
    {
        if (_g == null || text.Length == 0) return;
        IReadOnlyList<string> lines = style.WordWrap ? Wrap(text, rect.Width - 2 * style.Padding, style.FontSize) : text.Split('\n');
        float lineH = style.FontSize * 1.2f;
        float totalH = lineH * lines.Count;
        int col = (int)style.Alignment % 3, row = (int)style.Alignment / 3;
        float y = row switch
        {
            0 => rect.Y + style.Padding,
            1 => rect.Y + (rect.Height - totalH) / 2,
            _ => rect.YMax - totalH - style.Padding,
        };
        if (style.ClipText) _g.PushClip(rect);
        foreach (var line in lines)
        {
            if (y > rect.YMax) break;
            if (y + lineH >= rect.Y)
            {
                float x = col == 0 ? rect.X + style.Padding : 0;
                if (col != 0)
                {
                    var w = _g.MeasureText(line, style.FontSize).X;
                    x = col == 1 ? rect.X + (rect.Width - w) / 2 : rect.XMax - w - style.Padding;
                }
                _g.DrawText(line, new Vector2(x, y + (lineH - style.FontSize) / 2), style.FontSize, style.TextColor * Color);
            }
            y += lineH;
        }
        if (style.ClipText) _g.PopClip();
    }
}
