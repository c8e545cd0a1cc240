/*
 * Drives coroutines frame by frame and records their progress in lists, so order and timing can be
 * compared exactly. StartCoroutine runs a body up to its first wait, and each host step then gives
 * waiting routines a chance to resume. Holder is an empty component that exists to own the
 * routines.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Holder : Component { }

    [Fact]
    public void Waits_follow_game_time_and_pause_with_it()
    {
        using var t = new TestHost();
        var h = new Node("h").AddComponent<Holder>();
        var marks = new List<string>();
        IEnumerator Body()
        {
            yield return new WaitForSeconds(1f);
            marks.Add("game");
            yield return new WaitForSecondsRealtime(1f);
            marks.Add("real");
        }
        h.StartCoroutine(Body());
        // Half of the one-second wait passes here. The paused five seconds add nothing, and the
        // later 0.6 brings game time to 1.1, which ends the wait.
        t.Host.Step(0.5f);
        t.Host.Time.TimeScale = 0;
        t.Host.Step(5f);
        Assert.Empty(marks);
        t.Host.Time.TimeScale = 1;
        t.Host.Step(0.6f);
        Assert.Equal(new[] { "game" }, marks);
        t.Host.Time.TimeScale = 0; // real-time waits ignore the pause
        t.Host.Step(1.1f);
        Assert.Equal(new[] { "game", "real" }, marks);
    }

    [Fact]
    public void Nested_routines_async_operations_and_handles_are_awaited()
    {
        using var t = new TestHost();
        var h = new Node("h").AddComponent<Holder>();
        var log = new List<string>();
        var op = new AsyncOperation();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
        IEnumerator Other() { yield return null; yield return null; log.Add("other-done"); }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("after-inner");
            yield return op;
            log.Add("after-op");
            yield return h.StartCoroutine(Other());
            log.Add("after-other");
        }
        var r = h.StartCoroutine(Outer());
        // No frame has run yet: starting Outer already entered Inner and ran it to its first
        // yield.
        Assert.Equal(new[] { "inner" }, log);
        t.Host.Step();
        Assert.Equal(new[] { "inner", "inner-done", "after-inner" }, log);
        // The operation is still open, so three frames must add nothing to the log.
        t.Host.Steps(3);
        Assert.Equal(3, log.Count);
        op.Complete();
        // Four frames leave room to notice the completed operation, pass the two yields in Other
        // and resume Outer.
        t.Host.Steps(4);
        Assert.Equal(new[] { "inner", "inner-done", "after-inner", "after-op", "other-done", "after-other" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_routine_stops_with_its_node_and_a_failing_one_is_logged()
    {
        using var t = new TestHost();
        var h = new Node("h").AddComponent<Holder>();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        IEnumerator Fails() { yield return null; throw new InvalidOperationException("routine broke"); }
        var r = h.StartCoroutine(Forever());
        h.StartCoroutine(Fails());
        // The throw comes after a yield, so it happens inside a step and has to end up in the log
        // instead of reaching this caller.
        t.Host.Steps(2);
        Assert.Contains(t.Errors, e => e.Contains("routine broke"));
        Node.Destroy(h.Node);
        t.Host.Step();
        // Sampled one frame after the destroy, so a last tick during that frame would not fail the
        // test.
        var at = ticks;
        t.Host.Steps(3);
        Assert.Equal(at, ticks);
        Assert.True(r.IsDone || !r.Owner.IsAlive);
    }
}
