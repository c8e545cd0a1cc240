/*
 * Exercises the controls built by CanvasControls, mostly through a CanvasFixture that turns canvas
 * points into injected clicks, drags, typing and key presses. Input moves from the fixture to the
 * host, a step hands it to the controls, and the test reads back values, events and focus. Focus
 * lives in the static EventSystem, so the key a test presses goes to the control it last clicked
 * or tabbed to, and the order of actions matters. The scaler and key repeat tests do without the
 * fixture.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.CanvasUI;

/// <summary>Dropdown, scroll view, toggles, focus and pointer pass-through, through injected input.</summary>
public class ControlsTests
{
    /// <summary>
    /// Values are indices into this array, so its order is part of the tests: 0 and 4 share the
    /// word Forest for the filter, and 3 is found by its Chinese name.
    /// </summary>
    private static readonly string[] Scenes = { "Forest", "Desert Camp", "Frozen Lake", "火山 Volcano", "Forest Edge", "City" };

    [Fact]
    public void A_dropdown_opens_filters_and_picks_by_keyboard_and_by_click()
    {
        using var f = new CanvasFixture();
        var d = CanvasControls.CreateDropdown(f.Root, "Scene", Scenes);
        CanvasControls.Place(d.Node, 100, 100, 240, 36);
        int changed = -1;
        d.OnValueChanged.AddListener(v => changed = v);
        f.Host.Step();
        Assert.Equal("Forest", d.CaptionText!.Content);

        // The click opens the list and also readies it for typing: the text that follows filters
        // the options without a further click.
        f.Click(d);
        Assert.True(d.IsExpanded);
        Assert.Equal(6, d.VisibleOptions.Count);
        // Matching ignores case and keeps the original indices, so the visible options are 0 and
        // 4, not 0 and 1.
        f.Type("forest");
        Assert.Equal(new[] { 0, 4 }, d.VisibleOptions);
        // Typed text adds to the filter. It now reads "forest ed", which leaves option 4 alone for
        // Enter to pick.
        f.Type(" ed");
        Assert.Equal(new[] { 4 }, d.VisibleOptions);
        f.Press(KeyCode.Return);
        Assert.False(d.IsExpanded);
        Assert.Equal(4, d.Value);
        Assert.Equal(4, changed);
        Assert.Equal("Forest Edge", d.CaptionText.Content);
        // The dropdown keeps the focus after a pick, which is what lets the next Enter reopen it.
        Assert.Same(d, EventSystem.Selected);

        // Enter opens it again; Down moves the highlight; Esc closes without a change.
        f.Press(KeyCode.Return);
        Assert.True(d.IsExpanded);
        // The highlight starts at the current value 4 and moves to 5. Option 5 does not match the
        // earlier filter, so reopening must have cleared it.
        f.Press(KeyCode.DownArrow);
        Assert.Equal(5, d.HighlightedOption);
        f.Press(KeyCode.Escape);
        Assert.False(d.IsExpanded);
        Assert.Equal(4, d.Value);

        // A click on a row picks it; a press outside the list closes it.
        f.Click(d);
        f.Type("火山");
        f.Host.Step();
        // Rows are named after the option index, not their place in the filtered list. Single
        // throws unless just one row matches.
        var row = d.ListNode!.GetComponentsInChildren<Button>().Single(b => b.Node.Name.StartsWith("Item 3"));
        f.Click(row);
        Assert.Equal(3, d.Value);
        Assert.False(d.IsExpanded);
        f.Click(d);
        f.Click(new Vector2(700, 550));
        Assert.False(d.IsExpanded);
        Assert.Equal(3, d.Value);
        // One more frame lets the closed list's node go away before the root's children are
        // searched for it.
        f.Host.Step();
        Assert.DoesNotContain(f.Root.Children, c => c.Name == "Dropdown List" && c.IsAlive);
    }

    [Fact]
    public void A_scroll_view_scrolls_by_wheel_drag_and_bar_and_stays_inside_its_content()
    {
        using var f = new CanvasFixture();
        var sv = CanvasControls.CreateScrollView(f.Root, "List", 300, 200);
        CanvasControls.Place(sv.Node, 100, 100, 300, 200);
        var clicks = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            // Each listener needs its own copy, since a lambda capturing the loop variable would
            // see 20 in every row.
            int n = i;
            var b = CanvasControls.CreateButton(sv.Content!.Node, "Row" + i, "Row " + i, 0, 30);
            b.OnClick.AddListener(() => clicks.Add(n));
        }
        f.Host.Step(); f.Host.Step();
        // 20 rows of 30 with 2 apart and 4 of padding each side: 20*30 + 19*2 + 8 = 646 tall.
        Assert.Equal(646, sv.Content!.SizeDelta.Y, 2);
        Assert.Equal(646 - 200, sv.ScrollRange.Y, 2);
        // The normalized position is 1 at the top and 0 at the bottom, opposite in direction to
        // the content's offset.
        Assert.Equal(1, sv.VerticalNormalizedPosition);
        var bar = sv.VerticalScrollbar!;
        Assert.True(bar.Node.ActiveSelf);
        // The handle takes the visible share of the content, 200 / 646 or about 0.31.
        Assert.Equal(200f / 646, bar.Size, 3);

        var inside = new Vector2(200, 200);
        // Two notches down move the content by 80, that is 40 a notch. The pointer must be over
        // the view for the wheel to reach it. The content's Y goes negative as it moves up, hence
        // the minus sign in the checks.
        f.Host.Input.MoveMouse(f.ToScreen(inside)); f.Host.Input.Scroll(-2); f.Host.Step();
        Assert.Equal(80, -sv.Content.AnchoredPosition.Y, 2);
        // Fifty notches up would go far past the top, so the offset stops at 0.
        f.Host.Input.Scroll(50); f.Host.Step();
        Assert.Equal(0, sv.Content.AnchoredPosition.Y, 2);

        // Dragging up by 100 shows rows further down and clicks nothing.
        f.Drag(new Vector2(200, 250), new Vector2(200, 150));
        Assert.Equal(100, -sv.Content.AnchoredPosition.Y, 2);
        Assert.Empty(clicks);
        f.Host.Step();
        // At offset 100 of 446 the bar stands at 1 - 0.224 = 0.776.
        Assert.Equal(1 - 100f / 446, bar.Value, 3);

        // The bar moves the content; the end clamps.
        bar.Value = 0;
        Assert.Equal(446, -sv.Content.AnchoredPosition.Y, 2);
        f.Host.Input.MoveMouse(f.ToScreen(inside)); f.Host.Input.Scroll(-10); f.Host.Step();
        Assert.Equal(446, -sv.Content.AnchoredPosition.Y, 2);

        // A row scrolled into view clicks; one scrolled out of the viewport does not.
        var last = sv.Content.Node.Find("Row19")!.GetComponent<Button>()!;
        // With the content at its end the last row lies inside the viewport, so a click at its
        // centre counts.
        f.Click(last);
        Assert.Equal(new[] { 19 }, clicks);
        var first = sv.Content.Node.Find("Row0")!.GetComponent<RectTransform>()!.ScreenRect!.Value;
        // The viewport begins at y = 100. Row0 starts at 100 + 4 - 446 = -342 and ends at -312,
        // well above it.
        Assert.True(first.YMax < 100);
        // Rows are 32 apart, so row 12 spans y 42 to 72 and lies under this point. It is outside
        // the viewport, which must keep the click from it.
        f.Click(new Vector2(first.Center.X, 50));
        Assert.Equal(new[] { 19 }, clicks);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_a_clear_graphic_lets_the_pointer_through()
    {
        using var f = new CanvasFixture();
        var groupNode = CanvasControls.CreateNode(f.Root, "Group");
        var group = groupNode.AddComponent<ToggleGroup>();
        var a = CanvasControls.CreateToggle(f.Root, "A", "甲", group);
        var b = CanvasControls.CreateToggle(f.Root, "B", "乙", group);
        CanvasControls.Place(a.Node, 100, 100, 180, 32);
        CanvasControls.Place(b.Node, 100, 150, 180, 32);
        a.IsOn = true;
        f.Host.Step();
        Assert.True(a.Graphic!.Enabled);
        Assert.False(b.Graphic!.Enabled);

        // Turning b on makes the group turn a off, so the two never stay on together.
        f.Click(b);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        f.Click(b);
        Assert.True(b.IsOn);          // the last one on stays on
        // Only with this set may a click turn off the group's last active toggle.
        group.AllowSwitchOff = true;
        f.Click(b);
        Assert.False(b.IsOn);

        // Enter on the focused toggle flips it.
        f.Press(KeyCode.Return);
        Assert.True(b.IsOn);

        // A cover that is no raycast target lets clicks reach the toggle below it.
        var cover = CanvasControls.CreateImage(f.Root, "Cover", new Color(0, 0, 0, 0.3f), 800, 600);
        f.Host.Step();
        f.Click(a);
        // The toggle was already off because b is on. Had the click passed the cover, it would
        // have turned on.
        Assert.False(a.IsOn);
        cover.RaycastTarget = false;
        f.Click(a);
        Assert.True(a.IsOn);
        // This point is clear of both toggles, and the cover has stopped counting as UI for the
        // pointer.
        Assert.False(Canvas.IsScreenPointOverUI(f.ToScreen(new Vector2(700, 550))));
        Assert.True(Canvas.IsScreenPointOverUI(f.ToScreen(f.Center(a))));
    }

    [Fact]
    public void Tab_visits_controls_in_drawing_order_and_Enter_clicks_a_focused_button()
    {
        using var f = new CanvasFixture();
        var b1 = CanvasControls.CreateButton(f.Root, "One", "一");
        var t = CanvasControls.CreateToggle(f.Root, "T", "t");
        var hidden = CanvasControls.CreateButton(f.Root, "Hidden", "x");
        var b2 = CanvasControls.CreateButton(f.Root, "Two", "二");
        // An inactive node and a control that is not interactable are both left out of the tab
        // order, so it holds just b1 and t.
        hidden.Node.SetActive(false);
        b2.Interactable = false;
        int clicks = 0;
        b1.OnClick.AddListener(() => clicks++);
        f.Host.Step();
        Assert.Equal(new Selectable[] { b1, t }, EventSystem.NavigationOrder());
        // With nothing selected, Tab starts at the first control. After the last one it wraps
        // round to b1 again.
        f.Press(KeyCode.Tab);
        Assert.Same(b1, EventSystem.Selected);
        f.Press(KeyCode.Return);
        Assert.Equal(1, clicks);
        f.Press(KeyCode.Tab);
        Assert.Same(t, EventSystem.Selected);
        f.Press(KeyCode.Tab);
        Assert.Same(b1, EventSystem.Selected);
        // Escape drops the selection altogether instead of moving it.
        f.Press(KeyCode.Escape);
        Assert.Null(EventSystem.Selected);
    }

    [Fact]
    public void A_slider_follows_presses_drags_the_wheel_and_the_arrows()
    {
        using var f = new CanvasFixture();
        var s = CanvasControls.CreateSlider(f.Root, "Brush", 1, 9, 1, 224, 24);
        CanvasControls.Place(s.Node, 100, 100, 224, 24);
        s.WholeNumbers = true;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        f.Host.Step();
        // The handle's centre slides from x = 112 to x = 312 (12 in from each end).
        f.Click(new Vector2(112 + 200 * 0.75f, 112));
        // Three quarters of the range from 1 to 9 is 1 + 8 * 0.75 = 7, and the fill's right anchor
        // holds the same fraction.
        Assert.Equal(7, s.Value);
        Assert.Equal(0.75f, s.FillRect!.AnchorMax.X, 3);
        // The press at x = 212 is halfway and gives 5. The release at 400 lies beyond the track's
        // end at 312 and is held to 9.
        f.Drag(new Vector2(212, 112), new Vector2(400, 112));
        Assert.Equal(9, s.Value);
        f.Press(KeyCode.LeftArrow);
        Assert.Equal(8, s.Value);
        // The wheel lowers the value by one whole step here, from 8 to 7, although two notches are
        // sent.
        f.Host.Input.MoveMouse(f.ToScreen(new Vector2(200, 112))); f.Host.Input.Scroll(-2); f.Host.Step();
        Assert.Equal(7, s.Value);
        Assert.Equal((7, 5, 7), (values[0], values[1], values[^1]));   // the press of the drag jumps to the middle first
        Assert.All(values, v => Assert.Equal(MathF.Round(v), v));
        // A click at x = 112 would otherwise set the minimum, 1.
        s.Interactable = false;
        f.Click(new Vector2(112, 112));
        Assert.Equal(7, s.Value);
    }

    [Fact]
    public void Wrapped_text_breaks_at_blanks_within_its_width_and_keeps_its_line_feeds()
    {
        using var f = new CanvasFixture();
        var t = CanvasControls.CreateText(f.Root, "Help", "one two three four five six\n\n中文没有空格也会换行中文没有空格也会换行", 20, TextAnchor.UpperLeft, 120, 300);
        t.WordWrap = true;
        // Lines come back as start and length within Content, so the checks cut the real text out
        // of it.
        var lines = t.WrappedLines(120, 20).Select(l => t.Content.Substring(l.Start, l.Length)).ToList();
        // Blanks at a line's end may hang over the width, so they are trimmed before measuring.
        Assert.All(lines, l => Assert.True(TextMeasure.Measure(l.TrimEnd(), 20).X <= 120, l));
        // Joining the lines before the first empty one restores the first paragraph: wrapping
        // keeps the blanks and loses no letter.
        Assert.Equal("one two three four five six", string.Concat(lines.TakeWhile(l => l.Length > 0)).TrimEnd());
        Assert.Contains("", lines);                                  // the empty line stays
        Assert.True(lines.Count(l => l.StartsWith("中") || l.Contains("换")) >= 2);
        // Empty lines count towards the height as well, at 20 times the line spacing each.
        Assert.Equal(lines.Count * 20 * t.LineSpacing, t.PreferredHeight(120), 2);
        f.Host.Step();
        Assert.True(f.Host.Headless.DrawCalls >= lines.Count(l => l.Length > 0));
    }

    /// <summary>
    /// The design is 800 by 720, so 1600 by 900 gives 2 for the width and 1.25 for the height.
    /// Match 0 takes the width's ratio and 1 the height's; Expand takes the smaller ratio and
    /// Shrink the larger.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0f, 1600, 900, 2f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 1f, 1600, 900, 1.25f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1600, 1800, 2.2360679f)]   // the geometric mean of 2 and 2.5
    [InlineData(ScreenMatchMode.Expand, 0f, 1600, 900, 1.25f)]
    [InlineData(ScreenMatchMode.Shrink, 0f, 1600, 900, 2f)]
    public void The_scaler_fits_the_design_size_to_the_screen(ScreenMatchMode mode, float match, float w, float h, float expected)
    {
        var s = new CanvasScaler { ReferenceResolution = new Vector2(800, 720), MatchMode = mode, MatchWidthOrHeight = match };
        Assert.Equal(expected, s.ScaleFor(w, h), 3);
    }

    [Fact]
    public void Key_repeat_starts_after_the_delay_and_follows_the_interval()
    {
        using var host = HeadlessHost.Start();
        host.Input.KeyDown(KeyCode.LeftArrow);
        host.Step();
        // The frame of the press itself counts as the first repeat, so callers need no separate
        // key-down test.
        Assert.True(Input.GetKeyRepeat(KeyCode.LeftArrow));
        // About 0.55 s remains after the delay, and 0.55 * 30 is roughly 16.5. The accepted range
        // leaves room for rounding to whole frames.
        int repeats = 0;
        for (int i = 0; i < 60; i++) { host.Step(1f / 60); if (Input.GetKeyRepeat(KeyCode.LeftArrow)) repeats++; }
        // One second held: repeats begin after 0.45 s and come 30 a second, at most one per frame.
        Assert.InRange(repeats, 15, 18);
        host.Input.KeyUp(KeyCode.LeftArrow);
        host.Step();
        Assert.False(Input.GetKeyRepeat(KeyCode.LeftArrow));
        // TypedText drops control characters such as backspace and line feed, while InputString
        // keeps them in order.
        host.Input.Type("a\b中\n");
        host.Step();
        Assert.Equal("a中", Input.TypedText);
        Assert.Equal("a\b中\n", Input.InputString);
    }
}
