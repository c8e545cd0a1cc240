using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine;

/// <summary>
/// One TrueType face, parsed by the rasteriser. Metrics come from the font's own tables so every
/// backend lays text out the same way; glyph bitmaps are made on request.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private readonly stbtt_fontinfo _info;
    private readonly Dictionary<int, int> _advanceUnits = new();
    private bool _disposed;

    private FontFace(FontSource source, stbtt_fontinfo info)
    {
        Source = source;
        _info = info;
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        GlyphCount = info.numGlyphs;
    }

    public FontSource Source { get; }

    /// <summary>Font units above the baseline (positive).</summary>
    public int Ascent { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    public int GlyphCount { get; }

    /// <summary>Number of faces in a font file: 1 for .ttf, the face count for a .ttc collection.</summary>
    public static int CountFaces(byte[] data)
    {
        if (data.Length < 12) return 0;
        fixed (byte* p = data)
        {
            int n = stbtt_GetNumberOfFonts(p);
            return n < 0 ? 0 : n;
        }
    }

    public static FontFace Load(FontSource source) => Load(File.ReadAllBytes(source.Path), source);

    /// <summary>Parses face <see cref="FontSource.Index"/> of <paramref name="data"/>; throws when it is not a usable font.</summary>
    public static FontFace Load(byte[] data, FontSource source)
    {
        if (data.Length < 12) throw new InvalidDataException($"Font {source}: the file is too short to be a font.");
        bool collection = data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';
        if (source.Index < 0 || (collection && 12 + 4L * (source.Index + 1) > data.Length))
            throw new InvalidDataException($"Font {source}: the file has no face {source.Index}.");
        int offset;
        fixed (byte* p = data) offset = stbtt_GetFontOffsetForIndex(p, source.Index);
        if (offset < 0)
            throw new InvalidDataException($"Font {source}: the file has no face {source.Index} (or is not a TrueType font).");
        CheckTableDirectory(data, offset, source);
        var info = CreateFont(data, offset)
            ?? throw new InvalidDataException($"Font {source}: the face could not be parsed.");
        if (info.numGlyphs <= 0)
        {
            info.Dispose();
            throw new InvalidDataException($"Font {source}: the face has no glyphs.");
        }
        return new FontFace(source, info);
    }

    // The rasteriser trusts the table directory; a truncated or damaged file must not make it read past the end.
    private static void CheckTableDirectory(byte[] data, int offset, FontSource source)
    {
        if (offset + 12 > data.Length) throw new InvalidDataException($"Font {source}: the face lies past the end of the file.");
        int tables = (data[offset + 4] << 8) | data[offset + 5];
        if (offset + 12 + 16L * tables > data.Length) throw new InvalidDataException($"Font {source}: the table directory is cut off.");
        for (int t = 0; t < tables; t++)
        {
            int rec = offset + 12 + 16 * t;
            long start = ReadUInt(data, rec + 8), length = ReadUInt(data, rec + 12);
            if (start + length > data.Length)
                throw new InvalidDataException($"Font {source}: table {System.Text.Encoding.ASCII.GetString(data, rec, 4)} lies past the end of the file.");
        }
    }

    private static uint ReadUInt(byte[] d, int o) => (uint)((d[o] << 24) | (d[o + 1] << 16) | (d[o + 2] << 8) | d[o + 3]);

    /// <summary>The face's glyph for a Unicode code point, or 0 when it has none.</summary>
    public int FindGlyph(int codepoint) => stbtt_FindGlyphIndex(_info, codepoint);

    public bool HasGlyph(int codepoint) => FindGlyph(codepoint) != 0;

    /// <summary>Scale from font units to pixels so that ascent minus descent spans <paramref name="pixelHeight"/>.</summary>
    public float ScaleForPixelHeight(float pixelHeight) => pixelHeight / (Ascent - Descent);

    /// <summary>Horizontal advance of a glyph in font units.</summary>
    public int AdvanceUnits(int glyph)
    {
        if (_advanceUnits.TryGetValue(glyph, out var adv)) return adv;
        int a, lsb;
        stbtt_GetGlyphHMetrics(_info, glyph, &a, &lsb);
        _advanceUnits[glyph] = a;
        return a;
    }

    /// <summary>Kerning between two glyphs of this face, in font units (usually 0 or negative).</summary>
    public int KernUnits(int left, int right) => stbtt_GetGlyphKernAdvance(_info, left, right);

    /// <summary>Pixel box of a glyph at <paramref name="scale"/>, relative to the pen on the baseline (y down).</summary>
    public (int X0, int Y0, int X1, int Y1) GlyphBox(int glyph, float scale)
    {
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        return (x0, y0, x1, y1);
    }

    /// <summary>Rasterises a glyph as 8-bit coverage into <paramref name="target"/> at <paramref name="offset"/>, rows <paramref name="stride"/> apart.</summary>
    public void Rasterize(int glyph, float scale, byte[] target, int offset, int width, int height, int stride)
    {
        if (width <= 0 || height <= 0) return;
        if (offset < 0 || offset + (height - 1) * stride + width > target.Length)
            throw new ArgumentOutOfRangeException(nameof(offset), "The glyph does not fit the target buffer.");
        fixed (byte* p = target) stbtt_MakeGlyphBitmap(_info, p + offset, width, height, stride, scale, scale, glyph);
    }

    public override string ToString() => Source.ToString();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _info.Dispose();
    }
}
