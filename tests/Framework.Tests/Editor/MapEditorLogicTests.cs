/*
 * Drives MapEditorLogic through framing, cell selection, editing and undo. Most tests use
 * EditorFixture, whose default grid has 10 columns and 6 rows, so a cell's id is column + row *
 * 10. Edits act on the current selection with the current editor type, and each one changes both
 * the map record and the cells on screen; the history has to restore the two together. The first
 * two tests set up only a host, as they deal with the frame before any grid exists.
 */
using System.Numerics;
using Engine;
using Framework;

namespace Framework.Tests.Editor;

public class MapEditorLogicTests
{
    [Fact]
    public void The_map_frame_is_the_ground_box_left_edge_top_edge_and_size_truncated()
    {
        using var fw = new FrameworkHost();
        var ground = new Node("Ground") { Layer = Layers.Walk };
        // The centre is the wanted edge plus or minus half the size: the left edge lies at -10.7
        // and the top edge at 30.9. Truncation goes towards zero, so -10.7 becomes -10, where
        // rounding down would give -11.
        ground.Position = new Vector3(-10.7f + 20.35f, 0, 30.9f - 12.6f);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(40.7f, 0.1f, 25.2f);
        var (offset, size) = MapEditorLogic.FrameOf(box);
        var mgr = new MapDataMgr();
        mgr.setMapOffset(offset);
        mgr.setMapSize(size);
        Assert.Equal((-10, 30, 40, 25), (mgr.m_mapdata.Offset.X, mgr.m_mapdata.Offset.Y, mgr.m_mapdata.Width, mgr.m_mapdata.Height));
    }

    [Fact]
    public void A_scene_without_ground_logs_and_gets_no_frame()
    {
        using var fw = new FrameworkHost();
        var logic = MapEditorLogic.Instance;
        logic.onSceneLoaded("empty");
        Assert.Contains("Scene has'nt Ground MeshCollider", fw.Errors);
        // Without a frame the build must not start; the steps give it the frames in which cells
        // would otherwise appear.
        logic.createMapGrid();
        fw.Host.Steps(3);
        Assert.Empty(logic.mapgridList);
    }

    [Fact]
    public void Dragging_previews_the_rectangle_and_releasing_toggles_it()
    {
        using var e = new EditorFixture();
        e.Select(5, 15, 40);
        // The last argument tells a drag in progress (0) from the release (1). Cells 5 and 27 are
        // opposite corners, at (5, 0) and (7, 2).
        e.Logic.calculateRectChoose(e.Cell(5).Node, e.Cell(27).Node, 0);
        Assert.Equal([5, 15, 40], e.Logic.getSelectedGrid().Select(g => g.m_Id)); // a preview selects nothing
        Assert.True(e.Cell(16).checkRenderChoose());
        e.Logic.calculateRectChoose(e.Cell(5).Node, e.Cell(27).Node, 1);
        // Columns 5..7, rows 0..2 minus the two that were selected before; 40 was marked, so it goes.
        Assert.Equal([6, 7, 16, 17, 25, 26, 27], e.Logic.getSelectedGrid().Select(g => g.m_Id));
        // Nodes that are not cells do nothing.
        e.Logic.calculateRectChoose(e.Cell(5).Node, null, 1);
        Assert.Equal(7, e.Logic.getSelectedGrid().Count);
    }

    [Fact]
    public void Growing_the_selection_stays_inside_the_grid()
    {
        using var e = new EditorFixture();
        e.Select(19); // last column, row 1
        // Grows by two cells in each direction from (9, 1). Columns 10 and 11 and row -1 are cut
        // off, leaving columns 7 to 9 in rows 0 to 3. Without the column limit, id 20 at the start
        // of the next row would be picked as a neighbour.
        e.Logic.setGridRectSelected(2);
        Assert.Equal([7, 8, 9, 17, 18, 19, 27, 28, 29, 37, 38, 39], e.Logic.getSelectedGrid().Select(g => g.m_Id));
    }

    [Fact]
    public void Random_thinning_keeps_the_asked_number_or_all()
    {
        using var e = new EditorFixture();
        e.Select(1, 2, 3, 4);
        e.Logic.setRandomGridSelect(10);
        Assert.Equal(4, e.Logic.getSelectedGrid().Count);
        e.Select(Enumerable.Range(0, 30).ToArray());
        // Which cells remain is random, so only their number can be checked.
        e.Logic.setRandomGridSelect(7);
        Assert.Equal(7, e.Logic.getSelectedGrid().Count);
    }

    [Fact]
    public void Edits_without_a_selection_and_a_second_build_only_say_so()
    {
        using var e = new EditorFixture();
        e.Logic.setEditorType(MapGridType.SAFEAREA);
        e.Logic.clearGridSelected();
        e.Logic.addSelectedGridData(null);
        Assert.Equal("未选中网格", MessageBoxUI.LastMessage);
        Assert.Empty(e.Map.Safe);
        int cells = e.Logic.mapgridList.Count;
        e.Logic.createMapGrid();
        Assert.Equal("网格已经生成", MessageBoxUI.LastMessage);
        // Building runs over several frames, so a wrongly started second build would show only
        // after some steps.
        e.Step(3);
        Assert.Equal(cells, e.Logic.mapgridList.Count);
        // An unknown id gives null and an error line, not an exception, so callers have to check
        // the result.
        Assert.Null(e.Logic.getMapGrid(999));
        Assert.Contains("getMapGrid pos 999", e.Fw.Errors);
    }

    [Fact]
    public void Undo_and_redo_restore_the_record_and_the_cells_and_track_the_saved_state()
    {
        using var e = new EditorFixture();
        // Comparing the serialized bytes covers the whole record, not just the lists this test
        // edits.
        var before = e.Map.Marshal(null).GetBuf();
        Assert.False(e.Logic.history.IsModified);
        e.Add(MapGridType.SAFEAREA, null, 3, 4);
        // Cell 4 is in both edits: forbidden replaces its safe area, so undoing this step has to
        // bring the safe area back and not merely remove the new type.
        e.Add(MapGridType.FORBIDEN, null, 4, 5);
        var after = e.Map.Marshal(null).GetBuf();
        Assert.True(e.Logic.history.IsModified);
        // One call makes one step, however many cells it covers.
        Assert.Equal(2, e.Logic.history.UndoCount);

        Assert.True(e.Logic.Undo());
        Assert.Equal([3, 4], e.Map.Safe);
        Assert.Equal(MapGridType.CANWALK | MapGridType.SAFEAREA, e.Cell(4).m_nGridType);
        Assert.True(e.Logic.Undo());
        Assert.Equal(before, e.Map.Marshal(null).GetBuf());
        Assert.Equal(MapGridType.CANWALK, e.Cell(4).m_nGridType);
        Assert.Equal(new Color(1, 1, 1, 1), e.Colour(4));
        // Modified means different from the saved state, so undoing back to the start clears it
        // although edits were made.
        Assert.False(e.Logic.history.IsModified);
        Assert.False(e.Logic.Undo());

        Assert.True(e.Logic.Redo());
        Assert.True(e.Logic.Redo());
        Assert.Equal(after, e.Map.Marshal(null).GetBuf());
        Assert.Equal(MapGridType.CANWALK | MapGridType.FORBIDEN, e.Cell(4).m_nGridType);
        // Edits after an undo drop the steps that could have been redone.
        e.Logic.Undo();
        e.Add(MapGridType.TREASURE, null, 9);
        Assert.False(e.Logic.history.CanRedo);
        // The saved mark now sits on the state with the treasure cell; undoing moves away from it,
        // which counts as modified just as a new edit would.
        e.Logic.history.MarkSaved();
        Assert.False(e.Logic.history.IsModified);
        e.Logic.Undo();
        Assert.True(e.Logic.history.IsModified);
    }
}
