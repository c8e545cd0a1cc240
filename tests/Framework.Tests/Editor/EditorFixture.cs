using System.Numerics;
using Engine;
using Framework;
using map;

namespace Framework.Tests.Editor;

/// <summary>
/// A headless editor over a flat test ground: the ground's box runs from (−0.6, −0.6) to
/// (<c>width</c> − 0.6, <c>depth</c> − 0.6), so the map frame is offset (0, depth − 1) with one
/// cell per whole unit and every cell has ground under all four corners (holes aside). Mesh
/// vertices never fall on cell corners, so the corner rays never graze an edge.
/// </summary>
public sealed class EditorFixture : IDisposable
{
    public readonly FrameworkHost Fw = new();
    public readonly MapEditorLogic Logic;

    public EditorFixture(int width = 10, int depth = 6, params Vector4[] holes)
    {
        MessageBoxUI.showMsg("");
        var ground = new Node("Ground") { Layer = Layers.Walk };
        ground.SetActive(false);
        ground.Position = new Vector3((width + 0.2f) / 2 - 0.6f, 0, (depth + 0.2f) / 2 - 0.6f);
        ground.AddComponent<MeshRenderer>();
        var t = ground.AddComponent<TerrainGround>();
        t.width = width + 0.2f;
        t.depth = depth + 0.2f;
        t.step = 0.4f;
        // Holes are given in world units; the terrain takes them in its own space.
        foreach (var h in holes) t.holes.Add(h - new Vector4(ground.Position.X, ground.Position.Z, ground.Position.X, ground.Position.Z));
        ground.AddComponent<MeshCollider>();
        ground.SetActive(true);
        Logic = MapEditorLogic.Instance;
        Step();
        Logic.onSceneLoaded("test");
        Assert.True(Fw.Host.StepUntil(() => !Logic.IsFraming, 10));
        Logic.createMapGrid();
        Assert.True(Fw.Host.StepUntil(() => !Logic.IsBuilding, depth + 10));
    }

    public MapData Map => Logic.getMapData();
    public int Width => Map.Width;

    public void Step(int n = 1) => Fw.Host.Steps(n);

    public MapGrid Cell(int id) => Logic.mapgridList[id];

    public MapGrid Cell(int x, int z) => Cell(x + z * Width);

    /// <summary>Selects exactly these cells.</summary>
    public void Select(params int[] ids)
    {
        Logic.clearGridSelected();
        foreach (var id in ids) Cell(id).IsSelected = true;
    }

    /// <summary>Sets the mode, selects the cells and adds with the value.</summary>
    public void Add(MapGridType mode, object? value, params int[] ids)
    {
        Logic.setEditorType(mode);
        Select(ids);
        Logic.addSelectedGridData(value);
    }

    public static MapMonster Monster(int id, int wave, int angle = 0) => new() { MonsterId = id, Wave = wave, Angle = angle, Radius = 5, Count = 1, RefreshTime = 5 };

    public Color Colour(int id) => Cell(id).TileColor;

    public string Label(int id) => Cell(id).m_textmesh!.Text;

    public void Dispose()
    {
        FileChooser.Override = null;
        Fw.Dispose();
    }
}
