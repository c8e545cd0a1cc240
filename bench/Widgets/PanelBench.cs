/*
 * Measures the whole life of a panel: creation, attachment to the root, one frame on screen and
 * disposal. Both benchmarks share the host and package from Setup, and each disposes its panel so
 * that none pile up under the root between invocations.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Widgets;

namespace Bench.Widgets;

/// <summary>A panel of 200 objects (graphs, texts, buttons) created from its package, shown for one frame and disposed.</summary>
[MemoryDiagnoser]
public class PanelBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _host = HeadlessHost.Start(new HostOptions { PersistentFolder = Path.Combine(Path.GetTempPath(), "bench-widgets") });
        Stage.Create();
        UIPackage.AddPackageFromJson(BenchPackages.Panel(200), "bench");
        _host.Steps(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        UIPackage.RemoveAllPackages();
        _host.Dispose();
    }

    [Benchmark(Description = "create 200 objects, one frame, dispose (sync)")]
    public void CreateShowDispose()
    {
        var panel = UIPackage.CreateObject("Bench", "Panel")!;
        UIRoot.Instance.AddChild(panel);
        _host.Step();
        panel.Dispose();
    }

    [Benchmark(Description = "create 200 objects over frames, one frame shown, dispose (async)")]
    public void CreateShowDisposeAsync()
    {
        // Also serves as the completion flag: the host is stepped until the callback stores an
        // object here. Those frames count towards the time, in addition to the one that shows the
        // panel.
        UIObject? made = null;
        UIPackage.CreateObjectAsync("Bench", "Panel", o => made = o);
        while (made == null) _host.Step();
        UIRoot.Instance.AddChild(made);
        _host.Step();
        made.Dispose();
    }
}
