namespace Engine.UI;

/// <summary>A texture drawn as it is over the node's rectangle; <see cref="UvRect"/> picks the part shown (fractions).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Draw(IGraphics2D g, Rect rect, Color tint, float scale)
    {
        if (Texture == null) return;
        var uv = UvRect;
        g.DrawTexture(Texture, new Rect(uv.X * Texture.Width, uv.Y * Texture.Height, uv.Width * Texture.Width, uv.Height * Texture.Height), rect, tint);
    }
}
