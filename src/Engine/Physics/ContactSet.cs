using System.Numerics;

namespace Engine;

/// <summary>A triangle of a mesh collider in world space, with its box for quick rejection.</summary>
internal struct WorldTriangle
{
    public Vector3 A, B, C, Min, Max;
    public MeshCollider Owner;
}

/// <summary>
/// What one character-controller move can touch: convex colliders and world triangles found once
/// for the whole move. Reused between moves so that moving allocates nothing once warm.
/// </summary>
internal sealed class ContactSet
{
    public readonly List<Collider> Convex = new();
    public readonly List<WorldTriangle> Triangles = new();
    public readonly List<int> Slots = new();

    public void Clear()
    {
        Convex.Clear();
        Triangles.Clear();
    }
}
