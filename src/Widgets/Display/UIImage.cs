/*
 * Draws one texture as a quad over the object's whole size, tinted by Color. The texture is either
 * assigned directly or given as a callback through SetDeferredTexture, which the Texture getter
 * runs at the first read, such as the one in DrawContent.
 */
using System.Numerics;
using Engine;

namespace Widgets;

/// <summary>An image of a package (or any <see cref="UiTexture"/>), stretched to the object's size and tinted.</summary>
public sealed class UIImage : UIObject
{
    private UiTexture? _texture;
    private Func<UiTexture?>? _pending;

    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>The texture; a package image is resolved on first use.</summary>
    public UiTexture? Texture
    {
        get
        {
            if (_pending != null)
            {
                var p = _pending;
                // Cleared before the call, so the callback runs once even if it returns null or
                // throws.
                _pending = null;
                _texture = p();
            }
            return _texture;
        }
        set { _pending = null; _texture = value; }
    }

    internal void SetDeferredTexture(Func<UiTexture?> resolve) { _pending = resolve; _texture = null; }

    protected override void DrawContent(IUiRenderer r, in Matrix3x2 m, float alpha)
    {
        var tex = Texture;
        if (tex == null) return;
        // A flip swaps the edges: FlipX at width 100 gives x0 = 100 and x1 = 0.
        float x0 = FlipX ? Width : 0, x1 = FlipX ? 0 : Width, y0 = FlipY ? Height : 0, y1 = FlipY ? 0 : Height;
        r.DrawTexture(tex,
            Vector2.Transform(new Vector2(x0, y0), m), Vector2.Transform(new Vector2(x1, y0), m),
            Vector2.Transform(new Vector2(x1, y1), m), Vector2.Transform(new Vector2(x0, y1), m),
            WithAlpha(Color, alpha));
    }
}
