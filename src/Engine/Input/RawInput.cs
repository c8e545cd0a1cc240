using System.Numerics;

namespace Engine;

/// <summary>
/// Input as devices and injections report it between two frames. Presses and releases are
/// counted as events, so a click that starts and ends between two polls is still seen.
/// </summary>
public sealed class RawInput
{
    public const int MouseButtons = 3;

    internal readonly bool[] DeviceHeld = new bool[MouseButtons];
    internal readonly bool[] SimHeld = new bool[MouseButtons];
    internal readonly int[] DownEvents = new int[MouseButtons];
    internal readonly int[] UpEvents = new int[MouseButtons];
    internal readonly HashSet<KeyCode> DeviceKeys = new();
    internal readonly HashSet<KeyCode> SimKeys = new();
    internal readonly HashSet<KeyCode> KeyDownEvents = new();
    internal readonly HashSet<KeyCode> KeyUpEvents = new();
    internal readonly List<PointerEvent> ButtonEvents = new();
    internal readonly Dictionary<int, FingerState> Fingers = new();
    internal readonly System.Text.StringBuilder Typed = new();
    internal float Wheel;

    internal sealed class FingerState
    {
        public Vector2 Position;
        public bool BeganPending = true;
        public bool EndPending;
        public bool Canceled;
        public bool Reported;
    }

    /// <summary>Pointer position, pixels from the bottom-left; the last device or injection wins.</summary>
    public Vector2 Pointer { get; set; }

    // ---- device side (backends) ----

    public void DeviceButton(int button, bool held, bool pressedThisFrame, bool releasedThisFrame)
    {
        DeviceHeld[button] = held;
        if (pressedThisFrame) ButtonEvent(button, true);
        if (releasedThisFrame) ButtonEvent(button, false);
    }

    /// <summary>Holds the button's state without reporting a press or release (the device reports those itself).</summary>
    public void DeviceButtonHeld(int button, bool held) => DeviceHeld[button] = held;

    /// <summary>One press or release at the current <see cref="Pointer"/>, queued in order.</summary>
    public void ButtonEvent(int button, bool down)
    {
        if (button < 0 || button >= MouseButtons) return;
        if (down) DownEvents[button]++; else UpEvents[button]++;
        ButtonEvents.Add(new PointerEvent(button, down, Pointer));
    }

    public void DeviceKey(KeyCode key, bool held, bool pressedThisFrame, bool releasedThisFrame)
    {
        if (held) DeviceKeys.Add(key); else DeviceKeys.Remove(key);
        if (pressedThisFrame) KeyDownEvents.Add(key);
        if (releasedThisFrame) KeyUpEvents.Add(key);
    }

    public void AddWheel(float notches) => Wheel += notches;

    public void AddTypedText(string text) => Typed.Append(text);

    // ---- injection side (tests, tools) ----

    internal void SimButton(int button, bool held)
    {
        if (SimHeld[button] == held) return;
        SimHeld[button] = held;
        ButtonEvent(button, held);
    }

    internal void SimKey(KeyCode key, bool held)
    {
        if (held ? SimKeys.Add(key) : SimKeys.Remove(key))
            (held ? KeyDownEvents : KeyUpEvents).Add(key);
    }

    internal void SimTouch(int id, Vector2 pos, bool down, bool up, bool cancel)
    {
        if (down)
        {
            Fingers[id] = new FingerState { Position = pos };
            return;
        }
        if (!Fingers.TryGetValue(id, out var f)) return;
        f.Position = pos;
        if (up || cancel) { f.EndPending = true; f.Canceled = cancel; }
    }
}
