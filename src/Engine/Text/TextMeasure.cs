using System.Numerics;

namespace Engine;

/// <summary>Text metrics shared by every backend, so layouts are the same with and without a window.</summary>
public static class TextMeasure
{
    /// <summary>Width and height of one line of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public static Vector2 Measure(string text, float size) => new(text.Length * size * 0.5f, size);
}
