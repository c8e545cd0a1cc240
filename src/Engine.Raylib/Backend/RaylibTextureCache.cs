using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine;

/// <summary>
/// GPU copies of engine textures and the render targets of render textures. Pictures are uploaded
/// on first use and again when their version changes; copies not used for a while, and those of
/// destroyed pictures, are released. Render targets live until their texture is released.
/// </summary>
internal sealed unsafe class RaylibTextureCache : IDisposable
{
    private const int IdleFramesBeforeRelease = 600;

    private sealed class Picture
    {
        public RlTexture Gpu;
        public int Version;
        public int LastUsedFrame;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    private sealed class Target
    {
        public RenderTexture2D Gpu;
        public int Version;
        public int Width, Height;
    }

    private readonly Dictionary<Texture2D, Picture> _pictures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, Target> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private int _frame;

    /// <summary>
    /// The GPU texture to sample for <paramref name="texture"/>; <paramref name="flipV"/> is true for
    /// render targets, whose rows are stored bottom first. False when there is nothing to sample.
    /// </summary>
    public bool TryGetSampler(Texture texture, out RlTexture gpu, out bool flipV)
    {
        flipV = false;
        gpu = default;
        switch (texture)
        {
            case Texture2D t when !t.IsDestroyed:
                gpu = GetPicture(t);
                return gpu.Id != 0;
            case RenderTexture rt when !rt.IsDestroyed:
                gpu = GetTarget(rt).Texture;
                flipV = true;
                return gpu.Id != 0;
            default:
                return false;
        }
    }

    private RlTexture GetPicture(Texture2D t)
    {
        if (!_pictures.TryGetValue(t, out var p))
        {
            p = new Picture { Version = t.Version - 1 };
            _pictures[t] = p;
        }
        if (p.Version != t.Version)
        {
            if (p.Gpu.Id != 0) Rl.UnloadTexture(p.Gpu);
            fixed (byte* data = t.Pixels)
            {
                var image = new Image { Data = data, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                p.Gpu = Rl.LoadTextureFromImage(image);
            }
            p.Version = t.Version;
            p.Filter = (FilterMode)(-1);
        }
        if (p.Filter != t.FilterMode || p.Wrap != t.WrapMode)
        {
            if (t.FilterMode == FilterMode.Trilinear && p.Gpu.Mipmaps <= 1) Rl.GenTextureMipmaps(ref p.Gpu);
            ApplySampling(p.Gpu, t.FilterMode, t.WrapMode);
            p.Filter = t.FilterMode;
            p.Wrap = t.WrapMode;
        }
        p.LastUsedFrame = _frame;
        return p.Gpu;
    }

    /// <summary>The render target of <paramref name="rt"/>, allocated (and the texture marked created) on first use.</summary>
    public RenderTexture2D GetTarget(RenderTexture rt)
    {
        if (!rt.IsCreated) rt.Create();
        if (_targets.TryGetValue(rt, out var e) && (e.Version != rt.Version || e.Width != rt.Width || e.Height != rt.Height))
        {
            Rl.UnloadRenderTexture(e.Gpu);
            _targets.Remove(rt);
            e = null;
        }
        if (e == null)
        {
            // Every target gets colour and depth; a depth of 0 only means nothing is kept between frames.
            var gpu = Rl.LoadRenderTexture(rt.Width, rt.Height);
            ApplySampling(gpu.Texture, rt.FilterMode, rt.WrapMode);
            e = new Target { Gpu = gpu, Version = rt.Version, Width = rt.Width, Height = rt.Height };
            _targets[rt] = e;
            // A new target starts cleared, as a freshly created texture would.
            Rlgl.EnableFramebuffer(gpu.Id);
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableFramebuffer();
        }
        rt.BackendHandle = e.Gpu;
        return e.Gpu;
    }

    private static void ApplySampling(RlTexture gpu, FilterMode filter, TextureWrapMode wrap)
    {
        Rl.SetTextureFilter(gpu, filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when gpu.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Rl.SetTextureWrap(gpu, wrap == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    /// <summary>Once per frame: frees pictures unused for a while or destroyed, and targets that were released.</summary>
    public void EndFrame()
    {
        _frame++;
        foreach (var (rt, e) in _targets)
            if (rt.IsDestroyed || !rt.IsCreated || rt.Version != e.Version) _stale.Add(rt);
        if (_frame % 60 == 0)
            foreach (var (t, p) in _pictures)
                if (t.IsDestroyed || _frame - p.LastUsedFrame > IdleFramesBeforeRelease) _stale.Add(t);
        foreach (var o in _stale)
        {
            if (o is RenderTexture rt) { Rl.UnloadRenderTexture(_targets[rt].Gpu); _targets.Remove(rt); rt.BackendHandle = null; }
            else if (o is Texture2D t) { if (_pictures[t].Gpu.Id != 0) Rl.UnloadTexture(_pictures[t].Gpu); _pictures.Remove(t); }
        }
        _stale.Clear();
    }

    /// <summary>Render targets holding GPU memory now.</summary>
    public int TargetCount => _targets.Count;

    public void Dispose()
    {
        foreach (var p in _pictures.Values) if (p.Gpu.Id != 0) Rl.UnloadTexture(p.Gpu);
        foreach (var (rt, e) in _targets) { Rl.UnloadRenderTexture(e.Gpu); rt.BackendHandle = null; }
        _pictures.Clear();
        _targets.Clear();
    }
}
