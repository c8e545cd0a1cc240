using System.Numerics;

namespace Widgets;

/// <summary>
/// One running tween of a float or a 2D vector. Made by <see cref="Tween"/>; advanced by the
/// stage every frame; a killed or completed tweener stays inert.
/// </summary>
public sealed class Tweener
{
    private Vector2 _start, _end;
    private Action<Tweener>? _onUpdate, _onComplete;
    private Action? _onComplete0;

    public float Duration { get; private set; }
    public float Delay { get; private set; }

    /// <summary>Seconds since the delay ended.</summary>
    public float Elapsed { get; private set; }
    public EaseType EaseType { get; private set; } = EaseType.Linear;

    /// <summary>The object the tween animates, used by <see cref="Tween.Kill(object, bool)"/>.</summary>
    public object? Target { get; private set; }

    /// <summary>Advance with unscaled time, so the tween runs while game time is paused.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Repeat count after the first run (-1 forever); yoyo reverses every other run.</summary>
    public int Repeat { get; private set; }
    public bool Yoyo { get; private set; }

    public bool Killed { get; private set; }
    public bool Completed { get; private set; }
    public object? UserData { get; set; }

    /// <summary>The current float value.</summary>
    public float Value => Value2.X;

    /// <summary>The current value of a vector tween.</summary>
    public Vector2 Value2 { get; private set; }

    /// <summary>Change of the value in the last step.</summary>
    public Vector2 Delta { get; private set; }

    /// <summary>Eased progress 0 to 1 (beyond for overshooting curves).</summary>
    public float NormalizedTime { get; private set; }

    internal void Setup(Vector2 start, Vector2 end, float duration)
    {
        _start = start; _end = end; Duration = Math.Max(0, duration);
        Delay = 0; Elapsed = 0; EaseType = EaseType.Linear; Target = null; IgnoreTimeScale = false;
        Repeat = 0; Yoyo = false; Killed = false; Completed = false; UserData = null;
        _onUpdate = _onComplete = null; _onComplete0 = null;
        Value2 = start; Delta = Vector2.Zero; NormalizedTime = 0;
    }

    public Tweener SetEase(EaseType ease) { EaseType = ease; return this; }
    public Tweener SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tweener SetTarget(object? target) { Target = target; return this; }
    public Tweener SetIgnoreTimeScale(bool value) { IgnoreTimeScale = value; return this; }
    public Tweener SetRepeat(int times, bool yoyo = false) { Repeat = times; Yoyo = yoyo; return this; }
    public Tweener OnUpdate(Action<Tweener>? callback) { _onUpdate = callback; return this; }
    public Tweener OnComplete(Action<Tweener>? callback) { _onComplete = callback; return this; }
    public Tweener OnComplete(Action? callback) { _onComplete0 = callback; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and runs the complete callback.</summary>
    public void Kill(bool complete = false)
    {
        if (Killed || Completed) return;
        if (complete)
        {
            Apply(1, Yoyo && Repeat > 0 && Repeat % 2 == 1);
            Finish();
            return;
        }
        Killed = true;
    }

    /// <summary>Advances by <paramref name="dt"/>; true while the tween still runs.</summary>
    internal bool Step(float dt)
    {
        if (Killed || Completed) return false;
        if (Delay > 0)
        {
            Delay -= dt;
            if (Delay > 0) return true;
            dt = -Delay;
            Delay = 0;
        }
        Elapsed += dt;
        if (Duration <= 0) { Apply(1, false); Finish(); return false; }
        int run = (int)(Elapsed / Duration);
        if (Repeat >= 0 && run > Repeat)
        {
            Apply(1, Yoyo && Repeat % 2 == 1);
            Finish();
            return false;
        }
        var local = (Elapsed - run * Duration) / Duration;
        Apply(local, Yoyo && run % 2 == 1);
        return !Killed && !Completed;
    }

    private void Apply(float t, bool reversed)
    {
        if (reversed) t = 1 - t;
        NormalizedTime = Ease.Evaluate(EaseType, t);
        var v = _start + (_end - _start) * NormalizedTime;
        Delta = v - Value2;
        Value2 = v;
        if (_onUpdate != null) Invoke(_onUpdate);
    }

    private void Finish()
    {
        Completed = true;
        if (_onComplete != null) Invoke(_onComplete);
        if (_onComplete0 != null)
        {
            try { _onComplete0(); } catch (Exception e) { Engine.Log.Exception(e); }
        }
    }

    private void Invoke(Action<Tweener> a)
    {
        // A failing callback must not stop the other tweens of the frame.
        try { a(this); } catch (Exception e) { Engine.Log.Exception(e); }
    }
}
