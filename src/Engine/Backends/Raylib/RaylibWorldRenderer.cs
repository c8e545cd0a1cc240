/*
 * Draws a RenderFrame with raylib's low-level GL calls. The constructor compiles a lit and an
 * unlit material, so a GL context must exist before it runs and until Dispose. Render uploads the
 * lights once, then sets viewport, clear and matrices for each view and restores the state it
 * found. Within a view, DrawItems draws opaque items first and blended ones afterwards, and Draw
 * picks the material and fetches the mesh from the cache.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine;

/// <summary>
/// Draws the camera views of a frame. The engine's matrices go to GL unchanged (transposed to
/// raylib's layout): our left-handed camera space maps straight onto GL's left-handed clip space,
/// so the picture matches <see cref="Camera.WorldToScreenPoint"/> exactly. Only the winding
/// differs from GL's default: our outward faces are clockwise on screen, so GL's "front"
/// (counter-clockwise) faces are the ones culled.
/// </summary>
internal sealed unsafe class RaylibWorldRenderer : IDisposable
{
    private const int CullGlFront = 0, CullGlBack = 1;

    /// <summary>
    /// Other shader names still draw: IsUnlit and IsTransparent choose the nearest match by name,
    /// and Draw warns once for each.
    /// </summary>
    private static readonly HashSet<string> KnownShaders = new(StringComparer.Ordinal)
        { "Standard", "Unlit/Color", "Transparent", "Sprites/Default" };

    private readonly RaylibMeshCache _meshes = new();
    private readonly Raylib_cs.Material _lit, _unlit;
    private readonly int _locAmbient, _locLightCount, _locLightDir, _locLightPos, _locLightColor;
    private readonly Vector3[] _lightDir = new Vector3[RaylibShaders.MaxLights];
    private readonly Vector4[] _lightPos = new Vector4[RaylibShaders.MaxLights];
    private readonly Vector3[] _lightColor = new Vector3[RaylibShaders.MaxLights];
    private readonly List<(DrawItem Item, float Depth)> _transparent = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public RaylibWorldRenderer()
    {
        _lit = MakeMaterial(RaylibShaders.Lit, "lit");
        _unlit = MakeMaterial(RaylibShaders.Unlit, "unlit");
        var s = _lit.Shader;
        // Looked up once because SetLights uploads on each Render; the names must match the
        // uniforms in RaylibShaders.Lit.
        _locAmbient = Rl.GetShaderLocation(s, "ambient");
        _locLightCount = Rl.GetShaderLocation(s, "lightCount");
        _locLightDir = Rl.GetShaderLocation(s, "lightDir");
        _locLightPos = Rl.GetShaderLocation(s, "lightPos");
        _locLightColor = Rl.GetShaderLocation(s, "lightColor");
    }

    private static Raylib_cs.Material MakeMaterial(string fragment, string name)
    {
        var shader = Rl.LoadShaderFromMemory(RaylibShaders.Vertex, fragment);
        // On a compile failure raylib can hand back its default shader instead of id 0, so both
        // are tested.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            Log.Error($"The {name} shader did not compile; meshes are drawn with raylib's default shader.");
        var m = Rl.LoadMaterialDefault();
        m.Shader = shader;
        return m;
    }

    public void Render(RenderFrame frame, int screenW, int screenH)
    {
        if (frame.Views.Count == 0 || screenW <= 0 || screenH <= 0) return;
        // Flushes what raylib has batched so far; otherwise those shapes would be drawn later
        // under the camera's matrices and viewport.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        int fbW = Rlgl.GetFramebufferWidth(), fbH = Rlgl.GetFramebufferHeight();
        // Framebuffer pixels per screen unit, above 1 on high-DPI displays. With a 1280-wide
        // screen and a 2560-wide framebuffer, sx is 2 and a view starting at X 0.5 begins at pixel
        // 1280.
        float sx = fbW / (float)screenW, sy = fbH / (float)screenH;
        SetLights(frame);

        foreach (var view in frame.Views)
        {
            var cam = view.Camera;
            if (cam.TargetTexture != null)
            {
                WarnOnce("rt", "Cameras that draw into a render texture are not drawn by the window backend yet.");
                continue;
            }
            // Viewport rectangles are bottom-left based, as GL's are.
            var r = cam.ViewportRect;
            int x = (int)MathF.Round(r.X * screenW * sx), y = (int)MathF.Round(r.Y * screenH * sy);
            int w = (int)MathF.Round(r.Width * screenW * sx), h = (int)MathF.Round(r.Height * screenH * sy);
            if (w <= 0 || h <= 0) continue;
            Rlgl.Viewport(x, y, w, h);
            Clear(cam, x, y, w, h);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullGlFront);
            DrawItems(view);
            // Puts back GL's usual culling, which raylib's own later drawing relies on.
            Rlgl.SetCullFace(CullGlBack);
            Rlgl.DisableDepthTest();
        }

        Rlgl.Viewport(0, 0, fbW, fbH);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    public void EndFrame() => _meshes.EndFrame();

    private static void Clear(Camera cam, int x, int y, int w, int h)
    {
        if (cam.ClearFlags == CameraClearFlags.Nothing) return;
        // A GL clear ignores the viewport but obeys the scissor, so this keeps the clear from
        // wiping other cameras' areas.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        var c = RaylibColor.From(cam.BackgroundColor);
        if (cam.ClearFlags == CameraClearFlags.Depth)
        {
            // Depth only: keep the colour of the cameras drawn before.
            Rlgl.ColorMask(false, false, false, false);
            // This call clears colour and depth together; the colour mask is what limits it to
            // depth.
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            // There is no sky box yet; a sky box camera clears to its background colour.
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    private void DrawItems(CameraView view)
    {
        // The list is reused between views, so leftovers from the previous one must go first.
        _transparent.Clear();
        foreach (var item in view.Items)
        {
            if (IsTransparent(item.Material.Shader))
            {
                // In the left-handed view space Z grows away from the camera. The depth is that of
                // the item's origin, not of its nearest surface.
                var p = Vector3.Transform(item.World.Translation, view.View);
                _transparent.Add((item, p.Z));
                continue;
            }
            Draw(item);
        }
        if (_transparent.Count == 0) return;
        // Blended surfaces far to near, without writing depth, so nearer ones still show what is behind.
        _transparent.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        Rlgl.DisableDepthMask();
        foreach (var (item, _) in _transparent) Draw(item);
        // Needed beyond this view: with depth writes off, the next camera's depth clear would have
        // no effect.
        Rlgl.EnableDepthMask();
    }

    private void Draw(in DrawItem item)
    {
        if (!_meshes.TryGet(item.Mesh, out var gpu)) return;
        var shaderName = item.Material.Shader;
        if (!KnownShaders.Contains(shaderName))
            WarnOnce("shader:" + shaderName, $"Shader '{shaderName}' is not built in; drawn as {(IsUnlit(shaderName) ? "unlit" : "lit")}{(IsTransparent(shaderName) ? ", blended" : "")}.");
        var mat = IsUnlit(shaderName) ? _unlit : _lit;
        // Maps points to memory shared by each copy of the material, so the colour must be set
        // before each draw or the previous item's would remain.
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColor.From(item.Material.Color);
        Rl.DrawMesh(gpu, mat, Matrix4x4.Transpose(item.World));
    }

    private static bool IsUnlit(string shader) =>
        shader.StartsWith("Unlit", StringComparison.Ordinal) || shader.StartsWith("Sprites/", StringComparison.Ordinal)
        || shader.StartsWith("UI/", StringComparison.Ordinal);

    /// <summary>
    /// Independent of IsUnlit: "Transparent" is lit and blended, "Unlit/Color" unlit and opaque,
    /// "Sprites/Default" unlit and blended.
    /// </summary>
    private static bool IsTransparent(string shader) =>
        shader.Contains("Transparent", StringComparison.Ordinal) || shader.StartsWith("Sprites/", StringComparison.Ordinal)
        || shader.StartsWith("UI/", StringComparison.Ordinal);

    private void SetLights(RenderFrame frame)
    {
        int n = 0;
        foreach (var l in frame.Lights)
        {
            if (n == RaylibShaders.MaxLights) { WarnOnce("lights", $"More than {RaylibShaders.MaxLights} lights; the rest are ignored."); break; }
            if (l.Type == LightType.Spot) WarnOnce("spot", "Spot lights are lit as point lights.");
            // Normalizing a zero vector would give NaN and spoil the lighting, so such a light
            // points straight down.
            var dir = l.Direction.LengthSquared() > 0 ? Vector3.Normalize(l.Direction) : -Vector3.UnitY;
            _lightDir[n] = dir;
            // The shader reads w = 0 as directional. The floor of 0.001 keeps a point light with
            // zero range from being taken for one.
            _lightPos[n] = l.Type == LightType.Directional ? Vector4.Zero : new Vector4(l.Position, MathF.Max(l.Range, 1e-3f));
            _lightColor[n] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            n++;
        }
        var s = _lit.Shader;
        var ambient = new Vector3(frame.Ambient.R, frame.Ambient.G, frame.Ambient.B);
        Rl.SetShaderValue(s, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(s, _locLightCount, n, ShaderUniformDataType.Int);
        // With a count of 0 the shader's loop does not run, so old array values are not read.
        if (n == 0) return;
        Rl.SetShaderValueV(s, _locLightDir, _lightDir.AsSpan(0, n), ShaderUniformDataType.Vec3, n);
        Rl.SetShaderValueV(s, _locLightPos, _lightPos.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
        Rl.SetShaderValueV(s, _locLightColor, _lightColor.AsSpan(0, n), ShaderUniformDataType.Vec3, n);
    }

    /// <summary>
    /// Render runs each frame, so a warning is logged only the first time its key enters the set.
    /// </summary>
    private void WarnOnce(string key, string text)
    {
        if (_warned.Add(key)) Log.Warning(text);
    }

    public void Dispose()
    {
        // Releases GL objects, so it must run while the window's context is still open.
        _meshes.Dispose();
        Rl.UnloadMaterial(_lit);
        Rl.UnloadMaterial(_unlit);
    }
}
