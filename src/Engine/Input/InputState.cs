using System.Numerics;

namespace Engine;

/// <summary>The input of the current frame, computed once per frame from <see cref="RawInput"/>.</summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[RawInput.MouseButtons];
    private readonly bool[] _down = new bool[RawInput.MouseButtons];
    private readonly bool[] _up = new bool[RawInput.MouseButtons];
    private readonly HashSet<KeyCode> _keys = new(), _keysDown = new(), _keysUp = new();
    private readonly List<PointerEvent> _pointerEvents = new();
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _lastFingerPos = new();
    private readonly Dictionary<KeyCode, double> _repeatAt = new();
    private readonly HashSet<KeyCode> _keysRepeat = new();
    private Vector2 _lastPointer;
    private bool _hasPointer;

    /// <summary>Seconds a key is held before it starts repeating.</summary>
    public const float RepeatDelay = 0.45f;

    /// <summary>Seconds between repeats of a held key.</summary>
    public const float RepeatInterval = 1f / 30f;

    public RawInput Raw { get; } = new();

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    /// <summary>
    /// What was typed since the last frame as the platform reported it: characters (IME
    /// commits included), plus "\b" per backspace and "\n" per return where the backend adds them.
    /// </summary>
    public string InputString { get; private set; } = "";

    /// <summary>The printable characters typed since the last frame, in order (no control characters).</summary>
    public string TypedText { get; private set; } = "";
    public IReadOnlyList<Touch> Touches => _touches;

    public bool GetMouseButton(int b) => b is >= 0 and < RawInput.MouseButtons && _held[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < RawInput.MouseButtons && _down[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < RawInput.MouseButtons && _up[b];
    public bool GetKey(KeyCode k) => _keys.Contains(k);
    public bool GetKeyDown(KeyCode k) => _keysDown.Contains(k);
    public bool GetKeyUp(KeyCode k) => _keysUp.Contains(k);

    /// <summary>
    /// True in the frame a key goes down and then, while it stays held, every
    /// <see cref="RepeatInterval"/> after a first <see cref="RepeatDelay"/> (real time). Text
    /// editing uses this for arrows, backspace and delete, the same in every backend.
    /// </summary>
    public bool GetKeyRepeat(KeyCode k) => _keysDown.Contains(k) || _keysRepeat.Contains(k);

    /// <summary>
    /// Either control key is held, or was let go this frame: a chord typed quickly (Ctrl+V)
    /// often ends with the key and the modifier released in the frame the key arrives.
    /// </summary>
    public bool Control => Modifier(KeyCode.LeftControl, KeyCode.RightControl);

    public bool Shift => Modifier(KeyCode.LeftShift, KeyCode.RightShift);

    public bool Alt => Modifier(KeyCode.LeftAlt, KeyCode.RightAlt);

    private bool Modifier(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) || GetKeyUp(a) || GetKeyUp(b);

    /// <summary>This frame's mouse presses and releases in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _pointerEvents;
    public bool AnyKey => _keys.Count > 0 || _held.Any(h => h);

    /// <summary>
    /// Named axes: "Mouse X" / "Mouse Y" (pointer movement, 0.1 per pixel), "Mouse ScrollWheel"
    /// (0.1 per wheel notch), "Horizontal" / "Vertical" (arrow keys and WASD, -1 to 1).
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X * 0.1f,
        "Mouse Y" => MouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => ScrollDelta * 0.1f,
        "Horizontal" => Dir(KeyCode.RightArrow, KeyCode.D) - Dir(KeyCode.LeftArrow, KeyCode.A),
        "Vertical" => Dir(KeyCode.UpArrow, KeyCode.W) - Dir(KeyCode.DownArrow, KeyCode.S),
        _ => 0f,
    };

    private float Dir(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    /// <summary>Turns what arrived since the last frame into this frame's state (input poll phase).</summary>
    internal void Poll() => Poll(0);

    internal void Poll(double realTime)
    {
        var raw = Raw;
        for (int b = 0; b < RawInput.MouseButtons; b++)
        {
            _down[b] = raw.DownEvents[b] > 0;
            _up[b] = raw.UpEvents[b] > 0;
            // A press released within the same frame still counts as held for that frame.
            _held[b] = raw.DeviceHeld[b] || raw.SimHeld[b] || _down[b];
            raw.DownEvents[b] = raw.UpEvents[b] = 0;
        }
        _pointerEvents.Clear(); _pointerEvents.AddRange(raw.ButtonEvents);
        raw.ButtonEvents.Clear();
        _keysDown.Clear(); _keysDown.UnionWith(raw.KeyDownEvents);
        _keysUp.Clear(); _keysUp.UnionWith(raw.KeyUpEvents);
        _keys.Clear(); _keys.UnionWith(raw.DeviceKeys); _keys.UnionWith(raw.SimKeys); _keys.UnionWith(_keysDown);
        raw.KeyDownEvents.Clear(); raw.KeyUpEvents.Clear();
        UpdateRepeats(realTime);

        MousePosition = raw.Pointer;
        MouseDelta = _hasPointer ? MousePosition - _lastPointer : Vector2.Zero;
        _lastPointer = MousePosition;
        _hasPointer = true;
        ScrollDelta = raw.Wheel;
        raw.Wheel = 0;
        InputString = raw.Typed.Length == 0 ? "" : raw.Typed.ToString();
        raw.Typed.Clear();
        TypedText = Printable(InputString);

        _touches.Clear();
        List<int>? finished = null;
        foreach (var (id, f) in raw.Fingers)
        {
            _lastFingerPos.TryGetValue(id, out var last);
            TouchPhase phase;
            if (f.BeganPending) { phase = TouchPhase.Began; f.BeganPending = false; last = f.Position; }
            else if (f.EndPending) { phase = f.Canceled ? TouchPhase.Canceled : TouchPhase.Ended; (finished ??= new()).Add(id); }
            else phase = f.Position != last ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch(id, f.Position, f.Position - last, phase));
            _lastFingerPos[id] = f.Position;
        }
        if (finished != null)
            foreach (var id in finished) { raw.Fingers.Remove(id); _lastFingerPos.Remove(id); }
    }

    private void UpdateRepeats(double now)
    {
        _keysRepeat.Clear();
        foreach (var k in _keysDown) _repeatAt[k] = now + RepeatDelay;
        List<KeyCode>? released = null;
        foreach (var (k, at) in _repeatAt)
        {
            if (!_keys.Contains(k)) { (released ??= new()).Add(k); continue; }
            if (_keysDown.Contains(k) || now < at) continue;
            _keysRepeat.Add(k);
            // A long frame repeats once, not once per missed interval: editing should not jump.
            double next = at + RepeatInterval;
            _repeatAt[k] = next > now ? next : now + RepeatInterval;
        }
        if (released != null) foreach (var k in released) _repeatAt.Remove(k);
    }

    private static string Printable(string s)
    {
        if (s.Length == 0) return s;
        bool clean = true;
        foreach (var c in s) if (char.IsControl(c)) { clean = false; break; }
        if (clean) return s;
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var c in s) if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }
}
