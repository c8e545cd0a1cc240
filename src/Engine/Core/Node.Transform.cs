using System.Numerics;

namespace Engine;

// The transform half of a node. World values are derived from the parent chain on demand. The
// world matrix is cached with the placement epoch it was computed at: it stays valid while no
// node on the parent chain changed placement since (the same stamps the physics caches use), so
// a deep actor skeleton computes each node's matrix once per change instead of once per reader.
public sealed partial class Node
{
    private Matrix4x4 _worldMatrix;
    private long _worldStamp = -1;
    private long _worldValidAt = -1;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; PlacementChanged(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); PlacementChanged(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; PlacementChanged(); } }

    /// <summary>Local matrix: scale, then rotate, then translate (row vectors, as System.Numerics).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            long epoch = PlacementEpoch;
            if (_worldValidAt == epoch) return _worldMatrix;
            // Still right when neither this node moved nor the parent's matrix was recomputed
            // since this one was; the parent answers the same question first, once per epoch.
            bool valid = _worldStamp >= 0 && PlacementStamp <= _worldStamp;
            Matrix4x4 parent = default;
            if (_parent != null)
            {
                parent = _parent.WorldMatrix;
                valid &= _parent._worldStamp <= _worldStamp;
            }
            if (!valid)
            {
                _worldMatrix = _parent == null ? LocalMatrix : LocalMatrix * parent;
                _worldStamp = epoch;
            }
            _worldValidAt = epoch;
            return _worldMatrix;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(WorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.WorldMatrix);
        set { _localPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix); PlacementChanged(); }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
        set { _localRotation = Quaternion.Normalize(_parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation))); PlacementChanged(); }
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    /// <summary>World rotation as degrees about x, y and z (applied z, then x, then y).</summary>
    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.FromEuler(value); }

    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(_localRotation); set { _localRotation = MathUtil.FromEuler(value); PlacementChanged(); } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the node so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up ?? Vector3.UnitY);
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }
}
