namespace Engine;

/// <summary>
/// A picture in memory: RGBA, 8 bits per channel, rows from the top. Decoded on load in managed
/// code so the engine works without a graphics device; backends upload it when they draw it.
/// </summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
    }

    public override int Width { get; }
    public override int Height { get; }

    /// <summary>RGBA bytes, row by row from the top-left corner.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped by every change so backends know to upload again.</summary>
    public int Version { get; private set; }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B); Pixels[i + 3] = ToByte(c.A);
        Version++;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Decodes a PNG file's bytes.</summary>
    public static Texture2D FromPng(byte[] png, string name = "")
    {
        var (w, h, rgba) = PngCodec.Decode(png);
        return new Texture2D(w, h, rgba) { Name = name };
    }

    protected override void OnDestroyed() => Pixels = Array.Empty<byte>();
}
