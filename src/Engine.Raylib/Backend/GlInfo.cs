using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What the current GL context runs on, read through the system's GL library.</summary>
internal static class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The renderer's name, or "" when it cannot be read.</summary>
    public static unsafe string Renderer()
    {
        foreach (var lib in new[] { "libGL.so.1", "libGL.so", "opengl32.dll" })
        {
            if (!NativeLibrary.TryLoad(lib, out var h)) continue;
            if (!NativeLibrary.TryGetExport(h, "glGetString", out var f)) continue;
            var p = ((delegate* unmanaged<uint, byte*>)f)(GlRenderer);
            return p == null ? "" : Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
        }
        return "";
    }

    /// <summary>True for a GPU; false for the software rasterisers (and when nothing can be read).</summary>
    public static bool IsHardware()
    {
        var r = Renderer();
        if (r.Length == 0) return false;
        foreach (var soft in new[] { "llvmpipe", "softpipe", "software", "swrast", "swr", "lavapipe" })
            if (r.Contains(soft, StringComparison.OrdinalIgnoreCase)) return false;
        return true;
    }
}
