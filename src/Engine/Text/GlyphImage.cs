namespace Engine;

/// <summary>
/// A rasterised glyph: where its coverage sits in the atlas and where to put it relative to the
/// pen on the baseline, in pixels of the size it was rasterised at (y down).
/// </summary>
public readonly record struct GlyphImage(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int RasterSize)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}
