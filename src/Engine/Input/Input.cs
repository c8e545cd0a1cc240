using System.Numerics;

namespace Engine;

/// <summary>Static view of the running app's input for the current frame.</summary>
public static class Input
{
    private static readonly InputState Idle = new();
    private static InputState State => EngineApp.Current?.Input ?? Idle;

    /// <summary>Pointer position in pixels from the bottom-left of the screen (z is 0).</summary>
    public static Vector3 MousePosition => new(State.MousePosition, 0);
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    /// <summary>This frame's presses and releases of the mouse buttons, in order (see <see cref="PointerEvent"/>).</summary>
    public static IReadOnlyList<PointerEvent> PointerEvents => State.PointerEvents;
    /// <summary>Pressed this frame, or repeating while held (see <see cref="InputState.GetKeyRepeat"/>).</summary>
    public static bool GetKeyRepeat(KeyCode key) => State.GetKeyRepeat(key);
    public static bool Control => State.Control;
    public static bool Shift => State.Shift;
    public static bool Alt => State.Alt;
    /// <summary>The printable characters typed since the last frame (IME commits included).</summary>
    public static string TypedText => State.TypedText;
    public static bool AnyKey => State.AnyKey;
    public static float GetAxis(string name) => State.GetAxis(name);
    public static int TouchCount => State.Touches.Count;
    public static Touch GetTouch(int index) => State.Touches[index];
    public static IReadOnlyList<Touch> Touches => State.Touches;
    public static string InputString => State.InputString;
    public static Vector2 MouseScrollDelta => new(0, State.ScrollDelta);
}
