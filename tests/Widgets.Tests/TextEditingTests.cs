/*
 * Drives text fields and clicks through simulated input, as a player would. A test queues keys or
 * clicks on ui.Host.Input, and they take effect at the next Step, so each queued action must be
 * followed by a Step before its result is checked. The editing test is one long session in which
 * text, selection and clipboard carry over from step to step.
 */
using System.Numerics;
using Engine;

namespace Widgets.Tests;

/// <summary>Text fields as a player edits them: caret where clicked, held keys, selection, the clipboard, focus and keys.</summary>
public class TextEditingTests
{
    /// <summary>
    /// The field covers x from 100 to 400 and y from 100 to 130, and the click positions below rely
    /// on this.
    /// </summary>
    private static UITextInput Field(UiHost ui, string text = "")
    {
        var t = new UITextInput { Text = text, FontSize = 20 };
        t.SetXY(100, 100);
        t.SetSize(300, 30);
        ui.UiRoot.AddChild(t);
        return t;
    }

    [Fact]
    public void A_click_puts_the_caret_at_the_nearest_character_boundary()
    {
        using var ui = new UiHost();
        var t = Field(ui, "abcdef");
        // The width is measured at the field's own font size of 20, so the click one pixel further
        // on is closest to the boundary after c.
        float x3 = TextMeasure.Measure("abc", 20).X;
        ui.Click(new Vector2(100 + x3 + 1, 110));
        Assert.True(t.Focused);
        Assert.Equal(3, t.CaretPosition);
        // This point lies far right of the six letters, so the caret stops at the end of the text.
        ui.Click(new Vector2(398, 110));
        Assert.Equal(6, t.CaretPosition);
        ui.Click(new Vector2(101, 110));
        Assert.Equal(0, t.CaretPosition);
    }

    [Fact]
    public void Held_keys_repeat_and_control_keys_select_copy_cut_and_paste()
    {
        using var ui = new UiHost();
        var t = Field(ui, "hello world");
        t.RequestFocus();
        // Backspace deletes to the left of the caret, so it must stand at the end for the expected
        // strings to hold.
        t.CaretPosition = t.Text.Length;
        // A held Backspace deletes once, then repeats after the repeat delay while held.
        ui.Host.Input.KeyDown(KeyCode.Backspace); ui.Host.Step();
        Assert.Equal("hello worl", t.Text);
        // Holding for another 0.4 seconds deletes nothing more, so the repeat delay has not yet
        // passed.
        for (int i = 0; i < 4; i++) ui.Host.Step(0.1f);
        Assert.Equal("hello worl", t.Text);
        for (int i = 0; i < 3; i++) ui.Host.Step(0.1f);
        ui.Host.Input.KeyUp(KeyCode.Backspace); ui.Host.Step();
        // Half a second after the release nothing further goes: the hold took three more letters,
        // from ten down to seven.
        ui.Host.Step(0.5f);
        Assert.Equal("hello w", t.Text);

        // Control goes down and the letter is pressed before the same Step, so both are seen
        // together. Control is then released in a Step of its own, so that it does not affect the
        // input that follows.
        void Ctrl(KeyCode k) { ui.Host.Input.KeyDown(KeyCode.LeftControl); ui.Host.Input.KeyPress(k); ui.Host.Step(); ui.Host.Input.KeyUp(KeyCode.LeftControl); ui.Host.Step(); }
        Ctrl(KeyCode.A);
        Assert.Equal((0, 7), t.Selection);
        Ctrl(KeyCode.C);
        Assert.Equal("hello w", Clipboard.Text);
        // Typing over a selection replaces it; Ctrl+V pastes at the caret.
        ui.Host.Input.Type("hi "); ui.Host.Step();
        Assert.Equal("hi ", t.Text);
        Ctrl(KeyCode.V);
        Assert.Equal("hi hello w", t.Text);
        // Shift+Left selects; Ctrl+X cuts the selection.
        ui.Host.Input.KeyDown(KeyCode.LeftShift);
        ui.Host.Input.KeyPress(KeyCode.LeftArrow); ui.Host.Step();
        ui.Host.Input.KeyPress(KeyCode.LeftArrow); ui.Host.Step();
        ui.Host.Input.KeyUp(KeyCode.LeftShift); ui.Host.Step();
        // Two steps left from the end of "hi hello w" select its last two characters, the space
        // and the w.
        Assert.Equal(" w", t.SelectedText);
        Ctrl(KeyCode.X);
        Assert.Equal("hi hello", t.Text);
        Assert.Equal(" w", Clipboard.Text);

        // A password never reaches the clipboard.
        t.DisplayAsPassword = true;
        Ctrl(KeyCode.A);
        Ctrl(KeyCode.C);
        // The clipboard still holds the text of the earlier cut, which shows that the copy was
        // ignored.
        Assert.Equal(" w", Clipboard.Text);
    }

    [Fact]
    public void The_keyboard_belongs_to_the_focused_field_and_to_a_modal_window_and_escape_asks_the_top_modal_to_close()
    {
        using var ui = new UiHost();
        var t = Field(ui);
        Assert.False(Stage.KeyboardTaken);
        t.RequestFocus();
        Assert.True(Stage.KeyboardTaken);
        // Escape first leaves the field.
        ui.Host.Input.KeyPress(KeyCode.Escape); ui.Host.Step();
        Assert.False(t.Focused);
        Assert.False(Stage.KeyboardTaken);

        var content = new UIComponent();
        content.SetSize(200, 100);
        var win = new UIWindow { Modal = true, ContentPane = content };
        win.Show();
        // A modal window takes the keyboard even though no field has the focus.
        Assert.True(Stage.KeyboardTaken);
        int cancels = 0;
        // Escape only raises Cancel on the content; this listener is what hides the window.
        content.AddEventListener(UIEvents.Cancel, () => { cancels++; win.Hide(); });
        ui.Host.Input.KeyPress(KeyCode.Escape); ui.Host.Step();
        Assert.Equal(1, cancels);
        Assert.False(win.IsShowing);
        Assert.False(Stage.KeyboardTaken);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_clicks_and_the_next_press_is_not_merged_with_it()
    {
        using var ui = new UiHost();
        var box = new UIGraph();
        box.DrawRect(100, 40, 0, Color.Clear, Color.White);
        box.SetXY(10, 10);
        ui.UiRoot.AddChild(box);
        int clicks = 0;
        box.OnClick.Add(() => clicks++);
        // Press and release are both queued before a single Step, so the click must be found
        // without a frame in which the button is held.
        ui.Host.Input.Click(0, ui.Screen(new Vector2(30, 20))); ui.Host.Step();
        Assert.Equal(1, clicks);
        // Two quick clicks in one frame are two clicks, in order.
        ui.Host.Input.Click(0, ui.Screen(new Vector2(30, 20)));
        ui.Host.Input.Click(0, ui.Screen(new Vector2(31, 20)));
        ui.Host.Step();
        Assert.Equal(3, clicks);
        Assert.Empty(ui.Errors);
    }
}
