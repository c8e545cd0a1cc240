/*
 * Each Update takes one source of motion, in this order: direct steering in state MOVE, a skill
 * push inside its time window, then a walk to the target. The first two drop the target.
 * MoveDirect, SetTarget and SetSkillMove only record what is wanted; Update does the moving
 * through the controller. They share targetRotate, the wanted facing, which the node turns towards
 * at the end of Update. Walk and stand animations are asked for through the anima callback.
 */
using System.Numerics;
using Engine;

namespace Framework;

/// <summary>
/// Moves a war actor through its character controller: steered by a direction (the joystick),
/// walked towards a target point (server positions) or pushed during a skill, turning smoothly
/// towards the wanted facing. Angles are degrees (0 = +z, 90 = +x), speeds units per second.
/// </summary>
public sealed class ActorMove
{
    public enum STATE { NONE = 0, MOVE = 1, SKILL = 2 }

    /// <summary>
    /// Radians, unlike the degrees MoveDirect takes; skillAngle is in radians too.
    /// </summary>
    public float angle;
    public bool isDirectMoving;
    public CharacterController controller;
    public Action<bool, bool> anima;
    public float speed = 4;
    public STATE state = STATE.NONE;
    public bool isTarget;
    public Vector2 target;
    public int targetAngle = -1;
    public bool targetMoving;
    public int delayFrames;
    public int targetDelayMove = 500;
    public int skillStart;
    public float skillSpeed;
    public int skillLength;
    public float skillAngle;
    public int tryMoveTime;
    public Vector3 oldPos;
    public Quaternion targetRotate = Quaternion.Identity;

    // Cached so arriving at a target does not allocate a delay callback every time.
    private readonly Action _standIfIdle;

    public ActorMove(CharacterController controller, Action<bool, bool> anima)
    {
        this.controller = controller;
        this.anima = anima;
        // The flags are read when the delay fires, so a target or steering that came in meanwhile
        // keeps the walk animation going.
        _standIfIdle = () => { if (!isTarget && !isDirectMoving) this.anima(false, true); };
    }

    private Node Tf => controller.Node;

    public static Vector3 Direction(float radians) => new(MathF.Sin(radians), 0, MathF.Cos(radians));

    /// <summary>
    /// Inverse of Direction: (1, 0, 0) gives 90 degrees. A zero vector would give 0, so Update does
    /// not call it for empty steps.
    /// </summary>
    public static Quaternion Facing(Vector3 dir) => MathUtil.FromEuler(0, MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg, 0);

    public void SetState(STATE state) => this.state = state;

    public void MoveDirect(float angle, bool moving)
    {
        this.angle = angle * MathUtil.Deg2Rad;
        isDirectMoving = moving;
        // While moving, Update derives the facing from the step instead.
        if (!moving) targetRotate = Facing(Direction(this.angle));
    }

    public void SetMoveSpeed(float speed) => this.speed = speed;

    /// <summary>Walks to <paramref name="target"/> (x, z in units); on arrival faces <paramref name="angle"/> (-1 = keep) unless more movement follows.</summary>
    public void SetTarget(Vector2 target, int angle, bool moving)
    {
        isTarget = true;
        this.target = target;
        targetAngle = angle;
        targetMoving = moving;
        tryMoveTime = 0;
        oldPos = Tf.Position;
    }

    public void SetSkillMove(int start, float speed, int length, bool isMe)
    {
        state = STATE.SKILL;
        // The window is absolute game time: at 5000 with start 100 and length 300, the push runs
        // from 5100 to 5400 inclusive.
        skillStart = GTool.GetTime() + start;
        skillSpeed = speed;
        skillLength = length;
        // The own actor is pushed where it wants to face, others along the angle of their last
        // SetTarget.
        skillAngle = isMe ? MathUtil.ToEuler(targetRotate).Y * MathUtil.Deg2Rad : targetAngle * MathUtil.Deg2Rad;
    }

    public void SetDelayFrame(int frame = 1) => delayFrames = frame;

    public void ClearTarget()
    {
        if (!isTarget) return;
        isTarget = false;
        if (!isDirectMoving) anima(false, true);
    }

    public bool IsMove() => isDirectMoving || isTarget;

    /// <summary>The wanted facing in whole degrees in [0, 360).</summary>
    public int GetAngle() => ((int)MathF.Round(MathUtil.ToEuler(targetRotate).Y)) % 360;

    public void Update(float dt)
    {
        if (delayFrames > 0) { delayFrames--; return; }
        var tf = Tf;
        if (state == STATE.MOVE && isDirectMoving)
        {
            var step = Direction(angle) * (dt * speed);
            // The -1 is a fixed downward pull per call, not scaled by dt, so the actor follows
            // falling ground.
            controller.Move(new Vector3(step.X, -1, step.Z));
            if (step != Vector3.Zero) targetRotate = Facing(step);
            isTarget = false;
        }
        else if (state == STATE.SKILL && InSkillPush())
        {
            var dir = Direction(skillAngle);
            var step = dir * (dt * skillSpeed);
            controller.Move(new Vector3(step.X, -1, step.Z));
            isTarget = false;
            targetRotate = Facing(dir);
        }
        else if (isTarget)
        {
            anima(true, true);
            var pos = tf.Position;
            var d = new Vector3(target.X - pos.X, 0, target.Y - pos.Z);
            float s = dt * speed;
            float len = d.Length();
            var step = Vector3.Zero;
            // With speed 4 and dt 0.02 a step is 0.08 units; from 0.05 away the actor counts as
            // arrived.
            if (len > s)
            {
                step = d / len * s;
                controller.Move(step + new Vector3(0, -10 * dt, 0));
                var now = tf.Position;
                // 0.01 is a squared distance, so 0.1 units. oldPos stays until that much is
                // covered, and six updates in a row short of it, as against a wall, give up the
                // target.
                if (Vector3.DistanceSquared(now, oldPos) < 0.01f)
                {
                    if (++tryMoveTime >= 6) { isTarget = false; Stop(); }
                }
                else
                {
                    oldPos = now;
                    tryMoveTime = 0;
                }
            }
            else
            {
                // Arrived within one step: stop where we are rather than jump onto the point.
                isTarget = false;
                Stop();
                controller.Move(new Vector3(0, -10 * dt, 0));
            }
            // Checked on every target update, not just at arrival: a final target with an angle
            // turns the actor at once, even while it still walks.
            if (!targetMoving && targetAngle != -1)
            {
                targetRotate = MathUtil.FromEuler(0, targetAngle, 0);
                tf.Rotation = targetRotate;
            }
            else if (step != Vector3.Zero) targetRotate = Facing(step);
        }
        if (tf.Position.Y == 100) tf.Position = GTool.GetGround(tf.Position);
        // At dt 0.02 this closes 20% of the remaining turn; from dt 0.1 up it snaps.
        tf.Rotation = Quaternion.Slerp(tf.Rotation, targetRotate, Math.Clamp(dt * 10, 0, 1));
    }

    private bool InSkillPush()
    {
        int now = GTool.GetTime();
        return now >= skillStart && now <= skillStart + skillLength && skillSpeed > 0;
    }

    private void Stop()
    {
        if (!targetMoving) { anima(false, true); return; }
        // More movement is expected, so standing waits; a SetTarget within that time keeps the
        // walk unbroken.
        if (DelayTool.ins is { } delay) delay.AddDelay(_standIfIdle, targetDelayMove);
        else _standIfIdle();
    }
}
