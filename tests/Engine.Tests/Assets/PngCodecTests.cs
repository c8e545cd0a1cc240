/*
 * Checks that PNG encoding loses nothing and is repeatable, that a shipped texture decodes, and
 * that cut-off data is refused.
 */
using Engine;

namespace Engine.Tests.Assets;

public class PngCodecTests
{
    [Fact]
    public void Encoded_pixels_decode_to_the_same_pixels_and_bytes_are_reproducible()
    {
        var rgba = new byte[3 * 2 * 4];
        // 37 is odd, so all 24 bytes differ (wrapping past 255) and any swapped pixel or channel
        // shows.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37);
        var png = PngCodec.Encode(3, 2, rgba);
        var (w, h, back) = PngCodec.Decode(png);
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(rgba, back);
        Assert.Equal(png, PngCodec.Encode(3, 2, rgba));
    }

    [Fact]
    public void Shipped_sample_texture_decodes()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "ContentSources", "Assets", "Res", "Texture", "stone.png");
        var tex = Texture2D.FromPng(File.ReadAllBytes(file), "stone");
        Assert.Equal(16, tex.Width);
        Assert.Equal(1f, tex.GetPixel(0, 0).A);
    }

    [Theory]
    [InlineData(0)]   // empty
    [InlineData(20)]  // signature and part of the header
    [InlineData(-10)] // last chunk cut
    public void Damaged_png_is_rejected_with_a_message(int keep)
    {
        var png = PngCodec.Encode(2, 2, new byte[16]);
        // A negative keep counts from the end: -10 leaves only 2 bytes of the 12-byte closing
        // chunk.
        var cut = png.AsSpan(0, keep >= 0 ? keep : png.Length + keep).ToArray();
        var e = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(cut));
        Assert.NotEmpty(e.Message);
    }
}
