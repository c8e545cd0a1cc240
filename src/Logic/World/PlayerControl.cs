using Engine;
using Framework;
using game;
using Widgets;

namespace Logic;

/// <summary>
/// The player's own movement: the joystick (which W, A, S, D drive too) walks straight along
/// its heading, stopping at the edge of walkable ground; a click on the ground walks along an
/// <see cref="APath"/> path to it. The server hears of it through <see cref="MoveReq"/>: when a
/// move starts, about five times a second while it lasts, and when it ends.
/// </summary>
public sealed class PlayerControl
{
    /// <summary>The player's walking speed, thousandths per second.</summary>
    public const int Speed = 4500;
    /// <summary>Milliseconds between reports while moving (about five a second).</summary>
    public const int ReportMs = 200;
    // How far ahead (units) a straight walk looks for blocked ground.
    private const float LookAhead = 0.45f;

    private readonly WorldMgr world;
    private float? heading;
    private bool blocked;
    private List<Point>? path;
    private int pathIndex;
    private bool moving;
    private int lastReport;
    private JoystickModule? joystick;

    public PlayerControl(WorldMgr world) => this.world = world;

    /// <summary>The points still ahead on a click-to-move walk; null when none.</summary>
    public IReadOnlyList<Point>? Path => path;
    public bool Moving => moving;
    public int Reports { get; private set; }

    public void Start()
    {
        joystick = KeyMoveMgr.ins?.joystick;
        if (joystick != null)
        {
            joystick.onMove.Add(OnStick);
            joystick.onEnd.Add(OnStickEnd);
        }
        EventMgr.ins.AddListener(TouchModule.TOUCH_TARGET_GROUND, OnGround);
        _ = TouchModule.ins;
    }

    public void Stop()
    {
        if (joystick != null)
        {
            joystick.onMove.Remove(OnStick);
            joystick.onEnd.Remove(OnStickEnd);
        }
        EventMgr.ins.RemoveListener(TouchModule.TOUCH_TARGET_GROUND, OnGround);
    }

    private void OnStick(EventContext c)
    {
        if (c.Data is float h) heading = h;
        else if (c.Data is double d) heading = (float)d;
        // The stick takes over from a click-to-move walk and from auto battle.
        path = null;
        world.Auto.Set(false);
    }

    private void OnStickEnd() => heading = null;

    private void OnGround(string key, EventData? e)
    {
        if (e?.objValue is not TouchMoveEvent at) return;
        world.Auto.Set(false);
        WalkTo(at.x, at.z);
    }

    /// <summary>Walks to (x, z) thousandths along a path of the map; false when there is no way there.</summary>
    public bool WalkTo(int x, int z, bool quiet = false)
    {
        var me = world.Me;
        if (me == null || me.Dead || world.Map == null) return false;
        var (fx, fz) = me.Pos;
        var found = world.Map.FindPath(fx, fz, x, z);
        if (found == null)
        {
            if (!quiet) GamePanels.ShowPrompt("那里无法到达");
            return false;
        }
        if (!quiet) Loger.Info("Logic: walking to (" + x + ", " + z + ") by " + found.Count + " points");
        path = found;
        pathIndex = 0;
        heading = null;
        GoToPoint();
        return true;
    }

    /// <summary>Stops every movement where the player stands (a skill, a death).</summary>
    public void Halt()
    {
        path = null;
        heading = null;
        var me = world.Me;
        if (me == null) return;
        me.Actor.MoveDirect(me.Actor.GetAngle(), false);
        me.Actor.ClearTarget();
        if (moving) Report(false);
    }

    /// <summary>Called every frame.</summary>
    public void Tick()
    {
        var me = world.Me;
        if (me == null || world.Map == null) return;
        if (me.Dead) { heading = null; path = null; }
        bool busy = me.Actor.IsSkill();
        if (heading is { } h && !busy) WalkStraight(me, h);
        else if (path != null && !busy) FollowPath(me);
        else if (moving && !me.Actor.IsMove()) Report(false);
        if (!busy && heading == null && path == null && me.Actor.mover is { isDirectMoving: true }) me.Actor.MoveDirect(me.Actor.GetAngle(), false);

        if (moving && GTool.GetTime() - lastReport >= ReportMs) Report(true);
    }

    private void WalkStraight(ActorView me, float h)
    {
        var p = me.Node.Position;
        float rad = h * MathF.PI / 180;
        int ax = (int)((p.X + MathF.Sin(rad) * LookAhead) * 1000), az = (int)((p.Z + MathF.Cos(rad) * LookAhead) * 1000);
        bool open = world.Map!.IsWalk(ax, az);
        if (!open)
        {
            // At the edge: face the way but do not step off the map's walkable ground.
            if (!blocked) me.Actor.MoveDirect((int)h, false);
            blocked = true;
            if (moving) Report(false);
            return;
        }
        blocked = false;
        me.Actor.MoveDirect((int)MathF.Round(h), true);
        if (!moving) Report(true);
    }

    private void FollowPath(ActorView me)
    {
        var target = path![pathIndex];
        var (x, z) = me.Pos;
        long dx = target.x - x, dz = target.z - z;
        // Close to the point, or the walker stopped (arrived within a step, or stuck): the next one.
        if (dx * dx + dz * dz < 250L * 250L || !me.Actor.IsMove())
        {
            pathIndex++;
            if (pathIndex >= path.Count)
            {
                path = null;
                me.Actor.ClearTarget();
                Report(false);
                return;
            }
            GoToPoint();
        }
    }

    private void GoToPoint()
    {
        var me = world.Me!;
        var p = path![pathIndex];
        me.Actor.SetMoveSpeed(Speed);
        me.Actor.SetTarget(p.x, p.z, -1, pathIndex < path.Count - 1);
        Report(true);
    }

    private void Report(bool move)
    {
        var me = world.Me;
        if (me == null) return;
        var (x, z) = me.Pos;
        int toX = x, toZ = z;
        if (move)
        {
            if (path != null && pathIndex < path.Count) { toX = path[pathIndex].x; toZ = path[pathIndex].z; }
            else if (heading is { } h)
            {
                // Where the player will be by the next report, a little further so others never catch up.
                float rad = h * MathF.PI / 180, ahead = Speed * 0.4f;
                toX = x + (int)(MathF.Sin(rad) * ahead);
                toZ = z + (int)(MathF.Cos(rad) * ahead);
                if (!world.Map!.IsWalk(toX, toZ)) { toX = x; toZ = z; }
            }
        }
        moving = move;
        lastReport = GTool.GetTime();
        Reports++;
        Net.Send(new MoveReq { X = x, Z = z, ToX = toX, ToZ = toZ, Speed = move ? Speed : 0 });
    }
}
