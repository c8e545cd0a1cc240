using System.Numerics;
using Engine;

namespace Framework;

/// <summary>
/// Polls fingers and mouse buttons every frame and raises the pointer events on the bus: press,
/// move, move delta, release, click and one swipe direction per press. Mouse buttons 0, 1, 2 use
/// the pointer ids -10, -9, -8; fingers use their own ids. Positions are screen pixels from the
/// bottom-left.
/// </summary>
public sealed class InputMgr : Component
{
    private static readonly AppService<InputMgr> Service = AppService.UnderManager<InputMgr>("InputMgr");

    /// <summary>The service, created on first use under "Manager"; null after it was destroyed.</summary>
    public static InputMgr? ins => Service.Get();

    public const string TOUCH_MOVE_RIGHT = "TOUCH_MOVE_RIGHT";
    public const string TOUCH_MOVE_LEFT = "TOUCH_MOVE_LEFT";
    public const string TOUCH_MOVE_TOP = "TOUCH_MOVE_TOP";
    public const string TOUCH_MOVE_BOTTOM = "TOUCH_MOVE_BOTTOM";
    public const string TOUCH_CLICK = "TOUCH_CLICK";
    public const string TOUCH_DOWN = "TOUCH_DOWN";
    public const string TOUCH_UP = "TOUCH_UP";
    public const string TOUCH_MOVE = "TOUCH_MOVE";
    public const string TOUCH_MOVE_DELTA = "TOUCH_MOVE_DELTA";

    /// <summary>Largest press-to-release movement per axis (pixels) that still counts as a click.</summary>
    public const int ClickSlop = 15;

    /// <summary>Movement per axis (pixels) a press must exceed along its main axis to report a swipe.</summary>
    public const int SwipeDistance = 30;

    /// <summary>Pointer id of mouse button 0; buttons 1 and 2 follow.</summary>
    public const int MouseIdBase = -10;

    /// <summary>One pointer being tracked from press to release.</summary>
    public sealed class TouchData
    {
        public int fingerId;
        /// <summary>Where the press started.</summary>
        public Vector2 touchStartPos;
        /// <summary>The position at the last move.</summary>
        public Vector2 touchOldPos;
        /// <summary>A swipe may still be reported for this press.</summary>
        public bool isCalculate = true;
    }

    /// <summary>The payload of every input event; a new object per event.</summary>
    public sealed class EventData
    {
        public int fingerId;
        /// <summary>Screen pixels from the bottom-left, or a movement for "TOUCH_MOVE_DELTA".</summary>
        public Vector2 pos;

        public EventData(int fingerId, Vector2 pos)
        {
            this.fingerId = fingerId;
            this.pos = pos;
        }

        public override string ToString() => $"InputMgr.EventData({fingerId}, {pos})";
    }

    public readonly List<TouchData> touchs = new();

    /// <summary>Does nothing: calling it through <see cref="ins"/> makes sure the service exists.</summary>
    public void Init() { }

    public TouchData? GetData(int fingerId)
    {
        for (int i = 0; i < touchs.Count; i++) if (touchs[i].fingerId == fingerId) return touchs[i];
        return null;
    }

    public Vector2 GetMousePos()
    {
        var m = Input.MousePosition;
        return new Vector2(m.X, m.Y);
    }

    protected override void Update()
    {
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var data = GetData(t.FingerId);
            if (t.Phase == TouchPhase.Began)
            {
                data = Begin(data, t.FingerId, t.Position);
                continue;
            }
            if (data == null) continue;
            switch (t.Phase)
            {
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    Release(data, t.Position);
                    break;
                case TouchPhase.Moved:
                    Moved(data, t.Position);
                    break;
            }
        }

        // Presses and releases in the order they happened, each where it happened: a press and
        // its release within one frame (a quick tap) are a click, not a press left open.
        var events = Input.PointerEvents;
        _active.Clear();
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Button is < 0 or > 2) continue;
            int id = MouseIdBase + e.Button;
            var data = GetData(id);
            if (e.Down) _active[e.Button] = Begin(data, id, e.Position);
            else if (data != null) { _active[e.Button] = data; Release(data, e.Position); }
        }
        var pos = GetMousePos();
        for (int button = 0; button < 3; button++)
        {
            var data = GetData(MouseIdBase + button) ?? _active.GetValueOrDefault(button);
            if (data == null) continue;
            // A release frame with movement reports the move after "TOUCH_UP".
            if (pos != data.touchOldPos) Moved(data, pos);
        }
    }

    // The record of each button pressed or released this frame (a released one is no longer listed).
    private readonly Dictionary<int, TouchData> _active = new();

    private TouchData Begin(TouchData? data, int id, Vector2 pos)
    {
        if (data == null)
        {
            data = new TouchData { fingerId = id };
            touchs.Add(data);
        }
        data.touchStartPos = pos;
        data.touchOldPos = pos;
        Raise(TOUCH_DOWN, id, pos);
        return data;
    }

    private void Moved(TouchData data, Vector2 pos)
    {
        Raise(TOUCH_MOVE, data.fingerId, pos);
        Raise(TOUCH_MOVE_DELTA, data.fingerId, pos - data.touchOldPos);
        if (data.isCalculate && CalculateTouch(data.fingerId, pos - data.touchStartPos, pos, false)) data.isCalculate = false;
        data.touchOldPos = pos;
    }

    private void Release(TouchData data, Vector2 pos)
    {
        // The record goes even when a listener throws, so that no pointer stays pressed for ever.
        try
        {
            Raise(TOUCH_UP, data.fingerId, pos);
            CalculateTouch(data.fingerId, pos - data.touchStartPos, pos, true);
        }
        finally { touchs.Remove(data); }
    }

    /// <summary>
    /// Releases every tracked pointer at its current position (fingers first, then the mouse
    /// buttons), as if it had been lifted.
    /// </summary>
    public void TouchUpAll()
    {
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var data = GetData(touches[i].FingerId);
            if (data != null) Release(data, touches[i].Position);
        }
        for (int id = MouseIdBase; id < MouseIdBase + 3; id++)
        {
            var data = GetData(id);
            if (data != null) Release(data, GetMousePos());
        }
    }

    /// <summary>
    /// The click test at release (<paramref name="isClick"/>) or the swipe test during a move, on
    /// the movement since the press; true when it raised its event.
    /// </summary>
    public bool CalculateTouch(int fingerId, Vector2 move, Vector2 currPos, bool isClick)
    {
        int ax = (int)MathF.Abs(move.X), ay = (int)MathF.Abs(move.Y);
        if (isClick)
        {
            if (ax > ClickSlop || ay > ClickSlop) return false;
            Raise(TOUCH_CLICK, fingerId, currPos);
            return true;
        }
        if (ax > ay && ax > SwipeDistance)
        {
            Raise(move.X > 0 ? TOUCH_MOVE_RIGHT : TOUCH_MOVE_LEFT, fingerId, currPos);
            return true;
        }
        if (ay > ax && ay > SwipeDistance)
        {
            Raise(move.Y > 0 ? TOUCH_MOVE_TOP : TOUCH_MOVE_BOTTOM, fingerId, currPos);
            return true;
        }
        return false;
    }

    private static void Raise(string key, int fingerId, Vector2 pos) => EventMgr.ins.DispatchObj(key, new EventData(fingerId, pos));
}
