/*
 * Plays a list of timed items against a component and its direct children. Play cancels any
 * current run, looks up the targets and starts one tween that serves only as a clock; each update
 * passes its scaled time to ApplyAt, which works out every item's value. When the clock ends,
 * RunEnded either starts another run or invokes the completion callback. Item progress lives in
 * the items' State, which StartRun resets, so an item can belong to only one playing transition at
 * a time.
 */
using Engine;

namespace Widgets;

/// <summary>
/// A named, timed set of property changes of a component and its children (a designed animation).
/// Played with <see cref="Play(Action?, int, float)"/>; labels of items can get hooks that run when
/// playback reaches them.
/// </summary>
public sealed class Transition
{
    private readonly List<TransitionItem> _items = new();
    /// <summary>
    /// Keyed by item label; a label has one hook, and setting it again replaces the earlier one.
    /// </summary>
    private readonly Dictionary<string, Action> _hooks = new();
    /// <summary>
    /// The current run's clock, null when idle. Tween callbacks compare themselves with it, so a
    /// replaced or stopped run can no longer apply values.
    /// </summary>
    private Tweener? _tweener;
    private Action? _onComplete;
    /// <summary>
    /// Runs left, counting the current one. A negative count is never decremented and so repeats
    /// until stopped.
    /// </summary>
    private int _timesLeft;

    public Transition(UIComponent owner, string name)
    {
        Owner = owner ?? throw new ArgumentNullException(nameof(owner));
        Name = name ?? "";
    }

    public UIComponent Owner { get; }
    public string Name { get; }
    public IReadOnlyList<TransitionItem> Items => _items;
    public bool IsPlaying => _tweener != null;

    /// <summary>Play when the owner is built from its package.</summary>
    public bool AutoPlay { get; set; }
    public int AutoPlayTimes { get; set; } = 1;

    /// <summary>Playback speed multiplier.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>Total length in seconds.</summary>
    public float TotalDuration
    {
        get
        {
            // The latest end time, whatever the list order: items at 0 for 2 s and at 1 for 0.5 s
            // give 2. An empty list gives 0.
            float d = 0;
            foreach (var i in _items) d = Math.Max(d, i.Time + i.Duration);
            return d;
        }
    }

    public void AddItem(TransitionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // ApplyAt and SetValues index To without checking, so its length must match here. An
        // unknown property counts as taking one value.
        if (TransitionItem.Arity(item.Property) != item.To.Length && item.Property != "hook")
            throw new ArgumentException($"Transition '{Name}': property '{item.Property}' takes {TransitionItem.Arity(item.Property)} values.");
        _items.Add(item);
    }

    /// <summary>Runs <paramref name="callback"/> when playback reaches the item labelled <paramref name="label"/> (null removes).</summary>
    public void SetHook(string label, Action? callback)
    {
        if (callback == null) _hooks.Remove(label); else _hooks[label] = callback;
    }

    public void ClearHooks() => _hooks.Clear();

    /// <summary>Changes the target values of the labelled item.</summary>
    public void SetValue(string label, params float[] values)
    {
        bool found = false;
        foreach (var i in _items)
        {
            if (i.Label != label) continue;
            if (values.Length != i.To.Length) throw new ArgumentException($"Item '{label}' takes {i.To.Length} values.");
            // The copy keeps later edits of the caller's array out of the item; other items
            // sharing the label are updated too.
            i.To = (float[])values.Clone();
            found = true;
        }
        if (!found) throw new ArgumentException($"Transition '{Name}' has no item labelled '{label}'.");
    }

    /// <summary>Plays <paramref name="times"/> times (-1 forever) after <paramref name="delay"/> seconds; <paramref name="onComplete"/> runs at the end.</summary>
    public void Play(Action? onComplete = null, int times = 1, float delay = 0)
    {
        Stop(false, false);
        _onComplete = onComplete;
        _timesLeft = times == 0 ? 1 : times;
        // Targets are looked up once per Play, not per repeat, so a child added or renamed later
        // is found at the next Play.
        Resolve();
        StartRun(delay);
    }

    public void Play(int times, float delay, Action? onComplete) => Play(onComplete, times, delay);

    /// <summary>Stops playback; <paramref name="setToComplete"/> jumps to the end values, <paramref name="processCallback"/> runs the complete callback.</summary>
    public void Stop(bool setToComplete = true, bool processCallback = false)
    {
        if (_tweener == null) return;
        var t = _tweener;
        // Cleared before Kill and the callbacks, so a nested Stop returns at once and IsPlaying is
        // already false.
        _tweener = null;
        t.Kill();
        // Finishes every pending item, which also runs hooks that playback had not reached.
        if (setToComplete) ApplyAt(float.MaxValue);
        var cb = _onComplete;
        _onComplete = null;
        if (processCallback) Invoke(cb);
    }

    private void Resolve()
    {
        foreach (var i in _items)
        {
            i.Target = i.TargetName.Length == 0 ? Owner : Owner.GetChild(i.TargetName);
            if (i.Target == null && i.Property != "hook")
                Log.Warning($"Transition '{Name}' of {Owner}: no child '{i.TargetName}'; its item is skipped.");
        }
    }

    private void StartRun(float delay)
    {
        // Makes every item pending again, so hooks fire on each repeat.
        foreach (var i in _items) i.State = 0;
        float total = TotalDuration;
        // Total 2 s at TimeScale 2 makes a 1 s tween; at 0.5 s elapsed, ApplyAt receives 1. The
        // floor avoids division by zero.
        var t = Tween.ToDouble(total / Math.Max(0.0001f, TimeScale)).SetDelay(delay).SetTarget(this);
        _tweener = t;
        t.OnUpdate(tw => { if (tw == _tweener) ApplyAt(tw.Elapsed * TimeScale); });
        t.OnComplete(tw => { if (tw == _tweener) RunEnded(); });
        // Values at time 0 apply at once, so the first drawn frame already shows the start.
        if (delay <= 0) ApplyAt(0);
    }

    private void RunEnded()
    {
        ApplyAt(float.MaxValue);
        // With times 3 the count goes 2, 1, 0, giving two restarts and then the end.
        if (_timesLeft > 0) _timesLeft--;
        if (_timesLeft != 0) { StartRun(0); return; }
        _tweener = null;
        var cb = _onComplete;
        _onComplete = null;
        Invoke(cb);
    }

    private void ApplyAt(float time)
    {
        // Two slots suffice because no property takes more than two values.
        Span<float> buffer = stackalloc float[2];
        foreach (var i in _items)
        {
            // State 2 means done for this run, so finished items are not written again and hooks
            // fire once.
            if (i.State == 2 || time < i.Time) continue;
            if (i.Property == "hook")
            {
                i.State = 2;
                if (_hooks.TryGetValue(i.Label, out var h)) Invoke(h);
                continue;
            }
            if (i.Target == null || i.Target.IsDisposed) { i.State = 2; continue; }
            // Writes the exact end values and keeps a zero duration out of the division below.
            if (i.Duration <= 0 || time >= i.Time + i.Duration)
            {
                SetValues(i, i.To);
                i.State = 2;
                continue;
            }
            i.State = 1;
            float p = Widgets.Ease.Evaluate(i.Ease, (time - i.Time) / i.Duration);
            var v = buffer[..i.To.Length];
            for (int k = 0; k < v.Length; k++)
            {
                // A missing start value holds that component at its target: From {0}, To {100, 50}
                // at half progress gives 50, 50.
                float from = k < i.From.Length ? i.From[k] : i.To[k];
                v[k] = from + (i.To[k] - from) * p;
            }
            SetValues(i, v);
        }
    }

    private static void SetValues(TransitionItem i, ReadOnlySpan<float> v)
    {
        var o = i.Target!;
        switch (i.Property)
        {
            case "x": o.X = v[0]; break;
            case "y": o.Y = v[0]; break;
            case "xy": o.SetXY(v[0], v[1]); break;
            case "width": o.Width = v[0]; break;
            case "height": o.Height = v[0]; break;
            case "size": o.SetSize(v[0], v[1]); break;
            case "scale": o.SetScale(v[0], v[1]); break;
            case "rotation": o.Rotation = v[0]; break;
            case "alpha": o.Alpha = v[0]; break;
            // Any non-zero value shows the object, so a tween from 0 to 1 shows it as soon as
            // progress leaves 0.
            case "visible": o.Visible = v[0] != 0; break;
        }
    }

    private void Invoke(Action? a)
    {
        if (a == null) return;
        // A throwing hook is logged, so the remaining items still get applied.
        try { a(); } catch (Exception e) { Log.Exception(e); }
    }
}
