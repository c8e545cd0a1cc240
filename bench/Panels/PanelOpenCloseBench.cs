using BenchmarkDotNet.Attributes;
using Bench.Widgets;
using Engine;
using Framework;
using Widgets;

namespace Bench.Panels;

/// <summary>A stand-in panel class: the manager's own work is what is measured.</summary>
public sealed class BenchPanel : FPanelBase { }

/// <summary>
/// Opening a panel of 200 objects through the panel manager (content made a frame after the
/// request, synchronously or over frames), one frame shown, then closed: destroyed, or hidden
/// and reopened from the cache. The package stays loaded so only panel work is measured.
/// </summary>
[MemoryDiagnoser]
public class PanelOpenCloseBench
{
    private HeadlessHost _host = null!;
    private FPanelMgr _mgr = null!;
    private static readonly string Clazz = typeof(BenchPanel).FullName!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _host = HeadlessHost.Start(new HostOptions { PersistentFolder = Path.Combine(Path.GetTempPath(), "bench-panels") });
        Stage.Create();
        UIPackage.AddPackageFromJson(BenchPackages.Panel(200), "bench");
        _mgr = FPanelMgr.ins;
        _mgr.Init();
        // Keeps the package loaded while panels come and go.
        _mgr.AddPackage("Bench", null);
        _host.Steps(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        UIPackage.RemoveAllPackages();
        _host.Dispose();
    }

    private FPanelBase Open(int id, bool isAutoClear) =>
        _mgr.ShowUI(id, null, null, Clazz, "Bench", "Panel", 0, 0, 100, false, 0, 0, 0, isAutoClear, 0)!;

    private void StepUntilShown(int id)
    {
        while (_mgr.uis[_mgr.GetIndexById(id)].createState != 2) _host.Step();
        _host.Step();
    }

    [Benchmark(Description = "open 200 objects (sync), one frame shown, close and destroy")]
    public void OpenCloseSync()
    {
        Open(1, true);
        StepUntilShown(1);
        _mgr.CloseUI(1);
    }

    [Benchmark(Description = "open 200 objects (async), shown, close and destroy")]
    public void OpenCloseAsync()
    {
        var p = Open(2, true);
        _mgr.SetAsync(p, true);
        StepUntilShown(2);
        _mgr.CloseUI(2);
    }

    [Benchmark(Description = "reopen a cached panel of 200 objects, one frame shown, close and hide")]
    public void ReopenCached()
    {
        Open(3, false);
        StepUntilShown(3);
        _mgr.CloseUI(3);
    }

    [Benchmark(Baseline = true, Description = "one frame with the stage and nothing open")]
    public void EmptyFrame() => _host.Step();
}
