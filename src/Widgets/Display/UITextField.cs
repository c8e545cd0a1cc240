using System.Numerics;
using Engine;

namespace Widgets;

/// <summary>
/// Text drawn with the engine's text (its glyph cache covers Chinese and Latin). Sizes itself to
/// the text unless <see cref="AutoSize"/> says otherwise, in which case it wraps at its width.
/// </summary>
public class UITextField : UIObject
{
    private string _text = "";
    private float _fontSize = UIConfig.DefaultFontSize;
    private float _lineSpacing = 3;
    private AutoSizeType _autoSize = AutoSizeType.Both;
    private bool _singleLine;
    private bool _dirty = true;
    private bool _sizing;
    private float _textWidth, _textHeight;
    protected readonly List<(string Text, float Width)> Lines = new();

    public UITextField()
    {
        // Plain text lets touches through to what is behind it (a button's background).
        Touchable = false;
    }

    public virtual string Text
    {
        get => _text;
        set { value ??= ""; if (value == _text) return; _text = value; Invalidate(); }
    }

    public float FontSize { get => _fontSize; set { if (value == _fontSize) return; _fontSize = Math.Max(1, value); Invalidate(); } }
    public Color Color { get; set; } = UIConfig.DefaultTextColor;

    /// <summary>A font name of the <see cref="FontRegistry"/>; empty uses the default font.</summary>
    public string Font { get; set; } = "";

    public AlignType Align { get; set; }
    public VertAlignType VerticalAlign { get; set; }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Invalidate(); } }
    public AutoSizeType AutoSize { get => _autoSize; set { _autoSize = value; Invalidate(); } }
    public bool SingleLine { get => _singleLine; set { _singleLine = value; Invalidate(); } }

    /// <summary>Width and height of the laid-out text.</summary>
    public float TextWidth { get { EnsureLayout(); return _textWidth; } }
    public float TextHeight { get { EnsureLayout(); return _textHeight; } }
    public int LineCount { get { EnsureLayout(); return Lines.Count; } }

    /// <summary>Text as it is displayed (input fields mask passwords and show prompts).</summary>
    protected virtual string DisplayText => _text;

    protected virtual Color DisplayColor => Color;

    protected void Invalidate()
    {
        _dirty = true;
        if (_autoSize != AutoSizeType.None) EnsureLayout();
    }

    protected override void HandleSizeChanged()
    {
        if (!_sizing) _dirty = true;
    }

    protected void EnsureLayout()
    {
        if (!_dirty) return;
        _dirty = false;
        var text = DisplayText;
        if (_singleLine) text = text.Replace('\n', ' ');
        float wrapAt = _autoSize == AutoSizeType.Both || _singleLine ? 0 : Width;
        TextLayout.Break(text, _fontSize, wrapAt, Lines);
        float lh = TextLayout.LineHeight(_fontSize, _lineSpacing);
        _textWidth = 0;
        foreach (var l in Lines) _textWidth = Math.Max(_textWidth, l.Width);
        _textHeight = Lines.Count * lh - _lineSpacing;
        _sizing = true;
        try
        {
            if (_autoSize == AutoSizeType.Both) SetSize(MathF.Ceiling(_textWidth), MathF.Ceiling(_textHeight));
            else if (_autoSize == AutoSizeType.Height) SetSize(Width, MathF.Ceiling(_textHeight));
        }
        finally { _sizing = false; }
    }

    protected override void DrawContent(IUiRenderer r, in Matrix3x2 m, float alpha)
    {
        EnsureLayout();
        if (Lines.Count == 0) return;
        var color = WithAlpha(DisplayColor, alpha);
        float lh = TextLayout.LineHeight(_fontSize, _lineSpacing);
        float y = VerticalAlign switch
        {
            VertAlignType.Middle => (Height - _textHeight) / 2,
            VertAlignType.Bottom => Height - _textHeight,
            _ => 0,
        };
        // Text keeps upright glyphs; scale changes the size, rotation only moves the lines.
        float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        var font = string.IsNullOrEmpty(Font) ? FontRegistry.DefaultFont : Font;
        foreach (var (text, w) in Lines)
        {
            float x = Align switch
            {
                AlignType.Center => (Width - w) / 2,
                AlignType.Right => Width - w,
                _ => 0,
            };
            if (text.Length > 0) r.DrawText(text, Vector2.Transform(new Vector2(x, y), m), _fontSize * scale, color, font);
            y += lh;
        }
        DrawExtras(r, m, alpha);
    }

    /// <summary>Drawn over the text (the caret of an input).</summary>
    protected virtual void DrawExtras(IUiRenderer r, in Matrix3x2 m, float alpha) { }
}
