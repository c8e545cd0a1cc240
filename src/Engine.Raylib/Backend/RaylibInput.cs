using System.Numerics;
using System.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine;

/// <summary>
/// Turns what raylib reports into <see cref="RawInput"/>. raylib polls its devices inside
/// <c>EndDrawing</c> and whenever the host waits for the next frame (<see cref="Pump"/>); each
/// of its polls forgets the previous one's key presses, characters and wheel, so they are
/// gathered after every poll and handed over at the next frame's input poll. Button presses and
/// releases come from the window system's queue in order (<see cref="X11ButtonPeek"/>), checked
/// against raylib's button state, so a click within one poll is not lost and none is doubled.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (KeyCode Engine, KeyboardKey Raylib)[] Keys = BuildKeyMap();
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    private readonly StringBuilder _typed = new();
    private readonly List<(int Button, bool Down, float X, float Y)> _peeked = new();
    private readonly List<(int Button, bool Down, Vector2 Pos)> _buttons = new();
    private readonly bool[] _held = new bool[RawInput.MouseButtons];
    private readonly HashSet<KeyCode> _keysDown = new(), _keysUp = new();
    private readonly List<KeyboardKey> _queuedKeys = new();
    private X11ButtonPeek? _peek;
    private bool _peekTried;
    private float _wheel;
    private Vector2 _lastDevicePointer = new(float.NaN);
    private Vector2? _pointer;

    /// <summary>Call right before raylib polls its devices.</summary>
    public void BeforeRaylibPoll()
    {
        if (!_peekTried)
        {
            _peekTried = true;
            _peek = X11ButtonPeek.TryCreate();
        }
        _peek?.Peek(_peeked);
    }

    /// <summary>Call right after raylib polled: gathers what that poll saw.</summary>
    public void AfterRaylibPoll(int screenHeight)
    {
        var p = Rl.GetMousePosition();
        // Only a real movement overrides the pointer, so an injected position survives idle frames.
        if (p != _lastDevicePointer)
        {
            _lastDevicePointer = p;
            _pointer = new Vector2(p.X, screenHeight - p.Y);
        }
        var pointer = _pointer ?? new Vector2(p.X, screenHeight - p.Y);
        for (int b = 0; b < Buttons.Length && b < RawInput.MouseButtons; b++)
        {
            bool any = false;
            foreach (var e in _peeked)
            {
                if (e.Button != b) continue;
                any = true;
                AddButton(b, e.Down, new Vector2(e.X, screenHeight - e.Y));
            }
            if (!any)
            {
                if (Rl.IsMouseButtonPressed(Buttons[b])) AddButton(b, true, pointer);
                if (Rl.IsMouseButtonReleased(Buttons[b])) AddButton(b, false, pointer);
            }
            // Whatever slipped between the queue's look and raylib's poll: the state has the last word.
            bool down = Rl.IsMouseButtonDown(Buttons[b]);
            if (_held[b] != down) AddButton(b, down, pointer);
        }
        _peeked.Clear();

        _wheel += Rl.GetMouseWheelMove();
        // raylib queues every press: one released within the same poll shows in no key state.
        _queuedKeys.Clear();
        for (int k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed()) _queuedKeys.Add((KeyboardKey)k);
        foreach (var (engine, key) in Keys)
        {
            if (Pressed(key))
            {
                _keysDown.Add(engine);
                if (!Rl.IsKeyDown(key)) _keysUp.Add(engine);
            }
            if (Rl.IsKeyReleased(key)) _keysUp.Add(engine);
        }
        // Typed text as text fields expect it: characters, "\b" per backspace, "\n" per return.
        if (Pressed(KeyboardKey.Backspace) || Rl.IsKeyPressedRepeat(KeyboardKey.Backspace)) _typed.Append('\b');
        for (int cp = Rl.GetCharPressed(); cp != 0; cp = Rl.GetCharPressed())
            if (Rune.IsValid(cp)) _typed.Append(new Rune(cp).ToString());
        if (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter)) _typed.Append('\n');
    }

    private bool Pressed(KeyboardKey key) => Rl.IsKeyPressed(key) || _queuedKeys.Contains(key);

    private void AddButton(int b, bool down, Vector2 pos)
    {
        // A press of a held button (or a release of a free one) was already counted.
        if (_held[b] == down) return;
        _held[b] = down;
        _buttons.Add((b, down, pos));
    }

    /// <summary>Lets raylib poll between frames, so what arrives while the host waits is not merged into one poll.</summary>
    public void Pump(int screenHeight)
    {
        BeforeRaylibPoll();
        Rl.PollInputEvents();
        AfterRaylibPoll(screenHeight);
    }

    /// <summary>Hands everything gathered since the last frame to the engine (the frame's input poll).</summary>
    public void Poll(RawInput raw, int screenHeight)
    {
        foreach (var (b, down, pos) in _buttons)
        {
            raw.Pointer = pos;
            raw.ButtonEvent(b, down);
        }
        _buttons.Clear();
        for (int b = 0; b < RawInput.MouseButtons; b++) raw.DeviceButtonHeld(b, _held[b]);
        if (_pointer is { } p) { raw.Pointer = p; _pointer = null; }

        if (_wheel != 0) raw.AddWheel(_wheel);
        _wheel = 0;
        foreach (var (engine, key) in Keys)
            raw.DeviceKey(engine, Rl.IsKeyDown(key), _keysDown.Contains(engine), _keysUp.Contains(engine));
        _keysDown.Clear(); _keysUp.Clear();
        if (_typed.Length > 0) raw.AddTypedText(_typed.ToString());
        _typed.Clear();
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
        };
        for (int i = 0; i < 10; i++)
        {
            map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            map.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
