using System.Numerics;

namespace Widgets;

/// <summary>
/// The package's tween engine: float and vector tweens with easing, update and complete
/// callbacks and kill. The stage advances it once per frame; tests and tools may call
/// <see cref="Update"/> themselves when no stage runs.
/// </summary>
public static class Tween
{
    private static readonly List<Tweener> Active = new();
    private static readonly List<Tweener> Added = new();
    private static bool _updating;

    /// <summary>Tweens that are running or waiting for their delay.</summary>
    public static int Count => Active.Count + Added.Count;

    public static Tweener To(float start, float end, float duration) => Make(new Vector2(start, 0), new Vector2(end, 0), duration);

    public static Tweener To(Vector2 start, Vector2 end, float duration) => Make(start, end, duration);

    /// <summary>A tween of 0 to 1 that only measures time, for callers that compute their own values.</summary>
    public static Tweener ToDouble(float duration) => Make(Vector2.Zero, new Vector2(1, 0), duration);

    /// <summary>Runs <paramref name="callback"/> once after <paramref name="delay"/> seconds.</summary>
    public static Tweener DelayedCall(float delay, Action callback) => Make(Vector2.Zero, Vector2.Zero, 0).SetDelay(delay).OnComplete(callback);

    private static Tweener Make(Vector2 start, Vector2 end, float duration)
    {
        // Not pooled: callers keep handles to kill later, and a reused handle would kill a stranger's tween.
        var t = new Tweener();
        t.Setup(start, end, duration);
        Added.Add(t);
        return t;
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>.</summary>
    public static void Kill(object target, bool complete = false)
    {
        for (int i = 0; i < Active.Count; i++) if (ReferenceEquals(Active[i].Target, target)) Active[i].Kill(complete);
        for (int i = 0; i < Added.Count; i++) if (ReferenceEquals(Added[i].Target, target)) Added[i].Kill(complete);
    }

    public static bool IsTweening(object target)
    {
        foreach (var t in Active) if (!t.Killed && !t.Completed && ReferenceEquals(t.Target, target)) return true;
        foreach (var t in Added) if (!t.Killed && !t.Completed && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    /// <summary>Advances every tween; tweens made during the step first advance in the next one.</summary>
    public static void Update(float dt, float unscaledDt)
    {
        if (_updating) return;
        _updating = true;
        try
        {
            Active.AddRange(Added);
            Added.Clear();
            int write = 0;
            for (int i = 0; i < Active.Count; i++)
            {
                var t = Active[i];
                if (t.Step(t.IgnoreTimeScale ? unscaledDt : dt)) Active[write++] = t;
            }
            Active.RemoveRange(write, Active.Count - write);
        }
        finally { _updating = false; }
    }

    /// <summary>
    /// Starts the package with its default settings: a persistent runner advances the tweens in
    /// frames without a stage. Calling it again does nothing.
    /// </summary>
    public static void Init()
    {
        var app = Engine.EngineApp.Current;
        if (app == null || app.FindComponent<TweenRunner>() is { IsAlive: true }) return;
        var node = new Engine.Node("TweenRunner");
        node.AddComponent<TweenRunner>();
        node.DontDestroyOnLoad();
    }

    /// <summary>Drops every tween (used when the stage shuts down).</summary>
    public static void Clear()
    {
        foreach (var t in Active) t.Kill();
        foreach (var t in Added) t.Kill();
        Active.Clear();
        Added.Clear();
    }
}
