using System.Collections;

namespace Engine;

/// <summary>
/// A running resumable routine. A routine may yield: null (resume next frame),
/// <see cref="WaitForSeconds"/> (game time), <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/>, an <see cref="AsyncOperation"/>
/// (resume once it is done), another <see cref="Routine"/> (resume once it ends) or a nested
/// <see cref="IEnumerator"/> (run inside this routine, started at once).
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal double WaitUntilTime;
    internal int LastStepFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    internal void Finish() => IsDone = true;
}

/// <summary>Resume after this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many seconds of real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume in this frame's end-of-frame phase, after rendering and the GUI pass.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume on the first routine phase in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// Work that completes later on the main thread (bundle and asset loads, web requests, scene loads).
/// Routines can yield it; <see cref="Completed"/> fires once when it is done.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Called once when done; added after completion it runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and runs the completion callbacks (main thread only).</summary>
    public void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var c = _completed;
        _completed = null;
        try { c?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void SetProgress(float value) => Progress = Math.Clamp(value, 0f, 1f);
}
