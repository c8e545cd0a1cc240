using System.Numerics;

namespace Engine;

/// <summary>Text laid out at one size: its glyphs and its box. Built by <see cref="FontLibrary.Layout(string, float)"/>.</summary>
public sealed class TextLayout
{
    internal TextLayout(float size, Vector2 extent, float ascent, float lineHeight, List<PlacedGlyph> glyphs)
    {
        Size = size;
        Extent = extent;
        Ascent = ascent;
        LineHeight = lineHeight;
        Glyphs = glyphs;
    }

    public float Size { get; }

    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public Vector2 Extent { get; }

    /// <summary>Distance from the top of a line to its baseline.</summary>
    public float Ascent { get; }

    /// <summary>Distance between the baselines of two lines.</summary>
    public float LineHeight { get; }

    public IReadOnlyList<PlacedGlyph> Glyphs { get; }
}
