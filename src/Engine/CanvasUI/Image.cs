namespace Engine.UI;

/// <summary>
/// A texture (or, without one, a plain colour) over the node's rectangle. A filled image shows
/// only the first <see cref="FillAmount"/> of it, from the left (or the top with
/// <see cref="FillOrigin"/> 0 and a vertical fill; origin 1 starts from the right or bottom).
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1;

    public Texture2D? Texture { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public int FillOrigin { get; set; }

    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The part of <paramref name="rect"/> covered, and the same part of the texture as fractions.</summary>
    public (Rect Area, Rect Uv) Covered(Rect rect)
    {
        if (Type != ImageType.Filled) return (rect, new Rect(0, 0, 1, 1));
        float f = _fill;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * f;
            return FillOrigin == 1
                ? (new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Rect(1 - f, 0, f, 1))
                : (new Rect(rect.X, rect.Y, w, rect.Height), new Rect(0, 0, f, 1));
        }
        float h = rect.Height * f;
        return FillOrigin == 1
            ? (new Rect(rect.X, rect.YMax - h, rect.Width, h), new Rect(0, 1 - f, 1, f))
            : (new Rect(rect.X, rect.Y, rect.Width, h), new Rect(0, 0, 1, f));
    }

    internal override void Draw(IGraphics2D g, Rect rect, Color tint, float scale)
    {
        var (area, uv) = Covered(rect);
        if (area.Width <= 0 || area.Height <= 0) return;
        if (Texture == null) { g.FillRect(area, tint); return; }
        g.DrawTexture(Texture, new Rect(uv.X * Texture.Width, uv.Y * Texture.Height, uv.Width * Texture.Width, uv.Height * Texture.Height), area, tint);
    }
}
