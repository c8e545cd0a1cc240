namespace Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Look of an immediate-mode GUI element.</summary>
public sealed class GuiStyle
{
    public float FontSize { get; set; } = 18;
    public Color TextColor { get; set; } = Color.White;
    public Color? Background { get; set; }
    public Color? HoverBackground { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public float Padding { get; set; } = 4;

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();

    public static GuiStyle Label => new();
    public static GuiStyle Box => new() { Background = new Color(0, 0, 0, 0.6f), Alignment = TextAnchor.UpperCenter };
    public static GuiStyle Button => new()
    {
        Background = new Color(0.25f, 0.27f, 0.3f, 0.95f),
        HoverBackground = new Color(0.35f, 0.38f, 0.43f, 0.95f),
        Alignment = TextAnchor.MiddleCenter,
    };
}
