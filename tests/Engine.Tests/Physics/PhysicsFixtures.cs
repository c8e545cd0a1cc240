using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class PhysicsFixtures
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>A node with a collider of the named kind, unit sized: box 1, sphere radius 0.5, capsule radius 0.5 height 2, mesh = unit cube.</summary>
    public static Collider AddCollider(Node node, string kind) => kind switch
    {
        "box" => node.AddComponent<BoxCollider>(),
        "sphere" => node.AddComponent<SphereCollider>(),
        "capsule" => node.AddComponent<CapsuleCollider>(),
        "mesh" => AddMesh(node, Primitives.Cube),
        _ => throw new ArgumentException(kind),
    };

    public static MeshCollider AddMesh(Node node, Mesh mesh)
    {
        var mc = node.AddComponent<MeshCollider>();
        mc.Mesh = mesh;
        return mc;
    }

    /// <summary>A static box collider spanning <paramref name="min"/>..<paramref name="max"/> in world space.</summary>
    public static BoxCollider Block(string name, Vector3 min, Vector3 max, int layer = 0)
    {
        var n = new Node(name) { Position = (min + max) * 0.5f, Layer = layer };
        var b = n.AddComponent<BoxCollider>();
        b.Size = max - min;
        return b;
    }

    /// <summary>A flat 100×100 ground mesh at height 0 (the generated plane, scaled).</summary>
    public static MeshCollider Ground(int layer = Layers.Walk)
    {
        var n = new Node("Ground") { LocalScale = new Vector3(10, 1, 10), Layer = layer };
        n.AddComponent<MeshRenderer>().Mesh = Primitives.Plane;
        return n.AddComponent<MeshCollider>();
    }

    /// <summary>
    /// A ramp mesh rising along +x from (<paramref name="startX"/>, 0) at <paramref name="degrees"/>,
    /// 20 units long and 10 wide, facing up.
    /// </summary>
    public static MeshCollider Ramp(float startX, float degrees)
    {
        float rise = 20 * MathF.Tan(degrees * MathUtil.Deg2Rad);
        var v = new[] { new Vector3(startX, 0, -5), new Vector3(startX, 0, 5), new Vector3(startX + 20, rise, 5), new Vector3(startX + 20, rise, -5) };
        var n = Vector3.Normalize(new Vector3(-rise, 20, 0));
        var mesh = new Mesh("Ramp", v, new[] { n, n, n, n }, new Vector2[4], FacingUp(v, 0, 1, 2, 0, 2, 3));
        var node = new Node("Ramp");
        return AddMesh(node, mesh);
    }

    // Winds each triangle so that its edge cross product points up.
    private static int[] FacingUp(Vector3[] v, params int[] idx)
    {
        for (int i = 0; i < idx.Length; i += 3)
            if (Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]).Y < 0) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        return idx;
    }

    /// <summary>An actor-sized controller (centre (0, 1, 0), radius 0.3, height 2) with its feet at <paramref name="feet"/>.</summary>
    public static CharacterController Actor(Vector3 feet, string name = "Actor")
    {
        var n = new Node(name) { Position = feet, Layer = Layers.Actor };
        var cc = n.AddComponent<CharacterController>();
        cc.Center = new Vector3(0, 1, 0);
        cc.Radius = 0.3f;
        return cc;
    }

    /// <summary>Moves like a walking actor: a step along <paramref name="dir"/> plus a constant push down, <paramref name="frames"/> times.</summary>
    public static CollisionFlags Walk(CharacterController cc, Vector3 dir, int frames, float speed = 3f)
    {
        var flags = CollisionFlags.None;
        for (int i = 0; i < frames; i++) flags = cc.Move(dir * speed / 60f + new Vector3(0, -1, 0));
        return flags;
    }
}
