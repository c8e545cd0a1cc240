using System.Numerics;

namespace Widgets;

/// <summary>
/// Scrolls a component's children by dragging and with the mouse wheel. A drag that travels more
/// than <see cref="UIConfig.TouchScrollSensitivity"/> takes the touch over: the press no longer
/// counts as a click on the child it began on.
/// </summary>
public sealed class ScrollPane
{
    private readonly UIComponent _owner;
    private float _posX, _posY;
    private int _touchId = int.MinValue;
    private Vector2 _downPos, _downScroll;

    internal ScrollPane(UIComponent owner, ScrollDirection direction)
    {
        _owner = owner;
        Direction = direction;
    }

    public ScrollDirection Direction { get; set; }

    /// <summary>Pixels scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 40;

    public bool IsDragging { get; private set; }

    public Vector2 ViewSize => _owner.Size;

    public float ContentWidth => _owner.ContentSize.X;
    public float ContentHeight => _owner.ContentSize.Y;
    public float MaxX => Math.Max(0, ContentWidth - _owner.Width);
    public float MaxY => Math.Max(0, ContentHeight - _owner.Height);

    public float PosX { get => _posX; set => SetPos(value, _posY); }
    public float PosY { get => _posY; set => SetPos(_posX, value); }

    /// <summary>Vertical position as 0 (top) to 1 (bottom).</summary>
    public float PercY
    {
        get => MaxY <= 0 ? 0 : _posY / MaxY;
        set => PosY = Math.Clamp(value, 0, 1) * MaxY;
    }

    public float PercX
    {
        get => MaxX <= 0 ? 0 : _posX / MaxX;
        set => PosX = Math.Clamp(value, 0, 1) * MaxX;
    }

    public void ScrollTop() => PosY = 0;
    public void ScrollBottom() => PosY = MaxY;

    public void SetPos(float x, float y)
    {
        x = Direction == ScrollDirection.Vertical ? 0 : Math.Clamp(x, 0, MaxX);
        y = Direction == ScrollDirection.Horizontal ? 0 : Math.Clamp(y, 0, MaxY);
        if (x == _posX && y == _posY) return;
        _posX = x; _posY = y;
        _owner.OnScrolled();
        if (_owner.HasEventListeners(UIEvents.Scroll)) _owner.DispatchEvent(UIEvents.Scroll);
    }

    /// <summary>Scrolls the least needed to show the rectangle (content space).</summary>
    public void ScrollToView(float x, float y, float w, float h)
    {
        float px = _posX, py = _posY;
        if (y < py) py = y; else if (y + h > py + _owner.Height) py = y + h - _owner.Height;
        if (x < px) px = x; else if (x + w > px + _owner.Width) px = x + w - _owner.Width;
        SetPos(px, py);
    }

    internal void OnOwnerSizeChanged() => SetPos(_posX, _posY);

    internal void OnEvent(string type, EventContext c)
    {
        var input = c.InputEvent;
        if (input == null) return;
        switch (type)
        {
            case UIEvents.TouchBegin:
                if (_touchId != int.MinValue) return;
                _touchId = input.TouchId;
                _downPos = input.Position;
                _downScroll = new Vector2(_posX, _posY);
                IsDragging = false;
                Stage.Capture(input.TouchId, _owner);
                break;
            case UIEvents.TouchMove:
                if (input.TouchId != _touchId) return;
                var d = input.Position - _downPos;
                if (!IsDragging)
                {
                    float along = Direction switch
                    {
                        ScrollDirection.Vertical => MathF.Abs(d.Y),
                        ScrollDirection.Horizontal => MathF.Abs(d.X),
                        _ => d.Length(),
                    };
                    if (along < UIConfig.TouchScrollSensitivity) return;
                    IsDragging = true;
                    Stage.CancelClick(_touchId);
                    // Start from here so the content does not jump by the threshold.
                    _downPos = input.Position;
                    d = Vector2.Zero;
                }
                // Drag in the owner's own space so scaled or rotated lists scroll with the finger.
                SetPos(_downScroll.X - d.X / MathF.Max(0.001f, _owner.ScaleX), _downScroll.Y - d.Y / MathF.Max(0.001f, _owner.ScaleY));
                break;
            case UIEvents.TouchEnd:
                if (input.TouchId != _touchId) return;
                _touchId = int.MinValue;
                IsDragging = false;
                break;
            case UIEvents.MouseWheel:
                if (Direction == ScrollDirection.Horizontal) PosX -= input.Delta * WheelStep;
                else PosY -= input.Delta * WheelStep;
                c.StopPropagation();
                break;
        }
    }
}
