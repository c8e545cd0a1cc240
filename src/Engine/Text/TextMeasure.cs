using System.Numerics;

namespace Engine;

/// <summary>Text metrics shared by every backend, so layouts are the same with and without a window.</summary>
public static class TextMeasure
{
    /// <summary>Width and height of <paramref name="text"/> at <paramref name="size"/> pixels (lines split at '\n').</summary>
    public static Vector2 Measure(string text, float size) => FontLibrary.Default.Measure(text, size);
}
