/*
 * Checks how ActorTool picks targets and converts positions for the maps. The shape test feeds
 * bare numbers to CheckFightArea, while the target searches use World, which builds an attacker at
 * the origin and a dictionary of other actors at chosen points. Those actors load no appearance,
 * because only position, kind, table number and life matter here. The map tests work on plain
 * nodes and widgets. Shapes, ranges and offsets are in thousandths of a unit, actor positions in
 * units.
 */
using System.Numerics;
using Engine;

namespace Framework.Tests.Actors;

public class TargetingTests
{
    /// <summary>
    /// The last number widens the shape by the target's own size: 2.0 + 0.6 reaches a target at
    /// 2.5, but 2.0 + 0.4 does not. The sector's edge counts as inside, so (1, 1) at exactly 45
    /// degrees hits with 45 and misses with 44. Facing 350 checks the wrap past zero, with the
    /// target at about -11 degrees. The size also extends a rectangle backwards, so -0.2 is hit
    /// with 300. Type 1 gives no hit here, even with large values.
    /// </summary>
    [Theory]
    // A sector of radius 2 and half-angle 45 facing +z, a target 2.5 ahead.
    [InlineData(3, 2000, 45, 0, 0f, 2.5f, 600, true)]
    [InlineData(3, 2000, 45, 0, 0f, 2.5f, 400, false)]
    [InlineData(3, 2000, 45, 0, 1f, 1f, 0, true)]
    [InlineData(3, 2000, 44, 0, 1f, 1f, 0, false)]
    [InlineData(3, 2000, 45, 90, 1.5f, 0f, 0, true)]
    [InlineData(3, 2000, 45, 350, -0.3f, 1.5f, 0, true)]
    // A rectangle 1 wide and 3 long: a target 0.7 aside and 1 ahead.
    [InlineData(2, 1000, 3000, 0, 0.7f, 1f, 0, false)]
    [InlineData(2, 1000, 3000, 0, 0.7f, 1f, 500, true)]
    [InlineData(2, 1000, 3000, 0, 0f, -0.2f, 300, true)]
    [InlineData(2, 1000, 3000, 0, 0f, -0.2f, 0, false)]
    [InlineData(2, 1000, 3000, 90, 2.9f, 0.4f, 0, true)]
    [InlineData(1, 9000, 9000, 0, 0f, 1f, 0, false)]
    public void Shape_tests(int type, int v1, int v2, float angle, float dx, float dz, int hurt, bool hit) =>
        Assert.Equal(hit, ActorTool.CheckFightArea(type, v1, v2, angle, dx, dz, hurt));

    /// <summary>
    /// The attacker is not put into the dictionary. Even ids get table number 2002 and odd ids
    /// 2001, which the table filter tests rely on. The caller owns the returned world and must
    /// dispose it.
    /// </summary>
    private static (ActorWorld W, ActorBase Me, MyDict<long, ActorBase> All) World(params (long Sid, ActorBase.TYPE Type, float X, float Z)[] others)
    {
        var w = new ActorWorld();
        var me = ActorTool.CreateActor(1, ActorBase.TYPE.PLAYER, 1, false);
        var all = new MyDict<long, ActorBase>();
        foreach (var (sid, type, x, z) in others)
        {
            var a = ActorTool.CreateActor(sid, type, (int)sid % 2 == 0 ? 2002 : 2001, false);
            a.Node.Position = new Vector3(x, 0, z);
            all.Add(sid, a);
        }
        return (w, me, all);
    }

    [Fact]
    public void Area_hits_are_listed_in_dictionary_order_through_the_attack_check_with_the_attackers_offset()
    {
        var (w, me, all) = World((10, ActorBase.TYPE.MONSTER, 0, 1.5f), (11, ActorBase.TYPE.MONSTER, 0, 4), (12, ActorBase.TYPE.PLAYER, 0.2f, 1));
        using var _ = w;
        // Actor 12 is nearer than 10 but comes second, so the list follows the dictionary and not
        // the distance. Actor 11, 4 units away, is outside the radius of 2.
        Assert.Equal(new long[] { 10, 12 }, ActorTool.CheckFightArea(3, 2000, 30, 0, 0, me, all, null));
        Assert.Equal(new long[] { 10 }, ActorTool.CheckFightArea(3, 2000, 30, 0, 0, me, all, (m, t) => t.typeId == ActorBase.TYPE.MONSTER));
        // Moved forward by 2.5 units, the area reaches the far one and leaves the near ones behind.
        Assert.Equal(new long[] { 11 }, ActorTool.CheckFightArea(3, 2000, 60, 0, 2500, me, all, null));
        // The entry stays in the dictionary after its node is destroyed, and the search must pass
        // over it. The step lets the destruction take effect.
        Node.Destroy(all.Get(10).Node);
        w.Step();
        Assert.Equal(new long[] { 12 }, ActorTool.CheckFightArea(3, 2000, 30, 0, 0, me, all, null));
    }

    [Fact]
    public void The_nearest_hit_of_a_kind_wins_and_the_earlier_one_on_ties()
    {
        var (w, me, all) = World((10, ActorBase.TYPE.MONSTER, 1, 1), (11, ActorBase.TYPE.MONSTER, -1, 1), (12, ActorBase.TYPE.PLAYER, 0, 0.5f));
        using var _ = w;
        // Actors 10 and 11 are equally far, 45 degrees to either side, so the first entry wins.
        // The last argument selects monsters with 1, players with 0 and both with 2. When nothing
        // is hit the result is 0, so 0 cannot serve as an actor's id.
        Assert.Equal(10, ActorTool.CheckFightNear(3, 3000, 90, 0, 0, me, all, 1));
        Assert.Equal(12, ActorTool.CheckFightNear(3, 3000, 90, 0, 0, me, all, 0));
        Assert.Equal(12, ActorTool.CheckFightNear(3, 3000, 90, 0, 0, me, all, 2));
        Assert.Equal(0, ActorTool.CheckFightNear(2, 100, 100, 0, 0, me, all, 1));
        // Dead actors still count as targets of an area.
        all.Get(12).SetIsDie(true);
        Assert.Equal(12, ActorTool.CheckFightNear(3, 3000, 90, 0, 0, me, all, 0));
        // The result is the squared distance: 1 * 1 + 1 * 1 = 2, not 1.41.
        Assert.Equal(2f, ActorTool.CalcDis(0, 0, 0, me.Node, all.Get(10).Node), 4);
    }

    [Fact]
    public void Near_and_random_monsters_are_living_ones_of_the_wanted_kind_and_table()
    {
        var (w, me, all) = World((10, ActorBase.TYPE.MONSTER, 9, 0), (11, ActorBase.TYPE.MONSTER, 3, 0), (12, ActorBase.TYPE.MONSTER, -3, 0), (13, ActorBase.TYPE.PLAYER, 1, 0));
        using var _ = w;
        // Player 13 is closest but is not a monster, and 11 and 12 tie at 3 units, so the earlier
        // one wins. A range of 0 means no limit and a table number of 0 means any.
        Assert.Same(all.Get(11), ActorTool.GetNearMonster(0, 0, all, 0, 0));
        Assert.Same(all.Get(13), ActorTool.GetNearMonster(0, 0, all, 0, 0, 0));
        Assert.Same(all.Get(12), ActorTool.GetNearMonster(0, 0, all, 0, 2002));
        // The range is exclusive: a monster at exactly 3 units is missed with 3000 and found with
        // 3001.
        Assert.Null(ActorTool.GetNearMonster(0, 0, all, 3000, 0));
        Assert.Same(all.Get(11), ActorTool.GetNearMonster(0, 0, all, 3001, 0));
        // Kind 2 means monsters here, unlike in CheckFightNear: player 13 is nearer and is still
        // passed over. Actors in the list are left out of the search.
        Assert.Same(all.Get(12), ActorTool.GetNearMonster(0, 0, all, 0, 0, 2, new List<ActorBase> { all.Get(11) }));
        Assert.Same(all.Get(10), ActorTool.GetNearMonster(me.Node, all, 0, 2002, 2, new List<ActorBase> { all.Get(12) }));
        all.Get(11).SetIsDie(true);
        Assert.Same(all.Get(12), ActorTool.GetNearMonster(0, 0, all, 0, 0));

        // With 11 dead and 10 out of range at 9 units, only 12 can be drawn.
        var picks = Enumerable.Range(0, 40).Select(_ => ActorTool.GetRandomMonster(0, 0, all, 5000, 0)!.sid).Distinct().ToList();
        Assert.Equal(new long[] { 12 }, picks);
        Assert.Null(ActorTool.GetRandomMonster(0, 0, all, 2000, 0));
        // Sixty draws make it practically certain that both living monsters turn up, provided the
        // pick is roughly even. Sorting removes the random order.
        var any = Enumerable.Range(0, 60).Select(_ => ActorTool.GetRandomMonster(0, 0, all, 0, 0)!.sid).Distinct().OrderBy(s => s).ToList();
        Assert.Equal(new long[] { 10, 12 }, any);
    }

    [Fact]
    public void Full_map_view_points_start_at_the_node_and_keep_points_at_least_three_units_apart()
    {
        using var w = new ActorWorld();
        var node = new Node("Me") { Position = new Vector3(1.7f, 0, -2.2f) };
        var list = new List<Point> { new(1000 + 10000, -2000) };
        var points = ActorTool.FullMapViewPoints(list, node);
        // The node's position is cut towards zero to whole units, so 1.7 gives 1000 and -2.2 gives
        // -2000. The end at 11000 is missing because it lies only 2500 from the last point. The
        // start is also inserted into the caller's own list, which therefore grows to two.
        Assert.Equal(new[] { (1000, -2000), (4500, -2000), (8500, -2000) }, points.Select(p => (p.x, p.z)));
        Assert.Equal(2, list.Count);
        Assert.Equal((1000, -2000), (list[0].x, list[0].z));

        var bends = ActorTool.FullMapViewPoints(new List<Point> { new(1000, 0), new(1000, 5000), new(9000, 5000) }, new Node("O"));
        // Pairs each point with its successor, so the spacing is checked across the bend as well.
        Assert.All(bends.Zip(bends.Skip(1)), pair => Assert.True(Math.Sqrt(Math.Pow(pair.Second.x - pair.First.x, 2) + Math.Pow(pair.Second.z - pair.First.z, 2)) >= 3000));
    }

    [Fact]
    public void Mini_map_positions_run_against_world_z_and_the_box_stays_inside_its_frame()
    {
        using var w = new ActorWorld();
        var node = new Node("Me") { Position = new Vector3(10, 0, 20) };
        var marker = new Widgets.UIObject();
        ActorTool.CalcMiniMapPos(node, marker, 5, 300, 2);
        // X is 5 + 10 * 2 = 25 and Y is 300 - 20 * 2 = 260, so a larger world z moves the marker
        // up.
        Assert.Equal((25f, 260f), (marker.X, marker.Y));

        var bg = new Widgets.UIObject(); bg.SetSize(1000, 800);
        var box = new Widgets.UIObject(); box.SetSize(200, 200);
        var me = new Widgets.UIObject();
        // The box position is half its size minus the marker, kept between box size minus
        // background size and 0. For 500 this gives 100 - 500 = -400; for 50 it would be 50 and
        // becomes 0; for 990 it would be -890 and becomes 200 - 1000 = -800.
        foreach (var (mx, my, ex, ey) in new[] { (50f, 50f, 0f, 0f), (500f, 400f, -400f, -300f), (990f, 790f, -800f, -600f) })
        {
            me.SetXY(mx, my);
            ActorTool.MiniMapBoxToCenter(bg, box, me);
            Assert.Equal((ex, ey), (box.X, box.Y));
        }
    }
}
