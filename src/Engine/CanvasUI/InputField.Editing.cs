/*
 * Turns the frame's keys into edits of an InputField while it has the focus. EventSystem calls
 * OnUpdateSelected once a frame, and its result decides whether Tab, Enter and Esc are still
 * handled there. The selection is the range between _caret and _anchor, in either order, and is
 * empty when they are equal. Edits change _text and both indices first, then call Refresh to
 * update the text component and scroll, and then raise OnValueChanged, so listeners see a finished
 * state.
 */
using System.Numerics;
using System.Text;

namespace Engine.UI;

public sealed partial class InputField
{
    protected internal override bool OnUpdateSelected()
    {
        // Returning false leaves Enter to the event system, which then calls OnSubmit on the
        // selected control.
        if (!_editing) return false;
        // The hook runs before any key is read here, so when it returns true the field ignores the
        // whole frame's input, typed text included.
        if (KeyHook != null && KeyHook()) return true;
        bool ctrl = Input.Control, shift = Input.Shift;

        if (KeyPressed(KeyCode.Escape))
        {
            // Esc gives back the text editing began with.
            SetText(_original, _text != _original);
            DeactivateInputField();
            return true;
        }
        if (KeyPressed(KeyCode.Return) || KeyPressed(KeyCode.KeypadEnter))
        {
            // Ctrl+Enter falls through to submitting, so a field where Enter starts a new line can
            // still be submitted from the keyboard.
            if (LineType == InputLineType.MultiLineNewline && !ctrl) { Insert("\n"); return true; }
            var t = _text;
            OnSubmitText.Invoke(t);
            DeactivateInputField();
            return true;
        }
        // Must come before the typed text is inserted, and must return false, or
        // EventSystem.ProcessKeys would not go on to Navigate.
        if (Input.GetKeyDown(KeyCode.Tab)) return false;

        if (ctrl && Input.GetKeyDown(KeyCode.A)) { SelectAll(); return true; }
        if (ctrl && Input.GetKeyDown(KeyCode.C)) { Copy(); return true; }
        // In a masked field this does nothing at all: Copy refuses, and deleting would lose text
        // that never reached the clipboard.
        if (ctrl && Input.GetKeyDown(KeyCode.X)) { Copy(); if (!ReadOnly && !IsMasked) DeleteSelection(true); return true; }
        if (ctrl && Input.GetKeyRepeat(KeyCode.V)) { if (!ReadOnly) Insert(Clipboard.Text); return true; }
        if (Input.GetKeyRepeat(KeyCode.Insert) && shift) { if (!ReadOnly) Insert(Clipboard.Text); return true; }

        bool moved = false;
        if (Repeat(KeyCode.LeftArrow)) { MoveTo(ctrl ? WordLeft(_caret) : Prev(_caret), shift); moved = true; }
        if (Repeat(KeyCode.RightArrow)) { MoveTo(ctrl ? WordRight(_caret) : Next(_caret), shift); moved = true; }
        if (Repeat(KeyCode.Home)) { MoveTo(ctrl ? 0 : LineStart(_caret), shift); moved = true; }
        if (Repeat(KeyCode.End)) { MoveTo(ctrl ? _text.Length : LineEnd(_caret), shift); moved = true; }
        if (MultiLine && Repeat(KeyCode.UpArrow)) { MoveTo(LineStep(_caret, -1), shift); moved = true; }
        if (MultiLine && Repeat(KeyCode.DownArrow)) { MoveTo(LineStep(_caret, 1), shift); moved = true; }
        // With a selection, Backspace and Delete both remove just that; without one they remove a
        // character, or with Ctrl up to the word boundary.
        if (!ReadOnly && Repeat(KeyCode.Backspace))
        {
            if (_caret != _anchor) DeleteSelection(true);
            else if (_caret > 0) Remove(ctrl ? WordLeft(_caret) : Prev(_caret), _caret);
        }
        if (!ReadOnly && Repeat(KeyCode.Delete))
        {
            if (_caret != _anchor) DeleteSelection(true);
            else if (_caret < _text.Length) Remove(_caret, ctrl ? WordRight(_caret) : Next(_caret));
        }
        var typed = Input.TypedText;
        if (!ReadOnly && typed.Length > 0 && !ctrl) Insert(typed);
        // Restarting the blink puts it in its visible half, so the caret does not vanish while it
        // is being moved.
        if (moved) _blinkStart = Time.RealTimeSinceStartup;
        // Arrows and the like stay in the field; Tab (above) is left to navigation.
        return true;
    }

    private static bool KeyPressed(KeyCode k) => Input.GetKeyDown(k);
    private static bool Repeat(KeyCode k) => Input.GetKeyRepeat(k);

    private bool IsMasked => ContentType is InputContentType.Password or InputContentType.Pin;

    private void Copy()
    {
        // A password never leaves the field.
        if (IsMasked || _caret == _anchor) return;
        Clipboard.Text = SelectedText;
    }

    private void MoveTo(int index, bool extend)
    {
        // Extending leaves _anchor where the selection began; otherwise both indices meet and the
        // selection is dropped.
        _caret = Math.Clamp(index, 0, _text.Length);
        if (!extend) _anchor = _caret;
        Refresh();
    }

    /// <summary>Inserts text at the caret in place of the selection, keeping only what the content type and the limit allow.</summary>
    public void Insert(string s)
    {
        if (string.IsNullOrEmpty(s)) return;
        int from = Math.Min(_caret, _anchor), to = Math.Max(_caret, _anchor);
        string rest = _text.Remove(from, to - from);
        // Room is counted after the selection is taken out: with a limit of 10, a full field and 3
        // characters selected, 3 may go in. A limit of 0 or less means no limit.
        int room = CharacterLimit > 0 ? CharacterLimit - rest.Length : int.MaxValue;
        var add = Sanitize(s, room, from, rest);
        // If every character was refused but there was a selection, the edit goes on and still
        // deletes the selection.
        if (add.Length == 0 && from == to) return;
        _text = rest.Insert(from, add);
        _caret = _anchor = from + add.Length;
        _blinkStart = Time.RealTimeSinceStartup;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    private void DeleteSelection(bool notify)
    {
        int from = Math.Min(_caret, _anchor), to = Math.Max(_caret, _anchor);
        if (from == to) return;
        _text = _text.Remove(from, to - from);
        _caret = _anchor = from;
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private void Remove(int from, int to)
    {
        if (to <= from) return;
        _text = _text.Remove(from, to - from);
        _caret = _anchor = from;
        _blinkStart = Time.RealTimeSinceStartup;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// The part of <paramref name="s"/> that may go in at <paramref name="at"/> of <paramref name="rest"/>:
    /// control characters out (line breaks kept in multi-line fields, "\r\n" as one), characters
    /// the content type refuses out, and no more than <paramref name="room"/>.
    /// </summary>
    private string Sanitize(string s, int room, int at, string rest)
    {
        var sb = new StringBuilder(s.Length);
        bool hasPoint = rest.Contains('.');
        for (int i = 0; i < s.Length && sb.Length < room; i++)
        {
            char c = s[i];
            // The '\r' of a "\r\n" pair is skipped and its '\n' handled on the next pass; a lone
            // '\r' becomes '\n'.
            if (c == '\r') { if (i + 1 < s.Length && s[i + 1] == '\n') continue; c = '\n'; }
            if (c == '\n' && !MultiLine) continue;
            if (char.IsControl(c) && c != '\n') continue;
            // Where the character would land in the resulting text, so a minus is accepted only at
            // the very front.
            int pos = at + sb.Length;
            // Pasting "-1.5.2" into an empty decimal field gives "-1.52": the second point is
            // refused and the digit after it kept.
            bool ok = ContentType switch
            {
                InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !rest.StartsWith('-') && !sb.ToString().Contains('-')),
                InputContentType.DecimalNumber => char.IsAsciiDigit(c)
                    || (c == '-' && pos == 0 && !rest.StartsWith('-') && !sb.ToString().Contains('-'))
                    || (c == '.' && !hasPoint && !sb.ToString().Contains('.')),
                InputContentType.Alphanumeric => char.IsLetterOrDigit(c) || char.IsSurrogate(c),
                InputContentType.Pin => char.IsAsciiDigit(c),
                _ => true,
            };
            if (!ok) continue;
            // Never split a surrogate pair at the limit.
            if (char.IsHighSurrogate(c) && sb.Length + 2 > room) break;
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Prev and Next step over a surrogate pair as one character, so the caret never stops between
    /// its halves. With one letter followed by a pair, Prev(3) is 1 and Next(1) is 3.
    /// </summary>
    private int Prev(int i) => i <= 0 ? 0 : i >= 2 && char.IsSurrogatePair(_text[i - 2], _text[i - 1]) ? i - 2 : i - 1;
    private int Next(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsSurrogatePair(_text[i], _text[i + 1]) ? i + 2 : i + 1;

    /// <summary>
    /// Skips separators first and then the word, so from the end of "foo bar " (8) it lands on 4,
    /// the start of "bar".
    /// </summary>
    private int WordLeft(int i)
    {
        while (i > 0 && !IsWordChar(_text[i - 1])) i--;
        while (i > 0 && IsWordChar(_text[i - 1])) i--;
        return i;
    }

    /// <summary>
    /// Stops at the end of a word, not at the start of the next: in "foo bar" it goes from 0 to 3,
    /// then to 7.
    /// </summary>
    private int WordRight(int i)
    {
        while (i < _text.Length && !IsWordChar(_text[i])) i++;
        while (i < _text.Length && IsWordChar(_text[i])) i++;
        return i;
    }

    /// <summary>
    /// The search starts at i - 1 so that a caret standing just before a line break still belongs
    /// to the line which that break ends.
    /// </summary>
    private int LineStart(int i) => i <= 0 ? 0 : _text.LastIndexOf('\n', i - 1) + 1;

    private int LineEnd(int i)
    {
        int n = _text.IndexOf('\n', i);
        return n < 0 ? _text.Length : n;
    }

    /// <summary>
    /// Keeps the column, counted in characters, but cuts it to the target line's length. In
    /// "abcd\nef", down from 4 gives 7, and up from 7 gives 2. Up on the first line goes to 0, and
    /// down on the last goes to the end of the text.
    /// </summary>
    private int LineStep(int i, int dir)
    {
        int start = LineStart(i), col = i - start;
        if (dir < 0)
        {
            if (start == 0) return 0;
            int prevStart = LineStart(start - 1);
            return Math.Min(prevStart + col, start - 1);
        }
        int end = LineEnd(i);
        if (end >= _text.Length) return _text.Length;
        int nextStart = end + 1;
        return Math.Min(nextStart + col, LineEnd(nextStart));
    }

    // ---- display ----

    /// <summary>What the text component shows: the text, or asterisks for a password.</summary>
    internal string Shown => IsMasked ? new string('*', _text.Length) : _text;

    private void Refresh()
    {
        if (TextComponent is { IsAlive: true } t)
        {
            // Masked text has one asterisk per char of _text, so caret indices fit both strings.
            t.Content = Shown;
            t.WordWrap = false;     // the caret follows lines split at line feeds only
            // The caret overlay is created on the first refresh and reused by later ones.
            if (t.Node.GetComponent<InputCaret>() == null) t.Node.AddComponent<InputCaret>().Owner = this;
            ScrollCaretIntoView(t);
        }
        if (Placeholder is { IsAlive: true } p) p.Enabled = _text.Length == 0;
    }

    private void ScrollCaretIntoView(Text t)
    {
        // Without a canvas rectangle there is nothing to scroll against, so the old scroll stays.
        if (CanvasLayout.CanvasRectOf(t.Node) is not var (rect, _)) return;
        string shown = t.Content;
        int ls = LineStart(_caret);
        float caretX = TextMeasure.Measure(shown.Substring(ls, _caret - ls), t.FontSize).X;
        var scroll = t.Scroll;
        if (!MultiLine && (int)t.Alignment % 3 == 0)
        {
            // Leaves space for the caret itself after the last character. With a room of 100 and
            // the caret at 130, scroll becomes 30.
            float room = MathF.Max(1, rect.Width - CaretWidth);
            if (caretX - scroll.X > room) scroll.X = caretX - room;
            if (caretX - scroll.X < 0) scroll.X = caretX;
            float full = TextMeasure.Measure(shown, t.FontSize).X;
            // After a deletion this pulls the text back so no gap is left at its end: if the full
            // width drops to 110 with a room of 100, a scroll of 30 becomes 10.
            scroll.X = Math.Clamp(scroll.X, 0, MathF.Max(0, full - room));
        }
        else scroll.X = 0;
        if (MultiLine && (int)t.Alignment / 3 == 0)
        {
            float lineH = t.FontSize * t.LineSpacing;
            // Counting line breaks before the caret gives its line only because Refresh turns word
            // wrap off.
            int line = 0;
            for (int i = 0; i < _caret; i++) if (_text[i] == '\n') line++;
            float top = line * lineH, bottom = top + lineH;
            if (bottom - scroll.Y > rect.Height) scroll.Y = bottom - rect.Height;
            // Checked last, so the top of the caret's line wins when the rectangle is lower than
            // one line.
            if (top - scroll.Y < 0) scroll.Y = top;
        }
        else scroll.Y = 0;
        t.Scroll = scroll;
    }

    /// <summary>Whether the caret is drawn now (it blinks while editing).</summary>
    internal bool CaretVisible
    {
        get
        {
            if (!IsFocused) return false;
            if (CaretBlinkRate <= 0) return true;
            // CaretBlinkRate is the length of a whole blink in seconds: at 1, the caret shows for
            // the first 0.5 s and is hidden for the rest. Zero or less keeps it steadily on.
            float t = (Time.RealTimeSinceStartup - _blinkStart) % CaretBlinkRate;
            return t < CaretBlinkRate * 0.5f;
        }
    }

    internal (int Caret, int Anchor) CaretAndAnchor => (_caret, _anchor);
}
