using System.Numerics;

namespace Engine;

/// <summary>A 2D picture: a rectangle of a texture (in pixels, from the top-left) and a pivot (0-1).</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; init; } = 100f;

    /// <summary>A sprite showing the whole texture, pivot in the centre.</summary>
    public static Sprite FromTexture(Texture2D texture) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)) { Name = texture.Name };
}
