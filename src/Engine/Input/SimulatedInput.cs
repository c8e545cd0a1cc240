using System.Numerics;

namespace Engine;

/// <summary>
/// Injected input for tests and tools. Every call takes effect at the next frame's input poll;
/// positions are screen pixels from the bottom-left.
/// </summary>
public sealed class SimulatedInput
{
    private readonly RawInput _raw;

    internal SimulatedInput(RawInput raw) => _raw = raw;

    public void MoveMouse(Vector2 position) => _raw.Pointer = position;

    public void MouseDown(int button, Vector2 position) { _raw.Pointer = position; _raw.SimButton(button, true); }

    public void MouseDown(int button = 0) => _raw.SimButton(button, true);

    public void MouseUp(int button = 0) => _raw.SimButton(button, false);

    /// <summary>Press and release within one frame: the next frame reports both.</summary>
    public void Click(int button, Vector2 position) { MouseDown(button, position); MouseUp(button); }

    public void Scroll(float notches) => _raw.AddWheel(notches);

    public void KeyDown(KeyCode key) => _raw.SimKey(key, true);

    public void KeyUp(KeyCode key) => _raw.SimKey(key, false);

    /// <summary>Characters as the window's character events deliver them (Chinese and other IME text included).</summary>
    public void Type(string text) => _raw.AddTypedText(text);

    /// <summary>A key pressed and released: the next frame reports it down (and up).</summary>
    public void KeyPress(KeyCode key) { _raw.SimKey(key, true); _raw.SimKey(key, false); }

    public void TouchDown(int fingerId, Vector2 position) => _raw.SimTouch(fingerId, position, true, false, false);

    public void TouchMove(int fingerId, Vector2 position) => _raw.SimTouch(fingerId, position, false, false, false);

    public void TouchUp(int fingerId) => _raw.SimTouch(fingerId, _raw.Fingers.TryGetValue(fingerId, out var f) ? f.Position : default, false, true, false);

    public void TouchCancel(int fingerId) => _raw.SimTouch(fingerId, _raw.Fingers.TryGetValue(fingerId, out var f) ? f.Position : default, false, false, true);
}
