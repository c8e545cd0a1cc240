using System.Numerics;

namespace Engine;

/// <summary>
/// A named scene node: a place in the tree with a transform, a layer, an active flag and
/// components. The world is left-handed like the content it shows: +x right, +y up, +z forward;
/// an angle about +y of 90 degrees turns +z into +x.
/// </summary>
public sealed partial class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Node? _parent;
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>Creates a root node in the active scene of the running app.</summary>
    public Node(string name = "Node")
    {
        Name = name;
        App = EngineApp.Current ?? throw new InvalidOperationException("No engine app is running: start a host first.");
        Scene = App.Scenes.ActiveScene;
        Scene.AddRoot(this);
    }

    public string Name { get; set; }

    /// <summary>Layer 0-31; see <see cref="Layers"/> for the names.</summary>
    public int Layer { get; set; }

    /// <summary>Free text tag for lookups by content.</summary>
    public string Tag { get; set; } = "Untagged";

    public EngineApp App { get; }

    /// <summary>The scene this node's root belongs to (the persistent scene for persistent nodes).</summary>
    public Scene Scene { get; internal set; }

    /// <summary>False once the node is destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True from the destroy call on, even before the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    public Node Root
    {
        get { var n = this; while (n._parent != null) n = n._parent; return n; }
    }

    // ---- activity ----

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // Cached per node until anything anywhere changes activity, parents or life: the
            // render step asks this of every renderer, deep in actor trees, every frame.
            if (_activeEpoch == ActivityEpoch) return _activeCache;
            bool active = _activeSelf && IsAlive && (_parent == null || _parent.ActiveInHierarchy);
            _activeCache = active;
            _activeEpoch = ActivityEpoch;
            return active;
        }
    }

    private static long ActivityEpoch = 1;
    private long _activeEpoch;
    private bool _activeCache;

    private static void ActivityChanged() => ActivityEpoch++;

    /// <summary>Switches the node on or off; components below get enabled/disabled calls as their effective state changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var before = ActiveInHierarchy;
        _activeSelf = value;
        ActivityChanged();
        if (before != ActiveInHierarchy) PropagateActivity(ActiveInHierarchy);
    }

    internal void PropagateActivity(bool active)
    {
        foreach (var c in _components.ToArray()) c.OnHierarchyActiveChanged(active);
        foreach (var child in _children.ToArray())
            if (child._activeSelf) child.PropagateActivity(active);
    }

    // ---- hierarchy ----

    /// <summary>
    /// Moves the node under <paramref name="parent"/> (null: to the root of its scene). With
    /// <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local values are.
    /// </summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
        var wasActive = ActiveInHierarchy;
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;

        if (SubtreeColliders != 0) _parent?.CountColliders(-SubtreeColliders);
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        _parent = parent;
        ActivityChanged();
        if (SubtreeColliders != 0) _parent?.CountColliders(SubtreeColliders);
        PlacementChanged();
        if (parent != null) { parent._children.Add(this); SetSceneRecursive(parent.Scene); }
        else Scene.AddRoot(this);

        if (worldPositionStays)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            PlacementChanged();
        }
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) PropagateActivity(nowActive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    /// <summary>Index among the parent's children (or the scene roots).</summary>
    public int SiblingIndex => _parent != null ? _parent._children.IndexOf(this) : Scene.IndexOfRoot(this);

    public void SetSiblingIndex(int index)
    {
        var list = _parent != null ? _parent._children : Scene.RootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("a/b/c"); inactive nodes count.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Node? next = null;
            foreach (var c in node._children) if (c.IsAlive && c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Depth-first search of the descendants (not this node) for the first with the name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.IsAlive && c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>This node and every descendant, depth first, parents before children.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    /// <summary>
    /// Finds an active node anywhere by name, or by a path whose first part names a root.
    /// </summary>
    public static Node? FindGlobal(string nameOrPath)
    {
        var app = EngineApp.Current;
        if (app == null) return null;
        var slash = nameOrPath.IndexOf('/');
        foreach (var scene in app.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootList.ToArray())
            {
                if (slash >= 0)
                {
                    if (root.Name != nameOrPath[..slash]) continue;
                    var n = root.Find(nameOrPath[(slash + 1)..]);
                    if (n != null && n.ActiveInHierarchy) return n;
                    continue;
                }
                foreach (var n in root.SelfAndDescendants())
                    if (n.IsAlive && n.Name == nameOrPath && n.ActiveInHierarchy) return n;
            }
        }
        return null;
    }

    /// <summary>Keeps this node's root alive across scene loads.</summary>
    public void DontDestroyOnLoad() => App.Scenes.MakePersistent(Root);

    public bool IsPersistent => Scene == App.Scenes.PersistentScene;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AttachComponent(Component c)
    {
        if (!IsAlive) throw new InvalidOperationException($"Node '{Name}' is destroyed.");
        _components.Add(c);
        App.RegisterComponent(c, this);
        if (c.HasWillRender) WillRenderListeners++;
        return c;
    }

    internal void DetachComponent(Component c)
    {
        if (_components.Remove(c) && c.HasWillRender) WillRenderListeners--;
    }

    // Components on this node that want to hear when a camera is about to draw it; the render
    // step looks at the count before walking the component list.
    internal int WillRenderListeners;

    internal void NotifyWillRender()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.HasWillRender || !c.IsActiveAndEnabled) continue;
            try { c.InvokeWillRender(); } catch (Exception e) { Log.Exception(e); }
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c.IsAlive && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (c.IsAlive && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c.IsAlive && c is T t) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this node or below, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in SelfAndDescendants())
        {
            if (!includeInactive && !n.ActiveInHierarchy) continue;
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var n in SelfAndDescendants())
            if (includeInactive || n.ActiveInHierarchy) list.AddRange(n.GetComponents<T>());
        return list;
    }

    /// <summary>
    /// Appends the components of the type on this node and below (depth first) to
    /// <paramref name="results"/>, without allocating; for code that collects every frame.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy)) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i].IsAlive && _components[i] is T t) results.Add(t);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- destruction ----

    /// <summary>Destroys the node, its children and components at the end of the current frame.</summary>
    public static void Destroy(Node? node)
    {
        if (node == null || node.IsDestroying || !node.IsAlive) return;
        node.App.QueueDestroy(node);
    }

    /// <summary>Destroys at once. Prefer <see cref="Destroy(Node?)"/> inside frame steps.</summary>
    public static void DestroyImmediate(Node? node)
    {
        if (node == null || !node.IsAlive) return;
        node.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (!IsAlive) return;
        IsDestroying = true;
        foreach (var child in _children.ToArray()) child.DestroyNow();
        var wasActive = ActiveInHierarchy;
        foreach (var c in _components.ToArray()) c.DestroyNow(wasActive);
        IsAlive = false;
        ActivityChanged();
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        _parent = null;
    }

    public override string ToString() => $"{Name} (Node)";
}
