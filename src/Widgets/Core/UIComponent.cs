using System.Numerics;
using Engine;

namespace Widgets;

/// <summary>
/// An object with children (drawn in child order, the last on top), controllers and transitions.
/// Components made from a package hold the design's children by name.
/// </summary>
public class UIComponent : UIObject
{
    private readonly List<UIObject> _children = new();
    private readonly List<Controller> _controllers = new();
    private readonly List<Transition> _transitions = new();
    private OverflowType _overflow;

    /// <summary>
    /// The component's own rectangle may catch touches where no child is (default true). It does
    /// so only when the component reacts to the pointer itself (<see cref="ReactsToPointer"/>):
    /// the empty parts of a full-screen panel let the pointer through to the world below, and
    /// only what is drawn or touchable on it takes the pointer.
    /// </summary>
    public bool Opaque { get; set; } = true;

    /// <summary>
    /// Whether the component itself handles the pointer: it scrolls, or something listens to its
    /// presses, releases, clicks or wheel. Buttons always do.
    /// </summary>
    protected virtual bool ReactsToPointer => ScrollPane != null || HasPointerListeners;

    public IReadOnlyList<UIObject> Children => _children;
    public int NumChildren => _children.Count;
    public IReadOnlyList<Controller> Controllers => _controllers;
    public IReadOnlyList<Transition> Transitions => _transitions;

    public OverflowType Overflow
    {
        get => _overflow;
        set
        {
            _overflow = value;
            if (value == OverflowType.Scroll) ScrollPane ??= new ScrollPane(this, ScrollDirection.Vertical);
        }
    }

    /// <summary>Present when the component scrolls its children.</summary>
    public ScrollPane? ScrollPane { get; internal set; }

    // ---- children ----

    public UIObject AddChild(UIObject child) => AddChildAt(child, child.Parent == this ? _children.Count - 1 : _children.Count);

    /// <summary>Inserts <paramref name="child"/> at <paramref name="index"/>; an existing child moves there.</summary>
    public virtual UIObject AddChildAt(UIObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this || child.IsAncestorOf(this)) throw new ArgumentException("An object cannot be added below itself.", nameof(child));
        if (child.IsDisposed) throw new ObjectDisposedException(child.ToString());
        if (child.Parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        if (index < 0 || index > _children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Index {index} is outside 0..{_children.Count}.");
        child.Parent?.RemoveChild(child);
        _children.Insert(index, child);
        child.Parent = this;
        OnChildrenChanged();
        return child;
    }

    public UIObject? RemoveChild(UIObject child, bool dispose = false)
    {
        int i = _children.IndexOf(child);
        return i < 0 ? null : RemoveChildAt(i, dispose);
    }

    public virtual UIObject RemoveChildAt(int index, bool dispose = false)
    {
        if (index < 0 || index >= _children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Index {index} is outside 0..{_children.Count - 1}.");
        var child = _children[index];
        _children.RemoveAt(index);
        child.Parent = null;
        Stage.Forget(child);
        if (dispose) child.Dispose();
        OnChildrenChanged();
        return child;
    }

    /// <summary>Removes children from <paramref name="begin"/> to <paramref name="end"/> (inclusive; -1 the last), last first.</summary>
    public void RemoveChildren(int begin = 0, int end = -1, bool dispose = false)
    {
        if (end < 0 || end >= _children.Count) end = _children.Count - 1;
        for (int i = end; i >= begin; i--) RemoveChildAt(i, dispose);
    }

    public UIObject GetChildAt(int index) => _children[index];

    /// <summary>The first direct child named <paramref name="name"/>, or null.</summary>
    public UIObject? GetChild(string name)
    {
        for (int i = 0; i < _children.Count; i++) if (_children[i].Name == name) return _children[i];
        return null;
    }

    /// <summary>Walks names separated by '/' or '.' through child components; null when a step is missing.</summary>
    public UIObject? GetChildByPath(string path)
    {
        UIObject? o = this;
        foreach (var part in path.Split('/', '.'))
        {
            if (o is not UIComponent c) return null;
            o = c.GetChild(part);
            if (o == null) return null;
        }
        return o;
    }

    public UIObject? GetChildById(string id)
    {
        foreach (var c in _children) if (c.Id == id) return c;
        return null;
    }

    public int GetChildIndex(UIObject child) => _children.IndexOf(child);

    public void SetChildIndex(UIObject child, int index)
    {
        int old = _children.IndexOf(child);
        if (old < 0) throw new ArgumentException($"{child} is not a child of {this}.", nameof(child));
        index = Math.Clamp(index, 0, _children.Count - 1);
        if (old == index) return;
        _children.RemoveAt(old);
        _children.Insert(index, child);
        OnChildrenChanged();
    }

    public void SwapChildren(UIObject a, UIObject b)
    {
        int i = _children.IndexOf(a), j = _children.IndexOf(b);
        if (i < 0 || j < 0) throw new ArgumentException("Both objects must be children of this component.");
        (_children[i], _children[j]) = (_children[j], _children[i]);
        OnChildrenChanged();
    }

    /// <summary>Called after the child list or child order changed.</summary>
    protected virtual void OnChildrenChanged() { }

    // ---- controllers and transitions ----

    public void AddController(Controller c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (c.Parent != null && c.Parent != this) throw new ArgumentException($"Controller '{c.Name}' already belongs to {c.Parent}.");
        c.Parent = this;
        if (!_controllers.Contains(c)) _controllers.Add(c);
    }

    public Controller? GetController(string name)
    {
        foreach (var c in _controllers) if (c.Name == name) return c;
        return null;
    }

    public Controller GetControllerAt(int index) => _controllers[index];

    internal void AddTransition(Transition t) => _transitions.Add(t);

    public Transition? GetTransition(string name)
    {
        foreach (var t in _transitions) if (t.Name == name) return t;
        return null;
    }

    public Transition GetTransitionAt(int index) => _transitions[index];

    /// <summary>Applies a controller's page to every child's gears.</summary>
    internal virtual void ApplyController(Controller c)
    {
        foreach (var child in _children) child.Gear?.Apply(child, c);
        OnControllerChanged(c);
    }

    protected virtual void OnControllerChanged(Controller c) { }

    /// <summary>Called after the scroll position changed.</summary>
    protected internal virtual void OnScrolled() { }

    /// <summary>Called once after a package built this component and its children.</summary>
    protected internal virtual void OnConstruct() { }

    // ---- content bounds, drawing, hit testing ----

    /// <summary>Offset of the children (the scroll position of a scrolling component).</summary>
    protected internal virtual Vector2 ContentOffset => ScrollPane != null ? new Vector2(-ScrollPane.PosX, -ScrollPane.PosY) : Vector2.Zero;

    /// <summary>Right and bottom extent of the children in content space.</summary>
    public virtual Vector2 ContentSize
    {
        get
        {
            float w = 0, h = 0;
            foreach (var c in _children)
            {
                if (!c.InternalVisible) continue;
                w = Math.Max(w, c.X + c.Width);
                h = Math.Max(h, c.Y + c.Height);
            }
            return new Vector2(w, h);
        }
    }

    public bool ClipsChildren => _overflow != OverflowType.Visible;

    protected override void HandleSizeChanged() => ScrollPane?.OnOwnerSizeChanged();

    protected override void DrawContent(IUiRenderer r, in Matrix3x2 m, float alpha)
    {
        DrawBackground(r, m, alpha);
        bool clip = ClipsChildren;
        if (clip)
        {
            Span<Vector2> q = stackalloc Vector2[4];
            q[0] = Vector2.Transform(Vector2.Zero, m);
            q[1] = Vector2.Transform(new Vector2(Width, 0), m);
            q[2] = Vector2.Transform(new Vector2(Width, Height), m);
            q[3] = Vector2.Transform(new Vector2(0, Height), m);
            r.PushClip(Graphics2DRenderer.Bounds(q));
        }
        var off = ContentOffset;
        var cm = off == Vector2.Zero ? m : Matrix3x2.CreateTranslation(off) * m;
        for (int i = 0; i < _children.Count; i++) _children[i].Draw(r, cm, alpha);
        if (clip) r.PopClip();
    }

    /// <summary>Drawn below the children (windows and labels with a frame override it).</summary>
    protected virtual void DrawBackground(IUiRenderer r, in Matrix3x2 m, float alpha) { }

    protected override UIObject? HitTestLocal(Vector2 local)
    {
        bool inside = ContainsLocal(local);
        if (ClipsChildren && !inside) return null;
        var p = local - ContentOffset;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var hit = _children[i].HitTest(p);
            if (hit != null) return hit;
        }
        return Opaque && inside && ReactsToPointer ? this : null;
    }

    internal override void OnBubbled(string type, EventContext context)
    {
        if (ScrollPane != null) ScrollPane.OnEvent(type, context);
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        foreach (var t in _transitions) t.Stop(false, false);
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var c = _children[i];
            _children.RemoveAt(i);
            c.Parent = null;
            c.Dispose();
        }
        base.Dispose();
    }
}
