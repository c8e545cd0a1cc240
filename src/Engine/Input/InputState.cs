using System.Numerics;

namespace Engine;

/// <summary>The input of the current frame, computed once per frame from <see cref="RawInput"/>.</summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[RawInput.MouseButtons];
    private readonly bool[] _down = new bool[RawInput.MouseButtons];
    private readonly bool[] _up = new bool[RawInput.MouseButtons];
    private readonly HashSet<KeyCode> _keys = new(), _keysDown = new(), _keysUp = new();
    private readonly Dictionary<KeyCode, int> _repeats = new();
    private readonly List<PointerEvent> _pointerEvents = new();
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _lastFingerPos = new();
    private Vector2 _lastPointer;
    private bool _hasPointer;

    public RawInput Raw { get; } = new();

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    public string InputString { get; private set; } = "";
    public IReadOnlyList<Touch> Touches => _touches;

    public bool GetMouseButton(int b) => b is >= 0 and < RawInput.MouseButtons && _held[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < RawInput.MouseButtons && _down[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < RawInput.MouseButtons && _up[b];
    public bool GetKey(KeyCode k) => _keys.Contains(k);
    public bool GetKeyDown(KeyCode k) => _keysDown.Contains(k);
    public bool GetKeyUp(KeyCode k) => _keysUp.Contains(k);

    /// <summary>How often <paramref name="k"/> should act this frame: its press plus the system's repeats while held.</summary>
    public int GetKeyPresses(KeyCode k) => (_keysDown.Contains(k) ? 1 : 0) + _repeats.GetValueOrDefault(k);

    /// <summary>Either Control key is held.</summary>
    public bool Control => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl);

    public bool Shift => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);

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
    internal void Poll()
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
        _repeats.Clear();
        foreach (var (k, n) in raw.KeyRepeatEvents) _repeats[k] = n;
        raw.KeyRepeatEvents.Clear();
        _keysDown.Clear(); _keysDown.UnionWith(raw.KeyDownEvents);
        _keysUp.Clear(); _keysUp.UnionWith(raw.KeyUpEvents);
        _keys.Clear(); _keys.UnionWith(raw.DeviceKeys); _keys.UnionWith(raw.SimKeys); _keys.UnionWith(_keysDown);
        raw.KeyDownEvents.Clear(); raw.KeyUpEvents.Clear();

        MousePosition = raw.Pointer;
        MouseDelta = _hasPointer ? MousePosition - _lastPointer : Vector2.Zero;
        _lastPointer = MousePosition;
        _hasPointer = true;
        ScrollDelta = raw.Wheel;
        raw.Wheel = 0;
        InputString = raw.Typed.ToString();
        raw.Typed.Clear();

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
}
