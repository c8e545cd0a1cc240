namespace Engine;

/// <summary>
/// The running engine: nodes, components, clock, input, scenes and routines, advanced one frame
/// per <see cref="Step"/>. One app runs per process at a time (<see cref="Current"/>); hosts create
/// and dispose it. Frame order: input poll, start of new components, frame steps (creation order),
/// routines, late frame steps, render, GUI pass, end-of-frame routines, present, pending destructions.
/// </summary>
public sealed class EngineApp : IDisposable
{
    private readonly List<Component> _components = new();
    // The same components sorted by what they take part in, each in creation order, so a frame
    // walks only those that have something to do (an actor crowd has tens of thousands of
    // renderers but far fewer components with frame steps).
    private readonly List<Component> _unstarted = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _guiComponents = new();
    private readonly List<Renderer> _allRenderers = new();
    private readonly List<Component> _viewers = new();
    private bool _componentsDied;
    private readonly List<object> _pendingDestroy = new();
    private List<Action> _nextFrame = new();
    private List<Action> _nextFrameSpare = new();
    // Work finished on other threads (file reads, web requests) waits here for the main thread.
    private readonly Queue<Action> _posted = new();
    private readonly RenderFrame _frame = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Component> _gui = new();
    private static readonly Comparison<Component> GuiComparison = (a, b) =>
        a.GuiOrder != b.GuiOrder ? a.GuiOrder.CompareTo(b.GuiOrder) : a.CreationIndex.CompareTo(b.CreationIndex);
    private long _creationCounter;
    private Prefs.Store? _prefs;
    private bool _disposed;

    public EngineApp(HostOptions options, IBackend backend)
    {
        if (Current != null) throw new InvalidOperationException("An engine app is already running in this process; dispose it first.");
        Options = options;
        Backend = backend;
        StreamingFolder = Path.GetFullPath(options.StreamingFolder ?? HostOptions.DefaultStreamingFolder).TrimEnd('/', '\\');
        PersistentFolder = Path.GetFullPath(options.PersistentFolder ?? HostOptions.DefaultPersistentFolder).TrimEnd('/', '\\');
        Directory.CreateDirectory(PersistentFolder);
        Current = this;
        RenderSettings.Reset();
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Audio = new AudioMixer(backend.CreateAudioOutput());
    }

    /// <summary>The app of this process, or null when none runs.</summary>
    public static EngineApp? Current { get; private set; }

    public HostOptions Options { get; }
    public IBackend Backend { get; }
    public GameClock Clock { get; } = new();
    public InputState Input { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }

    /// <summary>Mixes the playing audio sources into the backend's output (silent without a device).</summary>
    public AudioMixer Audio { get; }
    public string StreamingFolder { get; }
    public string PersistentFolder { get; }
    public int SleepTimeout { get; internal set; } = Screen.SystemSetting;
    public bool QuitRequested { get; internal set; }

    /// <summary>True while the frame's GUI pass runs.</summary>
    public bool InGuiPass { get; private set; }

    internal Prefs.Store PrefsStore => _prefs ??= new Prefs.Store(PersistentFolder);

    /// <summary>Raised once at shutdown, before any node is destroyed.</summary>
    public event Action? Quitting;

    /// <summary>Raised at the very end of every frame.</summary>
    public event Action? FrameEnded;

    internal void RegisterComponent(Component c, Node node)
    {
        _components.Add(c);
        c.Attach(node, ++_creationCounter);
        _unstarted.Add(c);
        if (c.HasUpdate) _updaters.Add(c);
        if (c.HasLateUpdate) _lateUpdaters.Add(c);
        if (c.HasOnGUI) _guiComponents.Add(c);
        if (c is Renderer r) _allRenderers.Add(r);
        else if (c is Camera or Light) _viewers.Add(c);
        c.AwakeOnAttach();
    }

    internal void ComponentDied() => _componentsDied = true;

    private static readonly Predicate<Component> IsDead = c => !c.IsAlive;
    private static readonly Predicate<Renderer> IsDeadRenderer = r => !r.IsAlive;

    // Drops components that have not started yet only once they have (or died); the ones added
    // while this pass ran stay for the next frame.
    private void RunStarts()
    {
        var list = _unstarted;
        int count = list.Count, kept = 0;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.IsAlive && !c.Started && c.Awoken && c.IsActiveAndEnabled) c.RunStart();
            if (c.IsAlive && !c.Started) list[kept++] = c;
        }
        for (int i = count; i < list.Count; i++) list[kept++] = list[i];
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>Live components of a type anywhere, in creation order (inactive ones included).</summary>
    public IEnumerable<T> FindComponents<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i].IsAlive && _components[i] is T t) yield return t;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components) if (c.IsAlive && c is T t) return t;
        return null;
    }

    public Component? FindComponent(Type type)
    {
        foreach (var c in _components) if (c.IsAlive && type.IsInstanceOfType(c)) return c;
        return null;
    }

    internal void QueueDestroy(object nodeOrComponent)
    {
        if (nodeOrComponent is Node n) n.IsDestroying = true;
        _pendingDestroy.Add(nodeOrComponent);
    }

    /// <summary>Runs an action at the start of the next frame, after the input poll.</summary>
    public void RunNextFrame(Action action) => _nextFrame.Add(action);

    /// <summary>
    /// Thread-safe: queues an action that the main thread runs at the start of its next frame,
    /// after the input poll. Worker threads hand their results back through this.
    /// </summary>
    public void Post(Action action)
    {
        lock (_posted) _posted.Enqueue(action);
    }

    private void RunPosted()
    {
        while (true)
        {
            Action a;
            lock (_posted)
            {
                if (_posted.Count == 0) return;
                a = _posted.Dequeue();
            }
            Guard(a);
        }
    }

    /// <summary>Advances the world by one frame that lasted <paramref name="realDt"/> seconds.</summary>
    public void Step(float realDt)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(EngineApp));
        Clock.Advance(realDt);
        Backend.PollInput(Input.Raw);
        Input.Poll(Clock.RealTimeSinceStartupPrecise);
        RunPosted();

        (_nextFrame, _nextFrameSpare) = (_nextFrameSpare, _nextFrame);
        foreach (var a in _nextFrameSpare) Guard(a);
        _nextFrameSpare.Clear();

        // Components created during this frame start (and first step) in the next one.
        RunStarts();
        int count = _updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                try { c.InvokeUpdate(); } catch (Exception e) { Log.Exception(e); }
            }
        }
        Routines.ResumeFrame();
        count = _lateUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _lateUpdaters[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                try { c.InvokeLateUpdate(); } catch (Exception e) { Log.Exception(e); }
            }
        }

        Backend.BeginFrame();
        BuildRenderFrame();
        Backend.RenderWorld(_frame);
        InGuiPass = true;
        Gui.Begin(Backend.Graphics, Input, Backend.ScreenHeight);
        _gui.Clear();
        bool ordered = false;
        count = _guiComponents.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _guiComponents[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            _gui.Add(c);
            ordered |= c.GuiOrder != 0;
        }
        // Later draws cover earlier ones: lower GUI orders first, creation order among equals.
        if (ordered) _gui.Sort(GuiComparison);
        foreach (var c in _gui)
        {
            try { c.InvokeOnGUI(); } catch (Exception e) { Log.Exception(e); }
        }
        _gui.Clear();
        Gui.End();
        InGuiPass = false;
        Routines.ResumeEndOfFrame();
        Backend.EndFrame();
        Audio.Pump(realDt);

        FlushDestroys();
        if (_componentsDied)
        {
            _componentsDied = false;
            _components.RemoveAll(IsDead);
            _unstarted.RemoveAll(IsDead);
            _updaters.RemoveAll(IsDead);
            _lateUpdaters.RemoveAll(IsDead);
            _guiComponents.RemoveAll(IsDead);
            _allRenderers.RemoveAll(IsDeadRenderer);
            _viewers.RemoveAll(IsDead);
        }
        _prefs?.Flush();
        FrameEnded?.Invoke();
    }

    private static void Guard(Action a)
    {
        try { a(); } catch (Exception e) { Log.Exception(e); }
    }

    private void FlushDestroys()
    {
        // Destroy calls made while destroying (from OnDestroy) are handled in the same flush.
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            switch (_pendingDestroy[i])
            {
                case Node n: n.DestroyNow(); break;
                case Component c: c.DestroyNow(c.IsAlive && c.Node.ActiveInHierarchy); break;
            }
        }
        _pendingDestroy.Clear();
    }

    private static readonly Comparison<Camera> CameraDepthOrder = (a, b) => a.Depth.CompareTo(b.Depth);

    /// <summary>The live component list in creation order, for engine passes that must not allocate.</summary>
    internal List<Component> AllComponents => _components;

    // Rebuilds the frame in place: views, their item lists and the camera list are reused, so a
    // frame whose scene did not grow allocates nothing here.
    private void BuildRenderFrame()
    {
        _frame.Reset();
        var cameras = _cameras;
        cameras.Clear();
        var renderers = _renderers;
        renderers.Clear();
        var all = _allRenderers;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.Visible && r.IsActiveAndEnabled) renderers.Add(r);
        }
        var viewers = _viewers;
        for (int i = 0; i < viewers.Count; i++)
        {
            var c = viewers[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Camera cam) cameras.Add(cam);
            else if (c is Light l)
                _frame.Lights.Add(new LightItem(l.Type, l.Node.Forward, l.Node.Position, l.Color, l.Intensity, l.Range));
        }
        if (cameras.Count > 1) cameras.Sort(CameraDepthOrder);
        _frame.Ambient = RenderSettings.AmbientLight;
        var sky = RenderSettings.Skybox;
        // Screens fully covered by the UI skip the world cameras that draw to the screen.
        bool covered = Screen.CoveredByUI;
        for (int k = 0; k < cameras.Count; k++)
        {
            var cam = cameras[k];
            if (covered && cam.TargetTexture == null) continue;
            int index = _frame.Views.Count;
            var view = _frame.NextView();
            view.Camera = cam;
            view.View = cam.WorldToCameraMatrix;
            view.Projection = cam.ProjectionMatrix;
            view.Position = cam.Node.Position;
            view.Rotation = cam.Node.Rotation;
            view.Sky = cam.ClearFlags == CameraClearFlags.Skybox ? sky : null;
            view.PostProcess = cam.Node.GetComponent<PostProcessLayer>()?.Resolve();
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                var node = r.Node;
                if ((cam.CullingMask & (1 << node.Layer)) == 0) continue;
                try { r.Collect(view, index); } catch (Exception e) { Log.Exception(e); }
                r.LastDrawnFrame = Clock.FrameCount;
                if (node.WillRenderListeners > 0) node.NotifyWillRender();
            }
        }
    }

    /// <summary>Shuts down: quit notification, every node destroyed, settings saved, backend closed.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        try { Quitting?.Invoke(); } catch (Exception e) { Log.Exception(e); }
        foreach (var scene in Scenes.LoadedScenes.ToList())
            foreach (var root in scene.RootList.ToArray()) root.DestroyNow();
        _prefs?.Flush();
        _disposed = true;
        if (Current == this) Current = null;
        Audio.Dispose();
        Backend.Dispose();
    }
}
