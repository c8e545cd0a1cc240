using System.Numerics;
using Engine;
using Framework;

namespace Framework.Tests.Map;

public class APathDebugTests
{
    private static List<Node> Views() =>
        EngineApp.Current!.Scenes.ActiveScene.RootNodes.Where(n => n.Name == APath.WalkToolName && n.IsAlive && !n.IsDestroying).ToList();

    [Fact]
    public void The_walk_view_puts_a_translucent_cube_on_the_ground_at_each_walkable_cell_and_is_replaced_or_hidden()
    {
        using var t = new FrameworkHost();
        // A ground slab whose top is at y 2 under the whole map; the probe starts at y 50.
        var ground = new Node("Ground") { Layer = Layers.Walk, Position = new Vector3(0, 1.5f, 0), LocalScale = new Vector3(10, 1, 10) };
        ground.AddComponent<BoxCollider>();
        // 3 × 2 cells of one unit from (-1, 0) towards -z; ids 1, 2 and 4 are walkable.
        var path = new APath(new[] { 1, 2, 4, 4 }, 3, 2, -1000, 0, 1000, false);

        path.ShowWalkBox();
        var view = Assert.Single(Views());
        Assert.Equal(3, view.ChildCount);
        var cells = view.Children.Select(c => c.Position).OrderBy(p => p.X).ThenBy(p => p.Z).ToList();
        Assert.Equal(new[] { new Vector3(-0, 2, -1), new Vector3(0, 2, 0), new Vector3(1, 2, 0) }, cells);
        var r = view.GetChild(0).GetComponent<MeshRenderer>()!;
        Assert.Equal("Sprites/Default", r.Material.Shader);
        Assert.Equal(new Color(1, 1, 1, 0.2f), r.Material.Color);
        Assert.Same(Primitives.Cube, r.Mesh);
        Assert.Null(view.GetChild(0).GetComponent<Collider>());

        // A path view replaces the grid view; cells off the ground stay at the probe height.
        path.ShowWalkPath(new List<Point> { new(0, 0), new(10, 10) });
        t.Host.Step();
        view = Assert.Single(Views());
        Assert.Equal(new[] { new Vector3(-1, 2, 0), new Vector3(9, 50, -10) }, view.Children.Select(c => c.Position));

        path.HideWalkBox();
        t.Host.Step();
        Assert.Empty(Views());
    }
}
