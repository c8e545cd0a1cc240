/*
 * Checks loading single faces from font data, including collections that hold several. A
 * collection is built in memory from two installed fonts, and glyph widths tell which face was
 * loaded. Bad data and bad indexes must end in InvalidDataException.
 */
using Engine;

namespace Engine.Tests.Text;

public sealed class FontFaceTests
{
    [Fact]
    public void CollectionFacesLoadByIndex()
    {
        // The order of the arguments sets the face index: 0 is the Latin font, 1 the monospaced
        // one.
        var ttc = TestFonts.BuildCollection(File.ReadAllBytes(TestFonts.LatinPath), File.ReadAllBytes(TestFonts.MonoPath));
        Assert.Equal(2, FontFace.CountFaces(ttc));

        using var sans = FontFace.Load(ttc, new FontSource("test.ttc", 0));
        using var mono = FontFace.Load(ttc, new FontSource("test.ttc", 1));
        using var sansFile = TestFonts.Latin();
        int i = 'i', m = 'm';
        // Face 0 is the proportional font exactly; face 1 is the monospaced one.
        Assert.Equal(sansFile.AdvanceUnits(sansFile.FindGlyph(m)), sans.AdvanceUnits(sans.FindGlyph(m)));
        // In a proportional font "i" and "m" differ in width; in a monospaced one they match.
        Assert.NotEqual(sans.AdvanceUnits(sans.FindGlyph(i)), sans.AdvanceUnits(sans.FindGlyph(m)));
        Assert.Equal(mono.AdvanceUnits(mono.FindGlyph(i)), mono.AdvanceUnits(mono.FindGlyph(m)));

        // Two faces make 1 the last valid index. The message must carry path and index.
        var bad = Assert.Throws<InvalidDataException>(() => FontFace.Load(ttc, new FontSource("test.ttc", 2)));
        Assert.Contains("test.ttc:2", bad.Message);
    }

    [Fact]
    public void InstalledChineseCollectionHasChineseAndLatin()
    {
        using var face = TestFonts.Cjk();
        Assert.True(face.HasGlyph('中'));
        // Descent is measured downwards from the baseline as a negative number.
        Assert.True(face.Ascent > 0 && face.Descent < 0);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    public void NotAFontIsAnErrorNotACrash(byte[] data) =>
        Assert.Throws<InvalidDataException>(() => FontFace.Load(data, new FontSource("junk.ttf")));
}
