using Engine;

namespace Widgets;

/// <summary>A piece of rich text with one style.</summary>
public sealed record RichTextRun(string Text, Color Color, float Size, bool Bold, bool Underline, string? Link);
