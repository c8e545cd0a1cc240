using System.Numerics;
using System.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine;

/// <summary>Copies raylib's mouse and keyboard state into <see cref="RawInput"/> once per frame.</summary>
internal sealed class RaylibInput
{
    private static readonly (KeyCode Engine, KeyboardKey Raylib)[] Keys = BuildKeyMap();
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    private readonly StringBuilder _typed = new();
    private readonly HashSet<KeyboardKey> _tapped = new();
    private Vector2 _lastDevicePointer = new(float.NaN);

    public void Poll(RawInput raw, int screenHeight)
    {
        for (int b = 0; b < Buttons.Length && b < RawInput.MouseButtons; b++)
        {
            var btn = Buttons[b];
            raw.DeviceButton(b, Rl.IsMouseButtonDown(btn), Rl.IsMouseButtonPressed(btn), Rl.IsMouseButtonReleased(btn));
        }

        // Only a real movement overrides the pointer, so an injected position survives idle frames.
        var p = Rl.GetMousePosition();
        if (p != _lastDevicePointer)
        {
            _lastDevicePointer = p;
            raw.Pointer = new Vector2(p.X, screenHeight - p.Y);
        }

        float wheel = Rl.GetMouseWheelMove();
        if (wheel != 0) raw.AddWheel(wheel);

        // A key pressed and released between two frames (a quick tap, a tool typing) leaves the
        // key state as it was, so IsKeyPressed misses it; raylib's queue of presses keeps it.
        _tapped.Clear();
        for (int k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed()) _tapped.Add((KeyboardKey)k);
        foreach (var (engine, key) in Keys)
            raw.DeviceKey(engine, Rl.IsKeyDown(key), Rl.IsKeyPressed(key) || _tapped.Contains(key), Rl.IsKeyReleased(key));

        // Typed text as text fields expect it: characters, "\b" per backspace, "\n" per return.
        _typed.Clear();
        if (Rl.IsKeyPressed(KeyboardKey.Backspace) || _tapped.Contains(KeyboardKey.Backspace) || Rl.IsKeyPressedRepeat(KeyboardKey.Backspace)) _typed.Append('\b');
        for (int cp = Rl.GetCharPressed(); cp != 0; cp = Rl.GetCharPressed())
            if (Rune.IsValid(cp)) _typed.Append(new Rune(cp).ToString());
        if (Rl.IsKeyPressed(KeyboardKey.Enter) || Rl.IsKeyPressed(KeyboardKey.KpEnter) || _tapped.Contains(KeyboardKey.Enter) || _tapped.Contains(KeyboardKey.KpEnter)) _typed.Append('\n');
        if (_typed.Length > 0) raw.AddTypedText(_typed.ToString());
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
