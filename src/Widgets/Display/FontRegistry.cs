namespace Widgets;

/// <summary>
/// Fonts that text objects name. Unregistered names fall back to the engine's default font chain
/// (which covers Latin and Chinese), so a missing registration never hides text.
/// </summary>
public static class FontRegistry
{
    private static readonly Dictionary<string, DynamicFont> Fonts = new(StringComparer.Ordinal);

    /// <summary>Name of the font used when a text names none.</summary>
    public static string DefaultFont { get; set; } = "";

    public static void RegisterFont(DynamicFont font, string? alias = null)
    {
        ArgumentNullException.ThrowIfNull(font);
        Fonts[font.Name] = font;
        if (!string.IsNullOrEmpty(alias)) Fonts[alias] = font;
    }

    public static void UnregisterFont(string name) => Fonts.Remove(name);

    public static DynamicFont? GetFont(string? name) =>
        !string.IsNullOrEmpty(name) && Fonts.TryGetValue(name, out var f) ? f : null;

    public static bool HasFont(string name) => Fonts.ContainsKey(name);

    public static IReadOnlyCollection<string> Names => Fonts.Keys;
}
