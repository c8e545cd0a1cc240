using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine;

/// <summary>
/// The GUI pass in the window: shapes through raylib's batch, text through the shared glyph
/// atlas (pages uploaded as textures when they change), clipping through the scissor.
/// </summary>
internal sealed unsafe class RaylibGraphics2D : IGraphics2D, IDisposable
{
    private readonly FontLibrary _fonts;
    private readonly List<PlacedGlyph> _placed = new();
    private readonly List<GlyphImage> _images = new();
    private readonly List<RlTexture> _pageTextures = new();
    // Atlas generation each texture's pixels belong to; a texture from an older one is sent whole.
    private readonly List<int> _textureGeneration = new();
    private readonly Stack<Rect> _clips = new();
    // Engine textures drawn in the GUI pass, uploaded once per pixel version; dropped with the texture.
    private byte[] _upload = Array.Empty<byte>();
    private int _uploadedGeneration = -1;

    private readonly RaylibTextureCache _textureCache;

    public RaylibGraphics2D(FontLibrary fonts, RaylibTextureCache textures)
    {
        _fonts = fonts;
        _textureCache = textures;
    }

    public void BeginFrame() => _clips.Clear();

    public void EndFrame()
    {
        if (_clips.Count == 0) return;
        _clips.Clear();
        Rl.EndScissorMode();
    }

    public void FillRect(Rect rect, Color color) =>
        Rl.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), RaylibColor.From(color));

    public void DrawRectLines(Rect rect, float thickness, Color color) =>
        Rl.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), thickness, RaylibColor.From(color));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Rl.DrawLineEx(from, to, thickness, RaylibColor.From(color));

    public Vector2 MeasureText(string text, float size) => _fonts.Measure(text, size);

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0) || color.A <= 0) return;
        var tint = RaylibColor.From(color);
        if (!_fonts.HasFonts)
        {
            // Without any TrueType face only raylib's built-in Latin font is left.
            Rl.DrawTextEx(Rl.GetFontDefault(), text, position, size, size / 10, tint);
            return;
        }

        _fonts.Layout(text, size, _placed);
        var atlas = _fonts.Atlas;
        // Rasterise first, so a page is uploaded once per string; if the atlas started over
        // half way, the images made before belong to the old pages, so make them again.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            int generation = atlas.Generation;
            _images.Clear();
            foreach (var g in _placed) _images.Add(_fonts.GetGlyph(g, size));
            if (atlas.Generation == generation) break;
        }
        UploadPages();

        float k = size / GlyphAtlas.RasterSizeFor(size);
        // Whole pixels keep small text sharp; the layout itself stays fractional.
        float originX = MathF.Round(position.X), originY = MathF.Round(position.Y);
        for (int i = 0; i < _placed.Count; i++)
        {
            var img = _images[i];
            if (img.IsEmpty || img.Page >= _pageTextures.Count) continue;
            var g = _placed[i];
            float x = originX + MathF.Round(g.X + img.OffsetX * k);
            float y = originY + MathF.Round(g.Baseline + img.OffsetY * k);
            var src = new Rectangle(img.X, img.Y, img.Width, img.Height);
            var dst = new Rectangle(x, y, img.Width * k, img.Height * k);
            Rl.DrawTexturePro(_pageTextures[img.Page], src, dst, Vector2.Zero, 0, tint);
        }
    }

    private void UploadPages()
    {
        var atlas = _fonts.Atlas;
        lock (_fonts.SyncRoot)
        {
            if (atlas.Generation != _uploadedGeneration)
            {
                // Quads already batched point at the old pages' pixels: draw them before they change.
                Rlgl.DrawRenderBatchActive();
                _uploadedGeneration = atlas.Generation;
            }
            foreach (var page in atlas.Pages)
            {
                // A page this backend has never uploaded (glyphs laid out before the window opened,
                // or by an earlier window) goes up whole, dirty or not.
                bool fresh = page.Index >= _pageTextures.Count;
                if (!page.Dirty && !fresh) continue;
                while (_pageTextures.Count <= page.Index)
                {
                    _pageTextures.Add(CreatePageTexture(page.Size));
                    _textureGeneration.Add(atlas.Generation);
                }
                var tex = _pageTextures[page.Index];
                if (tex.Width != page.Size)
                {
                    Rl.UnloadTexture(tex);
                    tex = _pageTextures[page.Index] = CreatePageTexture(page.Size);
                }
                int top = page.DirtyTop, rows = page.DirtyBottom - page.DirtyTop;
                if (fresh) { top = 0; rows = page.Size; }
                if (_textureGeneration[page.Index] != atlas.Generation)
                {
                    // Rows outside the new glyphs still hold the old ones' pixels; clear them too.
                    top = 0;
                    rows = page.Size;
                    _textureGeneration[page.Index] = atlas.Generation;
                }
                if (rows > 0) UploadRows(tex, page, top, rows);
                page.MarkClean();
            }
        }
    }

    // Coverage becomes the alpha of white pixels, so the tint colours the glyph.
    private void UploadRows(RlTexture tex, AtlasPage page, int top, int rows)
    {
        int n = page.Size * rows;
        if (_upload.Length < n * 2) _upload = new byte[n * 2];
        var src = page.Pixels;
        int start = top * page.Size;
        for (int i = 0; i < n; i++)
        {
            _upload[2 * i] = 255;
            _upload[2 * i + 1] = src[start + i];
        }
        fixed (byte* p = _upload)
            Rl.UpdateTextureRec(tex, new Rectangle(0, top, page.Size, rows), p);
    }

    private static RlTexture CreatePageTexture(int size)
    {
        var blank = new byte[size * size * 2];
        RlTexture tex;
        fixed (byte* p = blank)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            tex = Rl.LoadTextureFromImage(image);
        }
        Rl.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void DrawTexture(Texture texture, Rect src, Rect dst, Color tint)
    {
        if (texture.Width <= 0 || texture.Height <= 0 || tint.A <= 0 || dst.Width <= 0 || dst.Height <= 0) return;
        // Quads already batched may sample pixels the cache is about to replace: draw them first.
        Rlgl.DrawRenderBatchActive();
        if (!_textureCache.TryGetSampler(texture, out var gpu, out var flipV)) return;
        // Render targets store their rows bottom first; a negative source height flips them upright.
        var from = flipV
            ? new Rectangle(src.X, texture.Height - src.Y, src.Width, -src.Height)
            : new Rectangle(src.X, src.Y, src.Width, src.Height);
        Rl.DrawTexturePro(gpu, from, new Rectangle(dst.X, dst.Y, dst.Width, dst.Height), Vector2.Zero, 0, RaylibColor.From(tint));
    }

    public void PushClip(Rect rect)
    {
        if (_clips.Count > 0) rect = Intersect(rect, _clips.Peek());
        _clips.Push(rect);
        ApplyClip(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else Rl.EndScissorMode();
    }

    private static void ApplyClip(Rect r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        Rl.BeginScissorMode(x, y, w, h);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        foreach (var t in _pageTextures) Rl.UnloadTexture(t);
        _pageTextures.Clear();
    }
}
