using System.Numerics;

namespace Engine;

/// <summary>
/// Ray casts against the colliders of the running app. Only enabled colliders on active nodes
/// take part; a layer mask picks the node layers (bit n = layer n). A ray that starts inside a
/// box, sphere or capsule (character controllers included) does not hit that collider, and mesh
/// colliders are hit on their front faces only unless <see cref="QueriesHitBackfaces"/> is set.
/// Transform changes are seen at once. Main thread only.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (2): the mask used when none is given.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = -1;

    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Whether rays also hit the back faces of mesh triangles (default false).</summary>
    public static bool QueriesHitBackfaces { get; set; }

    /// <summary>The first hit along the ray within <paramref name="maxDistance"/>, on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var world = PhysicsWorld.Current;
        if (world == null || !PrepareRay(origin, direction, maxDistance, out var dir)) return false;
        world.Sync();
        var v = new FirstHit { Mask = layerMask, Origin = origin, Dir = dir };
        world.Statics.RayCast(origin, dir, maxDistance, ref v);
        world.Controllers.RayCast(origin, dir, v.Found ? v.Best.Distance : maxDistance, ref v);
        hit = v.Best;
        return v.Found;
    }

    /// <summary>Whether anything on the mask lies along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>
    /// Every collider along the ray within <paramref name="maxDistance"/>, one hit per collider
    /// (its nearest), sorted nearest first. A new array per call.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var world = PhysicsWorld.Current;
        if (world == null || !PrepareRay(origin, direction, maxDistance, out var dir)) return Array.Empty<RaycastHit>();
        world.Sync();
        var hits = new List<RaycastHit>();
        var v = new AllHits { Mask = layerMask, Origin = origin, Dir = dir, Hits = hits };
        world.Statics.RayCast(origin, dir, maxDistance, ref v);
        world.Controllers.RayCast(origin, dir, maxDistance, ref v);
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>Normalises the direction; false for a zero or non-finite ray or a negative or NaN length.</summary>
    internal static bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (!(maxDistance >= 0)) return false;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        float len = direction.Length();
        if (!(len > 1e-20f) || !float.IsFinite(len)) return false;
        dir = direction / len;
        return true;
    }

    private static bool OnMask(Collider c, int mask) => (mask & (1 << c.Node.Layer)) != 0;

    private struct FirstHit : ITreeRayVisitor
    {
        public int Mask;
        public Vector3 Origin, Dir;
        public RaycastHit Best;
        public bool Found;

        public float Visit(Collider c, float maxDistance)
        {
            if (!OnMask(c, Mask) || !c.RaycastShape(Origin, Dir, maxDistance, out var h)) return maxDistance;
            if (Found && h.Distance >= Best.Distance) return maxDistance;
            Best = h;
            Found = true;
            return h.Distance;
        }
    }

    private struct AllHits : ITreeRayVisitor
    {
        public int Mask;
        public Vector3 Origin, Dir;
        public List<RaycastHit> Hits;

        public float Visit(Collider c, float maxDistance)
        {
            if (OnMask(c, Mask) && c.RaycastShape(Origin, Dir, maxDistance, out var h)) Hits.Add(h);
            return maxDistance;
        }
    }
}
