/*
 * Feeds mouse, finger and keyboard input through a headless UI and checks which object receives
 * it. Each test builds its own UiHost, places objects at known coordinates and sends presses,
 * moves and releases at points chosen inside or outside them. Some tests ask HitTest directly,
 * while others go through the whole path from device input to event listeners. Objects added later
 * lie above earlier ones, so the order of AddChild calls matters where they overlap.
 */
using System.Numerics;
using Widgets;

namespace Widgets.Tests;

public class InputTests
{
    /// <summary>
    /// Adds a filled rectangle with its top-left corner at (x, y) in the parent's space. The fill
    /// matters, since a graph with nothing drawn in it is not hit unless something listens to it.
    /// </summary>
    private static UIGraph Box(UIComponent parent, float x, float y, float w = 100, float h = 100, string name = "")
    {
        var g = new UIGraph { Name = name };
        g.DrawRect(w, h, 0, Engine.Color.Black, Engine.Color.White);
        g.SetXY(x, y);
        parent.AddChild(g);
        return g;
    }

    [Theory]
    [InlineData(1f, true)]    // mouse: 1 px is still a click
    [InlineData(5f, false)]   // beyond the mouse drag threshold (2 px)
    public void Mouse_press_and_release_is_a_click_unless_it_dragged(float move, bool clicked)
    {
        using var ui = new UiHost();
        var box = Box(ui.UiRoot, 100, 100);
        int clicks = 0;
        box.OnClick.Add(() => clicks++);
        ui.MouseDown(new Vector2(150, 150));
        // Both moves stay inside the box, which spans 100 to 200, so only the distance moved can
        // decide whether it counts as a click.
        ui.MouseMove(new Vector2(150 + move, 150));
        ui.MouseUp();
        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Theory]
    [InlineData(8f, true)]
    [InlineData(12f, false)]  // beyond the finger drag threshold (10 px)
    public void Finger_tap_is_a_click_unless_it_dragged(float move, bool clicked)
    {
        using var ui = new UiHost();
        var box = Box(ui.UiRoot, 100, 100);
        int clicks = 0;
        box.OnClick.Add(() => clicks++);
        // Finger 3 is used without fingers 0 to 2 being down, so the id can't be taken for a count
        // of touches.
        ui.TouchDown(3, new Vector2(150, 150));
        // 8 px would already be a drag for the mouse, whose threshold is 2 px, but is still a tap
        // for a finger.
        ui.TouchMove(3, new Vector2(150, 150 + move));
        ui.TouchUp(3);
        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Fact]
    public void Release_on_another_object_is_no_click_and_clicks_bubble_to_parents()
    {
        using var ui = new UiHost();
        var panel = new UIComponent { Name = "panel" };
        panel.SetSize(400, 400);
        ui.UiRoot.AddChild(panel);
        var a = Box(panel, 0, 0, name: "a");
        var b = Box(panel, 200, 0, name: "b");
        var log = new List<string>();
        a.OnClick.Add(c => log.Add("a:" + ((UIObject)c.Initiator!).Name));
        b.OnClick.Add(() => log.Add("b"));
        panel.OnClick.Add(c => log.Add("panel:" + ((UIObject)c.Initiator!).Name));

        // Pressed on a and released on b, both inside the panel. The log must stay empty, so the
        // shared parent gets no click either.
        ui.MouseDown(new Vector2(50, 50));
        ui.MouseMove(new Vector2(250, 50));
        ui.MouseUp();
        Assert.Empty(log);

        ui.Click(new Vector2(50, 50));
        // The child's listener runs before the parent's, and the initiator stays the object that
        // was clicked while the event bubbles up.
        Assert.Equal(new[] { "a:a", "panel:a" }, log);
    }

    [Fact]
    public void A_captured_touch_keeps_reporting_moves_and_end_outside_the_object()
    {
        using var ui = new UiHost();
        var area = Box(ui.UiRoot, 0, 0);
        var other = Box(ui.UiRoot, 300, 0);
        var events = new List<string>();
        // Capturing inside the begin handler ties this finger to the area, so its later moves and
        // its end go there wherever the finger is.
        area.OnTouchBegin.Add(c => { events.Add("begin"); c.CaptureTouch(); });
        area.OnTouchMove.Add(c => events.Add($"move {c.InputEvent!.X}"));
        area.OnTouchEnd.Add(() => events.Add("end"));
        other.OnTouchMove.Add(() => events.Add("other move"));

        ui.TouchDown(0, new Vector2(50, 50));
        ui.TouchMove(0, new Vector2(350, 50));   // over the other object now
        ui.TouchUp(0);
        // The move to x = 350 is over the other box, yet only the capturing area hears of it.
        Assert.Equal(new[] { "begin", "move 350", "end" }, events);

        // Without capture no moves are delivered.
        events.Clear();
        // Set replaces the listeners added before, so the capturing handler is gone. The second
        // touch stays within the area, which therefore still gets the end, but no move.
        area.OnTouchBegin.Set(() => events.Add("begin"));
        ui.TouchDown(0, new Vector2(50, 50));
        ui.TouchMove(0, new Vector2(60, 50));
        ui.TouchUp(0);
        Assert.Equal(new[] { "begin", "end" }, events);
    }

    [Fact]
    public void Touch_targets_are_kept_per_finger_and_for_the_mouse()
    {
        using var ui = new UiHost();
        var box = Box(ui.UiRoot, 100, 100);
        // Parks the mouse on an empty spot first, so the checks on touch targets below can't be
        // met by the mouse pointer.
        ui.MouseMove(new Vector2(500, 500));
        Assert.False(Stage.IsTouchOnUI);
        Assert.Null(Stage.TouchTarget);

        // Both fingers go straight to the host's input and share a single step, so they arrive in
        // the same frame; Screen turns UI points into the screen points that input expects.
        ui.Host.Input.TouchDown(0, ui.Screen(new Vector2(150, 150)));
        ui.Host.Input.TouchDown(1, ui.Screen(new Vector2(600, 400)));
        ui.Host.Step();
        Assert.Same(box, Stage.GetTouchTarget(0));
        Assert.Null(Stage.GetTouchTarget(1));
        // One finger on the box is enough, even though the other finger and the mouse are over
        // nothing.
        Assert.True(Stage.IsTouchOnUI);
        Assert.Null(Stage.GetTouchTarget(-10)); // negative ids ask about the mouse, which is off the UI

        ui.MouseMove(new Vector2(120, 120));
        Assert.Same(box, Stage.GetTouchTarget(-10));
        ui.TouchUp(0);
        // A lifted finger loses its target, although the mouse is still over the box.
        Assert.Null(Stage.GetTouchTarget(0));
    }

    [Fact]
    public void Untouchable_objects_and_transparent_components_let_touches_through()
    {
        using var ui = new UiHost();
        var under = Box(ui.UiRoot, 0, 0, 200, 200, "under");
        var over = Box(ui.UiRoot, 0, 0, 200, 200, "over");
        // The box on top is skipped as a whole, so the search goes on to the one beneath it at the
        // same point.
        over.Touchable = false;
        var holder = new UIComponent { Opaque = false };
        holder.SetSize(200, 200);
        ui.UiRoot.AddChild(holder);
        Assert.Same(under, ui.UiRoot.HitTest(new Vector2(50, 50)));
        // An opaque component's empty area takes the pointer only when the component itself reacts to it.
        holder.Opaque = true;
        Assert.Same(under, ui.UiRoot.HitTest(new Vector2(50, 50)));
        // Even an empty listener counts as reacting to the pointer, so adding one changes which
        // object is hit.
        holder.OnClick.Add(() => { });
        Assert.Same(holder, ui.UiRoot.HitTest(new Vector2(50, 50)));
    }

    [Fact]
    public void A_full_screen_panel_lets_the_pointer_through_its_empty_parts_but_not_its_pictures_and_buttons()
    {
        using var ui = new UiHost();
        TestPackages.AddBasic();
        var win = new UIWindow();
        var panel = new UIComponent();
        panel.SetSize(ui.UiRoot.Width, ui.UiRoot.Height);
        var frame = new UIGraph { Name = "frame" };
        frame.DrawRect(100, 50, 0, Engine.Color.Clear, Engine.Color.White);
        panel.AddChild(frame);
        var btn = (UIButton)UIPackage.CreateObject("Test", "Button")!;
        btn.SetXY(300, 300);
        panel.AddChild(btn);
        // Has a size but no drawn shape, unlike the frame above, which is drawn and so is hit
        // without a listener.
        var empty = new UIGraph { Name = "area" };
        empty.SetXY(500, 0);
        empty.SetSize(100, 100);
        panel.AddChild(empty);
        win.ContentPane = panel;
        win.Show();
        Assert.Null(ui.UiRoot.HitTest(new Vector2(600, 400)));
        Assert.Same(frame, ui.UiRoot.HitTest(new Vector2(10, 10)));
        // The hit can be a part inside the button rather than the button itself, so ancestry is
        // checked instead of identity.
        Assert.True(btn.IsAncestorOf(ui.UiRoot.HitTest(new Vector2(310, 310))));
        // An empty shape is a touch area only once something listens to it.
        Assert.Null(ui.UiRoot.HitTest(new Vector2(550, 50)));
        empty.OnTouchBegin.Add(() => { });
        Assert.Same(empty, ui.UiRoot.HitTest(new Vector2(550, 50)));
    }

    [Fact]
    public void Buttons_follow_press_and_hover_with_their_button_controller_and_toggle_in_check_mode()
    {
        using var ui = new UiHost();
        TestPackages.AddBasic();
        var btn = (UIButton)UIPackage.CreateObject("Test", "Button")!;
        ui.UiRoot.AddChild(btn);
        var page = btn.ButtonController!;
        // The button keeps its default position at the origin, so (50, 20) lies on it and (500,
        // 500) is well outside.
        ui.MouseMove(new Vector2(50, 20));
        Assert.Equal("over", page.SelectedPage);
        ui.MouseDown(new Vector2(50, 20));
        Assert.Equal("down", page.SelectedPage);
        ui.MouseUp();
        // The pointer is still on the button after the release, so the page returns to "over" and
        // not to "up".
        Assert.Equal("over", page.SelectedPage);
        ui.MouseMove(new Vector2(500, 500));
        Assert.Equal("up", page.SelectedPage);

        btn.Mode = ButtonMode.Check;
        int changes = 0;
        btn.OnChanged.Add(() => changes++);
        ui.Click(new Vector2(50, 20));
        Assert.True(btn.Selected);
        ui.Click(new Vector2(50, 20));
        Assert.False(btn.Selected);
        // Both the selecting and the deselecting click raise a change.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void Text_input_takes_focus_on_press_and_edits_chinese_text()
    {
        using var ui = new UiHost();
        var input = new UITextInput { MaxLength = 5, PromptText = "名字" };
        input.SetSize(200, 30);
        ui.UiRoot.AddChild(input);
        string? submitted = null;
        int changes = 0;
        input.OnChanged.Add(() => changes++);
        input.OnSubmit.Add(() => submitted = input.Text);

        // Typed before the field has focus, so the text must be dropped and not kept for later.
        ui.Host.Input.Type("ignored");
        ui.Host.Step();
        Assert.Equal("", input.Text);

        ui.Click(new Vector2(10, 10));
        Assert.True(input.Focused);
        // Sent as one piece of text in one frame; the first five characters are kept and the sixth
        // is cut off, and the whole piece counts as one change.
        ui.Host.Input.Type("你好世界吧啊");   // six characters, five fit
        ui.Host.Step();
        Assert.Equal("你好世界吧", input.Text);
        // The step lies between key down and key up so that a frame sees the key pressed.
        ui.Host.Input.KeyDown(Engine.KeyCode.Backspace); ui.Host.Step(); ui.Host.Input.KeyUp(Engine.KeyCode.Backspace);
        ui.Host.Input.KeyDown(Engine.KeyCode.Return); ui.Host.Step(); ui.Host.Input.KeyUp(Engine.KeyCode.Return);
        Assert.Equal("你好世界", submitted);
        // One change for the typed text and one for the backspace; Return submits without changing
        // the text.
        Assert.Equal(2, changes);

        // A press outside the field takes the focus away.
        ui.Click(new Vector2(500, 500));
        Assert.False(input.Focused);
    }
}
