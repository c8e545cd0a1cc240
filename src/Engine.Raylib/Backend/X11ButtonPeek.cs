using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Sees the window's mouse button presses and releases in the X event queue before raylib takes
/// them. raylib keeps only each button's state, so a press and its release that arrive between
/// two of its polls (a quick click, a touchpad tap) leave no trace there. The queue is only
/// looked at, never changed: raylib still gets every event. Off (empty results) wherever X11 is
/// not the window system or the display cannot be found.
/// </summary>
internal sealed unsafe class X11ButtonPeek
{
    // XButtonEvent on LP64: type @0, x @64, y @68, button @84.
    private const int ButtonPress = 4, ButtonRelease = 5;
    private const int EventBytes = 192;

    [ThreadStatic] private static List<(int Button, bool Down, float X, float Y)>? _sink;

    private readonly IntPtr _display;
    private readonly delegate* unmanaged<IntPtr, byte*, delegate* unmanaged<IntPtr, byte*, IntPtr, int>, IntPtr, int> _checkIfEvent;
    private readonly byte[] _scratch = new byte[EventBytes];

    private X11ButtonPeek(IntPtr display, IntPtr checkIfEvent)
    {
        _display = display;
        _checkIfEvent = (delegate* unmanaged<IntPtr, byte*, delegate* unmanaged<IntPtr, byte*, IntPtr, int>, IntPtr, int>)checkIfEvent;
    }

    /// <summary>The peek for raylib's window, or null where it cannot work. Call with raylib's GL context current.</summary>
    public static X11ButtonPeek? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        // The libraries stay loaded: raylib's window system uses them for the life of the process.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XCheckIfEvent", out var check)) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var current)) return null;
        // The connection of the current GL context is the window system's own: the one whose
        // queue holds the window's events. It serves that one window (and no other that gets clicks).
        var display = ((delegate* unmanaged<IntPtr>)current)();
        if (display == IntPtr.Zero) return null;
        return new X11ButtonPeek(display, check);
    }

    /// <summary>Appends the queued button events of the window (buttons 0 left, 1 right, 2 middle; x, y from the top-left).</summary>
    public void Peek(List<(int Button, bool Down, float X, float Y)> into)
    {
        _sink = into;
        try
        {
            fixed (byte* ev = _scratch)
                _checkIfEvent(_display, ev, &Look, IntPtr.Zero);
        }
        finally { _sink = null; }
    }

    // Called by Xlib for every queued event; answering "no" leaves each one in the queue.
    [UnmanagedCallersOnly]
    private static int Look(IntPtr display, byte* ev, IntPtr arg)
    {
        int type = *(int*)ev;
        if (type != ButtonPress && type != ButtonRelease) return 0;
        uint button = *(uint*)(ev + 84);
        // X numbers the buttons 1 left, 2 middle, 3 right; 4 and up are wheel notches.
        int b = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
        if (b < 0) return 0;
        _sink?.Add((b, type == ButtonPress, *(int*)(ev + 64), *(int*)(ev + 68)));
        return 0;
    }
}
