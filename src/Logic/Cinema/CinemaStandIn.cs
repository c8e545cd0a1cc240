using System.Numerics;
using Engine;

namespace Logic;

/// <summary>
/// Moves the parts of a cinema scene's stand-in model when no actor takes its place: a bob of the
/// body while it walks, the staff raised while it casts. The cinematic's event clips say which
/// ("walk", "cast", "idle"); the walk itself is the timeline's tween of the model's node.
/// </summary>
public sealed class CinemaStandIn : Component
{
    public enum Pose { Idle, Walk, Cast }

    public Pose pose = Pose.Idle;
    private Node? body, staff, gem;
    private Vector3 bodyRest, staffRest, gemRest;
    private float phase, raise;

    protected override void Awake()
    {
        body = Node.Find("Body");
        staff = Node.Find("Staff");
        gem = Node.Find("StaffGem");
        if (body != null) bodyRest = body.LocalPosition;
        if (staff != null) staffRest = staff.LocalPosition;
        if (gem != null) gemRest = gem.LocalPosition;
    }

    public void Play(string what)
    {
        pose = what switch
        {
            "walk" => Pose.Walk,
            "cast" => Pose.Cast,
            _ => Pose.Idle,
        };
    }

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        phase += dt * (pose == Pose.Walk ? 9f : 2f);
        float bob = pose == Pose.Walk ? MathF.Abs(MathF.Sin(phase)) * 0.08f : MathF.Sin(phase) * 0.01f;
        raise = MathUtil.Lerp(raise, pose == Pose.Cast ? 1 : 0, 1 - MathF.Exp(-8 * dt));
        if (body != null) body.LocalPosition = bodyRest + new Vector3(0, bob, 0);
        var lift = new Vector3(0, bob + raise * 0.45f, raise * 0.25f);
        if (staff != null) staff.LocalPosition = staffRest + lift;
        if (gem != null) gem.LocalPosition = gemRest + lift;
    }
}
