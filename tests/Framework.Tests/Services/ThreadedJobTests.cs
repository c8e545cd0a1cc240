/*
 * Tests background jobs whose completion comes back to the main thread: SyncTool.Run and
 * SyncTool.Load, and the countdown MultTaskTool. Work runs on real threads, but completions are
 * seen only while frames are stepped, so most tests start jobs and then call StepUntil until a
 * counter or node shows the end. FrameworkHost supplies the frames and collects logged errors in
 * Errors. The countdown uses no worker and is stepped by hand.
 */
using System.Collections;
using Engine;
using Framework;
using TestSupport;

namespace Framework.Tests.Services;

public class ThreadedJobTests
{
    // Workers are real threads: step frames with a short real pause, bounded to a few seconds.
    private static bool StepUntil(FrameworkHost t, Func<bool> cond)
    {
        // Ends a test whose job hangs: after five seconds the result is false and the caller's
        // Assert.True fails.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!cond())
        {
            if (DateTime.UtcNow > deadline) return false;
            t.Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void A_failing_job_is_logged_and_its_completion_still_runs_on_the_main_thread()
    {
        using var t = new FrameworkHost();
        var mainThread = Environment.CurrentManagedThreadId;
        int finishThread = 0, finished = 0;
        var job = SyncTool.Run(() => throw new InvalidOperationException("worker broke"), () => { finished++; finishThread = Environment.CurrentManagedThreadId; });
        // Fetched at the start so that its IsAlive can still be read once the job is over.
        var node = job.Node;
        Assert.True(StepUntil(t, () => finished > 0));
        // One more frame after completion, so a second call would show in the count and the node
        // has had time to go.
        t.Host.Step();
        Assert.Equal(1, finished);
        Assert.Equal(mainThread, finishThread);
        Assert.Contains(t.Errors, e => e.Contains("worker broke"));
        Assert.False(node.IsAlive);
    }

    [Fact]
    public void Two_jobs_run_side_by_side_and_the_routine_variant_keeps_its_node_until_done()
    {
        using var t = new FrameworkHost();
        int a = 0, b = 0, steps = 0;
        // The count reaches 2 only when the routine is resumed after its yield, so waiting for 2
        // proves it ran to the end.
        IEnumerator Tail() { steps++; yield return null; steps++; }
        SyncTool.Run(() => Interlocked.Increment(ref a), () => a += 10);
        var withRoutine = SyncTool.Run(() => Interlocked.Increment(ref b), Tail);
        Assert.True(StepUntil(t, () => steps == 2));
        t.Host.Step();
        // One from the worker and ten from the completion.
        Assert.Equal(11, a);
        Assert.Equal(1, b);
        Assert.False(withRoutine.Node.IsAlive);
    }

    [Fact]
    public void A_routine_that_throws_or_cannot_be_made_still_destroys_its_node()
    {
        using var t = new FrameworkHost();
        var steps = 0;
        IEnumerator Throws() { steps++; yield return null; throw new InvalidOperationException("routine broke"); }
        var failing = SyncTool.Run(() => { }, Throws);
        // Here the factory itself throws, so there is no routine to run; the node must go all the
        // same.
        var unmade = SyncTool.Run(() => { }, () => throw new InvalidOperationException("no routine"));
        Assert.True(StepUntil(t, () => !failing.Node.IsAlive && !unmade.Node.IsAlive));
        // Only the part of Throws before its yield counts.
        Assert.Equal(1, steps);
        Assert.Contains(t.Errors, e => e.Contains("routine broke"));
        Assert.Contains(t.Errors, e => e.Contains("no routine"));
    }

    [Fact]
    public void A_closed_job_never_completes()
    {
        using var t = new FrameworkHost();
        var gate = new ManualResetEventSlim();
        bool finished = false;
        // The gate keeps the worker busy until after Close, so the job cannot finish first. The
        // two-second limit frees the thread if the test fails before opening the gate.
        var job = SyncTool.Run(() => gate.Wait(2000), () => finished = true);
        job.Close();
        t.Host.Step();
        gate.Set();
        // The worker ends at an unknown moment, so several frames with pauses give a wrong
        // completion the chance to show.
        for (int i = 0; i < 20; i++) { t.Host.Step(); Thread.Sleep(1); }
        Assert.False(finished);
    }

    [Fact]
    public void The_countdown_fires_once_after_the_last_remove_and_not_after_Destory()
    {
        using var t = new FrameworkHost();
        int fired = 0;
        var tool = MultTaskTool.Create("Count", () => fired++);
        // Three removes are now owed; the frame after each of the first two must not fire the
        // callback.
        tool.Add(3);
        t.Host.Step();
        tool.Remove(); t.Host.Step();
        tool.Remove(); t.Host.Step();
        Assert.Equal(0, fired);
        tool.Remove(); t.Host.Step();
        Assert.Equal(1, fired);
        // Further frames must not fire it again.
        t.Host.Steps(3);
        Assert.Equal(1, fired);
        Assert.False(tool.Node.IsAlive);

        int never = 0;
        var other = MultTaskTool.Create("Other", () => never++);
        other.Add();
        other.Destory();
        t.Host.Steps(2);
        Assert.Equal(0, never);

        int atOnce = 0;
        // Nothing was added, so the count is already zero and the first frame fires the callback.
        MultTaskTool.Create("Empty", () => atOnce++);
        t.Host.Step();
        Assert.Equal(1, atOnce);
    }

    [Fact]
    public void Downloads_feed_their_own_bytes_and_an_http_error_skips_loadok_but_finishes()
    {
        using var t = new FrameworkHost();
        using var server = new TestHttpServer();
        server.Set("a.bin", 200, new byte[] { 1, 2, 3 });
        server.Set("b.bin", 200, new byte[] { 9 });
        server.Set("gone", 500, "boom");
        byte[]? a = null, b = null;
        bool errorLoadok = false;
        int finishes = 0;
        // Two downloads run at once with different bodies, so mixed-up buffers would show in a or
        // b.
        SyncTool.Load(server.Url("a.bin"), bytes => a = bytes, () => finishes++);
        SyncTool.Load(server.Url("b.bin"), bytes => b = bytes, () => finishes++);
        SyncTool.Load(server.Url("gone"), _ => errorLoadok = true, () => finishes++);
        // The failed download must count as finished too, or the wait would time out at two.
        Assert.True(StepUntil(t, () => finishes == 3));
        Assert.Equal(new byte[] { 1, 2, 3 }, a);
        Assert.Equal(new byte[] { 9 }, b);
        Assert.False(errorLoadok);
        Assert.Contains(t.Errors, e => e.StartsWith("load error >>" + server.Url("gone") + " >>err:"));
    }
}
