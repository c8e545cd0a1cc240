/*
 * Exercises the node tree: placement under a parent, lookup by path and by name, and survival
 * across a scene load. Tests that build nodes open a TestHost first, because static lookups such
 * as Node.FindGlobal and the scene list work on the running app. The rotation test is pure maths
 * and needs no host.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class NodeTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Reparenting_keeps_or_resets_the_world_placement()
    {
        using var t = new TestHost();
        var parent = new Node("p") { LocalPosition = new Vector3(10, 0, 0), LocalScale = new Vector3(2, 2, 2) };
        parent.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        var a = new Node("a") { LocalPosition = new Vector3(1, 2, 3) };
        a.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), a.Position);
        // The parent has scale 2, so a world scale of 1 means the child's local scale was changed
        // to offset it.
        Near(Vector3.One, a.LossyScale);
        var b = new Node("b") { LocalPosition = new Vector3(0, 0, 1) };
        b.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), b.LocalPosition);
        // +90 degrees about y turns +z into +x; the parent's scale doubles the offset.
        Near(new Vector3(12, 0, 0), b.Position);
        Near(new Vector3(1, 0, 0), parent.Forward);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(80, 200, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Rotations are compared, not angles, since several Euler triples describe one rotation.
        // The absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Find_by_path_and_global_find_of_active_nodes()
    {
        using var t = new TestHost();
        var root = new Node("Root");
        var a = new Node("A"); a.SetParent(root);
        var b = new Node("B"); b.SetParent(a);
        Assert.Same(b, root.Find("A/B"));
        Assert.Null(root.Find("A/C"));
        Assert.Same(b, Node.FindGlobal("B"));
        Assert.Same(b, Node.FindGlobal("Root/A/B"));
        // B itself stays switched on; its inactive parent is enough to hide it from the global
        // search, while the path search still finds it.
        a.SetActive(false);
        Assert.Null(Node.FindGlobal("B"));
        Assert.Same(b, root.Find("A/B"));
        // B is a descendant of Root, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(b));
    }

    [Fact]
    public void A_single_scene_load_keeps_only_persistent_nodes()
    {
        using var t = new TestHost();
        var scenes = t.Host.App.Scenes;
        scenes.Register("Next", _ => new Node("InNext"));
        var keep = new Node("Keep");
        var child = new Node("KeepChild");
        child.SetParent(keep);
        child.DontDestroyOnLoad(); // applies to the root
        var drop = new Node("Drop");
        Scene? loaded = null;
        scenes.SceneLoaded += (s, _) => loaded = s;
        scenes.LoadScene("Next");
        // The load is only checked after a full frame has run.
        t.Host.Step();
        Assert.True(keep.IsAlive && child.IsAlive);
        Assert.False(drop.IsAlive);
        Assert.Equal("Next", loaded?.Name);
        Assert.NotNull(Node.FindGlobal("InNext"));
    }
}
