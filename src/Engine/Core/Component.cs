using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a node. Life cycle, in order: <see cref="Awake"/> (when added to an
/// active node, or when the node first becomes active), <see cref="OnEnable"/>, <see cref="Start"/>
/// (once, at the start of the first frame after creation), then each frame <see cref="Update"/>,
/// <see cref="LateUpdate"/> and <see cref="OnGUI"/>; <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/> at the end. Destruction takes effect at the end of the frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private Node? _node;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal long CreationIndex;

    /// <summary>The node this component sits on.</summary>
    public Node Node => _node ?? throw new InvalidOperationException("The component is not attached to a node.");

    public string Name => _node?.Name ?? "";

    public bool IsAlive { get; private set; } = true;

    /// <summary>Whether the component takes part in frame steps; switching it calls enable/disable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAlive && _node != null && Awoken) UpdateEnabledState();
        }
    }

    /// <summary>Enabled and on an active node: the component runs this frame.</summary>
    public bool IsActiveAndEnabled => IsAlive && _enabled && _node != null && _node.ActiveInHierarchy;

    /// <summary>
    /// Place in the GUI pass: components draw in increasing order (creation order among equals),
    /// so a higher order draws over a lower one.
    /// </summary>
    public virtual int GuiOrder => 0;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGUI() { }

    /// <summary>
    /// Called during the render step, once for every camera about to draw a renderer on this
    /// component's node (after the renderer handed its surfaces to that camera).
    /// </summary>
    protected virtual void OnWillRenderObject() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // Which of the per-frame steps a subclass really overrides; the app skips the rest.
    internal bool HasUpdate, HasLateUpdate, HasOnGUI, HasWillRender;

    internal void Attach(Node node, long creationIndex)
    {
        _node = node;
        CreationIndex = creationIndex;
        var t = GetType();
        HasUpdate = Overrides(t, nameof(Update));
        HasLateUpdate = Overrides(t, nameof(LateUpdate));
        HasOnGUI = Overrides(t, nameof(OnGUI));
        HasWillRender = Overrides(t, nameof(OnWillRenderObject));
    }

    /// <summary>Wakes the component when its node is active; called once it is registered with the app.</summary>
    internal void AwakeOnAttach()
    {
        if (_node != null && _node.ActiveInHierarchy) DoAwake();
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }

    private void DoAwake()
    {
        if (Awoken) return;
        Awoken = true;
        try { Awake(); }
        catch (Exception e) { Log.Exception(e); }
        if (IsAlive) UpdateEnabledState();
    }

    internal void OnHierarchyActiveChanged(bool active)
    {
        if (!IsAlive) return;
        if (active && !Awoken) { DoAwake(); return; }
        if (Awoken) UpdateEnabledState();
    }

    private void UpdateEnabledState()
    {
        var shouldBe = IsActiveAndEnabled;
        if (shouldBe == EnabledCalled) return;
        EnabledCalled = shouldBe;
        try
        {
            if (shouldBe) OnEnable();
            else
            {
                OnDisable();
                // Routines stop when their node goes inactive, as they do when it is destroyed.
                if (_node != null && !_node.ActiveInHierarchy) StopAllCoroutines();
            }
        }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnGUI() => OnGUI();
    internal void InvokeWillRender() => OnWillRenderObject();

    internal void RunStart()
    {
        Started = true;
        try { Start(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void DestroyNow(bool wasActive)
    {
        if (!IsAlive) return;
        if (EnabledCalled && wasActive)
        {
            EnabledCalled = false;
            try { OnDisable(); } catch (Exception e) { Log.Exception(e); }
        }
        StopAllCoroutines();
        if (Awoken)
        {
            try { OnDestroy(); } catch (Exception e) { Log.Exception(e); }
        }
        IsAlive = false;
        _node?.App.ComponentDied();
        _node?.DetachComponent(this);
    }

    /// <summary>Destroys this component (not its node) at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || !c.IsAlive || c._node == null) return;
        c._node.App.QueueDestroy(c);
    }

    // ---- routines ----

    /// <summary>
    /// Starts a resumable routine owned by this component. It runs at once up to its first
    /// yield; see <see cref="Routine"/> for what it may yield.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        if (!IsAlive || _node == null) throw new InvalidOperationException("Cannot start a routine on a destroyed component.");
        return _node.App.Routines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => _node?.App.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => _node?.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
