/*
 * Keeps a sphere in local space and answers ray and segment queries against a world-space copy of
 * it. RefreshShape derives that copy and the bounding box from the node's transform, and both
 * queries read only the copy, so it must be current before they run. The Center and Radius setters
 * validate first, then report the change through ShapeChanged.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A sphere around <see cref="Center"/> (local space). Under a non-uniform scale it stays a
/// sphere, scaled by the largest axis. Added to a node that draws a mesh, it starts fitted to it.
/// </summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private Vector3 _worldCenter;
    private float _worldRadius;

    public Vector3 Center
    {
        get => _center;
        set { CheckFinite(value, nameof(Center)); _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { CheckNonNegative(value, nameof(Radius)); _radius = value; ShapeChanged(); }
    }

    /// <summary>
    /// Half the box's longest side becomes the radius, so corners may stick out: a 1×1×1 cube gives
    /// 0.5, though its corners lie about 0.87 from the centre.
    /// </summary>
    protected override void Awake()
    {
        var mesh = Node.GetComponent<MeshRenderer>()?.Mesh;
        if (mesh == null) return;
        var (min, max) = mesh.Bounds;
        var ext = (max - min) * 0.5f;
        _center = (min + max) * 0.5f;
        _radius = MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z));
    }

    internal override void RefreshShape()
    {
        var s = Node.LossyScale;
        _worldCenter = Node.TransformPoint(_center);
        // Absolute values keep the radius non-negative under mirroring: radius 0.5 with scale (1,
        // -3, 2) gives 1.5.
        _worldRadius = _radius * MathF.Max(MaxAbs(s.X, s.Y), MathF.Abs(s.Z));
        AabbMin = _worldCenter - new Vector3(_worldRadius);
        AabbMax = _worldCenter + new Vector3(_worldRadius);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!Geometry.RaySphere(origin, dir, _worldCenter, _worldRadius, maxDistance, out float t)) return false;
        var p = origin + dir * t;
        // The normal falls back to -dir when the hit point coincides with the centre, where no
        // outward direction exists.
        hit = new RaycastHit(p, Geometry.SafeNormalize(p - _worldCenter, -dir), t, this, -1);
        return true;
    }

    /// <summary>
    /// The result is signed: with radius 0.5, a segment passing 2 from the centre gives 1.5, and
    /// one passing 0.2 away gives -0.3.
    /// </summary>
    internal override float SegmentDistance(Vector3 p0, Vector3 p1, Vector3 reference, out Vector3 normal, out Vector3 surface, out Vector3 point)
    {
        var q = Geometry.ClosestPointOnSegment(_worldCenter, p0, p1);
        var d = q - _worldCenter;
        float len = d.Length();
        // A segment through the centre has no direction of its own, so reference picks the side,
        // then straight up.
        normal = surface = len > 1e-7f ? d / len : Geometry.SafeNormalize(reference - _worldCenter, Vector3.UnitY);
        point = _worldCenter + normal * _worldRadius;
        return len - _worldRadius;
    }
}
