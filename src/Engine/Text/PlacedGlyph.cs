namespace Engine;

/// <summary>
/// One glyph of a laid-out text: the face it comes from, its pen position (x from the left edge,
/// baseline y from the top of the text, both in pixels) and the scale from font units to pixels.
/// </summary>
public readonly record struct PlacedGlyph(FontFace Face, int Glyph, int Codepoint, float X, float Baseline, float Scale);
