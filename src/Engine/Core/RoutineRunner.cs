using System.Collections;

namespace Engine;

/// <summary>Keeps every routine of the app and resumes them at their phase of the frame.</summary>
public sealed class RoutineRunner
{
    private readonly EngineApp _app;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(EngineApp app) => _app = app;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        _routines.Add(r);
        // Like a function call, a routine runs until its first yield before Start returns.
        Step(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Stop();
    }

    /// <summary>The routine phase, after the frame steps: resumes every routine whose wait is over.</summary>
    internal void ResumeFrame() => Resume(endOfFrame: false);

    /// <summary>The end-of-frame phase: resumes the routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        var count = _routines.Count;
        for (var i = 0; i < count && i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || !r.Owner.IsAlive) continue;
            if (endOfFrame != (r.Waiting is WaitForEndOfFrame)) continue;
            if (!endOfFrame && r.LastStepFrame == _app.Clock.FrameCount) continue;
            if (!Ready(r)) continue;
            Step(r);
        }
        _routines.RemoveAll(r => r.IsDone || !r.Owner.IsAlive);
    }

    private bool Ready(Routine r) => r.Waiting switch
    {
        null => true,
        WaitForEndOfFrame => true,
        WaitForSeconds => _app.Clock.Time >= r.WaitUntilTime,
        WaitForSecondsRealtime => _app.Clock.RealTimeSinceStartup >= r.WaitUntilTime,
        WaitUntil w => SafeCondition(r, w.Condition),
        AsyncOperation op => op.IsDone,
        Routine other => other.IsDone,
        _ => true,
    };

    private static bool SafeCondition(Routine r, Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception e) { Log.Exception(e); r.Finish(); return false; }
    }

    private void Step(Routine r)
    {
        r.LastStepFrame = _app.Clock.FrameCount;
        while (!r.IsDone && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                r.Finish();
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                continue; // the enclosing routine resumes in the same step
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }
            r.Waiting = y;
            if (y is WaitForSeconds ws) r.WaitUntilTime = _app.Clock.Time + ws.Seconds;
            else if (y is WaitForSecondsRealtime wr) r.WaitUntilTime = _app.Clock.RealTimeSinceStartup + wr.Seconds;
            else if (y is WaitUntil wu && SafeCondition(r, wu.Condition)) { if (r.IsDone) return; continue; }
            return;
        }
        if (r.Stack.Count == 0) r.Finish();
    }
}
