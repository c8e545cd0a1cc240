using BenchmarkDotNet.Attributes;
using Engine;
using Widgets;

namespace Bench.Widgets;

/// <summary>
/// A virtual list of 1 000 items scrolled by 7 px per frame (items re-bound as they enter the
/// view): one frame of input, layout and drawing through the headless backend, once warm.
/// </summary>
[MemoryDiagnoser]
public class ListScrollBench
{
    private HeadlessHost _host = null!;
    private UIList _list = null!;
    private string[] _titles = null!;
    private float _pos;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _host = HeadlessHost.Start(new HostOptions { PersistentFolder = Path.Combine(Path.GetTempPath(), "bench-widgets") });
        Stage.Create();
        UIPackage.AddPackageFromJson(BenchPackages.Panel(10), "bench");
        var panel = (UIComponent)UIPackage.CreateObject("Bench", "ListPanel")!;
        UIRoot.Instance.AddChild(panel);
        _list = (UIList)panel.GetChild("list")!;
        // The titles are made once so the measurement is the package's cost, not the caller's strings.
        _titles = Enumerable.Range(0, 1000).Select(i => "条目 item " + i).ToArray();
        _list.ItemRenderer = (i, o) => ((UIButton)o).Title = _titles[i];
        _list.NumItems = 1000;
        for (int i = 0; i < 2000; i++) Frame();   // warm: every item bound once, pools filled
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        UIPackage.RemoveAllPackages();
        _host.Dispose();
    }

    [Benchmark(Description = "frame of a 1 000-item list scrolling")]
    public void Frame()
    {
        _pos += 7;
        if (_pos > _list.ScrollPane!.MaxY) _pos = 0;
        _list.ScrollPane!.PosY = _pos;
        _host.Step();
    }
}
