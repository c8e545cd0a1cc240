namespace Engine;

/// <summary>The named styles the immediate GUI draws with by default ("label", "button", "box", "window", "textfield", "textarea").</summary>
public sealed class GuiSkin
{
    private readonly Dictionary<string, GuiStyle> _styles = new(StringComparer.OrdinalIgnoreCase);

    public GuiSkin()
    {
        foreach (var s in new[] { GuiStyle.Label, GuiStyle.Button, GuiStyle.Box, GuiStyle.Window, GuiStyle.TextField })
            _styles[s.Name] = s;
        var area = GuiStyle.TextField;
        area.Name = "textarea";
        _styles[area.Name] = area;
    }

    public GuiStyle Label => _styles["label"];
    public GuiStyle Button => _styles["button"];
    public GuiStyle Box => _styles["box"];
    public GuiStyle Window => _styles["window"];

    /// <summary>The style of that name, or null when the skin has none.</summary>
    public GuiStyle? FindStyle(string name) => _styles.TryGetValue(name, out var s) ? s : null;

    /// <summary>Adds or replaces a style under its <see cref="GuiStyle.Name"/>.</summary>
    public void SetStyle(GuiStyle style)
    {
        if (string.IsNullOrEmpty(style.Name)) throw new ArgumentException("A skin's style needs a name.", nameof(style));
        _styles[style.Name] = style;
    }

    public bool RemoveStyle(string name) => _styles.Remove(name);
}
