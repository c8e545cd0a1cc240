namespace Widgets;

/// <summary>An image of a package: its file (relative to the package) and designed size.</summary>
internal sealed class ImageDef
{
    public string Name = "";
    public string File = "";
    public int Width, Height;
    public UiTexture? Loaded;
    public bool LoadFailed;
}
