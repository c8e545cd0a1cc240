/*
 * Loads what a URL names and shows it in one of two forms: a texture painted by DrawContent, or a
 * package object kept in _content. Setting Url clears the old content, then Load fills one of the
 * two fields and Layout fits the result. An object in _content is outside the child tree, so this
 * class must draw, place and dispose it itself. A texture is fitted anew in each DrawContent, an
 * object only in Layout.
 */
using System.Numerics;
using Engine;

namespace Widgets;

/// <summary>
/// Shows what a URL names: "ui://Package/Item" creates a component or image of a loaded package;
/// any other URL is loaded through <see cref="UIConfig.LoadAssetByPath"/> as a <see cref="UiTexture"/>.
/// The content is centred and fitted by <see cref="Fill"/>.
/// </summary>
public sealed class UILoader : UIObject
{
    private string _url = "";
    private UiTexture? _texture;
    private UIObject? _content;

    public LoaderFill Fill { get; set; } = LoaderFill.None;
    /// <summary>
    /// Applies to a texture only; an object in _content is drawn without this tint.
    /// </summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Resize the loader to its content when it loads.</summary>
    public bool AutoSize { get; set; }

    /// <summary>
    /// Forgetting the URL lets a later assignment of the same URL load again instead of stopping at
    /// the equality check.
    /// </summary>
    public UiTexture? Texture { get => _texture; set { ClearContent(); _texture = value; _url = ""; Layout(); } }

    /// <summary>The component or object created from a package URL, or null.</summary>
    public UIObject? Content => _content;

    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url) return;
            ClearContent();
            _url = value;
            if (value.Length > 0) Load();
        }
    }

    private void ClearContent()
    {
        _content?.Dispose();
        _content = null;
        _texture = null;
    }

    private void Load()
    {
        if (_url.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal))
        {
            var obj = UIPackage.CreateObjectFromUrl(_url);
            // For an image only the texture is kept, read before Dispose so that a deferred one is
            // resolved; the image's own tint and flips are dropped.
            if (obj is UIImage img) { _texture = img.Texture; img.Dispose(); }
            else if (obj != null) { _content = obj; obj.Parent = null; }
        }
        else if (UIConfig.LoadAssetByPath is { } hook)
        {
            try
            {
                var asset = hook(_url, typeof(UiTexture));
                if (asset is UiTexture t) _texture = t;
                else Log.Error($"UILoader '{Name}': '{_url}' did not load as an image ({asset?.GetType().Name ?? "nothing"}).");
            }
            catch (Exception e) { Log.Error($"UILoader '{Name}': loading '{_url}' failed: {e.Message}"); }
        }
        else Log.Error($"UILoader '{Name}': cannot load '{_url}': no asset loader is installed (UIConfig.LoadAssetByPath).");
        Layout();
    }

    private Vector2 ContentSourceSize =>
        _content != null ? _content.Size : _texture != null ? new Vector2(_texture.Width, _texture.Height) : Vector2.Zero;

    protected override void HandleSizeChanged() => Layout();

    private void Layout()
    {
        var src = ContentSourceSize;
        // SetSize leads back here through HandleSizeChanged; by then Size equals src, so that
        // inner pass skips this branch and places the content.
        if (AutoSize && src != Vector2.Zero && Size != src) { SetSize(src.X, src.Y); return; }
        if (_content == null) return;
        // With Scale, a 100 by 100 source in a 200 by 100 loader gets min(2, 1) = 1 on both axes
        // and is centred at x = 50; ScaleFree gives (2, 1) and x = 0.
        var (sx, sy) = FitScale(src);
        _content.SetScale(sx, sy);
        _content.SetXY((Width - src.X * sx) / 2, (Height - src.Y * sy) / 2);
    }

    private (float, float) FitScale(Vector2 src)
    {
        // Prevents division by an empty source size.
        if (src.X <= 0 || src.Y <= 0) return (1, 1);
        return Fill switch
        {
            LoaderFill.Scale => (Math.Min(Width / src.X, Height / src.Y), Math.Min(Width / src.X, Height / src.Y)),
            LoaderFill.ScaleFree => (Width / src.X, Height / src.Y),
            _ => (1, 1),
        };
    }

    protected override UIObject? HitTestLocal(Vector2 local) => ContainsLocal(local) ? this : null;

    protected override void DrawContent(IUiRenderer r, in Matrix3x2 m, float alpha)
    {
        if (_content != null)
        {
            // The content is not a child in the tree; draw it in the loader's space.
            _content.Draw(r, m, alpha);
            return;
        }
        if (_texture == null) return;
        var src = new Vector2(_texture.Width, _texture.Height);
        var (sx, sy) = FitScale(src);
        float w = src.X * sx, h = src.Y * sy, x = (Width - w) / 2, y = (Height - h) / 2;
        r.DrawTexture(_texture,
            Vector2.Transform(new Vector2(x, y), m), Vector2.Transform(new Vector2(x + w, y), m),
            Vector2.Transform(new Vector2(x + w, y + h), m), Vector2.Transform(new Vector2(x, y + h), m),
            WithAlpha(Color, alpha));
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        ClearContent();
        base.Dispose();
    }
}
