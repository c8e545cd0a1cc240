namespace Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Anything a material or the GUI can sample: a picture in memory or a render target.</summary>
public abstract class Texture : Asset
{
    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
}
