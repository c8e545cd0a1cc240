using System.Numerics;
using Engine;

namespace Widgets;

/// <summary>
/// Base of every UI object: a rectangle with position, size, scale, pivot, rotation, alpha and
/// visibility inside its parent component. Coordinates are pixels, y down, relative to the
/// parent's top-left; scale and rotation turn about the pivot.
/// </summary>
public class UIObject : EventDispatcher
{
    private static int _nextId;

    private float _x, _y, _width, _height;
    private float _scaleX = 1, _scaleY = 1, _pivotX, _pivotY, _rotation, _alpha = 1;
    private bool _visible = true;
    internal bool GearVisible = true;
    internal Gear? Gear;
    private Relations? _relations;
    internal List<UIObject>? Dependents;

    public UIObject()
    {
        Id = "n" + (++_nextId);
    }

    /// <summary>Unique id of this object in the process.</summary>
    public string Id { get; }

    public string Name { get; set; } = "";

    /// <summary>Free slot for the caller.</summary>
    public object? Data { get; set; }

    public UIComponent? Parent { get; internal set; }

    /// <summary>The package and component this object was created from ("" when made in code).</summary>
    public string ResourceUrl { get; internal set; } = "";

    public bool IsDisposed { get; private set; }

    /// <summary>Receives pointer input; false lets touches pass through it and its children.</summary>
    public bool Touchable { get; set; } = true;

    /// <summary>The group this object belongs to; a hidden group hides its members.</summary>
    public UIGroup? Group { get; set; }

    /// <summary>
    /// Depth for content drawn in the world (a value the panel manager assigns per window);
    /// it does not change the 2D drawing order, which follows child order.
    /// </summary>
    public float Z { get; set; }

    // ---- geometry ----

    public float X { get => _x; set => SetXY(value, _y); }
    public float Y { get => _y; set => SetXY(_x, value); }
    public Vector2 Position { get => new(_x, _y); set => SetXY(value.X, value.Y); }

    public float Width { get => _width; set => SetSize(value, _height); }
    public float Height { get => _height; set => SetSize(_width, value); }
    public Vector2 Size { get => new(_width, _height); set => SetSize(value.X, value.Y); }

    public float ScaleX { get => _scaleX; set => _scaleX = value; }
    public float ScaleY { get => _scaleY; set => _scaleY = value; }
    public void SetScale(float sx, float sy) { _scaleX = sx; _scaleY = sy; }

    /// <summary>Pivot as a fraction of the size (0,0 top-left; 0.5,0.5 centre).</summary>
    public float PivotX { get => _pivotX; set => _pivotX = value; }
    public float PivotY { get => _pivotY; set => _pivotY = value; }

    /// <summary>When true, <see cref="X"/>/<see cref="Y"/> place the pivot instead of the top-left corner.</summary>
    public bool PivotAsAnchor { get; set; }

    public void SetPivot(float px, float py, bool asAnchor = false) { _pivotX = px; _pivotY = py; PivotAsAnchor = asAnchor; }

    /// <summary>Rotation in degrees, clockwise on screen, about the pivot.</summary>
    public float Rotation { get => _rotation; set => _rotation = value; }

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            OnVisibleChanged();
        }
    }

    /// <summary>Visible after controller gears and its group are taken into account.</summary>
    public bool InternalVisible => _visible && GearVisible && (Group == null || Group.InternalVisible);

    /// <summary>On the stage: below the root and visible all the way up.</summary>
    public bool OnStage
    {
        get
        {
            UIObject o = this;
            while (true)
            {
                if (o is UIRoot) return true;
                if (o.Parent == null) return false;
                o = o.Parent;
            }
        }
    }

    public UIRoot? Root
    {
        get
        {
            UIObject? o = this;
            while (o != null) { if (o is UIRoot r) return r; o = o.Parent; }
            return null;
        }
    }

    public void SetXY(float x, float y)
    {
        if (x == _x && y == _y) return;
        float dx = x - _x, dy = y - _y;
        _x = x; _y = y;
        HandlePositionChanged();
        if (Dependents != null) for (int i = Dependents.Count - 1; i >= 0; i--) if (i < Dependents.Count) Dependents[i].Relations.OnTargetMoved(this, dx, dy);
        if (HasEventListeners(UIEvents.PositionChanged)) DispatchEvent(UIEvents.PositionChanged);
    }

    public void SetSize(float width, float height)
    {
        width = Math.Max(0, width); height = Math.Max(0, height);
        if (width == _width && height == _height) return;
        float dw = width - _width, dh = height - _height;
        _width = width; _height = height;
        HandleSizeChanged();
        if (Dependents != null) for (int i = Dependents.Count - 1; i >= 0; i--) if (i < Dependents.Count) Dependents[i].Relations.OnTargetResized(this, dw, dh);
        if (HasEventListeners(UIEvents.SizeChanged)) DispatchEvent(UIEvents.SizeChanged);
    }

    /// <summary>Centres this object in its parent (or the root when it has none).</summary>
    public void Center(bool restraint = false)
    {
        UIObject? r = (UIObject?)Parent ?? UIRoot.Instance;
        if (r == null) return;
        SetXY((int)((r.Width - Width) * 0.5f), (int)((r.Height - Height) * 0.5f));
        if (restraint)
        {
            AddRelation(r, RelationType.CenterCenter);
            AddRelation(r, RelationType.MiddleMiddle);
        }
    }

    protected virtual void HandleSizeChanged() { }
    protected virtual void HandlePositionChanged() { }
    protected virtual void OnVisibleChanged() { }

    // ---- relations ----

    public Relations Relations => _relations ??= new Relations(this);

    public void AddRelation(UIObject target, RelationType type) => Relations.Add(target, type);
    public void RemoveRelation(UIObject target, RelationType type) => Relations.Remove(target, type);

    // ---- transforms ----

    /// <summary>This object's local space to its parent's.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            float px = _pivotX * _width, py = _pivotY * _height;
            float tx = PivotAsAnchor ? _x : _x + px, ty = PivotAsAnchor ? _y : _y + py;
            if (_scaleX == 1 && _scaleY == 1 && _rotation == 0)
                return Matrix3x2.CreateTranslation(tx - px, ty - py);
            return Matrix3x2.CreateTranslation(-px, -py)
                * Matrix3x2.CreateScale(_scaleX, _scaleY)
                * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(tx, ty);
        }
    }

    /// <summary>This object's local space to the root's (stage) space.</summary>
    public Matrix3x2 GlobalMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>A point in this object's space to root (stage) coordinates.</summary>
    public Vector2 LocalToGlobal(Vector2 local) => Vector2.Transform(local, GlobalMatrix);

    /// <summary>A point in root (stage) coordinates to this object's space.</summary>
    public Vector2 GlobalToLocal(Vector2 global) =>
        Matrix3x2.Invert(GlobalMatrix, out var inv) ? Vector2.Transform(global, inv) : new Vector2(float.NaN);

    /// <summary>A point of this object's space in the space of <paramref name="other"/> (the root when null).</summary>
    public Vector2 TransformPoint(Vector2 local, UIObject? other) =>
        other == null ? LocalToGlobal(local) : other.GlobalToLocal(LocalToGlobal(local));

    // ---- hit testing ----

    /// <summary>
    /// The deepest touchable object under <paramref name="pointInParent"/> (a point in the parent's
    /// space; for the root, root coordinates), or null.
    /// </summary>
    public UIObject? HitTest(Vector2 pointInParent)
    {
        if (!InternalVisible || !Touchable || IsDisposed) return null;
        if (!Matrix3x2.Invert(LocalMatrix, out var inv)) return null;
        return HitTestLocal(Vector2.Transform(pointInParent, inv));
    }

    /// <summary>Hit test with the point already in this object's space.</summary>
    protected virtual UIObject? HitTestLocal(Vector2 local) => ContainsLocal(local) ? this : null;

    /// <summary>
    /// Takes the pointer over the whole rectangle even where nothing is drawn (a modal backdrop,
    /// which must stop clicks meant for what it covers, seen or not).
    /// </summary>
    public bool BlocksPointer { get; set; }

    /// <summary>Something listens to this object's presses, releases, clicks or wheel.</summary>
    protected bool HasPointerListeners => BlocksPointer ||
        HasEventListeners(UIEvents.Click) || HasEventListeners(UIEvents.TouchBegin) || HasEventListeners(UIEvents.TouchEnd)
        || HasEventListeners(UIEvents.RightClick) || HasEventListeners(UIEvents.MouseWheel);

    protected bool ContainsLocal(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < _width && p.Y < _height;

    /// <summary>True when <paramref name="other"/> is this object or lies below it.</summary>
    public bool IsAncestorOf(UIObject? other)
    {
        for (var o = other; o != null; o = o.Parent) if (o == this) return true;
        return false;
    }

    // ---- drawing ----

    internal void Draw(IUiRenderer r, in Matrix3x2 parent, float parentAlpha)
    {
        if (!InternalVisible) return;
        float a = parentAlpha * _alpha;
        if (a <= 0.001f) return;
        var m = LocalMatrix * parent;
        DrawContent(r, m, a);
    }

    /// <summary>Draws this object with <paramref name="m"/> mapping its space to the screen.</summary>
    protected virtual void DrawContent(IUiRenderer r, in Matrix3x2 m, float alpha) { }

    /// <summary>Fills this object's local rectangle <paramref name="rect"/> through <paramref name="m"/>.</summary>
    protected static void FillLocalRect(IUiRenderer r, in Matrix3x2 m, Rect rect, Color color)
    {
        if (m.M12 == 0 && m.M21 == 0)
        {
            var p = Vector2.Transform(rect.Position, m);
            float w = rect.Width * m.M11, h = rect.Height * m.M22;
            // Negative scales flip the rectangle; keep its size positive.
            if (w < 0) { p.X += w; w = -w; }
            if (h < 0) { p.Y += h; h = -h; }
            r.FillRect(new Rect(p.X, p.Y, w, h), color);
            return;
        }
        Span<Vector2> q = stackalloc Vector2[4];
        q[0] = Vector2.Transform(new Vector2(rect.X, rect.Y), m);
        q[1] = Vector2.Transform(new Vector2(rect.XMax, rect.Y), m);
        q[2] = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), m);
        q[3] = Vector2.Transform(new Vector2(rect.X, rect.YMax), m);
        r.FillPolygon(q, color);
    }

    internal static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);

    // ---- events ----

    public EventListener OnClick => GetListener(UIEvents.Click);
    public EventListener OnRightClick => GetListener(UIEvents.RightClick);
    public EventListener OnTouchBegin => GetListener(UIEvents.TouchBegin);
    public EventListener OnTouchMove => GetListener(UIEvents.TouchMove);
    public EventListener OnTouchEnd => GetListener(UIEvents.TouchEnd);
    public EventListener OnRollOver => GetListener(UIEvents.RollOver);
    public EventListener OnRollOut => GetListener(UIEvents.RollOut);
    public EventListener OnMouseWheel => GetListener(UIEvents.MouseWheel);
    public EventListener OnSizeChanged => GetListener(UIEvents.SizeChanged);
    public EventListener OnPositionChanged => GetListener(UIEvents.PositionChanged);

    /// <summary>
    /// Dispatches <paramref name="type"/> here and then on every parent until a listener stops it;
    /// returns the context's capture request (for touch begin).
    /// </summary>
    internal bool BubbleEvent(string type, InputEvent? input, object? data = null)
    {
        var c = EventContext.Get();
        c.Type = type; c.InputEvent = input; c.Data = data; c.Initiator = this;
        bool captured = false;
        try
        {
            for (UIObject? o = this; o != null && !c.PropagationStopped; o = o.Parent)
            {
                c.TouchCaptured = false;
                o.InvokeWith(type, c);
                o.OnBubbled(type, c);
                if (c.TouchCaptured && input != null) { Stage.Capture(input.TouchId, o); captured = true; }
            }
            return captured;
        }
        finally { EventContext.Return(c); }
    }

    /// <summary>Delivers an input event to this object alone (captured moves and ends).</summary>
    internal void DispatchDirect(string type, InputEvent input)
    {
        var c = EventContext.Get();
        c.Type = type; c.InputEvent = input; c.Initiator = this;
        try
        {
            InvokeWith(type, c);
            OnBubbled(type, c);
        }
        finally { EventContext.Return(c); }
    }

    /// <summary>Built-in reaction of this object to an event passing through it (after its listeners).</summary>
    internal virtual void OnBubbled(string type, EventContext context) { }

    // ---- life cycle ----

    /// <summary>Raised once when the object is disposed, before it is taken apart.</summary>
    public event Action<UIObject>? Disposed;

    /// <summary>Removes the object from its parent and releases it; disposing twice does nothing.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        try { OnDisposed(); }
        catch (Exception e) { Engine.Log.Exception(e); }
        Parent?.RemoveChild(this);
        _relations?.ClearAll();
        if (Dependents != null)
        {
            foreach (var d in Dependents.ToArray()) d.Relations.RemoveTarget(this);
            Dependents = null;
        }
        Tween.Kill(this);
        Stage.Forget(this);
        RemoveEventListeners();
    }

    private void OnDisposed()
    {
        var d = Disposed;
        Disposed = null;
        d?.Invoke(this);
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
