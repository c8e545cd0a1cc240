/*
 * Steps a headless host by hand and prints what a frame costs, without BenchmarkDotNet's
 * statistics. Run builds the ActorFrameBench crowd, then times it repeatedly with one kind of
 * component disabled, so a row's drop against "all" estimates that kind's share. EmptyFrames
 * starts its own host and keeps adding to it, so a row includes whatever the rows before it added.
 * Allocation is read for the calling thread, so work on other threads does not show in the byte
 * counts.
 */
#nullable enable
using System.Diagnostics;
using Engine;
using Framework;

namespace Bench.Actors;

/// <summary>
/// A quick look at where an actor frame's time goes, outside BenchmarkDotNet:
/// <c>dotnet Bench.dll --actor-probe</c> times the crowd frame with parts of it switched off.
/// </summary>
public static class ActorFrameProbe
{
    /// <summary>Bytes allocated by one frame of an empty app and of an app with one camera, after warming.</summary>
    public static void EmptyFrames()
    {
        Log.EchoToConsole = false;
        using var host = HeadlessHost.Start(new HostOptions { PersistentFolder = Path.Combine(Path.GetTempPath(), "bench-empty") });
        void Measure(string what)
        {
            // 200 unmeasured frames keep first-use allocation out of the figure; the 1000.0 below
            // must match the 1000 measured steps.
            host.Steps(200);
            long a = GC.GetAllocatedBytesForCurrentThread();
            host.Steps(1000);
            Console.WriteLine($"{what,-30} {(GC.GetAllocatedBytesForCurrentThread() - a) / 1000.0,8:0.0} B/frame");
        }
        Measure("empty");
        new Node("Cam").AddComponent<Camera>();
        Measure("camera");
        // The value is discarded: touching ins is the step whose effect on a frame the next row
        // measures.
        _ = DelayTool.ins;
        Measure("delay tool");
        _ = ResMgr.ins; _ = ABMgr.ins;
        Measure("resource managers");
    }

    public static void Run(bool profile = false)
    {
        var b = new ActorFrameBench { Actors = 1000, Cameras = 1 };
        b.Setup();
        // Read after Setup, which is what starts the host.
        var app = EngineApp.Current!;
        if (profile)
        {
            // For a profiler attached from outside: a steady stream of frames after the set-up.
            Console.WriteLine("READY " + Environment.ProcessId);
            for (int i = 0; i < 1500; i++) b.Frame();
            b.Cleanup();
            return;
        }
        // Twenty unmeasured frames let the scene settle after a switch. The byte figure is an
        // integer division, so 90 bytes over 60 frames prints as 1.
        double Time(string what, int frames = 60)
        {
            for (int i = 0; i < 20; i++) b.Frame();
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) b.Frame();
            double ms = sw.Elapsed.TotalMilliseconds / frames;
            Console.WriteLine($"{what,-40} {ms,8:0.00} ms  {(GC.GetAllocatedBytesForCurrentThread() - alloc) / frames,8} B/frame");
            return ms;
        }
        // ToList takes a snapshot, so changing Enabled cannot disturb the query while it is being
        // enumerated.
        void Switch<T>(bool on) where T : Component { foreach (var c in app.FindComponents<T>().ToList()) c.Enabled = on; }
        Time("all");
        Switch<Camera>(false); Time("no camera"); Switch<Camera>(true);
        Switch<Animator>(false); Time("no animators"); Switch<Animator>(true);
        Switch<ParticleSystem>(false); Time("no particles"); Switch<ParticleSystem>(true);
        Switch<ActorBase>(false); Time("no actor ticks"); Switch<ActorBase>(true);
        // These four stay off until the end, so the later rows compare with "none of them", not
        // with "all".
        Switch<Camera>(false); Switch<Animator>(false); Switch<ParticleSystem>(false); Switch<ActorBase>(false);
        Time("none of them");
        ABMgr.ins!.Enabled = false; Time("and no bundle manager"); ABMgr.ins.Enabled = true;
        DelayTool.ins!.Enabled = false; Time("and no timers"); DelayTool.ins.Enabled = true;
        var managers = ABMgr.ins.Node.Parent!;
        managers.SetActive(false); Time("and no manager node (routines stop)"); managers.SetActive(true);
        Console.WriteLine($"bundle manager state {ABMgr.ins.state}, tasks {ABMgr.ins.currLoadTask.Count}");
        Console.WriteLine($"components {app.FindComponents<Component>().Count()}, renderers {app.FindComponents<Renderer>().Count()}");
        b.Cleanup();
    }
}
