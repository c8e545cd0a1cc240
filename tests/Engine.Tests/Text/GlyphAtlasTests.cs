/*
 * Checks the glyph atlas against a real Chinese font loaded from the machine. The first test
 * follows one glyph from its first request through the page's dirty state to a repeated request.
 * The second overfills a tiny atlas and checks that it still hands out images on valid pages.
 */
using Engine;

namespace Engine.Tests.Text;

public sealed class GlyphAtlasTests
{
    [Fact]
    public void GlyphsAreRasterisedOnceOnDemandAndMarkTheirRowsDirty()
    {
        using var face = TestFonts.Cjk();
        var atlas = new GlyphAtlas();
        Assert.Empty(atlas.Pages);

        int glyph = face.FindGlyph('面');
        var img = atlas.Get(face, glyph, 24);
        var page = Assert.Single(atlas.Pages);
        Assert.False(img.IsEmpty);
        Assert.True(page.Dirty);
        Assert.True(page.DirtyTop <= img.Y && page.DirtyBottom >= img.Y + img.Height);
        int covered = 0;
        // Pixels are stored row by row, so a pixel's index is y * Size + x. The tenth of the box
        // that must be covered rules out a blank image.
        for (int y = img.Y; y < img.Y + img.Height; y++)
            for (int x = img.X; x < img.X + img.Width; x++)
                if (page.Pixels[y * page.Size + x] > 128) covered++;
        Assert.True(covered > img.Width * img.Height / 10, $"only {covered} pixels covered");

        // Cleaning the page first lets a second rasterisation show up as a dirty flag or a new
        // version.
        page.MarkClean();
        int version = page.Version;
        Assert.Equal(img, atlas.Get(face, glyph, 24));
        Assert.False(page.Dirty);
        Assert.Equal(version, page.Version);

        // Another size is another image; a space has none.
        Assert.NotEqual(img.Width, atlas.Get(face, glyph, 48).Width);
        Assert.True(atlas.Get(face, face.FindGlyph(' '), 24).IsEmpty);
        // The three are the 24 and 48 images and the empty space; the repeated request adds
        // nothing.
        Assert.Equal(3, atlas.GlyphCount);
    }

    [Fact]
    public void AFullAtlasStartsOverInsteadOfFailing()
    {
        using var face = TestFonts.Cjk();
        // Sixteen different glyphs at 40 pixels cannot share two 64-pixel pages, so the loop
        // forces a restart.
        var atlas = new GlyphAtlas(pageSize: 64, maxPages: 2);
        int before = atlas.Generation;
        GlyphImage last = default;
        foreach (var c in "日志显示面板出生天地玄黄宇宙洪荒")
            last = atlas.Get(face, face.FindGlyph(c), 40);
        Assert.True(atlas.Generation > before);
        Assert.True(atlas.Pages.Count <= 2);
        Assert.True(last.Page < atlas.Pages.Count);
        // Sizes beyond the raster limit are drawn scaled from the largest raster.
        Assert.Equal(GlyphAtlas.MaxRasterSize, GlyphAtlas.RasterSizeFor(1000));
        Assert.Equal(1, GlyphAtlas.RasterSizeFor(0.2f));
    }
}
