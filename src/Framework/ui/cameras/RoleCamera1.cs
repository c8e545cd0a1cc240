using System.Numerics;
using Engine;

namespace Framework;

/// <summary>
/// A zoomable follow camera: its offset, direction and distance blend between a near (start)
/// and a far (end) setting by <see cref="rate"/>; the pitch eases toward the look-at pitch.
/// </summary>
public sealed class RoleCamera1 : Component, IRoleCamera
{
    public Node? target;
    public Vector3 offset;
    public Vector3 direction;
    public float distance;
    public Vector3 _shake;
    public Vector3 offStart, dirStart;
    public float disStart;
    public Vector3 offEnd, dirEnd;
    public float disEnd;

    /// <summary>0 = start setting, 1 = end setting.</summary>
    public float rate;

    /// <summary>Pitch (degrees, signed) after the last zoom change, and the eased pitch in use.</summary>
    public float oldRotateX, baseRoateX;

    public void InitValue(Vector3 offStart, Vector3 offEnd, Vector3 dirStart, Vector3 dirEnd, float disStart, float disEnd, float fieldView)
    {
        this.offStart = offStart;
        this.offEnd = offEnd;
        this.dirStart = dirStart;
        this.dirEnd = dirEnd;
        this.disStart = disStart;
        this.disEnd = disEnd;
        var cam = GetComponent<Camera>();
        if (cam != null) cam.FieldOfView = fieldView;
        Change(-1);
    }

    public void SetRate()
    {
        offset = Vector3.Lerp(offStart, offEnd, rate);
        direction = Vector3.Lerp(dirStart, dirEnd, rate);
        distance = MathUtil.Lerp(disStart, disEnd, rate);
    }

    public void Change(float delta)
    {
        rate = Math.Clamp(rate + delta, 0f, 1f);
        SetRate();
        if (!HasTarget) return;
        PlaceAndLook();
        oldRotateX = baseRoateX = Pitch(Node);
    }

    public Vector3 GetShake() => _shake;

    public void SetShake(Vector3 shake) => _shake = shake;

    private bool HasTarget => target != null && target.IsAlive;

    private void PlaceAndLook()
    {
        var p = target!.Position + offset;
        Node.Position = p + direction * distance;
        Node.LookAt(p);
    }

    protected override void LateUpdate()
    {
        if (!HasTarget) return;
        if (AppConfig.ins.IsEditor) SetRate();
        PlaceAndLook();
        float goal = rate >= 1 ? Pitch(Node) : oldRotateX;
        baseRoateX = MathUtil.Lerp(baseRoateX, goal, Engine.Time.DeltaTime * 10);
        var e = Node.EulerAngles;
        Node.EulerAngles = new Vector3(baseRoateX, e.Y, e.Z);
        Node.Position += _shake;
    }

    /// <summary>The node's pitch in (-180, 180] degrees, so that easing never goes the long way round.</summary>
    internal static float Pitch(Node n)
    {
        float x = n.EulerAngles.X;
        return x > 180 ? x - 360 : x;
    }
}
