/*
 * Checks how MapDataMgr and the editor convert map records. A record has two forms: in the editor
 * Size is 0, offsets are whole units and Walk lists single cell ids; in a file Size is 1000,
 * offsets are multiplied by it and Walk holds pairs of first and last id. writeMapData and
 * reCalculateMapData switch the same object between them in place, so after writing, the editor
 * needs the way back before it goes on. Loading converts a file record and places its cells into
 * the grid of the open scene.
 */
using Framework;
using map;

namespace Framework.Tests.Editor;

public class MapDataMgrTests
{
    [Theory]
    [InlineData(new[] { 7, 3, 4, 5, 9 }, new[] { 3, 5, 7, 7, 9, 9 })]
    [InlineData(new[] { 4 }, new[] { 4, 4 })]
    [InlineData(new int[0], new int[0])]
    [InlineData(new[] { 2, 2, 3 }, new[] { 2, 2, 2, 3 })] // a repeated id ends a run
    public void Walk_ids_compile_to_ascending_runs(int[] ids, int[] runs)
    {
        // The first case sorts to 3, 4, 5, 7, 9 and gives the runs 3 to 5, 7 to 7 and 9 to 9; a
        // lone id is written twice.
        Assert.Equal(runs, MapDataMgr.ToRuns(ids.ToList()));
    }

    [Fact]
    public void Writing_and_recalculating_switch_the_record_between_its_two_forms()
    {
        var mgr = new MapDataMgr();
        mgr.m_mapdata.Walk = [7, 3, 4, 5, 9];
        mgr.m_mapdata.Offset.X = -10;
        mgr.m_mapdata.Offset.Y = 30;
        var file = mgr.writeMapData();
        Assert.Same(mgr.m_mapdata, file);
        Assert.Equal((1000, -10000, 30000), (file.Size, file.Offset.X, file.Offset.Y));
        Assert.Equal([3, 5, 7, 7, 9, 9], file.Walk);
        // Size shows which form the record is in. Without that check a second write would scale
        // the offset again, to -10000000.
        mgr.writeMapData(); // already in file form: unchanged
        Assert.Equal(-10000, file.Offset.X);

        mgr.reCalculateMapData();
        Assert.Equal((0, -10, 30), (file.Size, file.Offset.X, file.Offset.Y));
        // The runs expand to ascending ids, so the original order of the list is not restored.
        Assert.Equal([3, 4, 5, 7, 9], file.Walk);
        mgr.writeMapData();
        Assert.Equal([3, 5, 7, 7, 9, 9], file.Walk);
    }

    [Fact]
    public void A_file_of_the_same_scene_loads_onto_the_same_cells_without_a_message()
    {
        using var e = new EditorFixture();
        e.Add(MapGridType.SAFEAREA, null, 11, 12);
        e.Add(MapGridType.BORN, null, 14);
        e.Add(MapGridType.MONSTER, EditorFixture.Monster(5, 1), 15);
        e.Add(MapGridType.FORBIDEN, null, 16);
        // The bytes are taken while the record is in file form; the next line brings it back,
        // because expected must describe the editor form.
        var bytes = e.Logic.getMapDataMgr().writeMapData().Marshal(null).GetBuf();
        e.Logic.getMapDataMgr().reCalculateMapData();
        var expected = e.Map.Marshal(null).GetBuf();

        // Rebuilds the same scene from nothing. Framing and building are spread over frames, so
        // each has to finish before the next step.
        e.Logic.clearMapGrid();
        e.Logic.onSceneLoaded("test");
        Assert.True(e.Fw.Host.StepUntil(() => !e.Logic.IsFraming, 10));
        e.Logic.createMapGrid();
        Assert.True(e.Fw.Host.StepUntil(() => !e.Logic.IsBuilding, 20));
        // Clears the last message, so that an empty one after loading proves no mismatch was
        // reported.
        MessageBoxUI.showMsg("");
        var file = new MapData();
        file.Unmarshal(mystream.VarData.Create(bytes));
        e.Logic.loadMapData(file);

        Assert.Equal("", MessageBoxUI.LastMessage);
        Assert.Equal(MapGridType.CANWALK | MapGridType.SAFEAREA, e.Cell(11).m_nGridType);
        Assert.Equal(MapGridType.CANWALK | MapGridType.BORN, e.Cell(14).m_nGridType);
        Assert.Equal(MapGridType.CANWALK | MapGridType.MONSTER, e.Cell(15).m_nGridType);
        Assert.Equal(MapGridType.CANWALK | MapGridType.FORBIDEN, e.Cell(16).m_nGridType);
        Assert.Equal(MapGridType.CANWALK, e.Logic.getCurrentEditorType());
        Assert.Equal(0, e.Map.Size);
        Assert.Equal(expected.Length, e.Map.Marshal(null).GetBuf().Length);
    }

    [Fact]
    public void A_file_of_another_frame_shows_the_mismatch_and_moves_cells_by_world_position()
    {
        using var e = new EditorFixture();
        // A map two units further left and one further up, wider and taller: its cell (4, 2)
        // stands at world (2, 4), which is the editor's cell (2, 1), id 12.
        var file = new MapData { Width = 13, Height = 7, Size = 1000, Birth = 4 + 2 * 13 };
        // Divided by Size the offset is (-2, 6). Columns count up from X and rows count down from
        // Y, so cell (4, 2) lies at x = -2 + 4 and z = 6 - 2. In the editor's frame with offset
        // (0, 5) that is column 2, row 5 - 4 = 1.
        file.Offset.X = -2000;
        file.Offset.Y = 6000;
        // A single run over all 13 * 7 = 91 cells of the file's map.
        file.Walk = [0, 90];
        file.Safe = [4 + 2 * 13];
        e.Logic.loadMapData(file);
        Assert.Equal("数据与地图不一致", MessageBoxUI.LastMessage);
        Assert.Equal(12, e.Map.Birth);
        Assert.Equal([12], e.Map.Safe);
        // The editor keeps the frame of the open scene and does not take over the file's offset or
        // size.
        Assert.Equal((0, 5, 10, 6), (e.Map.Offset.X, e.Map.Offset.Y, e.Map.Width, e.Map.Height));
        Assert.True(e.Cell(12).HasType(MapGridType.BORN));
        Assert.True(e.Cell(12).HasType(MapGridType.SAFEAREA));
    }

    [Fact]
    public void A_map_without_a_cell_size_is_refused_before_anything_changes()
    {
        using var e = new EditorFixture();
        e.Add(MapGridType.SAFEAREA, null, 3);
        // Size is left at 0, so the offsets and cells cannot be scaled. The exception must come
        // before the current record or grid is touched, which the checks below confirm.
        Assert.Throws<ArgumentException>(() => e.Logic.loadMapData(new MapData { Width = 10, Height = 6 }));
        Assert.Equal([3], e.Map.Safe);
        Assert.True(e.Cell(3).HasType(MapGridType.SAFEAREA));
    }
}
