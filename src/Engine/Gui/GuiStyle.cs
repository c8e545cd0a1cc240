namespace Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Look of an immediate-mode GUI element.</summary>
public sealed class GuiStyle
{
    /// <summary>The name a <see cref="GuiSkin"/> finds it by ("" for a loose style).</summary>
    public string Name { get; set; } = "";
    public float FontSize { get; set; } = 18;
    public Color TextColor { get; set; } = Color.White;
    public Color? Background { get; set; }
    public Color? HoverBackground { get; set; }
    public Color? ActiveBackground { get; set; }
    /// <summary>Outline drawn around the element, if any.</summary>
    public Color? Border { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public float Padding { get; set; } = 4;
    /// <summary>Long lines break at the right edge (at a blank where there is one).</summary>
    public bool WordWrap { get; set; }
    /// <summary>Text is cut at the element's edges; false lets it run past them (a short label in a small box).</summary>
    public bool ClipText { get; set; } = true;

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();

    public static GuiStyle Label => new() { Name = "label" };
    public static GuiStyle Box => new() { Name = "box", Background = new Color(0, 0, 0, 0.6f), Alignment = TextAnchor.UpperCenter };
    public static GuiStyle Button => new()
    {
        Name = "button",
        Background = new Color(0.25f, 0.27f, 0.3f, 0.95f),
        HoverBackground = new Color(0.35f, 0.38f, 0.43f, 0.95f),
        ActiveBackground = new Color(0.18f, 0.2f, 0.23f, 0.95f),
        Border = new Color(0.45f, 0.48f, 0.53f, 0.9f),
        Alignment = TextAnchor.MiddleCenter,
    };
    public static GuiStyle Window => new()
    {
        Name = "window",
        Background = new Color(0.1f, 0.11f, 0.13f, 0.88f),
        Border = new Color(0.4f, 0.43f, 0.48f, 1f),
        Alignment = TextAnchor.UpperCenter,
        FontSize = 14,
        Padding = 2,
    };
    public static GuiStyle TextField => new()
    {
        Name = "textfield",
        Background = new Color(0.03f, 0.03f, 0.04f, 0.85f),
        Border = new Color(0.3f, 0.32f, 0.36f, 1f),
        TextColor = new Color(0.9f, 0.92f, 0.9f),
        WordWrap = true,
    };
}
