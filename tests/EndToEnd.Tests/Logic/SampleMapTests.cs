using System.Runtime.CompilerServices;
using EndToEnd.Tests.Editor;
using Framework;
using map;
using mystream;

namespace EndToEnd.Tests.Logic;

/// <summary>
/// The sample game's map (other/map/valley.data in the content sources) is made by the map editor
/// from the recipe below: the valley scene, its grid, the birth point and the monster camps,
/// marked and saved the way a designer does. The test checks that the shipped file is exactly what
/// the editor writes today; scripts/make-sample-map.sh runs it with SAMPLE_MAP_WRITE=1 to rewrite
/// the file after the recipe or the editor changed.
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

        // What the game needs of it: a walkable birth point and every camp on walkable ground.
        var data = new MapData();
        data.Unmarshal(VarData.Create(bytes));
        var grid = new APath(data.Walk, data.Width, data.Height, data.Offset.X, data.Offset.Y, data.Size, false);
        Assert.Equal(C(Birth.X, Birth.Z), data.Birth);
        Assert.True(grid.TileIsWalk(data.Birth % data.Width, data.Birth / data.Width));
        Assert.Equal(Camps.Select(c => c.Monster), data.Monster.Select(m => m.MonsterId));
        foreach (var m in data.Monster) Assert.True(grid.TileIsWalk(m.Pos % data.Width, m.Pos / data.Width), "camp on blocked ground: " + m);

        var shipped = ShippedMap();
        if (Environment.GetEnvironmentVariable("SAMPLE_MAP_WRITE") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(shipped)!);
            File.WriteAllBytes(shipped, bytes);
        }
        Assert.True(File.Exists(shipped), "no shipped map " + shipped + "; run scripts/make-sample-map.sh");
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(shipped)),
            "the shipped map differs from what the editor saves; run scripts/make-sample-map.sh");
    }

    private static string ShippedMap([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "Content", "Sources", "other", "map", MapName + ".data"));
}
