namespace Engine;

/// <summary>Drives an <see cref="EngineApp"/> one frame per call; shared by the headless and window hosts.</summary>
public abstract class Host : IDisposable
{
    private readonly SortedDictionary<int, List<Action>> _atFrame = new();

    protected Host(HostOptions options, IBackend backend)
    {
        Options = options;
        try { App = new EngineApp(options, backend); }
        catch
        {
            // The backend may already hold a window; do not leave it open behind a failed start.
            backend.Dispose();
            throw;
        }
        Input = new SimulatedInput(App.Input.Raw);
    }

    public HostOptions Options { get; }
    public EngineApp App { get; }

    /// <summary>Injected input; takes effect at the next frame's poll.</summary>
    public SimulatedInput Input { get; }

    /// <summary>The app's clock (set <c>TimeScale</c> to 0 to pause game time).</summary>
    public GameClock Time => App.Clock;

    public IBackend Backend => App.Backend;

    /// <summary>Frames stepped so far.</summary>
    public int Frame => App.Clock.FrameCount;

    /// <summary>One frame of the fixed step.</summary>
    public void Step() => Step(Options.FixedStep);

    /// <summary>One frame that lasts <paramref name="dt"/> seconds of real time.</summary>
    public void Step(float dt)
    {
        int next = App.Clock.FrameCount + 1;
        if (_atFrame.Remove(next, out var actions))
            foreach (var a in actions) a();
        App.Step(dt);
    }

    /// <summary><paramref name="frames"/> frames of the fixed step.</summary>
    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> frames; false if it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Runs <paramref name="action"/> just before frame number <paramref name="frame"/> begins (the
    /// first frame stepped is 1), so input injected there is seen by that frame's poll. Actions for
    /// one frame run in the order they were given. A frame that has begun already is refused:
    /// the action could never run.
    /// </summary>
    public void AtFrame(int frame, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (frame <= Frame) throw new ArgumentOutOfRangeException(nameof(frame), frame, $"frame {Frame} has begun already");
        if (!_atFrame.TryGetValue(frame, out var list)) _atFrame[frame] = list = new();
        list.Add(action);
    }

    public virtual void Dispose() => App.Dispose();
}
