/*
 * Carries a map from the editor to the game: it marks cells through the editor's logic, saves by
 * way of the screen, then starts a second host over the same content and enters the scene. The
 * saved bytes are read into map data and a walk grid, on which a path is searched from the birth
 * point to the monster camp. Closing one gate beforehand forces the route through the other, so
 * the path shows that the edit reached the game.
 */
using Engine;
using Framework;
using map;
using mystream;

namespace EndToEnd.Tests.Editor;

public class GameReadsMapTests
{
    [Fact]
    public void The_game_enters_a_map_saved_by_the_editor_and_finds_a_path_across_it()
    {
        using var e = new EditorDriver();
        e.OpenSceneAndBuild("valley", "valley.data");
        int C(int x, int z) => e.CellAt(x, z);
        // Each mark follows the same order: set the type, select cells, add, clear. A selection
        // left in place would get the next type too.
        e.Logic.setEditorType(MapGridType.BORN);
        e.Logic.getMapGrid(C(-25, 10))!.IsSelected = true;
        e.Logic.addSelectedGridData(null);
        e.Logic.clearGridSelected();
        e.Logic.setEditorType(MapGridType.MONSTER);
        e.Logic.getMapGrid(C(20, 8))!.IsSelected = true;
        e.Logic.addSelectedGridData(new MapMonster { MonsterId = 42, Wave = 1, Radius = 5, Count = 1, RefreshTime = 5 });
        e.Logic.clearGridSelected();
        // The designer closes the town's south gate; the west gate stays open.
        e.Logic.setEditorType(MapGridType.FORBIDEN);
        // Blocks 7 × 5 = 35 cells; the gate cell tested later, (19, -4), lies among them.
        for (int x = 16; x <= 22; x++) for (int z = -6; z <= -2; z++) e.Logic.getMapGrid(C(x, z))!.IsSelected = true;
        e.Logic.addSelectedGridData(null);
        e.Logic.clearGridSelected();
        e.Type("leftgroup1/filename", "valley");
        e.Click("rightgroup/savefile");
        var path = Path.Combine(e.Content.Path, "other", "scene", "valley.data");
        Assert.True(File.Exists(path));
        // The ids are worked out while the editor still runs, since they depend on its map.
        int birth = C(-25, 10), camp = C(20, 8), gate = C(19, -4);
        // Ends the editor's host before the game's starts; the temporary folders remain until the
        // driver itself is disposed.
        e.Host.Dispose();

        // The game: a fresh run over the same shipped content enters the map's scene.
        using var game = HeadlessHost.Start(new HostOptions { StreamingFolder = e.Content.Path, PersistentFolder = e.Persistent.Sub("game") });
        bool entered = false;
        MapLoader.ins.EnterMap(3, "editor", "valley", 1, () => entered = true);
        // Entering finishes through the callback over several frames, at most 300 here.
        Assert.True(game.StepUntil(() => entered, 300));
        Assert.NotNull(Node.FindGlobal("Ground"));
        Assert.NotNull(Node.FindGlobal("Town/WallEast"));

        // The logic reads the file and builds its walk grid from it.
        var map = new MapData();
        map.Unmarshal(VarData.Create(File.ReadAllBytes(path)));
        // The offset and cell size come from the file, so positions passed to this grid are in
        // thousandths of a unit.
        var apath = new APath(map.Walk, map.Width, map.Height, map.Offset.X, map.Offset.Y, map.Size, false);
        Assert.Equal(birth, map.Birth);
        var monster = Assert.Single(map.Monster);
        Assert.Equal((42, camp), (monster.MonsterId, monster.Pos));

        // World (-25, 10) lies 5 columns and 10 rows from the corner, so at width 60 its id is
        // 605, which must equal the saved birth point.
        var start = apath.Point2Tile(-25 * 1000, 10 * 1000);
        var goal = apath.Point2Tile(20 * 1000, 8 * 1000);
        Assert.Equal(map.Birth, apath.Tild2Id(start.x, start.z));
        Assert.True(apath.TileIsWalk(start.x, start.z));
        Assert.False(apath.TileIsWalk(gate % map.Width, gate / map.Width)); // the closed gate
        var route = AStar.FindPathByPos(apath.walk, start.x, start.z, goal.x, goal.z);
        Assert.NotNull(route);
        Assert.All(route, p => Assert.True(apath.TileIsWalk(p.x, p.z), "path crosses a blocked cell " + p));
        // It crosses the river (x from -25 to 20 passes -8..4) and enters the town by its west gate.
        var world = route.Select(p => apath.Tile2Point(p.x, p.z)).Select(p => (x: p.x / 1000, z: p.z / 1000)).ToList();
        // One route point inside this box is enough to prove the west entrance was used; dividing
        // by 1000 brought the points back to whole units.
        Assert.Contains(world, p => p.x is >= 9 and <= 12 && p.z is >= 4 and <= 8);
        Assert.Equal((20, 8), world[^1]);
    }
}
