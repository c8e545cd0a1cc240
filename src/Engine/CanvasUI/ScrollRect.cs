using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> (which should carry
/// a <see cref="RectMask"/>) by dragging, by the wheel and by the scroll bars, and is kept
/// inside the viewport's edges. Normalised positions run 0 to 1: horizontally from the left
/// edge, vertically from the bottom (1 shows the top).
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private bool _syncing;
    private Scrollbar? _h, _v;
    private Vector2 _dragStartContent, _dragStartPointer;

    public readonly ValueEvent<Vector2> OnValueChanged = new();

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; null uses the scroll view's own node.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40;

    public Scrollbar? HorizontalScrollbar
    {
        get => _h;
        set { Swap(ref _h, value); }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _v;
        set { Swap(ref _v, value); }
    }

    /// <summary>Hides a scroll bar while its axis has nothing to scroll.</summary>
    public bool AutoHideScrollbars { get; set; } = true;

    private void Swap(ref Scrollbar? field, Scrollbar? value)
    {
        if (field == value) return;
        field?.OnValueChanged.RemoveListener(OnBar);
        field = value;
        field?.OnValueChanged.AddListener(OnBar);
    }

    private void OnBar(float _)
    {
        if (_syncing) return;
        var n = NormalizedPosition;
        if (_h != null) n.X = _h.Value;
        if (_v != null) n.Y = _v.Value;
        NormalizedPosition = n;
    }

    private (Rect View, Rect Content)? Rects()
    {
        if (Content is not { IsAlive: true } c) return null;
        var viewNode = Viewport is { IsAlive: true } v ? v.Node : Node;
        if (CanvasLayout.CanvasRectOf(viewNode) is not var (view, _)) return null;
        if (c.Node.Parent != viewNode)
        {
            if (CanvasLayout.CanvasRectOf(c.Node) is not var (cr, _)) return null;
            return (view, cr);
        }
        return (view, c.Place(view));
    }

    /// <summary>How far the content can move on each axis, in canvas units (0 when it fits).</summary>
    public Vector2 ScrollRange => Rects() is var (view, content)
        ? new Vector2(MathF.Max(0, content.Width - view.Width), MathF.Max(0, content.Height - view.Height))
        : Vector2.Zero;

    [NoCopy]

    public Vector2 NormalizedPosition
    {
        get
        {
            if (Rects() is not var (view, content)) return new Vector2(0, 1);
            var range = ScrollRange;
            float x = range.X > 0 ? (view.X - content.X) / range.X : 0;
            float y = range.Y > 0 ? 1 - (view.Y - content.Y) / range.Y : 1;
            return new Vector2(Math.Clamp(x, 0, 1), Math.Clamp(y, 0, 1));
        }
        set
        {
            if (Rects() is not var (view, content) || Content is not { } c) return;
            var range = ScrollRange;
            float wantX = view.X - Math.Clamp(value.X, 0, 1) * range.X;
            float wantY = view.Y - (1 - Math.Clamp(value.Y, 0, 1)) * range.Y;
            var d = new Vector2(Horizontal ? wantX - content.X : 0, Vertical ? wantY - content.Y : 0);
            if (d == Vector2.Zero) return;
            c.AnchoredPosition += d;
            Changed();
        }
    }

    [NoCopy]

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    [NoCopy]

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    /// <summary>Moves the content by a distance in canvas units (positive y moves it up, showing what lies below), kept inside the edges.</summary>
    public void ScrollBy(Vector2 units)
    {
        if (Content is not { } c) return;
        c.AnchoredPosition -= new Vector2(Horizontal ? units.X : 0, Vertical ? units.Y : 0);
        Clamp();
        Changed();
    }

    private void Clamp()
    {
        if (Rects() is not var (view, content) || Content is not { } c) return;
        var range = ScrollRange;
        float offX = view.X - content.X, offY = view.Y - content.Y;
        float dx = offX - Math.Clamp(offX, 0, range.X), dy = offY - Math.Clamp(offY, 0, range.Y);
        if (dx != 0 || dy != 0) c.AnchoredPosition += new Vector2(dx, dy);
    }

    private void Changed()
    {
        if (Node.GetComponentInParent<Canvas>() is { } canvas) canvas.Relayout();
        SyncBars();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private void SyncBars()
    {
        if (Rects() is not var (view, content)) return;
        _syncing = true;
        try
        {
            var n = NormalizedPosition;
            var range = ScrollRange;
            if (_h is { IsAlive: true } h)
            {
                h.Size = content.Width > 0 ? Math.Clamp(view.Width / content.Width, 0, 1) : 1;
                h.SetValueWithoutNotify(n.X);
                if (AutoHideScrollbars && h.Node.ActiveSelf != range.X > 0.5f) h.Node.SetActive(range.X > 0.5f);
            }
            if (_v is { IsAlive: true } v)
            {
                v.Size = content.Height > 0 ? Math.Clamp(view.Height / content.Height, 0, 1) : 1;
                v.SetValueWithoutNotify(n.Y);
                if (AutoHideScrollbars && v.Node.ActiveSelf != range.Y > 0.5f) v.Node.SetActive(range.Y > 0.5f);
            }
        }
        finally { _syncing = false; }
    }

    protected override void LateUpdate()
    {
        // Content that shrank (rows removed, a filter applied) is pulled back inside the edges.
        Clamp();
        SyncBars();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragStartContent = Content?.AnchoredPosition ?? Vector2.Zero;
        _dragStartPointer = e.PressPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (Content is not { } c) return;
        var moved = (e.Position - _dragStartPointer) / MathF.Max(0.0001f, e.Scale);
        c.AnchoredPosition = _dragStartContent + new Vector2(Horizontal ? moved.X : 0, Vertical ? moved.Y : 0);
        Clamp();
        Changed();
    }

    public void OnEndDrag(PointerEventData e) { }

    public void OnScroll(PointerEventData e)
    {
        var d = e.ScrollDelta;
        // The wheel scrolls vertically; a view that only scrolls sideways takes it sideways.
        if (!Vertical && Horizontal && d.X == 0) d = new Vector2(d.Y, 0);
        ScrollBy(new Vector2(-d.X, -d.Y) * ScrollSensitivity);
    }
}
