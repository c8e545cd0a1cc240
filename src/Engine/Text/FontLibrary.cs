using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// The fonts text is drawn with: an ordered fallback chain of faces (each character comes from the
/// first face that has it), the glyph atlas, and line layout. Layout depends only on font
/// metrics, so a headless run measures text exactly as the window draws it.
/// With no face at all, metrics are approximated (half the size per narrow character, the full
/// size per wide one) and nothing crashes.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private const int TabSpaces = 4;

    private static readonly object DefaultLock = new();
    private static FontLibrary? _default;

    private readonly FontFace[] _faces;
    private readonly Dictionary<int, (FontFace? Face, int Glyph)> _resolved = new();
    private readonly object _lock = new();
    private readonly bool _ownsFaces;

    /// <param name="faces">The fallback chain, in order of preference; the first face sets the baseline and line height.</param>
    /// <param name="ownsFaces">Dispose the faces with the library.</param>
    public FontLibrary(IEnumerable<FontFace> faces, bool ownsFaces = true, GlyphAtlas? atlas = null)
    {
        _faces = faces.ToArray();
        _ownsFaces = ownsFaces;
        Atlas = atlas ?? new GlyphAtlas();
    }

    /// <summary>
    /// The process-wide library used by <see cref="TextMeasure"/> and the window backend, made on
    /// first use from <see cref="FontDiscovery.LoadDefaultChain"/>. Tests may replace it.
    /// </summary>
    public static FontLibrary Default
    {
        get
        {
            lock (DefaultLock) return _default ??= new FontLibrary(FontDiscovery.LoadDefaultChain());
        }
        set
        {
            lock (DefaultLock) _default = value;
        }
    }

    public IReadOnlyList<FontFace> Faces => _faces;
    public GlyphAtlas Atlas { get; }
    public bool HasFonts => _faces.Length > 0;

    /// <summary>Guards the atlas and the lookup caches; the backend holds it while it reads pages.</summary>
    public object SyncRoot => _lock;

    /// <summary>The face and glyph a code point is drawn with; (null, 0) when no face has it.</summary>
    public (FontFace? Face, int Glyph) Resolve(int codepoint)
    {
        lock (_lock) return ResolveLocked(codepoint);
    }

    private (FontFace? Face, int Glyph) ResolveLocked(int codepoint)
    {
        if (_resolved.TryGetValue(codepoint, out var r)) return r;
        r = (null, 0);
        foreach (var f in _faces)
        {
            int g = f.FindGlyph(codepoint);
            if (g != 0) { r = (f, g); break; }
        }
        _resolved[codepoint] = r;
        return r;
    }

    /// <summary>Width and height of <paramref name="text"/> at <paramref name="size"/> pixels; lines split at '\n'.</summary>
    public Vector2 Measure(string text, float size)
    {
        lock (_lock) return LayoutLocked(text, size, null);
    }

    /// <summary>Lays out <paramref name="text"/> with its top-left corner at the origin.</summary>
    public TextLayout Layout(string text, float size)
    {
        var glyphs = new List<PlacedGlyph>();
        Vector2 extent;
        lock (_lock) extent = LayoutLocked(text, size, glyphs);
        var (ascent, lineHeight) = LineMetrics(size);
        return new TextLayout(size, extent, ascent, lineHeight, glyphs);
    }

    /// <summary>Lays out into a list the caller reuses (the renderer's per-frame path); returns the extent.</summary>
    public Vector2 Layout(string text, float size, List<PlacedGlyph> output)
    {
        output.Clear();
        lock (_lock) return LayoutLocked(text, size, output);
    }

    /// <summary>Distance from the top of a line to the baseline, and from one baseline to the next.</summary>
    public (float Ascent, float LineHeight) LineMetrics(float size)
    {
        if (_faces.Length == 0) return (size * 0.8f, size * 1.2f);
        var f = _faces[0];
        float units = f.Ascent - f.Descent;
        return (size * f.Ascent / units, size * (units + f.LineGap) / units);
    }

    /// <summary>The rasterised image of a placed glyph for text drawn at <paramref name="size"/>.</summary>
    public GlyphImage GetGlyph(in PlacedGlyph g, float size)
    {
        lock (_lock) return Atlas.Get(g.Face, g.Glyph, GlyphAtlas.RasterSizeFor(size));
    }

    private Vector2 LayoutLocked(string text, float size, List<PlacedGlyph>? output)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0)) return Vector2.Zero;
        if (_faces.Length == 0) return Approximate(text, size);

        var (ascent, lineHeight) = LineMetrics(size);
        float pen = 0, width = 0, baseline = ascent;
        int lines = 1;
        FontFace? prevFace = null;
        int prevGlyph = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n')
            {
                width = MathF.Max(width, pen);
                pen = 0; baseline += lineHeight; lines++;
                prevFace = null;
                continue;
            }
            if (cp == '\t')
            {
                var (sf, sg) = ResolveLocked(' ');
                pen += sf == null ? size * 0.25f * TabSpaces : sf.AdvanceUnits(sg) * sf.ScaleForPixelHeight(size) * TabSpaces;
                prevFace = null;
                continue;
            }
            if (cp < 0x20 || cp == 0x7f) continue;

            var (face, glyph) = ResolveLocked(cp);
            // A character no face has is drawn as the first face's "missing glyph" box.
            face ??= _faces[0];
            float scale = face.ScaleForPixelHeight(size);
            if (face == prevFace) pen += face.KernUnits(prevGlyph, glyph) * scale;
            output?.Add(new PlacedGlyph(face, glyph, cp, pen, baseline, scale));
            pen += face.AdvanceUnits(glyph) * scale;
            prevFace = face;
            prevGlyph = glyph;
        }
        width = MathF.Max(width, pen);
        return new Vector2(width, size + (lines - 1) * lineHeight);
    }

    private static bool _warnedNoFonts;

    private static Vector2 Approximate(string text, float size)
    {
        if (!_warnedNoFonts)
        {
            _warnedNoFonts = true;
            Log.Warning("No usable font was found; text sizes are approximated. Install fonts-wqy-microhei (or another font with Chinese glyphs).");
        }
        float pen = 0, width = 0;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') { width = MathF.Max(width, pen); pen = 0; lines++; continue; }
            if (rune.Value < 0x20) continue;
            pen += IsWide(rune) ? size : size * 0.5f;
        }
        return new Vector2(MathF.Max(width, pen), size + (lines - 1) * size * 1.2f);
    }

    /// <summary>East Asian wide and full-width characters, which take a full em.</summary>
    internal static bool IsWide(Rune r)
    {
        int c = r.Value;
        return c is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
    }

    public void Dispose()
    {
        if (!_ownsFaces) return;
        foreach (var f in _faces) f.Dispose();
    }
}
