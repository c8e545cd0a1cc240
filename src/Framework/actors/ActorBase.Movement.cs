/*
 * Places, steers, pauses and buries the actor, turning thousandths into units on the way to the
 * mover or the node. Only war actors have a mover, so target and speed calls do nothing for the
 * others, while placing and sinking work on the node itself. Pausing and speed changes meet in the
 * scaler, whose value follows the current animation state.
 */
using System.Numerics;
using Engine;

namespace Framework;

public sealed partial class ActorBase
{
    /// <summary>Puts the actor on the ground at (posx, posz) thousandths, facing <paramref name="angle"/>.</summary>
    public void SetPos(int posx, int posz, int angle)
    {
        var ground = GTool.GetGround(new Vector3(posx / 1000f, 100, posz / 1000f));
        if (mover != null)
        {
            // The old target is replaced by the landing point and one update is skipped; otherwise
            // the mover would walk back towards the previous target after the jump.
            mover.MoveDirect(angle, false);
            mover.SetTarget(new Vector2(ground.X, ground.Z), angle, false);
            mover.SetDelayFrame(1);
        }
        Node.Position = ground;
        Node.Rotation = MathUtil.FromEuler(0, angle, 0);
    }

    public void SetTarget(int posx, int posz, int angle, bool moving) =>
        mover?.SetTarget(new Vector2(posx / 1000f, posz / 1000f), angle, moving);

    public void ClearTarget() => mover?.ClearTarget();

    public void MoveDirect(int angle, bool moving) => skill.MoveDirect(angle, moving);

    public bool IsMove() => mover != null && mover.IsMove();

    /// <summary>
    /// A mover reports the facing it is turning to; without one the node's present rotation is
    /// read.
    /// </summary>
    public int GetAngle() => mover?.GetAngle() ?? (int)MathF.Round(MathUtil.ToEuler(Node.Rotation).Y) % 360;

    public void SetMoveSpeed(int speed) => mover?.SetMoveSpeed(speed / 1000f);

    public void SetMoveScale(float scale)
    {
        moveScale = scale;
        // Only state 1 uses this scale, so in other states it waits for OnAnimaChange.
        if (currAnimaState == 1) scaler.SetScale(scale);
    }

    public void SetIsMe(bool isMe)
    {
        skill.SetIsMe(isMe);
        if (mover != null) mover.targetDelayMove = isMe ? 100 : 500;
    }

    // ---- life ----

    public void SetIsDie(bool isDie)
    {
        if (isDie) mover?.MoveDirect(0, false);
        skill.isDie = isDie;
    }

    public bool GetIsDie() => skill.isDie;

    public void Revive(int x, int y, int angle)
    {
        skill.isDie = false;
        SetPos(x, y, angle);
    }

    /// <summary>
    /// After <paramref name="time"/> ms the body sinks <paramref name="len"/> thousandths into the
    /// ground over another <paramref name="time"/> ms and is destroyed; 0 destroys at once.
    /// </summary>
    public void DieMove(int time, int len)
    {
        if (time == 0) { Node.Destroy(Node); return; }
        DelayTool.ins!.AddDelay(() =>
        {
            if (Gone) return;
            if (len == 0) { Node.Destroy(Node); return; }
            var from = Node.Position;
            var to = GTool.GetGround(from) - new Vector3(0, len / 1000f, 0);
            int start = GTool.GetTime();
            int id = 0;
            // Repeats until it removes itself, hence the captured id; with time 2000, t is 0.25
            // after 500 ms and the body is a quarter of the way down.
            id = DelayTool.ins!.AddDelay(() =>
            {
                if (Gone) { DelayTool.ins?.RemoveDelay(id); return; }
                float t = Math.Clamp((GTool.GetTime() - start) / (float)time, 0, 1);
                Node.Position = Vector3.Lerp(from, to, t);
                if (t >= 1) { DelayTool.ins?.RemoveDelay(id); Node.Destroy(Node); }
            }, 0, 0);
        }, time);
    }

    /// <summary>Freezes skill timing and every animation of the actor; resuming stops its movement and restores the speeds.</summary>
    public void SetPause(bool isPause)
    {
        if (isPause)
        {
            skill.SetPause(true);
            scaler.SetScale(0);
            return;
        }
        // Steering must end before ClearTarget, which plays the stand animation only when
        // isDirectMoving is false.
        mover?.MoveDirect(-1, false);
        ClearTarget();
        skill.SetPause(false);
        OnAnimaChange(currAnimaState);
    }

    public void SetHurtSize(int value, int rate = 1000) => hurtSize = value * rate / 1000;
    public int GetHurtSize() => hurtSize;
}
