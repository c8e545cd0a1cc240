using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench.Canvas;

/// <summary>
/// A canvas scroll view of <see cref="Rows"/> button rows (a label each) scrolled by 7 units per
/// frame: one frame of the event dispatch, layout and drawing through the headless backend, once
/// warm. Rows outside the viewport cost layout but no drawing.
/// </summary>
[MemoryDiagnoser]
public class CanvasScrollBench
{
    private HeadlessHost _host = null!;
    private ScrollRect _view = null!;

    [Params(100, 1000)]
    public int Rows;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _host = HeadlessHost.Start(new HostOptions { PersistentFolder = Path.Combine(Path.GetTempPath(), "bench-canvas") });
        var canvas = CanvasControls.CreateCanvas("Bench", new Vector2(1280, 720));
        _view = CanvasControls.CreateScrollView(canvas.Node, "List", 400, 600);
        CanvasControls.Place(_view.Node, 40, 60, 400, 600);
        for (int i = 0; i < Rows; i++) CanvasControls.CreateButton(_view.Content!.Node, "Row" + i, "条目 row " + i, 0, 30);
        for (int i = 0; i < 600; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "frame of a canvas scroll view scrolling")]
    public void Frame()
    {
        _view.ScrollBy(new Vector2(0, 7));
        if (_view.VerticalNormalizedPosition <= 0) _view.VerticalNormalizedPosition = 1;
        _host.Step();
    }
}
