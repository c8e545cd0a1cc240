/*
 * Builds the small physical scene for the picking tests: a camera registered as the role camera,
 * and boxes with a mesh and a collider on a chosen layer.
 */
using System.Numerics;
using Engine;
using Framework;

namespace Framework.Tests.Input;

/// <summary>A ground box on the layer "Walk" seen by a role camera from above and behind.</summary>
public static class World
{
    public static Camera RoleCamera(Vector3 position, Vector3 lookAt)
    {
        var node = new Node("RoleCamera") { Position = position };
        node.LookAt(lookAt);
        var cam = node.AddComponent<Camera>();
        ActorTool.RoleCamera = cam;
        return cam;
    }

    public static Node Box(string name, Vector3 center, Vector3 size, int layer)
    {
        // The scale alone gives the box its size, for the mesh and the collider alike.
        var n = new Node(name) { Layer = layer, Position = center, LocalScale = size };
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Cube;
        r.Material = Material.FromColor(Color.Gray);
        n.AddComponent<BoxCollider>();
        return n;
    }

    /// <summary>
    /// Centred at y -0.5 with height 1, the slab has its top at y 0.
    /// </summary>
    public static Node Ground() => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), Layers.Walk);
}
