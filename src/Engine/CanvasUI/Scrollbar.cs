using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A bar with a handle: <see cref="Value"/> (0 to 1) places the handle along the bar and
/// <see cref="Size"/> (0 to 1) is its share of the length. Dragging the handle moves the value;
/// a press on the bar beside the handle pages by one handle length toward the pointer.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private float _value, _size = 0.2f;
    private float _dragStartValue;
    private Vector2 _dragStart;

    public readonly ValueEvent<float> OnValueChanged = new();

    /// <summary>The handle; its anchors are set by the bar. Its parent is the area it slides in.</summary>
    public RectTransform? HandleRect { get; set; }

    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.BottomToTop;

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float Size
    {
        get => _size;
        set { _size = float.IsNaN(value) ? 1 : Math.Clamp(value, 0f, 1f); UpdateHandle(); }
    }

    private bool Vertical => Direction is ScrollbarDirection.TopToBottom or ScrollbarDirection.BottomToTop;
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.BottomToTop;

    private void Set(float v, bool notify)
    {
        v = float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f);
        if (v == _value) { UpdateHandle(); return; }
        _value = v;
        UpdateHandle();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void Start() => UpdateHandle();

    internal void UpdateHandle()
    {
        if (HandleRect is not { IsAlive: true } h) return;
        float lo = _value * (1 - _size), hi = lo + _size;
        if (Reversed) (lo, hi) = (1 - hi, 1 - lo);
        if (Vertical) { h.AnchorMin = new Vector2(0, lo); h.AnchorMax = new Vector2(1, hi); }
        else { h.AnchorMin = new Vector2(lo, 0); h.AnchorMax = new Vector2(hi, 1); }
        h.SizeDelta = Vector2.Zero;
        h.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The handle's area on screen, in pixels.</summary>
    private Rect? Track()
    {
        var area = HandleRect is { IsAlive: true } h && h.Node.Parent is { } p ? p : Node;
        return CanvasLayout.ScreenRectOf(area);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        _dragStart = e.Position;
        _dragStartValue = _value;
        // A press beside the handle pages toward the pointer.
        if (HandleRect is { IsAlive: true } h && h.ScreenRect is { } hr && !hr.Contains(e.Position))
        {
            float along = Vertical ? e.Position.Y - hr.Center.Y : e.Position.X - hr.Center.X;
            float dir = MathF.Sign(along) * (Reversed ? -1 : 1);
            Value = _value + dir * MathF.Max(_size, 0.1f);
            _dragStartValue = _value;
        }
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable() || Track() is not { } track) return;
        float length = (Vertical ? track.Height : track.Width) * (1 - _size);
        if (length <= 0) return;
        float moved = Vertical ? e.Position.Y - _dragStart.Y : e.Position.X - _dragStart.X;
        if (Reversed) moved = -moved;
        Value = _dragStartValue + moved / length;
    }

    public void OnEndDrag(PointerEventData e) { }

    public void OnScroll(PointerEventData e)
    {
        if (!IsInteractable()) return;
        float notches = Vertical ? e.ScrollDelta.Y : (e.ScrollDelta.X != 0 ? e.ScrollDelta.X : e.ScrollDelta.Y);
        float step = MathF.Max(0.05f, _size * 0.25f);
        Value = _value + (Reversed ? notches : -notches) * step;
    }
}
