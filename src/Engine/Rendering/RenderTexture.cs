namespace Engine;

/// <summary>Colour formats of render targets; the numbers are the ones content and settings store.</summary>
public enum RenderTextureFormat { ARGB32 = 0, Depth = 1, ARGBHalf = 2, Shadowmap = 3, RGB565 = 4, ARGB4444 = 5, ARGB1555 = 6, Default = 7 }

/// <summary>
/// An off-screen colour target. A camera whose <see cref="Camera.TargetTexture"/> is set draws into
/// it instead of the screen; materials and the GUI can then show it. The backend allocates the
/// pixels on first use and frees them on <see cref="Release"/> or destruction.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _width, _height;

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width}x{height}.");
        _width = width;
        _height = height;
        Depth = depth;
        Format = format;
        WrapMode = TextureWrapMode.Clamp;
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Depth buffer bits: 0 for none (the camera then draws without depth testing between meshes).</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    /// <summary>Samples per pixel; 1 means no anti-aliasing.</summary>
    public int AntiAliasing { get; set; } = 1;

    public int AnisoLevel { get; set; }
    public bool UseMipMap { get; set; }

    /// <summary>True between the first use (or <see cref="Create"/>) and <see cref="Release"/>.</summary>
    public bool IsCreated { get; private set; }

    /// <summary>Bumped when the pixels must be allocated again (released, or resized).</summary>
    public int Version { get; private set; }

    /// <summary>The backend's handle, owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Changes the size; the next draw allocates new pixels.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width}x{height}.");
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        Version++;
    }

    /// <summary>Marks the texture as in use; backends allocate it at their next frame.</summary>
    public bool Create()
    {
        if (IsDestroyed) return false;
        IsCreated = true;
        return true;
    }

    /// <summary>Frees the pixels; drawing into or from the texture again allocates new, cleared ones.</summary>
    public void Release()
    {
        if (!IsCreated) return;
        IsCreated = false;
        Version++;
    }

    protected override void OnDestroyed() => Release();
}
