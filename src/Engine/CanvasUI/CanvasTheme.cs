namespace Engine.UI;

/// <summary>The colours and sizes <see cref="CanvasControls"/> builds controls with: a dark look that keeps text readable for long sessions.</summary>
public static class CanvasTheme
{
    public static Color Panel = new(0.13f, 0.14f, 0.16f, 0.96f);
    public static Color Field = new(0.08f, 0.09f, 0.1f, 1f);
    public static Color Control = new(0.26f, 0.29f, 0.34f, 1f);
    public static Color Accent = new(0.27f, 0.55f, 0.95f, 1f);
    public static Color Text = new(0.92f, 0.93f, 0.95f, 1f);
    public static Color Placeholder = new(0.55f, 0.57f, 0.6f, 1f);
    public static Color Track = new(0.1f, 0.11f, 0.12f, 1f);
    public static Color Handle = new(0.42f, 0.45f, 0.5f, 1f);
    public static Color ItemHighlight = new(0.27f, 0.55f, 0.95f, 0.45f);
    public static float FontSize = 18;
    public static float RowHeight = 32;
}
