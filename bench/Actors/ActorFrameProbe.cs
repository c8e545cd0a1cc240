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
    public static void Run(bool profile = false)
    {
        var b = new ActorFrameBench { Actors = 1000, Cameras = 1 };
        b.Setup();
        var app = EngineApp.Current!;
        if (profile)
        {
            // For a profiler attached from outside: a steady stream of frames after the set-up.
            Console.WriteLine("READY " + Environment.ProcessId);
            for (int i = 0; i < 1500; i++) b.Frame();
            b.Cleanup();
            return;
        }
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
        void Switch<T>(bool on) where T : Component { foreach (var c in app.FindComponents<T>().ToList()) c.Enabled = on; }
        Time("all");
        Switch<Camera>(false); Time("no camera"); Switch<Camera>(true);
        Switch<Animator>(false); Time("no animators"); Switch<Animator>(true);
        Switch<ParticleSystem>(false); Time("no particles"); Switch<ParticleSystem>(true);
        Switch<ActorBase>(false); Time("no actor ticks"); Switch<ActorBase>(true);
        Switch<Camera>(false); Switch<Animator>(false); Switch<ParticleSystem>(false); Switch<ActorBase>(false);
        Time("none of them");
        Console.WriteLine($"components {app.FindComponents<Component>().Count()}, renderers {app.FindComponents<Renderer>().Count()}");
        b.Cleanup();
    }
}
