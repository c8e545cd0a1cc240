using System.Numerics;

namespace Engine;

/// <summary>
/// A shape on a node that ray casts and character controllers collide with. It takes part while
/// it is enabled and its node is active in the hierarchy; its world placement follows the node
/// (position, rotation and scale of the whole parent chain). Main thread only.
/// </summary>
public abstract class Collider : Component
{
    internal PhysicsWorld? World;
    internal int WorldIndex = -1;
    internal int Proxy = -1;
    internal long SyncedStamp;
    internal Vector3 AabbMin, AabbMax;

    /// <summary>World-space box around the shape, current with the node's placement.</summary>
    public Bounds Bounds
    {
        get
        {
            if (World != null) World.Sync();
            else RefreshShape();
            return Bounds.FromMinMax(AabbMin, AabbMax);
        }
    }

    /// <summary>
    /// Casts a ray against this collider only (layers do not matter). False while the collider is
    /// disabled or its node inactive.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (World == null || !Physics.PrepareRay(ray.Origin, ray.Direction, maxDistance, out var dir)) return false;
        World.Sync();
        return RaycastShape(ray.Origin, dir, maxDistance, out hit);
    }

    protected sealed override void OnEnable() => PhysicsWorld.For(Node.App).Add(this);

    protected sealed override void OnDisable() => World?.Remove(this);

    /// <summary>Re-reads the shape after a change of its own settings.</summary>
    protected void ShapeChanged() => World?.Refresh(this);

    /// <summary>Recomputes the world-space shape and <see cref="AabbMin"/>/<see cref="AabbMax"/> from the node.</summary>
    internal abstract void RefreshShape();

    /// <summary>Ray against the cached world shape; <paramref name="dir"/> is a unit vector.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit);

    /// <summary>Adds what a character controller must test inside the world box to <paramref name="set"/>.</summary>
    internal virtual void Gather(Vector3 min, Vector3 max, ContactSet set) => set.Convex.Add(this);

    /// <summary>
    /// Signed distance from world segment p0-p1 to the shape (negative inside), the unit normal
    /// from the shape towards the segment, the closest point of the shape and the most upward
    /// facing surface normal there (the same vector as <paramref name="normal"/> unless the point
    /// is on an edge). Convex shapes only; meshes hand out triangles instead.
    /// </summary>
    internal virtual float SegmentDistance(Vector3 p0, Vector3 p1, Vector3 reference, out Vector3 normal, out Vector3 surface, out Vector3 point) =>
        throw new NotSupportedException();

    /// <summary>Absolute world scale of the node, the largest of the axes named.</summary>
    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    internal static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{name} must be finite.", name);
    }

    internal static void CheckNonNegative(float v, string name)
    {
        if (!(v >= 0) || !float.IsFinite(v)) throw new ArgumentOutOfRangeException(name, v, $"{name} must be a finite value of 0 or more.");
    }
}
