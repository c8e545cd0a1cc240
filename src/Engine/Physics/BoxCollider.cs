using System.Numerics;

namespace Engine;

/// <summary>
/// An oriented box: <see cref="Center"/> and <see cref="Size"/> in the node's local space. Added
/// to a node that draws a mesh, it starts fitted to that mesh's bounds.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private Vector3 _worldCenter, _half;
    private Quaternion _rotation = Quaternion.Identity;

    public Vector3 Center
    {
        get => _center;
        set { CheckFinite(value, nameof(Center)); _center = value; ShapeChanged(); }
    }

    /// <summary>Edge lengths in local space; negative values count as their magnitude.</summary>
    public Vector3 Size
    {
        get => _size;
        set { CheckFinite(value, nameof(Size)); _size = value; ShapeChanged(); }
    }

    protected override void Awake()
    {
        var mesh = Node.GetComponent<MeshRenderer>()?.Mesh;
        if (mesh == null) return;
        var (min, max) = mesh.Bounds;
        _center = (min + max) * 0.5f;
        _size = max - min;
    }

    internal override void RefreshShape()
    {
        _worldCenter = Node.TransformPoint(_center);
        _rotation = Node.Rotation;
        _half = Vector3.Abs(_size * Node.LossyScale) * 0.5f;
        // The box of a rotated box: each world axis gathers |R|·half.
        var m = Matrix4x4.CreateFromQuaternion(_rotation);
        var e = new Vector3(
            MathF.Abs(m.M11) * _half.X + MathF.Abs(m.M21) * _half.Y + MathF.Abs(m.M31) * _half.Z,
            MathF.Abs(m.M12) * _half.X + MathF.Abs(m.M22) * _half.Y + MathF.Abs(m.M32) * _half.Z,
            MathF.Abs(m.M13) * _half.X + MathF.Abs(m.M23) * _half.Y + MathF.Abs(m.M33) * _half.Z);
        AabbMin = _worldCenter - e;
        AabbMax = _worldCenter + e;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var inv = Quaternion.Conjugate(_rotation);
        var lo = Vector3.Transform(origin - _worldCenter, inv);
        var ld = Vector3.Transform(dir, inv);
        if (!Geometry.RayLocalBox(lo, ld, _half, maxDistance, out float t, out var ln)) return false;
        hit = new RaycastHit(origin + dir * t, Vector3.Transform(ln, _rotation), t, this, -1);
        return true;
    }

    internal override float SegmentDistance(Vector3 p0, Vector3 p1, Vector3 reference, out Vector3 normal, out Vector3 surface, out Vector3 point)
    {
        var inv = Quaternion.Conjugate(_rotation);
        float d = Geometry.SegmentLocalBox(Vector3.Transform(p0 - _worldCenter, inv), Vector3.Transform(p1 - _worldCenter, inv), _half, out var ln, out var lp);
        normal = Vector3.Transform(ln, _rotation);
        point = Vector3.Transform(lp, _rotation) + _worldCenter;
        surface = normal;
        if (d <= 0) return d;
        // On an edge or corner: of the faces meeting there, the one facing most upward.
        int faces = 0;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(lp[i]) < _half[i] - 1e-5f) continue;
            var f = Vector3.Zero;
            f[i] = lp[i] > 0 ? 1 : -1;
            f = Vector3.Transform(f, _rotation);
            if (faces++ == 0 || f.Y > surface.Y) surface = f;
        }
        if (faces <= 1) surface = normal;
        return d;
    }
}
