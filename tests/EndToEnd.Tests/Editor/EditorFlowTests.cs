/*
 * Follows one editing session from an empty grid to a saved file and back. Each mode is set by its
 * toggle, cells are selected, and the modify button writes the mark or opens a dialog for its
 * values. The saved file is then compared with what was entered, loaded onto a fresh grid and
 * written again to show that nothing is lost. Later checks depend on the cells marked earlier, so
 * the sections cannot be reordered freely.
 */
using Engine;
using Framework;
using map;
using mystream;

namespace EndToEnd.Tests.Editor;

public class EditorFlowTests
{
    [Fact]
    public void A_designer_marks_every_mode_undoes_saves_and_loads_the_map_back()
    {
        using var e = new EditorDriver();
        e.OpenSceneAndBuild("valley", "valley.data");
        var d = e.Logic.getMapData();
        // The map spans x from -30 to 29 and z from 20 down to -19, 2400 cells in all.
        Assert.Equal((60, 40, -30, 20), (d.Width, d.Height, d.Offset.X, d.Offset.Y));
        // A fixed seed makes the choice of random monster cells repeatable.
        e.Logic.random = new Random(7);
        int C(int x, int z) => e.CellAt(x, z);
        // Taken before any cell is forbidden; the expected walk data is later derived from this
        // set.
        var walkable = e.Logic.mapgridList.Where(g => g.HasType(MapGridType.CANWALK)).Select(g => g.m_Id).ToHashSet();
        Assert.InRange(walkable.Count, 1500, 2300); // the river, the pits and the walls take their share

        // Safe area: a right-button rectangle, then modify.
        e.Toggle(6);
        // The drag's first and last cells are opposite corners: x -4 to -2 by z 17 to 16 gives six
        // cells, though only three are visited.
        e.Drag(1, C(-4, 17), C(-3, 16), C(-2, 16));
        e.Click("centertop/xiugai");
        int[] safe = [C(-4, 17), C(-3, 17), C(-2, 17), C(-4, 16), C(-3, 16), C(-2, 16)];
        Assert.Equal(safe, d.Safe);
        // Empties the selection. Without it these cells would stay selected across the mode change
        // and receive the next mark as well.
        e.Click("centertop/shuaxin");

        // One-cell areas and the birth point: a click selects, modify marks.
        foreach (var (toggle, x) in new[] { (5, 0), (7, 1), (8, 2), (1, 3) })
        {
            e.Toggle(toggle);
            e.ClickCell(C(x, 17));
            e.Click("centertop/xiugai");
            e.Click("centertop/shuaxin");
        }

        // Forbidden cells: painted by dragging with the primary button.
        e.Toggle(2);
        e.Drag(0, C(-4, 14), C(-3, 14), C(-2, 14));
        Assert.Equal(3, e.Logic.getSelectedGrid().Count);
        e.Click("centertop/xiugai");
        e.Click("centertop/shuaxin");

        // Monsters: two rows in the dialog.
        e.Toggle(0);
        e.ClickCell(C(4, 17));
        e.Click("centertop/xiugai");
        Assert.True(e.Find("AddMonster").ActiveSelf);
        var row0 = "AddMonster/" + AddMonsterUI.ItemPath;
        e.Type(row0 + "/id/InputField", "101");
        e.Type(row0 + "/wave/InputField", "1");
        e.Type(row0 + "/angel/InputField", "0");
        e.Click("AddMonster/add");
        // The added row is reached by its position among the children, so the typing steps are
        // done on its nodes directly instead of through a canvas path.
        var row1 = e.Find("AddMonster/Scroll View/Viewport/Content/group").Children[1];
        foreach (var (field, text) in new[] { ("id", "102"), ("wave", "2"), ("angel", "90") })
        {
            var f = row1.Find(field + "/InputField")!;
            e.Click(e.At(f));
            f.GetComponent<Engine.UI.InputField>()!.SelectAll();
            e.Host.Input.Type(text);
            e.Host.Step();
        }
        e.Click("AddMonster/confirm");
        Assert.False(e.Find("AddMonster").ActiveSelf);
        e.Click("centertop/shuaxin");

        // A decoration.
        e.Toggle(3);
        e.ClickCell(C(5, 17));
        e.Click("centertop/xiugai");
        e.Type("AddDecorate/id/InputField", "7");
        e.Type("AddDecorate/scale/InputField", "2");
        e.Type("AddDecorate/collider/InputField", "1");
        e.Click("AddDecorate/confirm");
        e.Click("centertop/shuaxin");
        Assert.Equal("7", e.Logic.getMapGrid(C(5, 17))!.m_textmesh!.Text);

        // Random monsters: one cell grows to a 5×5 block, three of its cells get the monster.
        e.Toggle(4);
        e.ClickCell(C(-8, 17));
        e.Click("centertop/xiugai");
        Assert.Equal(25, e.Logic.getSelectedGrid().Count);
        e.Type("AddRandomMonster/id/InputField", "300");
        e.Type("AddRandomMonster/wave/InputField", "1");
        e.Type("AddRandomMonster/count/InputField", "3");
        e.Click("AddRandomMonster/confirm");
        // Confirming this dialog clears the selection itself, so no refresh click follows.
        Assert.Empty(e.Logic.getSelectedGrid());
        // ToList fixes the three entries now; the undo and redo checks need their positions after
        // the map data has changed.
        var random = d.Monster.Where(m => m.MonsterId == 300).ToList();
        Assert.Equal(3, random.Count);

        // Undo takes the random spawns away, redo brings them back.
        Assert.True(e.Logic.history.IsModified);
        Assert.EndsWith(" *", e.Ui.Title);
        e.Keys(KeyCode.LeftControl, KeyCode.Z);
        Assert.DoesNotContain(e.Logic.getMapData().Monster, m => m.MonsterId == 300);
        // The mark on the cell is checked apart from the monster list, as undo has to revert both.
        Assert.All(random, m => Assert.False(e.Logic.getMapGrid(m.Pos)!.HasType(MapGridType.RANDOMMONSTER)));
        e.Keys(KeyCode.LeftControl, KeyCode.Y);
        // Fetched again so that the checks read the map as it stands after undo and redo, not the
        // object held before them.
        d = e.Logic.getMapData();
        Assert.Equal(3, d.Monster.Count(m => m.MonsterId == 300));
        Assert.All(random, m => Assert.True(e.Logic.getMapGrid(m.Pos)!.HasType(MapGridType.RANDOMMONSTER)));

        // A name that leads elsewhere is refused; a plain one saves into the default folder.
        e.Type("leftgroup1/filename", "../e2e01");
        e.Click("rightgroup/savefile");
        Assert.StartsWith("文件名不能包含路径", MessageBoxUI.LastMessage);
        // The message box is dismissed before the next field is clicked.
        e.Click("MessageBox/Button");
        e.Type("leftgroup1/filename", "e2e01");
        e.Click("rightgroup/savefile");
        var path = Path.Combine(e.Content.Path, "other", "scene", "e2e01.data");
        Assert.True(File.Exists(path));
        Assert.False(e.Logic.history.IsModified);
        Assert.Equal(0, e.Logic.getMapData().Size); // editing goes on in editor form

        var file = MapSerializer.Load(path);
        var forbidden = new[] { C(-4, 14), C(-3, 14), C(-2, 14) };
        // The file holds walkable cells as runs, so the expected set, less the three forbidden
        // cells, goes through the same conversion.
        var expectedWalk = MapDataMgr.ToRuns(walkable.Except(forbidden).ToList());
        // The file form scales the offset by the cell size of 1000: -30 becomes -30000 and 20
        // becomes 20000. In the editor the size stays 0.
        Assert.Equal((60, 40, 1000, -30000, 20000), (file.Width, file.Height, file.Size, file.Offset.X, file.Offset.Y));
        Assert.Equal(C(3, 17), file.Birth);
        Assert.Equal(expectedWalk, file.Walk);
        Assert.Equal(safe, file.Safe);
        Assert.Equal([C(0, 17)], file.Treasure);
        Assert.Equal([C(1, 17)], file.Refuge);
        Assert.Equal([C(2, 17)], file.Battle);
        Assert.Empty(file.Gate);
        Assert.Equal("MapDecorate=>{Pos:" + C(5, 17) + ";DecorateId:7;Scale:2;Collide:1;}", Assert.Single(file.Decorate).ToString());
        // The dialog's rows go in from the last to the first.
        Assert.Equal([(102, 2, 90, C(4, 17)), (101, 1, 0, C(4, 17))], file.Monster.Take(2).Select(m => (m.MonsterId, m.Wave, m.Angle, m.Pos)));
        // None of these three values was typed for a spawn. The 3 entered in the random dialog set
        // how many cells got a monster, while each entry keeps a count of 1.
        Assert.All(file.Monster, m => Assert.Equal((5, 1, 5), (m.Radius, m.Count, m.RefreshTime)));
        // Skips the two dialog rows; the random dialog was given no angle, and its entries carry
        // 90.
        Assert.All(file.Monster.Skip(2), m => Assert.Equal((300, 1, 90), (m.MonsterId, m.Wave, m.Angle)));
        Assert.All(file.Monster.Skip(2), m => Assert.Contains(m.Pos, walkable));

        // Load it back onto a fresh grid of the same scene, through the open dialog.
        e.OpenSceneAndBuild("valley", "valley.data");
        e.Click("leftgroup2/openfile");
        Assert.True(e.Find("FileChooser").ActiveSelf);
        e.Type("FileChooser/path/InputField", path);
        e.Click("FileChooser/ok");
        Assert.False(e.Find("FileChooser").ActiveSelf);
        Assert.False(MessageBoxUI.IsShown); // the same scene: no mismatch
        Assert.Equal("e2e01", e.Find("leftgroup1/filename").GetComponent<Engine.UI.InputField>()!.Text);
        // Loading counts as a clean state, not as an edit.
        Assert.False(e.Logic.history.IsModified);
        Assert.True(e.Logic.getMapGrid(C(-3, 16))!.HasType(MapGridType.SAFEAREA));
        Assert.True(e.Logic.getMapGrid(C(-3, 14))!.HasType(MapGridType.FORBIDEN));
        Assert.True(e.Logic.getMapGrid(C(3, 17))!.HasType(MapGridType.BORN));
        Assert.True(e.Logic.getMapGrid(C(4, 17))!.HasType(MapGridType.MONSTER));
        Assert.True(e.Logic.getMapGrid(C(5, 17))!.HasType(MapGridType.DECORATE));
        var mgr = e.Logic.getMapDataMgr();
        // Equal bytes show that loading and writing again keeps every stored value and its order.
        // The recalculation after it belongs to the write, as editing works on the other form.
        var again = mgr.writeMapData().Marshal(null).GetBuf();
        mgr.reCalculateMapData();
        Assert.Equal(File.ReadAllBytes(path), again);

        // A file that is not a map says so and changes nothing.
        var junk = Path.Combine(e.Content.Path, "other", "scene", "junk.data");
        File.WriteAllBytes(junk, [0xFF, 0xFF, 0xFF, 0x01, 0x02]);
        // Compares bytes rather than references, so a change made inside the same map object would
        // be noticed.
        var before = e.Logic.getMapData().Marshal(null).GetBuf();
        Assert.False(e.Ui.LoadFile(junk, "junk.data"));
        Assert.StartsWith("无法读取地图文件", MessageBoxUI.LastMessage);
        Assert.Equal(before, e.Logic.getMapData().Marshal(null).GetBuf());
        Assert.Equal("e2e01", e.Find("leftgroup1/filename").GetComponent<Engine.UI.InputField>()!.Text);
        // Covers the whole session, including the refused name and the unreadable file: both end
        // in a message box without an error in the log.
        Assert.Empty(e.Log.Errors);
    }
}
