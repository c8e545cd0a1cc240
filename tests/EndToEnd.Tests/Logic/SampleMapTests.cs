using System.Runtime.CompilerServices;
using EndToEnd.Tests.Editor;
using Framework;
using map;
using mystream;

namespace EndToEnd.Tests.Logic;

/// <summary>
/// The sample game's map (other/map/valley.data in the content sources) is made by the map editor
/// from the recipe below: the valley scene, its grid, the birth point and the monster camps,
/// marked and saved the way a designer does; scripts/make-sample-map.sh runs it with
/// SAMPLE_MAP_WRITE=1 to rewrite the shipped file from the recipe. The shipped file itself is only
/// checked for what the game needs, so a designer may also edit it in the editor and ship that.
/// </summary>
public class SampleMapTests
{
    public const string MapName = "valley";

    /// <summary>The camps: monster row, centre (whole units), radius in cells, count, respawn seconds.</summary>
    public static readonly (int Monster, int X, int Z, int Radius, int Count, int Refresh)[] Camps =
    [
        (101, -14, 13, 3, 3, 8),    // grey wolves on the meadow east of the birth point
        (101, -22, -6, 3, 2, 8),    // more wolves across the western bridge
        (102, -12, -14, 3, 3, 10),  // spiders in the southern hills
        (103, 20, 8, 2, 1, 30),     // the wolf king in the town square
    ];

    public static readonly (int X, int Z) Birth = (-25, 10);

    [Fact]
    public void The_shipped_map_is_what_the_editor_saves_from_the_recipe()
    {
        using var e = new EditorDriver();
        var saved = e.Persistent.Sub("maps");
        MapEditorUI.FilePathOverride = saved;
        e.OpenSceneAndBuild(MapName, MapName + ".data");
        int C(int x, int z) => e.CellAt(x, z);

        e.Logic.setEditorType(MapGridType.BORN);
        e.Logic.getMapGrid(C(Birth.X, Birth.Z))!.IsSelected = true;
        e.Logic.addSelectedGridData(null);
        e.Logic.clearGridSelected();
        e.Logic.setEditorType(MapGridType.MONSTER);
        foreach (var c in Camps)
        {
            e.Logic.getMapGrid(C(c.X, c.Z))!.IsSelected = true;
            e.Logic.addSelectedGridData(new MapMonster { MonsterId = c.Monster, Wave = 1, Radius = c.Radius, Count = c.Count, RefreshTime = c.Refresh });
            e.Logic.clearGridSelected();
        }
        e.Type("leftgroup1/filename", MapName);
        e.Click("rightgroup/savefile");
        var file = Path.Combine(saved, MapName + ".data");
        Assert.True(File.Exists(file), "the editor saved no " + file);
        var bytes = File.ReadAllBytes(file);

        var data = CheckPlayable(bytes);
        Assert.Equal(C(Birth.X, Birth.Z), data.Birth);
        Assert.Equal(Camps.Select(c => c.Monster), data.Monster.Select(m => m.MonsterId));

        if (Environment.GetEnvironmentVariable("SAMPLE_MAP_WRITE") == "1")
        {
            var shipped = ShippedMap();
            Directory.CreateDirectory(Path.GetDirectoryName(shipped)!);
            File.WriteAllBytes(shipped, bytes);
        }
    }

    [Fact]
    public void The_shipped_map_is_one_the_game_can_play()
    {
        var shipped = ShippedMap();
        Assert.True(File.Exists(shipped), "no shipped map " + shipped + "; run scripts/make-sample-map.sh");
        var data = CheckPlayable(File.ReadAllBytes(shipped));
        Assert.NotEmpty(data.Monster);
    }

    // What the game needs of a map file: one MapData with a grid, a walkable birth point and
    // every monster camp on walkable ground.
    private static MapData CheckPlayable(byte[] bytes)
    {
        var data = new MapData();
        data.Unmarshal(VarData.Create(bytes));
        Assert.True(data.Width > 0 && data.Height > 0 && data.Size > 0, "no grid: " + data.Width + "x" + data.Height + " cells of " + data.Size);
        var grid = new APath(data.Walk, data.Width, data.Height, data.Offset.X, data.Offset.Y, data.Size, false);
        Assert.True(data.Birth >= 0 && grid.TileIsWalk(data.Birth % data.Width, data.Birth / data.Width), "the birth point is not walkable: " + data.Birth);
        foreach (var m in data.Monster) Assert.True(grid.TileIsWalk(m.Pos % data.Width, m.Pos / data.Width), "camp on blocked ground: " + m);
        return data;
    }

    private static string ShippedMap([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "Content", "Sources", "other", "map", MapName + ".data"));
}
