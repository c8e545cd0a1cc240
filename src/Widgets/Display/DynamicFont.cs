namespace Widgets;

/// <summary>A font registered by name; <see cref="NativeFont"/> is whatever the loader produced (a TrueType asset, a backend font).</summary>
public sealed class DynamicFont(string name, object? nativeFont)
{
    public string Name { get; } = name;
    public object? NativeFont { get; } = nativeFont;
}
