/*
 * Drives simulated mouse and touch input through a headless host and checks the events that
 * InputMgr puts on the bus: their order, pointer ids and positions. Open starts the host,
 * initialises the manager and attaches an InputLog; a test then queues input, calls Step so that a
 * frame processes it, and compares the log. Mouse buttons 0, 1 and 2 appear as ids -10, -9 and -8,
 * while fingers keep their own number.
 */
using System.Numerics;
using Engine;
using Framework;

namespace Framework.Tests.Input;

public class InputMgrTests
{
    private static readonly Vector2 Start = new(400, 300);

    /// <summary>
    /// The host comes before the log, because the FrameworkHost constructor removes all listeners
    /// from the bus and would detach a log made earlier. The caller owns the host and must dispose
    /// it.
    /// </summary>
    private static (FrameworkHost T, InputLog Log) Open()
    {
        var t = new FrameworkHost();
        InputMgr.ins!.Init();
        return (t, new InputLog());
    }

    /// <summary>
    /// The tolerance applies per axis, so (-15, 15) still clicks although the pointer travelled
    /// about 21 pixels; 16 on one axis is enough to lose the click.
    /// </summary>
    [Theory]
    [InlineData(15, 0, true)]
    [InlineData(16, 0, false)]
    [InlineData(0, -15, true)]
    [InlineData(0, 16, false)]
    [InlineData(-15, 15, true)]
    public void A_mouse_press_clicks_only_when_it_moved_at_most_15_pixels_per_axis(float dx, float dy, bool clicks)
    {
        var (t, log) = Open();
        using var _ = t;
        t.Host.Input.MouseDown(0, Start); t.Host.Step();
        t.Host.Input.MoveMouse(Start + new Vector2(dx, dy)); t.Host.Step();
        t.Host.Input.MouseUp(0); t.Host.Step();
        Assert.Equal(clicks ? 1 : 0, log.Count(InputMgr.TOUCH_CLICK));
        Assert.All(log.Events, e => Assert.Equal(-10, e.Id));
        var end = Start + new Vector2(dx, dy);
        var expected = new List<string> { "TOUCH_DOWN", "TOUCH_MOVE", "TOUCH_MOVE_DELTA", "TOUCH_UP" };
        if (clicks) expected.Add("TOUCH_CLICK");
        Assert.Equal(expected, log.Names);
        // Entry 2 is TOUCH_MOVE_DELTA, whose position field holds an offset; entry 3 is TOUCH_UP
        // at the final pointer position.
        Assert.Equal(new Vector2(dx, dy), log.Events[2].Pos);
        Assert.Equal(end, log.Events[3].Pos);
    }

    /// <summary>
    /// A swipe needs more than 30 on the main axis: 31 swipes, 30 does not, and (40, 40) has no
    /// main axis. Screen y grows upwards, so a positive dy gives TOUCH_MOVE_TOP.
    /// </summary>
    [Theory]
    [InlineData(31, 10, "TOUCH_MOVE_RIGHT")]
    [InlineData(-31, 10, "TOUCH_MOVE_LEFT")]
    [InlineData(-5, 31, "TOUCH_MOVE_TOP")]
    [InlineData(12, -31, "TOUCH_MOVE_BOTTOM")]
    [InlineData(40, 40, null)]
    [InlineData(30, 0, null)]
    public void A_finger_drag_swipes_at_most_once_along_its_main_axis(float dx, float dy, string? swipe)
    {
        var (t, log) = Open();
        using var _ = t;
        t.Host.Input.TouchDown(3, Start); t.Host.Step();
        t.Host.Input.TouchMove(3, Start + new Vector2(dx, dy)); t.Host.Step();
        var first = Swipes(log);
        if (swipe == null) { Assert.Empty(first); return; }
        var only = Assert.Single(first);
        Assert.Equal((swipe, 3, Start + new Vector2(dx, dy)), only);
        // Dragging on in the same press reports no second swipe, whatever the direction.
        t.Host.Input.TouchMove(3, Start + new Vector2(dx * 3, dy * 3)); t.Host.Step();
        t.Host.Input.TouchMove(3, Start + new Vector2(-200, 0)); t.Host.Step();
        t.Host.Input.TouchMove(3, Start + new Vector2(0, 200)); t.Host.Step();
        Assert.Single(Swipes(log));
    }

    private static List<(string Key, int Id, Vector2 Pos)> Swipes(InputLog log) =>
        log.Events.Where(e => e.Key is InputMgr.TOUCH_MOVE_RIGHT or InputMgr.TOUCH_MOVE_LEFT or InputMgr.TOUCH_MOVE_TOP or InputMgr.TOUCH_MOVE_BOTTOM).ToList();

    [Fact]
    public void An_exact_diagonal_never_swipes()
    {
        var (t, log) = Open();
        using var _ = t;
        t.Host.Input.TouchDown(0, Start); t.Host.Step();
        // Both axes stay equal at each step, so neither direction wins however long the drag gets.
        // The offsets count from the press, which makes the third delta 160 - 80 = 80 per axis.
        foreach (var d in new[] { 40, 80, 160 })
        {
            t.Host.Input.TouchMove(0, Start + new Vector2(d, d)); t.Host.Step();
        }
        t.Host.Input.TouchUp(0); t.Host.Step();
        Assert.Equal(new[] { "TOUCH_DOWN", "TOUCH_MOVE", "TOUCH_MOVE_DELTA", "TOUCH_MOVE", "TOUCH_MOVE_DELTA", "TOUCH_MOVE", "TOUCH_MOVE_DELTA", "TOUCH_UP" }, log.Names);
        // The deltas are measured from the last recorded position, not from the press.
        Assert.Equal(new Vector2(80, 80), log.Events[6].Pos);
    }

    [Fact]
    public void A_release_frame_with_movement_reports_the_move_after_the_release()
    {
        var (t, log) = Open();
        using var _ = t;
        t.Host.Input.MouseDown(1, Start); t.Host.Step();
        // Move and release are queued for the same frame. The later move to 90 adds no events,
        // because the press has ended by then.
        t.Host.Input.MoveMouse(Start + new Vector2(50, 0));
        t.Host.Input.MouseUp(1); t.Host.Step();
        t.Host.Input.MoveMouse(Start + new Vector2(90, 0)); t.Host.Step();
        Assert.Equal(new[] { "TOUCH_DOWN", "TOUCH_UP", "TOUCH_MOVE", "TOUCH_MOVE_DELTA", "TOUCH_MOVE_RIGHT" }, log.Names);
        Assert.All(log.Events, e => Assert.Equal(-9, e.Id));
        Assert.Null(InputMgr.ins!.GetData(-9));
    }

    [Fact]
    public void A_click_within_one_frame_and_a_cancelled_touch_both_end_their_press()
    {
        var (t, log) = Open();
        using var _ = t;
        t.Host.Input.Click(2, Start); t.Host.Step();
        Assert.Equal(new[] { "TOUCH_DOWN", "TOUCH_UP", "TOUCH_CLICK" }, log.Names);
        Assert.All(log.Events, e => Assert.Equal(-8, e.Id));
        log.Clear();

        // A cancelled finger ends like a lifted one: it did not move, so TOUCH_CLICK follows
        // TOUCH_UP here too.
        t.Host.Input.TouchDown(1, Start); t.Host.Step();
        t.Host.Input.TouchCancel(1); t.Host.Step();
        Assert.Equal(new[] { "TOUCH_DOWN", "TOUCH_UP", "TOUCH_CLICK" }, log.Names);
        Assert.Empty(InputMgr.ins!.touchs);
    }

    [Fact]
    public void TouchUpAll_releases_fingers_first_then_mouse_buttons_at_their_positions()
    {
        var (t, log) = Open();
        using var _ = t;
        t.Host.Input.MouseDown(0, Start);
        t.Host.Input.TouchDown(5, new Vector2(700, 500));
        t.Host.Step();
        t.Host.Input.MoveMouse(Start + new Vector2(100, 0));
        t.Host.Step();
        log.Clear();
        InputMgr.ins!.TouchUpAll();
        // Finger 5 stayed in place and so clicks; the mouse travelled 100 pixels, beyond the 15
        // allowed, and gets only TOUCH_UP.
        Assert.Equal(new[] { ("TOUCH_UP", 5), ("TOUCH_CLICK", 5), ("TOUCH_UP", -10) }, log.Events.Select(e => (e.Key, e.Id)));
        Assert.Equal(Start + new Vector2(100, 0), log.Events[2].Pos);
        Assert.Empty(InputMgr.ins.touchs);
    }

    [Fact]
    public void A_failing_release_listener_does_not_leave_the_pointer_pressed()
    {
        var (t, log) = Open();
        using var _ = t;
        EventMgr.ins.AddListener(InputMgr.TOUCH_UP, (k, d) => throw new InvalidOperationException("listener fault"));
        t.Host.Input.MouseDown(0, Start); t.Host.Step();
        t.Host.Input.MouseUp(0); t.Host.Step();
        // The press data must be gone despite the exception, otherwise the 300 pixel move below
        // would still be reported as a drag.
        Assert.Null(InputMgr.ins!.GetData(-10));
        log.Clear();
        t.Host.Input.MoveMouse(Start + new Vector2(300, 0)); t.Host.Step();
        Assert.Empty(log.Events);
    }
}
