using System.Numerics;

namespace Engine;

/// <summary>Where a ray met a collider; meaningful only when the cast reported a hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider, int triangleIndex)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
        TriangleIndex = triangleIndex;
    }

    /// <summary>The hit point in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit surface normal at the hit, in world space, facing the ray's side.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to <see cref="Point"/>, in world units.</summary>
    public float Distance { get; }

    public Collider Collider { get; }

    /// <summary>The node of the collider hit.</summary>
    public Node Node => Collider.Node;

    /// <summary>For a mesh collider the index of the triangle hit (its first index / 3), else -1.</summary>
    public int TriangleIndex { get; }

    public override string ToString() => $"{Collider} at {Point} ({Distance:0.###})";
}
