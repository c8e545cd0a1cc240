namespace Engine;

/// <summary>
/// The dynamic glyph cache: glyphs are rasterised the first time a size of them is drawn and
/// packed into <see cref="AtlasPage"/>s. When the page budget is spent the whole cache starts
/// over (<see cref="Generation"/> changes) and glyphs are made again as they are drawn.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>Largest pixel size glyphs are rasterised at; bigger text is drawn scaled up.</summary>
    public const int MaxRasterSize = 200;

    private readonly Dictionary<(FontFace Face, int Glyph, int Size), GlyphImage> _glyphs = new();
    private readonly List<AtlasPage> _pages = new();

    public GlyphAtlas(int pageSize = 1024, int maxPages = 8)
    {
        if (pageSize < 64) throw new ArgumentOutOfRangeException(nameof(pageSize), "Pages must be at least 64 pixels wide.");
        if (maxPages < 1) throw new ArgumentOutOfRangeException(nameof(maxPages), "At least one page is needed.");
        PageSize = pageSize;
        MaxPages = maxPages;
    }

    public int PageSize { get; }
    public int MaxPages { get; }
    public IReadOnlyList<AtlasPage> Pages => _pages;

    /// <summary>Bumped when the cache was emptied; pages from before hold other glyphs now.</summary>
    public int Generation { get; private set; }

    public int GlyphCount => _glyphs.Count;

    /// <summary>The pixel size a glyph drawn at <paramref name="size"/> is rasterised at.</summary>
    public static int RasterSizeFor(float size) => Math.Clamp((int)MathF.Round(size), 1, MaxRasterSize);

    /// <summary>The glyph rasterised at <paramref name="rasterSize"/> pixels, made now if it is not cached.</summary>
    public GlyphImage Get(FontFace face, int glyph, int rasterSize)
    {
        var key = (face, glyph, rasterSize);
        if (_glyphs.TryGetValue(key, out var img)) return img;
        img = Rasterize(face, glyph, rasterSize);
        _glyphs[key] = img;
        return img;
    }

    private GlyphImage Rasterize(FontFace face, int glyph, int rasterSize)
    {
        float scale = face.ScaleForPixelHeight(rasterSize);
        var (x0, y0, x1, y1) = face.GlyphBox(glyph, scale);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return new GlyphImage(-1, 0, 0, 0, 0, x0, y0, rasterSize);
        // Outlines far outside their em box (broken fonts) are clipped to what a page can hold.
        int max = PageSize - 2 * AtlasPage.Padding;
        w = Math.Min(w, max);
        h = Math.Min(h, max);

        if (!TryPlace(w, h, out var page, out int x, out int y))
        {
            Reset();
            TryPlace(w, h, out page, out x, out y);
        }
        face.Rasterize(glyph, scale, page.Pixels, y * page.Size + x, w, h, page.Size);
        page.Touch(y, h);
        return new GlyphImage(page.Index, x, y, w, h, x0, y0, rasterSize);
    }

    private bool TryPlace(int w, int h, out AtlasPage page, out int x, out int y)
    {
        foreach (var p in _pages)
            if (p.TryAllocate(w, h, out x, out y)) { page = p; return true; }
        x = y = 0;
        if (_pages.Count >= MaxPages) { page = null!; return false; }
        page = new AtlasPage(_pages.Count, PageSize);
        _pages.Add(page);
        return page.TryAllocate(w, h, out x, out y);
    }

    /// <summary>Forgets every glyph and page; called when the page budget is spent.</summary>
    public void Reset()
    {
        _glyphs.Clear();
        _pages.Clear();
        Generation++;
    }
}
