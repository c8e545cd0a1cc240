using System.Numerics;

namespace Engine;

/// <summary>
/// Text standing in the world. The string is rasterised through the shared glyph atlas into the
/// label's own texture (again only when the text or its font size changes) and drawn on a quad
/// whose readable side faces against the node's forward axis, so a camera looking along that
/// axis reads it; a billboard label faces every camera instead.
/// </summary>
public sealed class TextLabel3D : Renderer
{
    private const int Padding = 2;

    private Texture2D? _texture;
    private string _builtText = "";
    private int _builtSize;
    private Vector2 _pixelSize;
    private readonly List<PlacedGlyph> _placed = new();

    public TextLabel3D() : base(new Material(Shader.SpritesDefaultName) { Name = "Text" }) { }

    /// <summary>The text; '\n' starts a new line.</summary>
    public string Text { get; set; } = "";

    /// <summary>Pixel size the glyphs are rasterised at (sharpness, not world size), 4-200.</summary>
    public int FontSize { get; set; } = 48;

    /// <summary>World height of one line of text.</summary>
    public float LineHeight { get; set; } = 0.5f;

    /// <summary>Which point of the text block sits at the node's position.</summary>
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    public bool Billboard { get; set; }

    /// <summary>The text colour (the material's "_Color").</summary>
    public Color Color { get => Material.Color; set => Material.Color = value; }

    /// <summary>The rasterised text (white, alpha = coverage), or null while the text is empty.</summary>
    public Texture2D? Texture
    {
        get
        {
            EnsureTexture();
            return _texture;
        }
    }

    /// <summary>World width and height of the text block (the quad drawn).</summary>
    public Vector2 WorldSize
    {
        get
        {
            EnsureTexture();
            if (_texture == null) return Vector2.Zero;
            var (_, line) = FontLibrary.Default.LineMetrics(_builtSize);
            float perPixel = LineHeight / MathF.Max(line, 1);
            return _pixelSize * perPixel;
        }
    }

    internal override void Collect(CameraView view, int viewIndex)
    {
        EnsureTexture();
        if (_texture == null) return;
        Material.MainTexture = _texture;
        view.Items.Add(new DrawItem(Primitives.Quad, PlacementFor(view.Rotation), Material, Node.Layer));
    }

    /// <summary>Where the unit quad goes for a camera with rotation <paramref name="cameraRotation"/>.</summary>
    public Matrix4x4 PlacementFor(Quaternion cameraRotation)
    {
        var size = WorldSize;
        var anchor = AnchorOffset(Anchor);
        var local = Matrix4x4.CreateScale(size.X, size.Y, 1) * Matrix4x4.CreateTranslation(anchor.X * size.X, anchor.Y * size.Y, 0);
        if (!Billboard) return local * Node.WorldMatrix;
        return local * Matrix4x4.CreateScale(Node.LossyScale) * Matrix4x4.CreateFromQuaternion(cameraRotation) * Matrix4x4.CreateTranslation(Node.Position);
    }

    // Offset of the quad's centre from the node, in quad sizes, so the anchor point lands on the node.
    private static Vector2 AnchorOffset(TextAnchor a)
    {
        int col = (int)a % 3, row = (int)a / 3;
        return new Vector2(0.5f - col * 0.5f, -0.5f + row * 0.5f);
    }

    private void EnsureTexture()
    {
        int size = Math.Clamp(FontSize, 4, GlyphAtlas.MaxRasterSize);
        var text = Text ?? "";
        if (text == _builtText && size == _builtSize && (_texture != null || text.Length == 0)) return;
        _builtText = text;
        _builtSize = size;
        var old = _texture;
        _texture = text.Length == 0 ? null : Rasterise(text, size);
        if (old != null) Asset.Destroy(old);
    }

    private Texture2D Rasterise(string text, int size)
    {
        var fonts = FontLibrary.Default;
        var extent = fonts.Layout(text, size, _placed);
        int w = Math.Max(1, (int)MathF.Ceiling(extent.X) + Padding * 2);
        int h = Math.Max(1, (int)MathF.Ceiling(extent.Y) + Padding * 2);
        _pixelSize = new Vector2(w, h);
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 255; rgba[i + 1] = 255; rgba[i + 2] = 255; }
        if (!fonts.HasFonts) Log.Warning($"No font is installed; the 3D label '{text}' shows blank.");
        var atlas = fonts.Atlas;
        var images = new GlyphImage[_placed.Count];
        lock (fonts.SyncRoot)
        {
            // If the atlas started over while the glyphs were made, the first ones point at old pages.
            for (int attempt = 0; attempt < 2; attempt++)
            {
                int generation = atlas.Generation;
                for (int i = 0; i < _placed.Count; i++) images[i] = fonts.GetGlyph(_placed[i], size);
                if (atlas.Generation == generation) break;
            }
            for (int i = 0; i < _placed.Count; i++)
            {
                var img = images[i];
                if (img.IsEmpty || img.Page >= atlas.Pages.Count) continue;
                var page = atlas.Pages[img.Page];
                float k = size / (float)img.RasterSize;
                int ox = Padding + (int)MathF.Round(_placed[i].X + img.OffsetX * k);
                int oy = Padding + (int)MathF.Round(_placed[i].Baseline + img.OffsetY * k);
                for (int y = 0; y < img.Height; y++)
                {
                    int ty = oy + y;
                    if ((uint)ty >= (uint)h) continue;
                    for (int x = 0; x < img.Width; x++)
                    {
                        int tx = ox + x;
                        if ((uint)tx >= (uint)w) continue;
                        byte a = page.Pixels[(img.Y + y) * page.Size + img.X + x];
                        int di = (ty * w + tx) * 4 + 3;
                        if (a > rgba[di]) rgba[di] = a;
                    }
                }
            }
        }
        return new Texture2D(w, h, rgba) { Name = "Text:" + text, WrapMode = TextureWrapMode.Clamp };
    }

    protected override void OnDestroy()
    {
        Asset.Destroy(_texture);
        _texture = null;
    }
}
