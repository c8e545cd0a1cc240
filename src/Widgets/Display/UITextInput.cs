using System.Numerics;
using System.Text.RegularExpressions;
using Engine;

namespace Widgets;

/// <summary>
/// An editable single-line (or multi-line) text. A press focuses it and puts the caret where it
/// landed; the stage then feeds typed text (any script, through the engine's text input),
/// Backspace, Delete and the arrows (repeating while held), Home, End, Shift to select,
/// Control+A/C/X/V (select all, copy, cut, paste through the system clipboard) and Return
/// (<see cref="UIEvents.Submit"/>). Every edit raises <see cref="UIEvents.Changed"/>.
/// A password field shows stars and never gives its text to the clipboard.
/// </summary>
public sealed class UITextInput : UITextField
{
    private int _caret;
    // The other end of the selection; equal to the caret when nothing is selected.
    private int _anchor;

    public UITextInput()
    {
        Touchable = true;
        AutoSize = AutoSizeType.None;
        SingleLine = true;
    }

    public override string Text
    {
        get => base.Text;
        set { base.Text = value; _caret = Math.Clamp(_caret, 0, base.Text.Length); _anchor = _caret; }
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

    public int CaretPosition { get => _caret; set => _anchor = _caret = Math.Clamp(value, 0, Text.Length); }

    /// <summary>The selected part (start, length); length 0 when nothing is selected.</summary>
    public (int Start, int Length) Selection => (Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    public string SelectedText { get { var (a, n) = Selection; return Text.Substring(a, n); } }

    public void SelectAll() { _anchor = 0; _caret = Text.Length; }

    /// <summary>Puts the selected text (all of it when nothing is selected) on the clipboard; with <paramref name="cut"/> removes it.</summary>
    public void CopySelection(bool cut)
    {
        // A password never leaves its field.
        if (DisplayAsPassword) return;
        var (a, n) = Selection;
        if (n == 0) return;
        Clipboard.Text = Text.Substring(a, n);
        if (cut && Editable) DeleteSelection();
    }

    private bool DeleteSelection()
    {
        var (a, n) = Selection;
        if (n == 0) return false;
        base.Text = Text.Remove(a, n);
        _anchor = _caret = a;
        InvalidateChanged();
        return true;
    }

    /// <summary>Puts the caret at the character boundary nearest to <paramref name="local"/> (this field's space).</summary>
    public void PlaceCaretAt(Vector2 local)
    {
        var shown = DisplayText;
        if (Text.Length == 0) { CaretPosition = 0; return; }
        float x = local.X - TextStartX();
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; i <= Text.Length; i++)
        {
            float w = TextLayout.Width(shown[..i], FontSize);
            float d = MathF.Abs(w - x);
            if (d < bestDist) { bestDist = d; best = i; }
            if (w > x) break;
        }
        CaretPosition = best;
    }

    private float TextStartX() => Align switch
    {
        AlignType.Center => (Width - TextLayout.Width(DisplayText, FontSize)) / 2,
        AlignType.Right => Width - TextLayout.Width(DisplayText, FontSize),
        _ => 0,
    };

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
            // What a selection frees counts as room: typing over it replaces it.
            int room = MaxLength - Text.Length + Selection.Length;
            if (room <= 0) return;
            if (sb.Length > room) sb.Length = room;
        }
        if (sb.Length == 0) return;
        DeleteSelection();
        var t = Text;
        base.Text = t[.._caret] + sb + t[_caret..];
        _caret += sb.Length;
        _anchor = _caret;
        InvalidateChanged();
    }

    public void DeleteBackward()
    {
        if (!Editable || DeleteSelection() || _caret == 0) return;
        var t = Text;
        base.Text = t[..(_caret - 1)] + t[_caret..];
        _anchor = --_caret;
        InvalidateChanged();
    }

    public void DeleteForward()
    {
        if (!Editable || DeleteSelection() || _caret >= Text.Length) return;
        var t = Text;
        base.Text = t[.._caret] + t[(_caret + 1)..];
        InvalidateChanged();
    }

    /// <summary>Moves the caret; with <paramref name="extend"/> the selection grows with it, else it collapses.</summary>
    public void MoveCaret(int delta, bool extend = false)
    {
        var (a, n) = Selection;
        // An arrow on a selection without Shift lands on the selection's side.
        if (!extend && n > 0) { CaretPosition = delta < 0 ? a : a + n; return; }
        MoveCaretTo(_caret + delta, extend);
    }

    public void MoveCaretTo(int position, bool extend = false)
    {
        _caret = Math.Clamp(position, 0, Text.Length);
        if (!extend) _anchor = _caret;
    }

    public void Submit() => DispatchEvent(UIEvents.Submit);

    private void InvalidateChanged()
    {
        Invalidate();
        DispatchEvent(UIEvents.Changed);
    }

    protected override void DrawExtras(IUiRenderer r, in Matrix3x2 m, float alpha)
    {
        if (!Focused) return;
        float x0 = Text.Length == 0 ? 0 : TextStartX();
        var (selStart, selLength) = Selection;
        if (selLength > 0)
        {
            var shownText = DisplayText;
            float a = x0 + TextLayout.Width(shownText[..selStart], FontSize);
            float b = x0 + TextLayout.Width(shownText[..(selStart + selLength)], FontSize);
            FillLocalRect(r, m, new Rect(a, 0, b - a, FontSize + 2), WithAlpha(new Color(0.35f, 0.55f, 1f, 0.45f), alpha));
        }
        if (((int)(Engine.Time.RealTimeSinceStartup * 2) & 1) == 1) return;
        var shown = DisplayAsPassword ? new string('*', _caret) : Text[.._caret];
        float x = x0 + TextLayout.Width(shown, FontSize);
        r.DrawLine(Vector2.Transform(new Vector2(x, 0), m), Vector2.Transform(new Vector2(x, FontSize), m), 1, WithAlpha(Color, alpha));
    }

    protected override UIObject? HitTestLocal(Vector2 local) => ContainsLocal(local) ? this : null;
}
