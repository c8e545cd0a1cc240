using System.Numerics;
using System.Text.RegularExpressions;
using Engine;

namespace Widgets;

/// <summary>
/// An editable single-line (or multi-line) text. A press focuses it; the stage then feeds typed
/// text (any script, through the engine's text input), Backspace, Delete, arrows, Home, End and
/// Return (<see cref="UIEvents.Submit"/>). Every edit raises <see cref="UIEvents.Changed"/>.
/// </summary>
public sealed class UITextInput : UITextField
{
    private int _caret;

    public UITextInput()
    {
        Touchable = true;
        AutoSize = AutoSizeType.None;
        SingleLine = true;
    }

    public override string Text
    {
        get => base.Text;
        set { base.Text = value; _caret = Math.Clamp(_caret, 0, base.Text.Length); }
    }

    /// <summary>Shown greyed while the text is empty.</summary>
    public string PromptText { get; set; } = "";
    public Color PromptColor { get; set; } = new(0.6f, 0.6f, 0.6f);
    public bool DisplayAsPassword { get; set; }

    /// <summary>Most characters the text may hold (0: no limit).</summary>
    public int MaxLength { get; set; }

    /// <summary>A regular expression a typed character must match (for example "[0-9]"); empty allows all.</summary>
    public string Restrict { get; set; } = "";

    public bool Editable { get; set; } = true;

    public int CaretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, Text.Length); }

    public bool Focused => Stage.Focus == this;

    public EventListener OnChanged => GetListener(UIEvents.Changed);
    public EventListener OnSubmit => GetListener(UIEvents.Submit);
    public EventListener OnFocusIn => GetListener(UIEvents.FocusIn);
    public EventListener OnFocusOut => GetListener(UIEvents.FocusOut);

    protected override string DisplayText =>
        base.Text.Length == 0 ? PromptText : DisplayAsPassword ? new string('*', base.Text.Length) : base.Text;

    protected override Color DisplayColor => base.Text.Length == 0 ? PromptColor : Color;

    public void RequestFocus() => Stage.SetFocus(this);

    /// <summary>Inserts text at the caret, dropping characters that break <see cref="Restrict"/>, <see cref="MaxLength"/> or single-line mode.</summary>
    public void InsertText(string s)
    {
        if (!Editable || string.IsNullOrEmpty(s)) return;
        var sb = new System.Text.StringBuilder();
        Regex? restrict = Restrict.Length > 0 ? new Regex("^(?:" + Restrict + ")$") : null;
        foreach (var ch in s)
        {
            if (char.IsControl(ch) && !(ch == '\n' && !SingleLine)) continue;
            if (restrict != null && !restrict.IsMatch(ch.ToString())) continue;
            sb.Append(ch);
        }
        if (MaxLength > 0)
        {
            int room = MaxLength - Text.Length;
            if (room <= 0) return;
            if (sb.Length > room) sb.Length = room;
        }
        if (sb.Length == 0) return;
        var t = Text;
        base.Text = t[.._caret] + sb + t[_caret..];
        _caret += sb.Length;
        InvalidateChanged();
    }

    public void DeleteBackward()
    {
        if (!Editable || _caret == 0) return;
        var t = Text;
        base.Text = t[..(_caret - 1)] + t[_caret..];
        _caret--;
        InvalidateChanged();
    }

    public void DeleteForward()
    {
        if (!Editable || _caret >= Text.Length) return;
        var t = Text;
        base.Text = t[.._caret] + t[(_caret + 1)..];
        InvalidateChanged();
    }

    public void MoveCaret(int delta) => CaretPosition = _caret + delta;

    public void Submit() => DispatchEvent(UIEvents.Submit);

    private void InvalidateChanged()
    {
        Invalidate();
        DispatchEvent(UIEvents.Changed);
    }

    protected override void DrawExtras(IUiRenderer r, in Matrix3x2 m, float alpha)
    {
        if (!Focused || ((int)(Engine.Time.RealTimeSinceStartup * 2) & 1) == 1) return;
        var shown = DisplayAsPassword ? new string('*', _caret) : Text[.._caret];
        float x = Align switch
        {
            AlignType.Center => (Width - TextLayout.Width(DisplayText, FontSize)) / 2,
            AlignType.Right => Width - TextLayout.Width(DisplayText, FontSize),
            _ => 0,
        };
        if (Text.Length == 0) x = 0;
        x += TextLayout.Width(shown, FontSize);
        r.DrawLine(Vector2.Transform(new Vector2(x, 0), m), Vector2.Transform(new Vector2(x, FontSize), m), 1, WithAlpha(Color, alpha));
    }

    protected override UIObject? HitTestLocal(Vector2 local) => ContainsLocal(local) ? this : null;
}
