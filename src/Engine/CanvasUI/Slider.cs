using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or
/// dragging along the bar (the handle follows the pointer), by the wheel, or with the arrow keys
/// while focused (Shift for tenfold steps). <see cref="FillRect"/> grows from the start to the value.
/// </summary>
public sealed class Slider : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private float _min, _max = 1, _value;

    public readonly ValueEvent<float> OnValueChanged = new();

    /// <summary>The part that fills from the start up to the value (its anchors are set by the slider).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The handle placed at the value; its parent is the area it slides in.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>Only whole numbers (a count, a size in cells).</summary>
    public bool WholeNumbers { get; set; }

    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.LeftToRight;

    public float MinValue
    {
        get => _min;
        set { _min = value; Set(_value, true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a fraction of the range (0 at the start).</summary>
    [NoCopy]
    public float NormalizedValue
    {
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    private bool Vertical => Direction is ScrollbarDirection.TopToBottom or ScrollbarDirection.BottomToTop;
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.BottomToTop;

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = _min;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void Start() => UpdateVisuals();

    internal void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (Reversed) t = 1 - t;
        if (FillRect is { IsAlive: true } f)
        {
            var (lo, hi) = Reversed ? (t, 1f) : (0f, t);
            if (Vertical) { f.AnchorMin = new Vector2(0, lo); f.AnchorMax = new Vector2(1, hi); }
            else { f.AnchorMin = new Vector2(lo, 0); f.AnchorMax = new Vector2(hi, 1); }
            f.SizeDelta = Vector2.Zero;
            f.AnchoredPosition = Vector2.Zero;
        }
        if (HandleRect is { IsAlive: true } h)
        {
            if (Vertical) { h.AnchorMin = new Vector2(0, t); h.AnchorMax = new Vector2(1, t); }
            else { h.AnchorMin = new Vector2(t, 0); h.AnchorMax = new Vector2(t, 1); }
            h.AnchoredPosition = Vector2.Zero;
        }
    }

    private void SetFromPointer(Vector2 gui)
    {
        var area = HandleRect is { IsAlive: true } h && h.Node.Parent is { } p ? p : FillRect?.Node.Parent ?? Node;
        if (CanvasLayout.ScreenRectOf(area) is not { } r) return;
        float t = Vertical ? (r.Height > 0 ? (gui.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (gui.X - r.X) / r.Width : 0);
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnEndDrag(PointerEventData e) { }

    private float Step => WholeNumbers ? 1 : (_max - _min) / 100f;

    public void OnScroll(PointerEventData e)
    {
        if (IsInteractable()) Value = _value + MathF.Sign(e.ScrollDelta.Y) * Step;
    }

    protected internal override bool OnUpdateSelected()
    {
        int dir = 0;
        var (less, more) = Vertical ? (KeyCode.DownArrow, KeyCode.UpArrow) : (KeyCode.LeftArrow, KeyCode.RightArrow);
        if (Input.GetKeyRepeat(less)) dir = -1;
        else if (Input.GetKeyRepeat(more)) dir = 1;
        if (dir == 0 || !IsInteractable()) return false;
        Value = _value + dir * Step * (Input.Shift ? 10 : 1);
        return true;
    }
}
