namespace Engine;

/// <summary>An off-screen colour target a camera can draw into; backends allocate it on first use.</summary>
public sealed class RenderTexture(int width, int height)
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;

    /// <summary>The backend's handle, owned by the backend.</summary>
    public object? BackendHandle { get; set; }
}
