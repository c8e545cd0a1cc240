/*
 * Render first sends the frame's lights to the surface shader, then takes the views in list order,
 * since a later camera may draw over an earlier one. Each view sets its target and viewport, then
 * goes through Clear (which also draws the sky), DrawItems and, if asked for, PostProcess. All
 * items share one surface material whose maps and uniforms Draw rewrites before each mesh. GL
 * state and matrices changed on the way are put back, so that raylib's 2D drawing can follow.
 * EndFrame then lets both caches release what went unused.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine;

/// <summary>
/// Draws the camera views of a frame. The engine's matrices go to GL unchanged (transposed to
/// raylib's layout): our left-handed camera space maps straight onto GL's left-handed clip space,
/// so the picture matches <see cref="Camera.WorldToScreenPoint"/> exactly. Only the winding
/// differs from GL's default: our outward faces are clockwise on screen, so GL's "front"
/// (counter-clockwise) faces are the ones culled.
/// Each view goes to the screen or to its camera's render texture: cleared (colour, sky or
/// depth), opaque surfaces, blended surfaces far to near, then the post pass when its camera has
/// one (the finished region is copied out and drawn back through the effect shader).
/// </summary>
internal sealed unsafe class RaylibWorldRenderer : IDisposable
{
    private const int CullGlFront = 0, CullGlBack = 1;
    private const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000;

    private readonly RaylibMeshCache _meshes = new();
    private readonly RaylibTextureCache _textures;
    /// <summary>
    /// The struct is readonly but its Maps is a pointer, so Draw can still change the texture and
    /// colour in it.
    /// </summary>
    private readonly Raylib_cs.Material _surface, _sky;
    private readonly Raylib_cs.Shader _post;
    /// <summary>
    /// The default material's own texture, used when an item has none to sample; Dispose puts it
    /// back into the material.
    /// </summary>
    private readonly RlTexture _white;
    private readonly Dictionary<string, int> _loc = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled from index 0 by SetLights. The length must agree with the array size of 8 written out
    /// in the surface shader's source.
    /// </summary>
    private readonly Vector3[] _lightDir = new Vector3[RaylibShaders.MaxLights];
    private readonly Vector4[] _lightPos = new Vector4[RaylibShaders.MaxLights];
    private readonly Vector3[] _lightColor = new Vector3[RaylibShaders.MaxLights];
    private readonly List<(DrawItem Item, float Depth)> _transparent = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    /// <summary>
    /// The corners are already clip-space coordinates, -1 to 1, which the sky's vertex shader
    /// passes through without a matrix.
    /// </summary>
    private readonly Mesh _screenQuad = new("SkyQuad",
        new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) },
        new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
        new[] { Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY },
        new[] { 0, 1, 2, 0, 2, 3 });
    /// <summary>
    /// Sized to the region last post-processed, and made again when another size comes along.
    /// </summary>
    private RenderTexture2D _scratch;
    /// <summary>
    /// Used by the sky until a directional light is seen; after that the last one found stays, even
    /// in frames without any.
    /// </summary>
    private Vector3 _sunDir = new(0.3f, -0.6f, 0.7f);
    private Color _sunColor = Color.White;

    public RaylibWorldRenderer(RaylibTextureCache textures)
    {
        _textures = textures;
        _surface = MakeMaterial(RaylibShaders.SurfaceVertex, RaylibShaders.Surface, "surface");
        _sky = MakeMaterial(RaylibShaders.SkyVertex, RaylibShaders.Sky, "sky");
        // Read before any draw, because Draw overwrites this slot.
        _white = _surface.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _post = Rl.LoadShaderFromMemory(RaylibShaders.PostVertex, RaylibShaders.Post);
        // raylib hands back its default shader when compiling fails, so a non-zero id alone does
        // not prove success.
        if (_post.Id == 0 || _post.Id == Rlgl.GetShaderIdDefault())
            Log.Error("The post-processing shader did not compile; post effects are off.");
    }

    private static Raylib_cs.Material MakeMaterial(string vertex, string fragment, string name)
    {
        var shader = Rl.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            Log.Error($"The {name} shader did not compile; it is drawn with raylib's default shader.");
        var m = Rl.LoadMaterialDefault();
        m.Shader = shader;
        return m;
    }

    private int Loc(Raylib_cs.Shader s, string name)
    {
        // Locations belong to one program, so the shader id is part of the key, as in "5:lit". A
        // name the shader lacks is cached as well, with the location -1.
        var key = s.Id + ":" + name;
        if (!_loc.TryGetValue(key, out var l)) _loc[key] = l = Rl.GetShaderLocation(s, name);
        return l;
    }

    private void SetFloat(Raylib_cs.Shader s, string name, float v) => Rl.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Float);
    private void SetInt(Raylib_cs.Shader s, string name, int v) => Rl.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Int);
    private void SetVec2(Raylib_cs.Shader s, string name, Vector2 v) => Rl.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec2);
    private void SetVec3(Raylib_cs.Shader s, string name, Vector3 v) => Rl.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec3);
    private void SetVec4(Raylib_cs.Shader s, string name, Vector4 v) => Rl.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec4);
    private void SetColor3(Raylib_cs.Shader s, string name, Color c) => SetVec3(s, name, new Vector3(c.R, c.G, c.B));

    public void Render(RenderFrame frame, int screenW, int screenH)
    {
        if (frame.Views.Count == 0 || screenW <= 0 || screenH <= 0) return;
        // Flushes 2D drawing still waiting in raylib's batch, which would otherwise be drawn with
        // this renderer's matrices and viewport.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        // The window's drawing size now: rlgl keeps the size the window opened with, and the
        // viewport restored from that after a resize would magnify the rest of the frame.
        int fbW = Rl.GetRenderWidth(), fbH = Rl.GetRenderHeight();
        // Framebuffer pixels per screen unit: a 2560-pixel framebuffer behind a 1280-wide screen
        // gives 2.
        float sx = fbW / (float)screenW, sy = fbH / (float)screenH;
        // Must come before the views, because DrawSky reads the sun direction and colour found
        // here.
        SetLights(frame);

        foreach (var view in frame.Views)
        {
            var cam = view.Camera;
            var rt = cam.TargetTexture;
            int x, y, w, h, targetW, targetH;
            uint fbo = 0;
            if (rt != null)
            {
                if (rt.IsDestroyed) { WarnOnce("rt-destroyed", "A camera draws into a destroyed render texture; it is skipped."); continue; }
                // Allocates the target if needed. An fbo of 0 stands for the window from here on.
                fbo = _textures.GetTarget(rt).Id;
                (x, y, w, h, targetW, targetH) = (0, 0, rt.Width, rt.Height, rt.Width, rt.Height);
            }
            else
            {
                // Viewport rectangles are bottom-left based, as GL's are.
                var r = cam.ViewportRect;
                // With a 1280x720 screen at scale 2, the rectangle (0.5, 0, 0.5, 1) becomes x
                // 1280, y 0, w 1280, h 1440.
                x = (int)MathF.Round(r.X * screenW * sx); y = (int)MathF.Round(r.Y * screenH * sy);
                w = (int)MathF.Round(r.Width * screenW * sx); h = (int)MathF.Round(r.Height * screenH * sy);
                (targetW, targetH) = (fbW, fbH);
            }
            if (w <= 0 || h <= 0) continue;
            if (fbo != 0) Rlgl.EnableFramebuffer(fbo);
            Rlgl.Viewport(x, y, w, h);
            // Runs before the view's matrices are set; the sky can be drawn here because its
            // shader uses none of them.
            Clear(view, x, y, w, h);
            // DrawMesh builds its mvp from these two rlgl matrices, so they must be set before any
            // item is drawn.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullGlFront);
            DrawItems(view);
            // Back to culling back faces, which raylib's own drawing and the post pass expect.
            Rlgl.SetCullFace(CullGlBack);
            Rlgl.DisableDepthTest();
            if (view.PostProcess is { } post && _post.Id != 0)
                PostProcess(post, fbo, x, y, w, h, targetW, targetH, savedModelView);
            if (fbo != 0) Rlgl.DisableFramebuffer();
        }

        // The window's full viewport and the saved matrices come back, whichever view was last.
        Rlgl.Viewport(0, 0, fbW, fbH);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    /// <summary>
    /// Also ages the texture cache that was passed in, so its owner must not call that cache's
    /// EndFrame for the same frame.
    /// </summary>
    public void EndFrame()
    {
        _meshes.EndFrame();
        _textures.EndFrame();
    }

    private void Clear(CameraView view, int x, int y, int w, int h)
    {
        var cam = view.Camera;
        if (cam.ClearFlags == CameraClearFlags.Nothing) return;
        // A GL clear ignores the viewport; without the scissor, a split-screen camera would wipe
        // its neighbours.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        var c = RaylibColor.From(cam.BackgroundColor);
        if (cam.ClearFlags == CameraClearFlags.Depth)
        {
            // Depth only: keep the colour of the cameras drawn before.
            Rlgl.ColorMask(false, false, false, false);
            // This call clears colour and depth together, which is why the colour mask is needed.
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            // The background's own alpha is ignored; the region is always cleared opaque.
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
        // The background colour is already down, so a skybox camera without a sky material shows
        // that colour.
        if (view.Sky is { } sky && cam.ClearFlags == CameraClearFlags.Skybox) DrawSky(view, sky);
    }

    // The sky fills the viewport behind everything: drawn first, without depth, from a clip-space quad.
    private void DrawSky(CameraView view, Material sky)
    {
        if (!_meshes.TryGet(_screenQuad, out var gpu)) return;
        var cam = view.Camera;
        var s = _sky.Shader;
        var rot = view.Rotation;
        // The camera's right, up and forward are the unit axes turned by the view rotation, with
        // +Z as forward.
        SetVec3(s, "camRight", Vector3.Transform(Vector3.UnitX, rot));
        SetVec3(s, "camUp", Vector3.Transform(Vector3.UnitY, rot));
        SetVec3(s, "camForward", Vector3.Transform(Vector3.UnitZ, rot));
        // Half the view's extent at distance 1: a 60 degree field of view gives 0.577 vertically
        // and, at 16:9, 1.026 across. An orthographic camera gets 0, so each pixel looks straight
        // ahead and the sky is one flat colour.
        float t = cam.Orthographic ? 0 : MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        SetVec2(s, "tanHalf", new Vector2(t * cam.Aspect, t));
        SetColor3(s, "skyTint", sky.GetColor("_SkyTint", new Color(0.24f, 0.45f, 0.82f)));
        SetColor3(s, "horizonColor", sky.GetColor("_HorizonColor", new Color(0.78f, 0.86f, 0.94f)));
        SetColor3(s, "groundColor", sky.GetColor("_GroundColor", new Color(0.36f, 0.34f, 0.32f)));
        SetVec3(s, "sunDir", _sunDir);
        SetColor3(s, "sunColor", _sunColor);
        SetFloat(s, "sunSize", sky.GetFloat("_SunSize", 0.04f));
        Rlgl.DisableDepthTest();
        // Leaves the freshly cleared depth untouched, so the items drawn next are not hidden by
        // the sky. The depth test itself is switched on again by Render.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rl.DrawMesh(gpu, _sky, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawItems(CameraView view)
    {
        // The list is reused from view to view to avoid allocating; its depths hold for one camera
        // only.
        _transparent.Clear();
        foreach (var item in view.Items)
        {
            var shader = Resolve(item.Material);
            // Sky materials are drawn by Clear alone, never on a mesh.
            if (shader.IsSky) continue;
            if (shader.Blended)
            {
                // One depth per item, taken at its origin in camera space, where larger Z is
                // farther. Large or crossing surfaces are therefore ordered by their origins and
                // not pixel by pixel.
                var p = Vector3.Transform(item.World.Translation, view.View);
                _transparent.Add((item, p.Z));
                continue;
            }
            Draw(item, shader);
        }
        // Of three items with order and depth (0, 5), (0, 9) and (1, 20), the one at 9 is drawn
        // first, then 5, then 20: sorting order outranks distance.
        if (_transparent.Count == 0) return;
        // Blended surfaces by sorting order, then far to near, without writing depth, so nearer ones still show what is behind.
        _transparent.Sort((a, b) => a.Item.SortingOrder != b.Item.SortingOrder ? a.Item.SortingOrder.CompareTo(b.Item.SortingOrder) : b.Depth.CompareTo(a.Depth));
        Rlgl.DisableDepthMask();
        foreach (var (item, _) in _transparent) Draw(item, Resolve(item.Material));
        // Must be restored, because a depth clear obeys this mask too and the next view's clear
        // would leave old depth behind.
        Rlgl.EnableDepthMask();
    }

    private Shader Resolve(Material m)
    {
        // Find gives null for a name that is not built in; Resolve then picks a substitute, and
        // the warning appears once per name.
        var shader = Shader.Find(m.Shader);
        if (shader != null) return shader;
        shader = Shader.Resolve(m.Shader);
        WarnOnce("shader:" + m.Shader, $"Shader '{m.Shader}' is not built in; drawn as {(shader.Lit ? "lit" : "unlit")}{(shader.Blended ? ", blended" : "")}.");
        return shader;
    }

    private void Draw(in DrawItem item, Shader shader)
    {
        if (!_meshes.TryGet(item.Mesh, out var gpu)) return;
        var m = item.Material;
        var s = _surface.Shader;
        bool flip = false;
        // Without a usable texture the white one stays, so the item shows its plain material
        // colour.
        var tex = _white;
        if (m.MainTexture is { } t && _textures.TryGetSampler(t, out var sampled, out flip)) tex = sampled;
        _surface.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _surface.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColor.From(m.Color);
        // These uniforms keep their values between draws, so each is set for every item, or it
        // would inherit the previous one's.
        SetInt(s, "lit", shader.Lit ? 1 : 0);
        SetInt(s, "opaque", shader.Blended ? 0 : 1);
        SetFloat(s, "hit", m.GetFloat("_Hit"));
        SetFloat(s, "hitEffect", m.GetFloat("_HitEffect"));
        SetFloat(s, "flipV", flip ? 1 : 0);
        // The shader computes uv * xy + zw: with scale 2 and offset 0.5, a u of 0.25 becomes 1.0.
        SetVec4(s, "uvTransform", new Vector4(m.MainTextureScale, m.MainTextureOffset.X, m.MainTextureOffset.Y));
        Rl.DrawMesh(gpu, _surface, Matrix4x4.Transpose(item.World));
    }

    // Copies the finished region out (resolving multisampling) and draws it back through the effects.
    private void PostProcess(PostProcessSettings p, uint fbo, int x, int y, int w, int h, int targetW, int targetH, Matrix4x4 modelView)
    {
        if (_scratch.Id == 0 || _scratch.Texture.Width != w || _scratch.Texture.Height != h)
        {
            if (_scratch.Id != 0) Rl.UnloadRenderTexture(_scratch);
            _scratch = Rl.LoadRenderTexture(w, h);
            Rl.SetTextureFilter(_scratch.Texture, TextureFilter.Bilinear);
            Rl.SetTextureWrap(_scratch.Texture, TextureWrap.Clamp);
        }
        // Anything still batched must reach the target before it is copied.
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, fbo);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, _scratch.Id);
        // raylib hands these straight to glBlitFramebuffer, whose "sizes" are the far corners.
        BlitFramebuffer(x, y, x + w, y + h, 0, 0, w, h, (int)GlColorBufferBit);
        // Clears both bindings, then binds the view's own target again so the result lands there;
        // for the window, 0 is already right.
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        if (fbo != 0) Rlgl.EnableFramebuffer(fbo);

        var s = _post;
        // The size of one pixel in UV units, by which the bloom spaces its taps.
        SetVec2(s, "texel", new Vector2(1f / w, 1f / h));
        SetFloat(s, "bloomIntensity", p.BloomIntensity);
        SetFloat(s, "bloomThreshold", p.BloomThreshold);
        SetFloat(s, "vignetteIntensity", p.VignetteIntensity);
        SetFloat(s, "vignetteSmoothness", p.VignetteSmoothness);
        SetColor3(s, "vignetteColor", p.VignetteColor);
        SetFloat(s, "exposure", p.PostExposure);
        SetFloat(s, "contrast", p.Contrast);
        SetFloat(s, "saturation", p.Saturation);
        SetColor3(s, "colorFilter", p.ColorFilter);

        // A 2D pass over the whole target in pixels from the top-left, as raylib's own 2D mode.
        Rlgl.Viewport(0, 0, targetW, targetH);
        // Passing targetH as the bottom and 0 as the top makes y grow downwards.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, targetW, targetH, 0, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        // The result has to replace the pixels already there, not mix with them.
        Rlgl.DisableColorBlend();
        Rl.BeginShaderMode(s);
        // The negative height flips the copy, whose rows are stored bottom first.
        var src = new Rectangle(0, 0, w, -h);
        // Turns the bottom-left y into a top-left one: in a 720-high target, y 0 and h 360 give a
        // top edge of 360, the lower half.
        var dst = new Rectangle(x, targetH - y - h, w, h);
        Rl.DrawTexturePro(_scratch.Texture, src, dst, Vector2.Zero, 0, Raylib_cs.Color.White);
        // Ending the shader mode flushes the batched quad, so it must happen before blending is
        // switched back on.
        Rl.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    // The binding declares raylib's older parameterless blit; the library itself takes the rectangles and mask.
    [System.Runtime.InteropServices.DllImport(Rl.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcX1, int srcY1, int dstX, int dstY, int dstX1, int dstY1, int bufferMask);

    private void SetLights(RenderFrame frame)
    {
        int n = 0;
        bool sun = false;
        foreach (var l in frame.Lights)
        {
            if (n == RaylibShaders.MaxLights) { WarnOnce("lights", $"More than {RaylibShaders.MaxLights} lights; the rest are ignored."); break; }
            if (l.Type == LightType.Spot) WarnOnce("spot", "Spot lights are lit as point lights.");
            // A zero direction cannot be normalised without giving NaN, so it becomes straight
            // down.
            var dir = l.Direction.LengthSquared() > 0 ? Vector3.Normalize(l.Direction) : -Vector3.UnitY;
            _lightDir[n] = dir;
            // The shader reads w 0 as directional, so the smallest range of 0.001 keeps a point
            // light with no range from being taken for one.
            _lightPos[n] = l.Type == LightType.Directional ? Vector4.Zero : new Vector4(l.Position, MathF.Max(l.Range, 1e-3f));
            _lightColor[n] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            // The first directional light in list order wins; later ones light surfaces but do not
            // move the sun.
            if (!sun && l.Type == LightType.Directional)
            {
                // The sky's sun sits where the main light comes from.
                sun = true;
                _sunDir = dir;
                _sunColor = l.Color;
            }
            n++;
        }
        // Set once per frame on the one surface shader, so all views share these lights.
        var s = _surface.Shader;
        SetVec3(s, "ambient", new Vector3(frame.Ambient.R, frame.Ambient.G, frame.Ambient.B));
        SetInt(s, "lightCount", n);
        // With a count of 0 the shader's loop never reads the arrays, so old contents do no harm.
        if (n == 0) return;
        Rl.SetShaderValueV(s, Loc(s, "lightDir"), _lightDir.AsSpan(0, n), ShaderUniformDataType.Vec3, n);
        Rl.SetShaderValueV(s, Loc(s, "lightPos"), _lightPos.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
        Rl.SetShaderValueV(s, Loc(s, "lightColor"), _lightColor.AsSpan(0, n), ShaderUniformDataType.Vec3, n);
    }

    private void WarnOnce(string key, string text)
    {
        // Add returns false for a key already present, so a condition that recurs each frame logs
        // only once.
        if (_warned.Add(key)) Log.Warning(text);
    }

    public void Dispose()
    {
        // Frees this renderer's own meshes, but not the texture cache, which was passed in and is
        // left to its owner.
        _meshes.Dispose();
        if (_scratch.Id != 0) Rl.UnloadRenderTexture(_scratch);
        // UnloadMaterial frees the map textures that are not raylib's default; those belong to the cache.
        _surface.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        Rl.UnloadMaterial(_surface);
        Rl.UnloadMaterial(_sky);
        Rl.UnloadShader(_post);
    }
}
