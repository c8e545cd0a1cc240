/*
 * Drives the editor's dialogs through their edge cases: a birth point over two cells, a monster
 * row that fails to parse, and a cancelled folder choice. The steps share one editor and one
 * selection, so their order matters: the two cells picked for the refused birth point are the ones
 * that later receive the monsters.
 */
using Framework;

namespace EndToEnd.Tests.Editor;

public class EditorDialogRulesTests
{
    /// <summary>
    /// Answers at once, inside the call, with a fixed path; null stands for a cancelled dialog.
    /// </summary>
    private sealed class Answer(string? path) : IFileChooser
    {
        public void OpenFile(string title, IReadOnlyList<DialogFilter> filters, string? initialDir, Action<string?> done) => done(path);
        public void ChooseFolder(string title, string? initialDir, Action<string?> done) => done(path);
    }

    [Fact]
    public void Birth_needs_one_cell_monster_rows_that_do_not_parse_stay_and_save_as_falls_back_to_the_default_folder()
    {
        using var e = new EditorDriver();
        e.OpenSceneAndBuild("plain", "plain.data");
        int a = e.CellAt(3, 3), b = e.CellAt(4, 3);

        // Birth point with two cells selected: refused, nothing changes.
        e.Toggle(1);
        e.ClickCell(a);
        e.ClickCell(b);
        e.Click("centertop/xiugai");
        Assert.Equal("复活点格子错误", MessageBoxUI.LastMessage);
        Assert.Equal(-1, e.Logic.getMapData().Birth);
        e.Click("MessageBox/Button");

        // Three monster rows, the third with a wave that does not parse.
        e.Toggle(0);
        e.Click("centertop/xiugai");
        var group = e.Find("AddMonster/Scroll View/Viewport/Content/group");
        // The dialog opens with one row, so two additions make three.
        e.Click("AddMonster/add");
        e.Click("AddMonster/add");
        string[][] rows = [["11", "1", "0"], ["12", "2", "0"], ["13", "x", "0"]];
        for (int r = 0; r < 3; r++)
        {
            var fields = AddMonsterUI.Fields(group.Children[r]);
            for (int f = 0; f < 3; f++) fields[f]!.SetTextWithoutNotify(rows[r][f]);
        }
        e.Click("AddMonster/confirm");
        var monsters = e.Logic.getMapData().Monster;
        // Rows are taken from last to first and each covers both cells: 13 is skipped, then 12 and
        // 11 give 2 × 2 = 4 entries.
        Assert.Equal([(12, a), (12, b), (11, a), (11, b)], monsters.Select(m => (m.MonsterId, m.Pos)));
        // Removed rows can linger in the child list while being destroyed, so they are filtered
        // out. What remains is the first row, blanked, and the unparsed one.
        Assert.Equal(2, group.Children.Count(c => c.IsAlive && !c.IsDestroying));
        Assert.All(AddMonsterUI.Fields(group.Children[0]), f => Assert.Equal("", f!.Text));
        Assert.Equal("x", AddMonsterUI.Fields(group.Children.Last(c => !c.IsDestroying))[1]!.Text);

        // Save as: a cancelled folder dialog saves into the default folder, a chosen one there.
        e.Type("leftgroup1/filename", "m01");
        FileChooser.Override = new Answer(null);
        e.Click("rightgroup/othersave");
        Assert.True(File.Exists(Path.Combine(e.Content.Path, "other", "scene", "m01.data")));
        var elsewhere = e.Persistent.Sub("maps");
        FileChooser.Override = new Answer(elsewhere);
        e.Click("rightgroup/othersave");
        Assert.True(File.Exists(Path.Combine(elsewhere, "m01.data")));
    }
}
