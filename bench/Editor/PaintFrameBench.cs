using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Framework;

namespace Bench.Editor;

/// <summary>
/// Painting a large selection in the map editor on a 200×200 grid: one headless frame while a
/// right-button drag previews a rectangle of about 1 000 cells, and one frame that marks 1 000
/// selected cells as safe area or clears them again (the edit with its undo step, the handlers
/// repainting every cell, the batched grid picking the colours up). The peer is an idle frame
/// of the same grid. The editor's target: every one of these frames under 16 ms.
/// </summary>
[MemoryDiagnoser]
public class PaintFrameBench
{
    private HeadlessHost _host;
    private MapEditorLogic _logic;
    private Camera _camera;
    private bool _marked;
    private int _dragStep;

    [Params(200)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _host = HeadlessHost.Start(new HostOptions { PersistentFolder = Path.Combine(Path.GetTempPath(), "bench-editor"), ScreenWidth = 1280, ScreenHeight = 720 });
        var ground = new Node("Ground") { Layer = Layers.Walk };
        ground.SetActive(false);
        ground.Position = new Vector3((Size + 0.2f) / 2 - 0.6f, 0, (Size + 0.2f) / 2 - 0.6f);
        ground.AddComponent<MeshRenderer>();
        var t = ground.AddComponent<TerrainGround>();
        t.width = t.depth = Size + 0.2f;
        t.step = 0.4f;
        ground.AddComponent<MeshCollider>();
        ground.SetActive(true);

        var camNode = new Node("Main Camera") { Position = new Vector3(Size / 2f, 60, Size / 2f), Rotation = MathUtil.FromEuler(90, 0, 0) };
        _camera = camNode.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 30;
        _logic = MapEditorLogic.Instance;
        _host.Step();
        _logic.onSceneLoaded("bench");
        _host.StepUntil(() => !_logic.IsFraming, 10);
        _logic.createMapGrid();
        _host.StepUntil(() => !_logic.IsBuilding, Size + 20);
        if (_logic.mapgridList.Count != Size * Size) throw new InvalidOperationException("grid not built");
        // 40 × 25 selected cells in the lower half of the view; the drag goes over the upper half.
        SelectBlock();
        _logic.setEditorType(MapGridType.SAFEAREA);
        _host.Steps(3);
        // The drag must really reach the cells: check the preview once before measuring.
        DragFrame();
        DragFrame();
        int previewed = _logic.mapgridList.Count(g => g.checkRenderChoose() && !g.IsSelected);
        if (previewed < 1000) throw new InvalidOperationException("the drag previews " + previewed + " cells");
        // Release (which toggles the previewed cells) and put the selection back.
        _host.Input.MouseUp(1);
        _host.Step();
        _logic.clearGridSelected();
        SelectBlock();
        _host.Steps(2);
    }

    private void SelectBlock()
    {
        int w = _logic.getMapData().Width, x0 = Size / 2 - 20, z0 = Size / 2 + 3;
        for (int z = z0; z < z0 + 25; z++)
            for (int x = x0; x < x0 + 40; x++)
                _logic.mapgridList[x + z * w].IsSelected = true;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "idle frame, 200×200 grid")]
    public void Idle() => _host.Step();

    [Benchmark(Description = "frame of a right-button drag previewing ~1 000 cells")]
    public void DragFrame()
    {
        // The pointer moves between two far corners of a 32 × 32 rectangle while the button stays down.
        int w = _logic.getMapData().Width, c = Size / 2;
        var a = _logic.mapgridList[(c - 16) + (c - 30) * w].Node.Position;
        var b = _logic.mapgridList[(c + 15 - (_dragStep++ & 1)) + (c + 1) * w].Node.Position;
        if (!_host.App.Input.GetMouseButton(1))
        {
            _host.Input.MouseDown(1, Screen2(a));
            _host.Step();
        }
        _host.Input.MoveMouse(Screen2(b));
        _host.Step();
    }

    [Benchmark(Description = "frame marking or clearing 1 000 selected cells")]
    public void PaintFrame()
    {
        if (_marked) _logic.removeSelectedGridData(null);
        else _logic.addSelectedGridData(null);
        _marked = !_marked;
        _host.Step();
    }

    private Vector2 Screen2(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
