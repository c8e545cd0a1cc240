using System.Numerics;
using Widgets;

namespace Widgets.Tests;

public class GeometryTests
{
    private static (UIComponent parent, UIGraph box) Scene()
    {
        var parent = new UIComponent { Opaque = false };
        parent.SetSize(800, 600);
        var box = new UIGraph();
        box.DrawRect(100, 50, 0, Engine.Color.Black, Engine.Color.White);
        box.SetXY(200, 100);
        parent.AddChild(box);
        return (parent, box);
    }

    // Box 100x50 at (200, 100); points in the parent's space.
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 250f, 125f, true)]     // plain: centre
    [InlineData(0f, 0f, 1f, 0f, 305f, 125f, false)]    // plain: right of it
    [InlineData(0f, 0f, 2f, 0f, 395f, 195f, true)]     // scale 2 about the top-left: 200x100
    [InlineData(0.5f, 0.5f, 2f, 0f, 160f, 85f, true)]  // scale 2 about the centre grows to the left and up
    [InlineData(0.5f, 0.5f, 2f, 0f, 395f, 195f, false)]
    [InlineData(0.5f, 0.5f, 1f, 90f, 250f, 170f, true)]  // 90 degrees about the centre: 50 wide, 100 high
    [InlineData(0.5f, 0.5f, 1f, 90f, 290f, 125f, false)] // ... so the old right end is now outside
    [InlineData(0f, 0f, 1f, 90f, 180f, 140f, true)]      // about the top-left: swings to the left, below
    [InlineData(0f, 0f, 1f, 90f, 250f, 125f, false)]
    public void Hit_testing_follows_pivot_scale_and_rotation(float px, float py, float scale, float rot, float x, float y, bool hit)
    {
        var (parent, box) = Scene();
        box.SetPivot(px, py);
        box.SetScale(scale, scale);
        box.Rotation = rot;
        Assert.Equal(hit, parent.HitTest(new Vector2(x, y)) == box);
    }

    [Fact]
    public void Local_and_global_points_round_trip_through_nested_transforms()
    {
        var root = new UIComponent();
        root.SetSize(800, 600);
        var mid = new UIComponent();
        mid.SetSize(200, 200);
        mid.SetXY(100, 50);
        mid.SetPivot(0.5f, 0.5f);
        mid.Rotation = 30;
        mid.SetScale(1.5f, 0.5f);
        var leaf = new UIGraph();
        leaf.SetSize(10, 10);
        leaf.SetXY(20, 30);
        root.AddChild(mid);
        mid.AddChild(leaf);
        var g = leaf.LocalToGlobal(new Vector2(3, 4));
        var back = leaf.GlobalToLocal(g);
        Assert.Equal(3, back.X, 3);
        Assert.Equal(4, back.Y, 3);
        // The pivot itself never moves when scaling or rotating about it.
        Assert.Equal(new Vector2(200, 150), Round(mid.LocalToGlobal(new Vector2(100, 100))));
    }

    [Fact]
    public void Ellipse_graphs_hit_only_inside_the_ellipse()
    {
        var (parent, box) = Scene();
        box.DrawEllipse(100, 50, Engine.Color.White);
        Assert.Same(box, parent.HitTest(new Vector2(250, 125)));
        Assert.Null(parent.HitTest(new Vector2(203, 103)));   // inside the rectangle's corner, outside the ellipse
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
