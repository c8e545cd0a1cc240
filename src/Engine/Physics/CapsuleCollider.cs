/*
 * Reduces a capsule to a world-space core segment plus a radius, so ray and contact tests become
 * segment maths in Geometry. RefreshShape derives that segment, the radius and the bounding box
 * from the local settings and the node's placement. RaycastShape and SegmentDistance read only
 * those cached values, so a refresh must come before them whenever the settings or the node
 * change.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A capsule around <see cref="Center"/> along the local axis <see cref="Direction"/> (0 = x,
/// 1 = y, 2 = z); <see cref="Height"/> includes both caps. The radius scales with the larger of
/// the two other axes, the height with the capsule's own axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;
    private Vector3 _p0, _p1;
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

    public float Height
    {
        get => _height;
        set { CheckNonNegative(value, nameof(Height)); _height = value; ShapeChanged(); }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(Direction), value, "Direction is 0 (x), 1 (y) or 2 (z).");
            _direction = value;
            ShapeChanged();
        }
    }

    protected override void Awake()
    {
        var mesh = Node.GetComponent<MeshRenderer>()?.Mesh;
        if (mesh == null) return;
        var (min, max) = mesh.Bounds;
        var size = max - min;
        _center = (min + max) * 0.5f;
        // Written straight to the fields, with y as the long axis to match the default direction.
        // Bounds of 1 x 2 x 0.6 give height 2 and radius 0.5.
        _height = size.Y;
        _radius = MathF.Max(size.X, size.Z) * 0.5f;
    }

    internal override void RefreshShape()
    {
        var s = Node.LossyScale;
        float axisScale = MathF.Abs(s[_direction]);
        float radial = _direction switch { 0 => MaxAbs(s.Y, s.Z), 1 => MaxAbs(s.X, s.Z), _ => MaxAbs(s.X, s.Y) };
        _worldRadius = _radius * radial;
        // Half the core segment, caps excluded: height 2 and radius 0.5 at scale 1 give 0.5. With
        // y scaled to 0.4 it would be -0.1, so the clamp leaves a sphere.
        float half = MathF.Max(0, _height * axisScale * 0.5f - _worldRadius);
        var axis = Vector3.Zero;
        axis[_direction] = 1;
        axis = Vector3.Transform(axis, Node.Rotation);
        var c = Node.TransformPoint(_center);
        _p0 = c - axis * half;
        _p1 = c + axis * half;
        var r = new Vector3(_worldRadius);
        // Rotation can put either end lower on an axis, hence the componentwise min and max.
        AabbMin = Vector3.Min(_p0, _p1) - r;
        AabbMax = Vector3.Max(_p0, _p1) + r;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!Geometry.RayCapsule(origin, dir, _p0, _p1, _worldRadius, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit(origin + dir * t, n, t, this, -1);
        return true;
    }

    internal override float SegmentDistance(Vector3 p0, Vector3 p1, Vector3 reference, out Vector3 normal, out Vector3 surface, out Vector3 point)
    {
        float d2 = Geometry.ClosestSegmentSegment(p0, p1, _p0, _p1, out var onSeg, out var onAxis);
        float len = MathF.Sqrt(d2);
        // When the segments meet they give no direction, so the reference point picks the side,
        // then straight up. A capsule has no edges, so surface equals normal.
        normal = surface = len > 1e-7f ? (onSeg - onAxis) / len : Geometry.SafeNormalize(reference - onAxis, Vector3.UnitY);
        point = onAxis + normal * _worldRadius;
        return len - _worldRadius;
    }
}
