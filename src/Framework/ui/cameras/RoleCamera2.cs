using System.Numerics;
using Engine;

namespace Framework;

/// <summary>A simple zoomable follow camera along a fixed direction.</summary>
public sealed class RoleCamera2 : Component, IRoleCamera
{
    public Vector3 direct;
    public Vector3 offset;
    public float distanceStart, distanceEnd, distance;
    public Node? target;
    public Vector3 _shake;

    /// <summary>0 = start distance, 1 = end distance.</summary>
    public float rate;

    public void InitValue(Vector3 direct, Vector3 offset, float distanceStart, float distanceEnd)
    {
        this.direct = direct;
        this.offset = offset;
        this.distanceStart = distanceStart;
        this.distanceEnd = distanceEnd;
        // The current rate is the delta: a non-zero rate doubles (up to 1).
        Change(rate);
    }

    public void Change(float delta) => rate = Math.Clamp(rate + delta, 0f, 1f);

    public Vector3 GetShake() => _shake;

    public void SetShake(Vector3 shake) => _shake = shake;

    protected override void LateUpdate()
    {
        if (target != null && target.IsAlive)
        {
            distance = MathUtil.Lerp(distanceStart, distanceEnd, rate);
            var look = target.Position + offset;
            Node.Position = SafeNormalize(direct) * distance + look;
            Node.LookAt(look);
        }
        Node.Position += _shake;
    }

    /// <summary>The unit vector, or zero for a zero vector (instead of NaN).</summary>
    internal static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : Vector3.Zero;
    }
}
