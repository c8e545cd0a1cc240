namespace Engine.Timeline;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on its node: <see cref="Play"/>, <see cref="Pause"/>,
/// <see cref="Resume"/> and <see cref="Stop"/>, the time and duration, the wrap mode at the end,
/// and the <see cref="Played"/>, <see cref="Paused"/> and <see cref="Stopped"/> notifications.
/// Time advances in the frame step by the clock of <see cref="TimeUpdateMode"/>; the first frame
/// after <see cref="Play"/> shows time <see cref="InitialTime"/>. With <see cref="PlayOnStart"/>
/// the director plays in its start step (the first frame after creation), so whoever creates it
/// may switch that off first. Switching the node off stops the director.
/// </summary>
public sealed class PlayableDirector : Component
{
    private readonly Dictionary<string, object> _bindings = new(StringComparer.Ordinal);
    private PlayableGraph? _graph;
    private double _time;
    private double? _startAt;
    private bool _fresh;

    /// <summary>The timeline to play; changing it stops the director.</summary>
    public TimelineAsset? Asset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(_asset, value)) return;
            Stop();
            _asset = value;
        }
    }
    private TimelineAsset? _asset;

    /// <summary>Play in the start step (the first frame after the director is created).</summary>
    public bool PlayOnStart { get; set; } = true;

    public DirectorWrapMode WrapMode { get; set; } = DirectorWrapMode.None;

    public DirectorUpdateMode TimeUpdateMode { get; set; } = DirectorUpdateMode.GameTime;

    /// <summary>The time a play starts from (unless <see cref="Time"/> was set while stopped), and the time a stop returns to.</summary>
    public double InitialTime { get; set; }

    /// <summary>Raised when the director starts playing (from stopped, or resumed from paused).</summary>
    public event Action<PlayableDirector>? Played;

    /// <summary>Raised when the director pauses.</summary>
    public event Action<PlayableDirector>? Paused;

    /// <summary>Raised when the director stops: by <see cref="Stop"/>, at the end without wrap, or when its node goes off.</summary>
    public event Action<PlayableDirector>? Stopped;

    [NoCopy] public PlayState State { get; private set; } = PlayState.Stopped;

    /// <summary>The timeline's length in seconds (0 without one).</summary>
    [NoCopy] public double Duration => _asset?.Duration ?? 0;

    /// <summary>
    /// Seconds into the timeline. Setting it seeks: a playing or paused director evaluates the new
    /// time at once (clips entered by the jump start, clips left stop); a stopped one starts its
    /// next play there instead of at <see cref="InitialTime"/>.
    /// </summary>
    [NoCopy]
    public double Time
    {
        get => _graph == null && _startAt is { } s ? s : _time;
        set
        {
            var t = Math.Clamp(double.IsFinite(value) ? value : 0, 0, Math.Max(0, Duration));
            if (_graph == null)
            {
                _startAt = t;
                return;
            }
            _time = t;
            if (_graph != null)
            {
                _fresh = false;
                _graph.Evaluate(t, t, 0, seeked: true, atEnd: t >= Duration);
            }
        }
    }

    /// <summary>The graph of the current play, or null while stopped.</summary>
    [NoCopy] public PlayableGraph? Graph => _graph;

    // ---- bindings ----

    /// <summary>
    /// Binds a track (by name) to a node or component for the next plays, replacing the path in
    /// the timeline. A node given to a track that drives a component type binds that component of it.
    /// </summary>
    public void SetBinding(string trackName, object? target)
    {
        if (target == null) _bindings.Remove(trackName);
        else _bindings[trackName] = target;
    }

    public object? GetBinding(string trackName) => _bindings.TryGetValue(trackName, out var v) ? v : null;

    public void ClearBindings() => _bindings.Clear();

    /// <summary>What a track of this director's timeline is bound to: its own binding, else its path.</summary>
    public object? ResolveBinding(TrackAsset track)
    {
        var type = track.BindingType;
        if (type == null) return null;
        object? target = GetBinding(track.Name);
        if (target == null && track.Binding.Length > 0)
        {
            var root = Node.Root;
            target = track.Binding == root.Name ? root : root.Find(track.Binding) ?? Node.FindGlobal(track.Binding);
        }
        return target switch
        {
            null => null,
            Node n when type == typeof(Node) => n,
            Node n => n.GetComponent(type),
            Component c when type == typeof(Node) => c.Node,
            _ when type.IsInstanceOfType(target) => target,
            Component c => c.Node.GetComponent(type),
            _ => null,
        };
    }

    // ---- playing ----

    protected override void Start()
    {
        if (PlayOnStart && _asset != null && State == PlayState.Stopped) Play();
    }

    /// <summary>Plays from <see cref="InitialTime"/> when stopped, resumes when paused, does nothing while playing.</summary>
    public void Play()
    {
        if (State == PlayState.Paused) { Resume(); return; }
        if (State == PlayState.Playing) return;
        if (!BuildGraph()) return;
        State = PlayState.Playing;
        _fresh = true;
        Raise(Played);
    }

    /// <summary>Plays another timeline from its start.</summary>
    public void Play(TimelineAsset asset)
    {
        Asset = asset;
        Play();
    }

    /// <summary>
    /// Holds the current time. A stopped director builds its graph and holds its initial time, so
    /// a paused cinematic shows its first moment.
    /// </summary>
    public void Pause()
    {
        if (State == PlayState.Paused) return;
        if (State == PlayState.Stopped)
        {
            if (!BuildGraph()) return;
            State = PlayState.Paused;
            _fresh = false;
            _graph!.Evaluate(_time, _time, 0, seeked: true, atEnd: _time >= Duration);
        }
        else State = PlayState.Paused;
        Raise(Paused);
    }

    /// <summary>Goes on from a pause; clips already started do not start again.</summary>
    public void Resume()
    {
        if (State != PlayState.Paused) return;
        State = PlayState.Playing;
        Raise(Played);
    }

    /// <summary>Ends the play: clips stop, tracks restore what they changed, the time returns to <see cref="InitialTime"/>.</summary>
    public void Stop()
    {
        if (State == PlayState.Stopped) return;
        var graph = _graph;
        _graph = null;
        State = PlayState.Stopped;
        _fresh = false;
        graph?.Stop();
        _time = InitialTime;
        Raise(Stopped);
    }

    /// <summary>Evaluates the current time again (after bindings or bound objects changed).</summary>
    public void Evaluate()
    {
        if (_graph != null) _graph.Evaluate(_time, _time, 0, seeked: true, atEnd: _time >= Duration);
    }

    private bool BuildGraph()
    {
        if (_asset == null)
        {
            Log.Warning($"Director '{Name}' has no timeline to play.");
            return false;
        }
        if (_asset.IsDestroyed)
        {
            Log.Warning($"Director '{Name}': timeline '{_asset.Name}' was destroyed with its bundle.");
            return false;
        }
        _time = Math.Clamp(_startAt ?? InitialTime, 0, Math.Max(0, Duration));
        _startAt = null;
        _graph = PlayableGraph.Build(this, _asset);
        _graph.Start();
        return true;
    }

    protected override void Update()
    {
        if (State != PlayState.Playing || _graph == null) return;
        if (_fresh)
        {
            _fresh = false;
            _graph.Evaluate(_time, _time, 0, seeked: true, atEnd: false);
            return;
        }
        float dt = TimeUpdateMode switch
        {
            DirectorUpdateMode.GameTime => Engine.Time.DeltaTime,
            DirectorUpdateMode.UnscaledGameTime => Engine.Time.UnscaledDeltaTime,
            _ => 0f,
        };
        if (TimeUpdateMode == DirectorUpdateMode.Manual) return;
        Advance(dt);
    }

    /// <summary>Moves the time on by <paramref name="dt"/> timeline seconds and evaluates, wrapping at the end.</summary>
    public void Advance(double dt)
    {
        if (State != PlayState.Playing || _graph == null || dt < 0 || !double.IsFinite(dt)) return;
        var graph = _graph;
        double previous = _time, duration = Duration;
        double next = _time + dt;
        if (next < duration)
        {
            _time = next;
            graph.Evaluate(previous, next, (float)dt, seeked: false, atEnd: false);
            return;
        }
        switch (WrapMode)
        {
            case DirectorWrapMode.Hold:
                _time = duration;
                graph.Evaluate(previous, duration, (float)dt, seeked: false, atEnd: true);
                break;
            case DirectorWrapMode.Loop when duration > 0:
                // Finish this round (clips ending now stop, clips passed still act), then go round.
                graph.Evaluate(previous, duration, (float)dt, seeked: false, atEnd: false);
                if (_graph != graph) return;
                _time = next % duration;
                graph.Evaluate(-1, _time, (float)dt, seeked: false, atEnd: false);
                break;
            default:
                // The last moment is shown before the stop, so fades and moves end where they should.
                _time = duration;
                graph.Evaluate(previous, duration, (float)dt, seeked: false, atEnd: true);
                if (_graph == graph) Stop();
                break;
        }
    }

    protected override void OnDisable() => Stop();

    private void Raise(Action<PlayableDirector>? handler)
    {
        try { handler?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}
