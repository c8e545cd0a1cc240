namespace Widgets;

/// <summary>
/// An image the package can draw: an opaque handle owned by whoever loaded it (a backend texture,
/// a bundle asset) plus its size in pixels. The package never frees the handle itself.
/// </summary>
public sealed class UiTexture(object? handle, int width, int height)
{
    public object? Handle { get; } = handle;
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Optional: the path the texture came from, for logs.</summary>
    public string? Source { get; init; }

    public override string ToString() => $"UiTexture {Source ?? "?"} {Width}x{Height}";
}
