using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// An editable text box. A press puts the caret under the pointer (a double press selects a
/// word) and a drag selects; Tab into it selects everything. While it has the focus it takes the
/// characters the window delivers (Chinese and other IME text included), moves the caret with
/// the arrows, Home and End (Shift extends the selection, Ctrl jumps words), deletes with
/// Backspace and Delete (held keys repeat), and copies, cuts, pastes and selects all with
/// Ctrl+C, X, V and A. Enter submits (or starts a line in <see cref="InputLineType.MultiLineNewline"/>),
/// Esc puts back the text it had when editing began; leaving the field ends the edit.
/// </summary>
public sealed partial class InputField : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private string _text = "";
    private int _caret, _anchor;
    private bool _editing;
    private string _original = "";
    private float _blinkStart;

    public readonly ValueEvent<string> OnValueChanged = new();
    /// <summary>Editing ended (Enter, Esc, or the focus went elsewhere), with the final text.</summary>
    public readonly ValueEvent<string> OnEndEdit = new();
    /// <summary>Enter was pressed (not in multi-line new-line mode).</summary>
    public readonly ValueEvent<string> OnSubmitText = new();

    /// <summary>Shows the text; its content is set by the field.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public InputLineType LineType { get; set; } = InputLineType.SingleLine;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Text can be selected and copied but not changed.</summary>
    public bool ReadOnly { get; set; }

    public Color CaretColor { get; set; } = new(0.95f, 0.95f, 0.95f);
    public Color SelectionColor { get; set; } = new(0.35f, 0.55f, 0.95f, 0.55f);
    public float CaretWidth { get; set; } = 2;

    /// <summary>Seconds for one on/off cycle of the caret; 0 keeps it on.</summary>
    public float CaretBlinkRate { get; set; } = 1.0f;

    /// <summary>
    /// Runs first each frame while editing; true when it used the frame's keys, which the field
    /// then leaves alone. A dropdown's filter box hands the arrows, Enter and Esc to its list so.
    /// </summary>
    internal Func<bool>? KeyHook;

    public bool MultiLine => LineType != InputLineType.SingleLine;

    /// <summary>The field is being edited (it has the focus and shows the caret).</summary>
    public bool IsFocused => _editing && IsActiveAndEnabled;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        var v = Sanitize(value ?? "", int.MaxValue, 0, "");
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        if (v == _text) return;
        _text = v;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    [NoCopy]

    public int CaretPosition
    {
        get => _caret;
        set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); Refresh(); }
    }

    /// <summary>The other end of the selection (equal to the caret when nothing is selected).</summary>
    [NoCopy]
    public int SelectionAnchorPosition
    {
        get => _anchor;
        set { _anchor = Math.Clamp(value, 0, _text.Length); Refresh(); }
    }

    public string SelectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        Refresh();
    }

    /// <summary>Starts editing (and takes the focus).</summary>
    public void ActivateInputField()
    {
        if (!IsSelected) Select();
        if (IsSelected && !_editing) BeginEdit();
    }

    /// <summary>Ends editing, keeping the text; the field keeps the focus.</summary>
    public void DeactivateInputField()
    {
        if (!_editing) return;
        _editing = false;
        _anchor = _caret;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    private void BeginEdit()
    {
        _editing = true;
        _original = _text;
        _blinkStart = Time.RealTimeSinceStartup;
        Refresh();
    }

    protected internal override void OnSelect(bool byKeyboard)
    {
        BeginEdit();
        if (byKeyboard) SelectAll();
    }

    protected internal override void OnDeselect() => DeactivateInputField();

    protected internal override void OnSubmit()
    {
        if (!_editing) BeginEdit();
    }

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_editing) DeactivateInputField();
    }

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        bool wasEditing = _editing && IsSelected;
        base.OnPointerDown(e);
        if (!IsSelected) return;
        if (!_editing) BeginEdit();
        int at = IndexAt(e.Position);
        if (e.ClickCount >= 2) { SelectWordAt(at); return; }
        _caret = at;
        if (!(wasEditing && Input.Shift)) _anchor = at;
        _blinkStart = Time.RealTimeSinceStartup;
        Refresh();
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!_editing) return;
        _caret = IndexAt(e.Position);
        Refresh();
    }

    public void OnEndDrag(PointerEventData e) { }

    private void SelectWordAt(int at)
    {
        int s = at, t = at;
        while (s > 0 && IsWordChar(_text[s - 1])) s--;
        while (t < _text.Length && IsWordChar(_text[t])) t++;
        _anchor = s;
        _caret = t;
        Refresh();
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_';

    /// <summary>The caret index nearest a GUI-pixel position.</summary>
    internal int IndexAt(Vector2 gui)
    {
        if (TextComponent is not { IsAlive: true } t || CanvasLayout.CanvasRectOf(t.Node) is not var (r, canvas)) return _text.Length;
        float scale = CanvasLayout.ScaleOf(canvas);
        var rect = new Rect(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
        float size = t.FontSize * scale, lineH = size * t.LineSpacing;
        var lines = t.Layout(rect, size, scale);
        int li = 0;
        for (int i = 0; i < lines.Count; i++) if (gui.Y >= lines[i].Y) li = i;
        var line = lines[li];
        string shown = t.Content;
        float best = float.MaxValue;
        int index = line.Start;
        for (int i = 0; i <= line.Length; i++)
        {
            if (i > 0 && i < line.Length && char.IsLowSurrogate(shown[line.Start + i])) continue;
            float x = line.X + TextMeasure.Measure(shown.Substring(line.Start, i), size).X;
            float d = MathF.Abs(x - gui.X);
            if (d < best) { best = d; index = line.Start + i; }
        }
        return Math.Min(index, _text.Length);
    }
}
