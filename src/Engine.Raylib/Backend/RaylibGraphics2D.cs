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

    private enum Op { Rect, RectLines, Line, Glyph, DefaultText, Texture, PushClip, PopClip }

    private readonly record struct Cmd(Op Op, Rect R, Rect Src, Vector2 A, Vector2 B, float F, Color C, Texture? T, string? S, int Page);

    // The frame's drawing, recorded and replayed at the end: a frame that would draw exactly what
    // the screen already shows need not be drawn at all (see IsUnchanged).
    private readonly List<Cmd> _cmds = new();
    private HashCode _hash;
    private int _lastHash;
    private bool _volatile;

    public RaylibGraphics2D(FontLibrary fonts, RaylibTextureCache textures)
    {
        _fonts = fonts;
        _textureCache = textures;
    }

    public void BeginFrame()
    {
        _clips.Clear();
        _cmds.Clear();
        _hash = new HashCode();
        _volatile = false;
    }

    /// <summary>
    /// This frame's drawing equals the last one's, command for command (pictures at the same
    /// version; a render target's picture always counts as new). Updates the remembered frame.
    /// </summary>
    public bool IsUnchanged()
    {
        int h = _hash.ToHashCode() ^ _cmds.Count;
        bool same = !_volatile && h == _lastHash;
        _lastHash = _volatile ? 0 : h;
        return same;
    }

    /// <summary>Forgets the last frame, so the next one is drawn whatever it holds.</summary>
    public void Invalidate() => _lastHash = 0;

    /// <summary>Draws the recorded frame (inside the backend's drawing block).</summary>
    public void Replay()
    {
        int clips = 0;
        foreach (var c in _cmds)
        {
            var r = new Rectangle(c.R.X, c.R.Y, c.R.Width, c.R.Height);
            switch (c.Op)
            {
                case Op.Rect: Rl.DrawRectangleRec(r, RaylibColor.From(c.C)); break;
                case Op.RectLines: Rl.DrawRectangleLinesEx(r, c.F, RaylibColor.From(c.C)); break;
                case Op.Line: Rl.DrawLineEx(c.A, c.B, c.F, RaylibColor.From(c.C)); break;
                case Op.DefaultText: Rl.DrawTextEx(Rl.GetFontDefault(), c.S!, c.A, c.F, c.F / 10, RaylibColor.From(c.C)); break;
                case Op.Glyph:
                    if (c.Page < _pageTextures.Count)
                        Rl.DrawTexturePro(_pageTextures[c.Page], new Rectangle(c.Src.X, c.Src.Y, c.Src.Width, c.Src.Height), r, Vector2.Zero, 0, RaylibColor.From(c.C));
                    break;
                case Op.Texture: ReplayTexture(c.T!, c.Src, r, c.C); break;
                case Op.PushClip: clips++; ApplyClip(c.R); break;
                case Op.PopClip:
                    clips--;
                    if (c.Page == 0) Rl.EndScissorMode(); else ApplyClip(c.R);
                    break;
            }
        }
        if (clips > 0) Rl.EndScissorMode();
    }

    private void Record(in Cmd c)
    {
        _cmds.Add(c);
        _hash.Add(c.Op); _hash.Add(c.R); _hash.Add(c.Src); _hash.Add(c.A); _hash.Add(c.B);
        _hash.Add(c.F); _hash.Add(c.C); _hash.Add(c.S); _hash.Add(c.Page);
        switch (c.T)
        {
            case null: break;
            case Texture2D t: _hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(t)); _hash.Add(t.Version); break;
            default: _volatile = true; break;
        }
    }

    public void EndFrame() => _clips.Clear();

    public void FillRect(Rect rect, Color color) => Record(new Cmd(Op.Rect, rect, default, default, default, 0, color, null, null, 0));

    public void DrawRectLines(Rect rect, float thickness, Color color) => Record(new Cmd(Op.RectLines, rect, default, default, default, thickness, color, null, null, 0));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Record(new Cmd(Op.Line, default, default, from, to, thickness, color, null, null, 0));

    public Vector2 MeasureText(string text, float size) => _fonts.Measure(text, size);

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0) || color.A <= 0) return;
        if (!_fonts.HasFonts)
        {
            // Without any TrueType face only raylib's built-in Latin font is left.
            Record(new Cmd(Op.DefaultText, default, default, position, default, size, color, null, text, 0));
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
            // The atlas's generation is part of what the frame shows: glyphs made again look the same
            // but sit elsewhere, and a frame drawn while the atlas started over must not be kept.
            Record(new Cmd(Op.Glyph, new Rect(x, y, img.Width * k, img.Height * k), new Rect(img.X, img.Y, img.Width, img.Height),
                default, default, atlas.Generation, color, null, null, img.Page));
        }
    }

    private void UploadPages()
    {
        var atlas = _fonts.Atlas;
        lock (_fonts.SyncRoot)
        {
            if (atlas.Generation != _uploadedGeneration)
            {
                // Glyphs recorded earlier in this frame point at the old pages' pixels: the frame
                // shows them made again only from the next frame on, which is drawn anew.
                Invalidate();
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
        Record(new Cmd(Op.Texture, dst, src, default, default, 0, tint, texture, null, 0));
    }

    private void ReplayTexture(Texture texture, Rect src, Rectangle dst, Color tint)
    {
        // Quads already batched may sample pixels the cache is about to replace: draw them first.
        Rlgl.DrawRenderBatchActive();
        if (!_textureCache.TryGetSampler(texture, out var gpu, out var flipV)) return;
        // Render targets store their rows bottom first; a negative source height flips them upright.
        var from = flipV
            ? new Rectangle(src.X, texture.Height - src.Y, src.Width, -src.Height)
            : new Rectangle(src.X, src.Y, src.Width, src.Height);
        Rl.DrawTexturePro(gpu, from, dst, Vector2.Zero, 0, RaylibColor.From(tint));
    }

    public void PushClip(Rect rect)
    {
        if (_clips.Count > 0) rect = Intersect(rect, _clips.Peek());
        _clips.Push(rect);
        Record(new Cmd(Op.PushClip, rect, default, default, default, 0, default, null, null, 0));
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        // Page 0: no clip is left; else the enclosing one applies again.
        if (_clips.Count > 0) Record(new Cmd(Op.PopClip, _clips.Peek(), default, default, default, 0, default, null, null, 1));
        else Record(new Cmd(Op.PopClip, default, default, default, default, 0, default, null, null, 0));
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
