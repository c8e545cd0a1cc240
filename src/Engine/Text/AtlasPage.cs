namespace Engine;

/// <summary>
/// One square page of glyph coverage (8 bits per pixel, row-major, top row first). Glyphs are
/// packed on shelves and never move, so a backend can upload a dirty page without touching
/// what it already drew this frame.
/// </summary>
public sealed class AtlasPage
{
    // Empty border around every glyph so bilinear sampling never bleeds a neighbour in.
    internal const int Padding = 1;

    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private int _nextShelfY = Padding;

    internal AtlasPage(int index, int size)
    {
        Index = index;
        Size = size;
        Pixels = new byte[size * size];
    }

    public int Index { get; }
    public int Size { get; }
    public byte[] Pixels { get; }

    /// <summary>Bumped whenever pixels change; a backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Set when pixels changed since the backend last called <see cref="MarkClean"/>.</summary>
    public bool Dirty { get; private set; }

    /// <summary>First row changed since the last <see cref="MarkClean"/> (valid while <see cref="Dirty"/>).</summary>
    public int DirtyTop { get; private set; }

    /// <summary>One past the last row changed since the last <see cref="MarkClean"/>.</summary>
    public int DirtyBottom { get; private set; }

    public void MarkClean()
    {
        Dirty = false;
        DirtyTop = DirtyBottom = 0;
    }

    internal void Touch(int y, int height)
    {
        Version++;
        DirtyTop = Dirty ? Math.Min(DirtyTop, y) : y;
        DirtyBottom = Dirty ? Math.Max(DirtyBottom, y + height) : y + height;
        Dirty = true;
    }

    /// <summary>Finds room for a <paramref name="w"/>×<paramref name="h"/> box; false when the page is full.</summary>
    internal bool TryAllocate(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Padding > Size || h + 2 * Padding > Size) return false;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            // A shelf takes glyphs up to its height, but not much smaller ones that would waste it.
            if (h <= s.Height && h * 4 >= s.Height * 3 && s.X + w + Padding <= Size)
            {
                x = s.X; y = s.Y;
                _shelves[i] = (s.Y, s.Height, s.X + w + Padding);
                return true;
            }
        }
        if (_nextShelfY + h + Padding > Size) return false;
        x = Padding; y = _nextShelfY;
        _shelves.Add((_nextShelfY, h, Padding + w + Padding));
        _nextShelfY += h + Padding;
        return true;
    }
}
