using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Checks that an X display answers before raylib is asked for a window: raylib crashes the
/// process instead of reporting when its platform layer cannot start.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a window can be tried, else why it cannot.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no X display is set (DISPLAY is empty; run under xvfb-run, or use --headless)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null; // let raylib try and report
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return null;
            return Probe(open, close, display) ? null : $"the X display {display} does not answer";
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    private static unsafe bool Probe(IntPtr open, IntPtr close, string display)
    {
        var xOpen = (delegate* unmanaged<byte*, IntPtr>)open;
        var xClose = (delegate* unmanaged<IntPtr, int>)close;
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        IntPtr d;
        fixed (byte* p = name) d = xOpen(p);
        if (d == IntPtr.Zero) return false;
        xClose(d);
        return true;
    }
}
