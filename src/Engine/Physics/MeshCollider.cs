using System.Numerics;

namespace Engine;

/// <summary>
/// Collides with the triangles of a mesh (loaded or generated) at the node's full world
/// transform, non-uniform scale included. Without a mesh of its own it takes the mesh its node
/// draws. Its bounding-volume hierarchy is built once per mesh version and shared by every
/// collider on the same mesh; after editing the mesh data call <see cref="Mesh.MarkChanged"/>.
/// Ray casts meet front faces only unless <see cref="Physics.QueriesHitBackfaces"/> is set.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private MeshBvh? _bvh;
    private Matrix4x4 _world, _inverse, _normalMatrix;

    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; _bvh = null; ShapeChanged(); }
    }

    /// <summary>True when the mesh changed version since the hierarchy in use was built.</summary>
    internal bool IsStale => _mesh != null && (_bvh == null || _bvh.Version != _mesh.Version);

    internal MeshBvh? Hierarchy => _bvh;

    protected override void Awake()
    {
        _mesh ??= Node.GetComponent<MeshRenderer>()?.Mesh;
    }

    internal override void RefreshShape()
    {
        _bvh = _mesh == null ? null : MeshBvh.For(_mesh);
        _world = Node.WorldMatrix;
        if (!Matrix4x4.Invert(_world, out _inverse)) _inverse = default; // a zero scale flattens it away
        _normalMatrix = Matrix4x4.Transpose(_inverse);
        if (_bvh == null || _bvh.TriangleCount == 0)
        {
            AabbMin = AabbMax = Node.Position;
            return;
        }
        TransformBox(_bvh.Min, _bvh.Max, _world, out AabbMin, out AabbMax);
    }

    private static void TransformBox(Vector3 min, Vector3 max, Matrix4x4 m, out Vector3 outMin, out Vector3 outMax)
    {
        var c = Vector3.Transform((min + max) * 0.5f, m);
        var e = (max - min) * 0.5f;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        outMin = c - ext;
        outMax = c + ext;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (_bvh == null || _bvh.TriangleCount == 0 || _inverse == default) return false;
        // The local direction keeps the world parameter: t along it is the world distance.
        var lo = Vector3.Transform(origin, _inverse);
        var ld = Vector3.TransformNormal(dir, _inverse);
        if (!_bvh.Raycast(lo, ld, maxDistance, Physics.QueriesHitBackfaces, out float t, out int tri, out var ln)) return false;
        var n = Geometry.SafeNormalize(Vector3.TransformNormal(ln, _normalMatrix), -dir);
        if (Vector3.Dot(n, dir) > 0) n = -n;
        hit = new RaycastHit(origin + dir * t, n, t, this, tri);
        return true;
    }

    internal override void Gather(Vector3 min, Vector3 max, ContactSet set)
    {
        if (_bvh == null || _bvh.TriangleCount == 0 || _inverse == default) return;
        TransformBox(min, max, _inverse, out var lmin, out var lmax);
        var slots = set.Slots;
        slots.Clear();
        _bvh.Query(lmin, lmax, slots);
        foreach (var s in slots)
        {
            _bvh.GetTriangle(s, out var a, out var b, out var c);
            a = Vector3.Transform(a, _world); b = Vector3.Transform(b, _world); c = Vector3.Transform(c, _world);
            var tmin = Vector3.Min(a, Vector3.Min(b, c));
            var tmax = Vector3.Max(a, Vector3.Max(b, c));
            if (!Geometry.Overlaps(tmin, tmax, min, max)) continue;
            set.Triangles.Add(new WorldTriangle { A = a, B = b, C = c, Min = tmin, Max = tmax, Owner = this });
        }
    }
}
