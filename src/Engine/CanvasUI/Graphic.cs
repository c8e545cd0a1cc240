namespace Engine.UI;

/// <summary>Something a canvas draws in its node's rectangle, tinted by <see cref="Color"/> and the group alpha.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Counts for the pointer-over test and for clicks on buttons.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Draws into <paramref name="rect"/> (screen pixels); <paramref name="scale"/> converts canvas units to pixels.</summary>
    internal abstract void Draw(IGraphics2D g, Rect rect, Color tint, float scale);
}
