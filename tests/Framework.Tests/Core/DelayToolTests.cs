/*
 * Pins down the timing rules of DelayTool, a timer service that moves only when the host steps a
 * frame and that reads the game clock. AddDelay takes an action, an interval in milliseconds, a
 * number of firings and optionally a total running time; in these tests a count of 0 or -1 sets no
 * limit on firings. It returns an id, and a timer can be removed by that id or by its action.
 * Finished timers leave the delays list and their items go back to PoolMgr.delayData.
 */
using Engine;
using Framework;

namespace Framework.Tests.Core;

public class DelayToolTests
{
    /// <summary>
    /// Schedules through the callback, then steps the frames. The returned list is filled by the
    /// timer action while the frames run, so it holds the game time of each firing.
    /// </summary>
    private static List<float> Fire(FrameworkHost t, Func<DelayTool, Action, int> schedule, float dt, int frames)
    {
        var at = new List<float>();
        var tool = DelayTool.ins!;
        schedule(tool, () => at.Add(Engine.Time.GameTime));
        for (int i = 0; i < frames; i++) t.Host.Step(dt);
        return at;
    }

    [Fact]
    public void A_counted_timer_fires_on_its_own_cadence_and_then_goes()
    {
        using var t = new FrameworkHost();
        var at = Fire(t, (d, f) => d.AddDelay(f, 1000, 3), 0.1f, 50);
        // With 0.1 s frames the firing due at 1 s shows up at 1.1 s. The lag does not grow, as the
        // later firings stay exactly one second apart. Rounding removes the float error of the
        // summed steps.
        Assert.Equal(new[] { 1.1f, 2.1f, 3.1f }, at.Select(x => MathF.Round(x, 2)));
        Assert.Empty(DelayTool.ins!.delays);
    }

    /// <summary>
    /// The next due time is counted from the previous due time, not from the frame that fired. One
    /// long frame therefore leaves a backlog, which is worked off one firing per frame.
    /// </summary>
    [Fact]
    public void A_late_frame_catches_up_one_firing_per_frame_keeping_the_schedule()
    {
        using var t = new FrameworkHost();
        var at = new List<float>();
        DelayTool.ins!.AddDelay(() => at.Add(Engine.Time.GameTime), 1000, -1);
        t.Host.Step(3.5f); // one long frame: fires once, next firing due at 2 s
        t.Host.Step(0.1f); // 3.6: fires (due 2), next due 3
        t.Host.Step(0.1f); // 3.7: fires (due 3), next due 4
        t.Host.Step(0.1f); // 3.8: nothing
        t.Host.Step(0.3f); // 4.1: fires
        Assert.Equal(new[] { 3.5f, 3.6f, 3.7f, 4.1f }, at.Select(x => MathF.Round(x, 2)));
    }

    [Fact]
    public void Every_frame_for_a_total_time_then_gone()
    {
        using var t = new FrameworkHost();
        int runs = 0;
        DelayTool.ins!.AddDelay(() => runs++, 0, 0, 500);
        // An eighth of a second is exact in binary, so the sum reaches 0.5 without rounding error
        // and the number of runs is certain.
        for (int i = 0; i < 10; i++) t.Host.Step(0.125f);
        // Runs at 0.125, 0.25, 0.375 and 0.5; after that run half a second has passed and it ends.
        Assert.Equal(4, runs);
        Assert.Empty(DelayTool.ins.delays);
    }

    [Fact]
    public void Pausing_the_game_clock_pauses_timers()
    {
        using var t = new FrameworkHost();
        int runs = 0;
        DelayTool.ins!.AddDelay(() => runs++, 1000, -1);
        t.Host.Step(0.5f);
        // At scale 0 the ten one-second steps add no game time. The half second already waited is
        // kept, so 0.5 + 0.6 passes the due time once the clock runs again.
        t.Host.Time.TimeScale = 0;
        for (int i = 0; i < 10; i++) t.Host.Step(1f);
        Assert.Equal(0, runs);
        t.Host.Time.TimeScale = 1;
        t.Host.Step(0.6f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Added_during_a_pass_waits_a_frame_and_self_removal_keeps_the_walk()
    {
        using var t = new FrameworkHost();
        var tool = DelayTool.ins!;
        var log = new List<string>();
        Action? self = null;
        // The action removes itself while the timers are being walked; the one behind it must
        // still run in the same frame.
        self = () => { log.Add("self"); tool.RemoveDelay(self!); };
        tool.AddDelay(self, 0, 0);
        // The log holds two entries on the first pass, so "new" is added then. On the second pass
        // it already holds three, so nothing more is added.
        tool.AddDelay(() => { log.Add("behind"); if (log.Count < 3) tool.AddDelay(() => log.Add("new"), 0, 1); }, 0, 0);
        t.Host.Step();
        Assert.Equal(new[] { "self", "behind" }, log);
        t.Host.Step();
        Assert.Equal(new[] { "self", "behind", "behind", "new" }, log);
    }

    [Fact]
    public void A_failing_action_is_logged_per_firing_and_still_counted()
    {
        using var t = new FrameworkHost();
        // Two firings are allowed and both throw. If a failure were not counted, all five frames
        // would log an error and the timer would stay.
        DelayTool.ins!.AddDelay(() => throw new InvalidOperationException("tick failed"), 0, 2);
        t.Host.Steps(5);
        Assert.Equal(2, t.Errors.Count(e => e.Contains("tick failed")));
        Assert.Empty(DelayTool.ins.delays);
    }

    /// <summary>
    /// Each mention of this instance method as an argument makes a new delegate, equal to the
    /// others by target and method. Removal has to rely on that equality, not on the reference.
    /// </summary>
    private void Named() { }

    [Fact]
    public void Removal_by_a_fresh_delegate_or_id_and_unknown_ones_fail()
    {
        using var t = new FrameworkHost();
        var tool = DelayTool.ins!;
        tool.AddDelay(Named, 1000, -1);
        var id = tool.AddDelay(Named, 1000, -1);
        Assert.True(tool.RemoveDelay(Named)); // the first one only
        Assert.Single(tool.delays);
        Assert.Equal(id, tool.delays[0].id);
        Assert.True(tool.RemoveDelay(id));
        Assert.False(tool.RemoveDelay(id));
        Assert.False(tool.RemoveDelay(Named));
    }

    [Fact]
    public void Ids_wrap_once_and_then_skip_live_ones()
    {
        using var t = new FrameworkHost();
        var tool = DelayTool.ins!;
        // The next id is one above this value, which leaves a single id to hand out before the
        // counter wraps to 0.
        tool.idIndex = int.MaxValue - 2;
        Assert.Equal(int.MaxValue - 1, tool.AddDelay(Named, 1000, -1));
        Assert.Equal(0, tool.AddDelay(Named, 1000, -1)); // 2147483647 is never handed out
        // The round counter records the wrap. Until then ids only grow and cannot collide;
        // afterwards a candidate may still belong to a live timer.
        Assert.Equal(1, tool.round);
        tool.AddDelay(Named, 1000, -1); // 1
        tool.idIndex = 0; // the next candidates 1 and 2: 1 is live
        Assert.Equal(2, tool.AddDelay(Named, 1000, -1));
    }

    [Fact]
    public void The_service_is_made_once_per_app_and_pooled_items_are_reused()
    {
        using var t = new FrameworkHost();
        var tool = DelayTool.ins!;
        Assert.Same(tool, DelayTool.ins);
        Assert.Equal("DelayTool", tool.Node.Name);
        Assert.Equal(InstanceTool.ManagerName, tool.Node.Parent!.Name);
        tool.AddDelay(Named, 0, 1);
        t.Host.Steps(2);
        // Counted after the first timer has ended and returned its item, so the next AddDelay must
        // take one out of the pool and lower the count by one.
        var before = PoolMgr.delayData.Count;
        tool.AddDelay(Named, 0, 1);
        Assert.Equal(before - 1, PoolMgr.delayData.Count);
    }
}
