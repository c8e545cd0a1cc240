/*
 * Checks how a chain of faces turns text into glyphs and sizes. Resolve picks a face for one
 * character, Layout places the glyphs of a text, and Measure gives its extent. Order within the
 * chain decides which face wins, so tests build libraries from the same faces in different orders.
 * Sizes are mostly compared with each other, as exact widths depend on the installed fonts.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Text;

public sealed class FontLibraryTests
{
    private const string MixedLine = "日志显示面板 FPS 出生";

    [Fact]
    public void DefaultChainDrawsEveryCharacterOfAMixedLine()
    {
        var lib = FontLibrary.Default;
        foreach (var rune in MixedLine.EnumerateRunes())
        {
            // A space needs no visible glyph, so it is not checked.
            if (rune.Value == ' ') continue;
            var (face, glyph) = lib.Resolve(rune.Value);
            Assert.True(face != null && glyph != 0, $"no face has '{rune}'");
        }
        Assert.NotSame(lib.Resolve('F').Face, null);
        Assert.True(lib.Resolve('日').Face!.HasGlyph('中'));

        // Headless layouts use the same metrics the window draws with.
        using var host = HeadlessHost.Start(new HostOptions { PersistentFolder = Path.Combine(Path.GetTempPath(), "text-" + Guid.NewGuid().ToString("N")) });
        var size = host.Backend.Graphics.MeasureText(MixedLine, 20);
        // The backend, the library and TextMeasure must agree, or text would be laid out at one
        // size and drawn at another.
        Assert.Equal(lib.Measure(MixedLine, 20), size);
        Assert.Equal(size, TextMeasure.Measure(MixedLine, 20));
        // A single line is as high as the font size; line spacing counts from the second line on.
        Assert.Equal(20, size.Y);
    }

    [Fact]
    public void EachCharacterComesFromTheFirstFaceThatHasIt()
    {
        using var latin = TestFonts.Latin();
        using var cjk = TestFonts.Cjk();
        // A character the Latin face has and the Chinese one lacks, found rather than assumed.
        int onlyLatin = Enumerable.Range(0x20, 0x2000).First(c => latin.HasGlyph(c) && !cjk.HasGlyph(c));

        // Both libraries share these faces and the test disposes them itself, so neither library
        // may own them.
        using var cjkFirst = new FontLibrary(new[] { cjk, latin }, ownsFaces: false);
        Assert.Same(latin, cjkFirst.Resolve(onlyLatin).Face);
        Assert.Same(cjk, cjkFirst.Resolve('中').Face);

        using var latinFirst = new FontLibrary(new[] { latin, cjk }, ownsFaces: false);
        Assert.Same(latin, latinFirst.Resolve('F').Face);
        Assert.Same(cjk, latinFirst.Resolve('中').Face);
        var layout = latinFirst.Layout("A中B", 16);
        // The face changes in the middle of the line and back again, one choice per character.
        Assert.Equal(new[] { latin, cjk, latin }, layout.Glyphs.Select(g => g.Face));
        // Glyphs of both faces sit on the one baseline of the first face.
        Assert.Single(layout.Glyphs.Select(g => g.Baseline).Distinct());
        Assert.Equal(latinFirst.LineMetrics(16).Ascent, layout.Glyphs[0].Baseline);
    }

    [Fact]
    public void DroidFallbackHasNoLatinSoLatinComesFromTheNextFace()
    {
        const string droidPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
        // Without this font installed the test passes without checking anything.
        if (!File.Exists(droidPath)) return; // fonts-droid-fallback is one of two accepted Chinese fonts
        using var droid = FontFace.Load(new FontSource(droidPath));
        using var latin = TestFonts.Latin();
        using var lib = new FontLibrary(new[] { droid, latin }, ownsFaces: false);
        Assert.Same(droid, lib.Resolve('出').Face);
        Assert.False(droid.HasGlyph('F'));
        Assert.Same(latin, lib.Resolve('F').Face);
    }

    [Fact]
    public void ACharacterNoFaceHasIsTheFirstFacesMissingBox()
    {
        using var latin = TestFonts.Latin();
        using var lib = new FontLibrary(new[] { latin }, ownsFaces: false);
        // Resolve reports the miss as no face and glyph 0, while Layout puts in glyph 0 of the
        // first face so the gap stays visible and takes up width.
        Assert.Equal((null, 0), lib.Resolve(0x10FFFD));
        var layout = lib.Layout("\U0010FFFD", 16);
        var g = Assert.Single(layout.Glyphs);
        Assert.Same(latin, g.Face);
        Assert.Equal(0, g.Glyph);
        Assert.True(layout.Extent.X > 0);
    }

    [Fact]
    public void LayoutScalesWithSizeAndStacksLines()
    {
        using var lib = new FontLibrary(new[] { TestFonts.Latin(), TestFonts.Cjk() });
        var small = lib.Measure("Hello 世界", 16);
        var big = lib.Measure("Hello 世界", 32);
        Assert.Equal(small.X * 2, big.X, 3);
        // Empty text and size 0 both measure as zero in both directions, with no line height left
        // over.
        Assert.Equal(Vector2.Zero, lib.Measure("", 16));
        Assert.Equal(Vector2.Zero, lib.Measure("abc", 0));

        var (_, lineHeight) = lib.LineMetrics(16);
        var two = lib.Measure("Hello 世界\nHi", 16);
        Assert.Equal(small.X, two.X, 3);
        // The first line counts with the font size and the second adds one line height. The width
        // is that of the longer line, so "Hi" does not change it.
        Assert.Equal(16 + lineHeight, two.Y, 3);
        // A tab is four spaces wide; other control characters take no room.
        Assert.Equal(lib.Measure("a    b", 16).X, lib.Measure("a\tb", 16).X, 3);
        Assert.Equal(lib.Measure("ab", 16).X, lib.Measure("a\u0001\rb", 16).X, 3);
    }

    [Fact]
    public void KerningPullsPairsTogether()
    {
        using var lib = new FontLibrary(new[] { TestFonts.Latin() });
        // Measured apart, the letters have no neighbour to be kerned against, so their sum is the
        // unkerned width.
        float pair = lib.Measure("AV", 40).X, apart = lib.Measure("A", 40).X + lib.Measure("V", 40).X;
        Assert.True(pair < apart, $"AV {pair} vs A+V {apart}");
    }

    [Fact]
    public void WithoutAnyFontTextIsApproximatedNotACrash()
    {
        using var lib = new FontLibrary(Array.Empty<FontFace>());
        Assert.False(lib.HasFonts);
        // Without fonts a Latin letter counts as half the size and a Chinese one as the full size:
        // 5 + 5 + 10 = 20 at size 10.
        Assert.Equal(new Vector2(5 + 5 + 10, 10), lib.Measure("ab中", 10));
        // Both lines are 10 wide, and the second adds 1.2 times the size, giving 10 + 12 = 22.
        Assert.Equal(new Vector2(10, 10 + 12), lib.Measure("ab\n中", 10));
        // There is a size to lay out with but no glyphs, since no face could supply them.
        Assert.Empty(lib.Layout("ab", 10).Glyphs);
    }
}
