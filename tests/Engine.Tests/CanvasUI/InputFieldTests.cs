/*
 * Checks the text field's editing rules by sending keys, typed text and pointer presses through a
 * CanvasFixture. Field places an input field and steps once, a click gives it the focus, and later
 * keys act on whichever field holds it. Results are read from Text, the displayed TextComponent,
 * the selection and the events. The static Clipboard is shared state, so tests that paste, or
 * check that nothing was copied, set it first.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.CanvasUI;

/// <summary>The text field through injected input: typing (Chinese included), caret keys, selection, clipboard, repeat, limits and the edit's end.</summary>
public class InputFieldTests
{
    /// <summary>
    /// The step after placing lets the field be laid out before a test clicks it or reads its
    /// rectangle. Tests with two fields pass different y values so that they do not overlap.
    /// </summary>
    private static InputField Field(CanvasFixture f, float y = 100, string name = "Field")
    {
        var field = CanvasControls.CreateInputField(f.Root, name, "名字");
        CanvasControls.Place(field.Node, 100, y, 300, 40);
        f.Host.Step();
        return field;
    }

    [Fact]
    public void Typing_moving_selecting_and_the_clipboard_edit_the_text()
    {
        using var f = new CanvasFixture();
        var field = Field(f);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        // The placeholder shows while the text is empty and goes away once something is typed.
        Assert.True(field.Placeholder!.Enabled);

        f.Click(field);
        Assert.True(field.IsFocused);
        f.Type("abc");
        f.Type("中文");
        Assert.Equal("abc中文", field.Text);
        Assert.Equal("abc中文", field.TextComponent!.Content);
        Assert.False(field.Placeholder.Enabled);
        // The caret counts characters, so three Latin and two Chinese ones put it at 5.
        Assert.Equal(5, field.CaretPosition);

        // Two steps left bring the caret from 5 to 3, between "abc" and the Chinese text.
        f.Press(KeyCode.LeftArrow); f.Press(KeyCode.LeftArrow);
        f.Type("-");
        Assert.Equal("abc-中文", field.Text);

        // Shift+Home selects back to the start; copy, then paste at the end.
        f.Host.Input.KeyDown(KeyCode.LeftShift); f.Press(KeyCode.Home); f.Host.Input.KeyUp(KeyCode.LeftShift); f.Host.Step();
        Assert.Equal("abc-", field.SelectedText);
        f.Chord(KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("abc-", Clipboard.Text);
        // End drops the selection first; pasting with "abc-" still selected would replace it
        // instead of adding a second one.
        f.Press(KeyCode.End);
        f.Chord(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("abc-中文abc-", field.Text);

        // Pasted Chinese with a line break: one line keeps no break.
        Clipboard.Text = "你好\r\n世界";
        f.Chord(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("abc-中文abc-你好世界", field.Text);

        // Select all and cut empties the field and fills the clipboard.
        f.Chord(KeyCode.LeftControl, KeyCode.A);
        f.Chord(KeyCode.LeftControl, KeyCode.X);
        Assert.Equal("", field.Text);
        Assert.Equal("abc-中文abc-你好世界", Clipboard.Text);
        // The listener must have seen the value in between, not just the final text.
        Assert.Contains("abc", changes);
    }

    [Fact]
    public void A_quick_chord_whose_modifier_lets_go_in_the_same_frame_still_counts()
    {
        using var f = new CanvasFixture();
        var field = Field(f);
        f.Click(field);
        Clipboard.Text = "粘贴";
        f.Host.Input.KeyDown(KeyCode.LeftControl); f.Host.Step();
        // V goes down and Control comes up within one frame. The paste works only if a modifier
        // released in this frame still counts for it; a frame later it is gone.
        f.Host.Input.KeyPress(KeyCode.V); f.Host.Input.KeyUp(KeyCode.LeftControl); f.Host.Step();
        Assert.Equal("粘贴", field.Text);
        f.Host.Step();
        Assert.False(Input.Control);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        using var f = new CanvasFixture();
        var field = Field(f);
        f.Click(field);
        f.Type("0123456789");
        // The press deletes one character in its own frame, before any repeat.
        f.Host.Input.KeyDown(KeyCode.Backspace);
        f.Host.Step();
        Assert.Equal("012345678", field.Text);
        // At 0.3 s the repeat delay has not run out, so nothing more is deleted. The next step
        // brings the total to 0.5 s and deletes one.
        f.Host.Step(0.3f);
        Assert.Equal("012345678", field.Text);
        f.Host.Step(0.2f);                   // past the repeat delay
        Assert.Equal("01234567", field.Text);
        // Each step lasts one repeat interval and so removes one character: three steps turn
        // "01234567" into "01234".
        for (int i = 0; i < 3; i++) f.Host.Step(InputState.RepeatInterval);
        Assert.Equal("01234", field.Text);
        f.Host.Input.KeyUp(KeyCode.Backspace);
        // A whole second after the release would hold many repeats, yet the text must stay as it
        // is.
        f.Host.Step(); f.Host.Step(1);
        Assert.Equal("01234", field.Text);
    }

    /// <summary>
    /// Characters that do not fit are dropped one by one and the rest kept: a minus counts only at
    /// the front, a second decimal point is lost, and Chinese counts as alphanumeric while blanks
    /// and underscores do not. A limit of 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, 0, "3.1.4x", "3.14")]
    [InlineData(InputContentType.Alphanumeric, 0, "a b_中1!", "ab中1")]
    [InlineData(InputContentType.Standard, 4, "你好世界吧啊", "你好世界")]
    [InlineData(InputContentType.Pin, 0, "12ab34", "1234")]
    public void Content_types_and_the_limit_keep_only_what_fits(InputContentType type, int limit, string typed, string expected)
    {
        using var f = new CanvasFixture();
        var field = Field(f);
        field.ContentType = type;
        field.CharacterLimit = limit;
        f.Click(field);
        f.Type(typed);
        Assert.Equal(expected, field.Text);
        // A pin keeps its digits in Text and masks them only in the displayed component.
        if (type == InputContentType.Pin) Assert.Equal("****", field.TextComponent!.Content);
    }

    [Fact]
    public void Enter_submits_Esc_restores_and_Tab_moves_on_selecting_all()
    {
        using var f = new CanvasFixture();
        var a = Field(f, 100, "A");
        var b = Field(f, 200, "B");
        b.Text = "keep";
        string? submitted = null, ended = null;
        a.OnSubmitText.AddListener(s => submitted = s);
        a.OnEndEdit.AddListener(s => ended = s);

        f.Click(a);
        f.Type("hello");
        // Enter submits, ends the edit and gives up the focus, and both events carry the same
        // text.
        f.Press(KeyCode.Return);
        Assert.Equal("hello", submitted);
        Assert.Equal("hello", ended);
        Assert.False(a.IsFocused);

        f.Click(a);
        f.Type(" world");
        // Escape goes back to the text at the start of this edit, which is "hello" from the
        // earlier submit, not an empty field.
        f.Press(KeyCode.Escape);
        Assert.Equal("hello", a.Text);

        f.Click(a);
        // Tab moves to b and selects all of its text, so the typing that follows replaces "keep"
        // instead of adding to it.
        f.Press(KeyCode.Tab);
        Assert.True(b.IsFocused);
        Assert.Equal("keep", b.SelectedText);
        f.Type("new");
        Assert.Equal("new", b.Text);
        f.Host.Input.KeyDown(KeyCode.LeftShift); f.Press(KeyCode.Tab); f.Host.Input.KeyUp(KeyCode.LeftShift); f.Host.Step();
        Assert.True(a.IsFocused);

        // A press on empty canvas ends the edit and clears the focus.
        f.Click(new Vector2(700, 550));
        Assert.Null(EventSystem.Selected);
        Assert.False(a.IsFocused);
    }

    [Fact]
    public void A_press_places_the_caret_and_a_drag_selects()
    {
        using var f = new CanvasFixture();
        var field = Field(f);
        field.Text = "abcdefgh";
        var r = field.TextComponent!.Node.GetComponent<RectTransform>()!.ScreenRect!.Value;
        // The measured width of the first four letters puts the press on the boundary after "d",
        // hence caret 4.
        float w = TextMeasure.Measure("abcd", field.TextComponent.FontSize).X;
        f.Click(new Vector2(r.X + w, r.Center.Y));
        Assert.Equal(4, field.CaretPosition);
        Assert.Equal("", field.SelectedText);

        // A quick second press selects the word under it.
        field.Text = "hello 世界 world";
        // The point lies between the two Chinese characters, so the double press has to find the
        // word's end on both sides and stop at the blanks.
        float wh = TextMeasure.Measure("hello 世", field.TextComponent.FontSize).X;
        f.Click(new Vector2(r.X + wh, r.Center.Y));
        f.Click(new Vector2(r.X + wh, r.Center.Y));
        Assert.Equal("世界", field.SelectedText);
        // After a second the next press counts as a single one: it places the caret and clears the
        // selection.
        f.Host.Step(1);
        f.Click(new Vector2(r.X + wh, r.Center.Y));
        Assert.Equal("", field.SelectedText);                 // too late for a double press
        field.Text = "abcdefgh";

        float w2 = TextMeasure.Measure("abcdefg", field.TextComponent.FontSize).X;
        // The drag runs from the text's left edge to the boundary after "g", so "h" stays out of
        // the selection.
        f.Drag(new Vector2(r.X + 1, r.Center.Y), new Vector2(r.X + w2, r.Center.Y));
        Assert.Equal("abcdefg", field.SelectedText);

        // A multi-line field keeps breaks, and Enter starts a new line.
        var multi = CanvasControls.CreateInputField(f.Root, "Multi", "", InputLineType.MultiLineNewline);
        CanvasControls.Place(multi.Node, 100, 300, 300, 120);
        f.Host.Step();
        f.Click(multi);
        f.Type("一");
        f.Press(KeyCode.Return);
        f.Type("二");
        // The caret stands after one character on the second line, so Up puts it after the one
        // character of the first.
        f.Press(KeyCode.UpArrow);
        f.Type("0");
        Assert.Equal("一0\n二", multi.Text);   // up keeps the column
    }

    [Fact]
    public void A_password_is_shown_masked_and_never_copied()
    {
        using var f = new CanvasFixture();
        var field = Field(f);
        field.ContentType = InputContentType.Password;
        // A known value goes in first; if the copy wrote anything, the check at the end would see
        // it.
        Clipboard.Text = "before";
        f.Click(field);
        f.Type("s3cret");
        // The mask has one star for each of the six characters.
        Assert.Equal("******", field.TextComponent!.Content);
        f.Chord(KeyCode.LeftControl, KeyCode.A);
        f.Chord(KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("before", Clipboard.Text);
    }
}
