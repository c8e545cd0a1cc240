/*
 * Runs one skill at a time on top of an actor's animation, mover and effects. PlaySkill stores the
 * deadlines and takes the mover out of its walking state; Update must then be called repeatedly to
 * compare the clock with them and report what is due. ExitSkill zeroes the deadlines and hands the
 * mover back, whether Update or MoveDirect ends the skill.
 */
using System.Numerics;
using Engine;

namespace Framework;

/// <summary>
/// Times a running skill: when it may be broken, when movement may end it, when it ends, when
/// its hits are due and when the camera shakes; reports those moments to the game logic through
/// the skill's callback (kind 0 = hit, 1 = follow-up skill, 2 = shake group).
/// </summary>
public sealed class ActorSkill
{
    /// <summary>
    /// Absolute clock times in milliseconds, all 0 while no skill runs; hitTimes and shake hold
    /// offsets from startTime instead.
    /// </summary>
    public int skillBreakTime, moveTime, skillAllTime, startTime;
    public int nextId;
    public ActorAnima anima;
    public ActorMove? mover;
    public ActorEffect effect;
    public List<int>? hitTimes;
    public int hitTimeIndex;
    public List<int>? shake;
    public int shakeIndex;
    public Func<int, int, bool>? backFunc;
    public bool isDie;
    public bool isMe;
    public int pauseTime;

    public ActorSkill(ActorAnima anima, ActorMove? mover, ActorEffect effect)
    {
        this.anima = anima;
        this.mover = mover;
        this.effect = effect;
    }

    public void SetIsMe(bool isMe) => this.isMe = isMe;
    public bool GetIsMe() => isMe;

    /// <summary>
    /// Resuming moves startTime on by the length of the pause, so hit and shake offsets don't count
    /// it: start 1000, paused 1200, resumed 1700 gives start 1500 and still 200 elapsed.
    /// </summary>
    public void SetPause(bool isPause)
    {
        if (isPause) { pauseTime = GTool.GetTime(); return; }
        if (pauseTime == 0) return;
        startTime += GTool.GetTime() - pauseTime;
        pauseTime = 0;
    }

    public bool CanPlaySkill() => GTool.GetTime() >= skillBreakTime;

    /// <summary>
    /// The times passed in are durations from now: at 5000 a breakTime of 400 refuses an unforced
    /// skill until 5400. A refusal returns false before anything is changed.
    /// </summary>
    public bool PlaySkill(int skill, bool isForce, int breakTime, int moveTime, int allTime, List<int>? hitTimes,
        Func<int, int, bool>? backFunc, int nextId, List<int>? shake)
    {
        if (!isForce && !CanPlaySkill()) return false;
        anima.PlaySkill(skill);
        int now = GTool.GetTime();
        this.moveTime = now + moveTime;
        skillAllTime = now + allTime;
        startTime = now;
        skillBreakTime = now + breakTime;
        this.nextId = nextId;
        this.hitTimes = hitTimes;
        this.backFunc = backFunc;
        this.shake = shake;
        hitTimeIndex = 0;
        shakeIndex = 0;
        if (mover != null)
        {
            if (isMe && mover.isTarget)
            {
                mover.isTarget = false;
                if (!mover.isDirectMoving) mover.anima(false, true);
            }
            mover.SetState(ActorMove.STATE.NONE);
        }
        effect.HideSkillEffect();
        return true;
    }

    public bool IsSkill() => skillAllTime > 0 && !isDie;

    public void ExitSkill()
    {
        if (mover != null) mover.SetState(ActorMove.STATE.MOVE);
        anima.ChangeToIdel();
        nextId = 0;
        skillBreakTime = moveTime = skillAllTime = startTime = 0;
        effect.HideSkillEffect();
    }

    public void MoveDirect(float angle, bool moving)
    {
        if (mover == null) return;
        mover.MoveDirect(angle, moving);
        // moveTime is 0 without a skill; lacking the first test, a plain walk would count as past
        // it and exit.
        bool pastMove = moveTime > 0 && GTool.GetTime() >= moveTime;
        anima.PlayMove(moving, true);
        if (pastMove) ExitSkill();
    }

    private bool CallbacksAllowed() => AppConfig.ins.IsEditor || !ActorTool.RoleOnlyMeCallBack || isMe;

    public void Update()
    {
        if (skillAllTime == 0 || isDie || pauseTime != 0 || mover == null) return;
        int now = GTool.GetTime();
        bool moving = mover.IsMove();
        if ((moving && now >= moveTime) || (!moving && now >= skillAllTime))
        {
            int next = nextId;
            ExitSkill();
            if (next == 0) anima.PlayMove(moving, !moving);
            else if (CallbacksAllowed()) Call(1, next);
            return;
        }
        if (!CallbacksAllowed()) return;
        int elapsed = now - startTime;
        if (hitTimes != null && hitTimeIndex < hitTimes.Count && elapsed >= hitTimes[hitTimeIndex])
        {
            // Advanced before the call, because the callback may start another skill and so reset
            // the index to 0.
            int index = hitTimeIndex++;
            Call(0, index);
        }
        // Groups of five: strength x, y, z, time, duration. {100, 200, 0, 300, 500} shakes at 300
        // ms for 0.5 s with (0.1, 0.2, 0). A group the callback declines stays due and is offered
        // again on the next Update.
        if (shake != null && shake.Count - shakeIndex >= 5 && elapsed >= shake[shakeIndex + 3] && Call(2, shakeIndex))
        {
            var s = shake;
            int i = shakeIndex;
            shakeIndex += 5;
            ActorTool.ShakeCameraFunc?.Invoke(s[i + 4] / 1000f, new Vector3(s[i], s[i + 1], s[i + 2]) / 1000f);
        }
    }

    // A failing callback of the game logic is logged and counts as "no".
    private bool Call(int kind, int index)
    {
        if (backFunc == null) return false;
        try { return backFunc(kind, index); }
        catch (Exception e) { Loger.Error(e); return false; }
    }
}
