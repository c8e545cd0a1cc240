using System.Numerics;

namespace Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the world. Screen coordinates are pixels from the bottom-left corner of the screen
/// (y up), as input positions are; the z of a screen point is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Cameras render in increasing depth order.</summary>
    public float Depth { get; set; }

    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Normalised viewport rectangle (x, y from the bottom-left, width, height).</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Where the camera draws: null for the screen, or an off-screen target.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            var app = EngineApp.Current;
            if (app == null) return null;
            Camera? first = null;
            foreach (var c in app.FindComponents<Camera>())
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.Node.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public float PixelWidth => TargetTexture?.Width ?? Screen.Width * ViewportRect.Width;
    public float PixelHeight => TargetTexture?.Height ?? Screen.Height * ViewportRect.Height;
    public float Aspect => PixelHeight <= 0 ? 1f : PixelWidth / PixelHeight;

    /// <summary>World to camera space: camera at the origin looking along +z, y up, x right.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (x, y, z in -1..1 after the divide; w is the depth).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane;
            float c = (f + n) / (f - n);
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * Aspect;
                return new Matrix4x4(1 / w, 0, 0, 0, 0, 1 / h, 0, 0, 0, 0, 2 / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
            }
            float t = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
            return new Matrix4x4(1 / (Aspect * t), 0, 0, 0, 0, 1 / t, 0, 0, 0, 0, c, 1, 0, 0, -2 * f * n / (f - n), 0);
        }
    }

    private Rect PixelRect => TargetTexture != null
        ? new Rect(0, 0, TargetTexture.Width, TargetTexture.Height)
        : new Rect(ViewportRect.X * Screen.Width, ViewportRect.Y * Screen.Height, PixelWidth, PixelHeight);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1), ProjectionMatrix);
        float w = Orthographic ? 1 : clip.W;
        if (MathF.Abs(w) < 1e-9f) w = 1e-9f;
        var r = PixelRect;
        return new Vector3(r.X + (clip.X / w + 1) * 0.5f * r.Width, r.Y + (clip.Y / w + 1) * 0.5f * r.Height, v.Z);
    }

    /// <summary>The world point at screen position (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var local = ScreenToCameraPoint(new Vector2(screen.X, screen.Y), screen.Z);
        return Node.Position + Vector3.Transform(local, Node.Rotation);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        if (Orthographic)
        {
            var o = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
            return new Ray(o, Node.Forward);
        }
        var p = ScreenToCameraPoint(screen, 1f);
        return new Ray(Node.Position, Vector3.Normalize(Vector3.Transform(p, Node.Rotation)));
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3((s.X - r.X) / r.Width, (s.Y - r.Y) / r.Height, s.Z);
    }

    private Vector3 ScreenToCameraPoint(Vector2 screen, float depth)
    {
        var r = PixelRect;
        float nx = (screen.X - r.X) / r.Width * 2 - 1, ny = (screen.Y - r.Y) / r.Height * 2 - 1;
        if (Orthographic)
            return new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, depth);
        float t = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        return new Vector3(nx * t * Aspect * depth, ny * t * depth, depth);
    }
}
