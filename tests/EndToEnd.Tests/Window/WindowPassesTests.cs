/*
 * Renders one scene through two stacked cameras plus a clipped GUI panel, saves a screenshot and
 * checks single pixels in it. Sample points are projected by the cameras while the host runs, and
 * the picture is read after the host is disposed. Each check picks a spot whose colour would
 * differ if one feature, such as the culling mask or the depth-only clear, did not work.
 */
using System.Numerics;
using Engine;

namespace EndToEnd.Tests.Window;

/// <summary>Camera viewports, clear flags, culling masks, blending and GUI clipping in the window (under xvfb-run).</summary>
public sealed class WindowPassesTests : IDisposable
{
    private const int W = 640, H = 360, OverlayLayer = 8;
    /// <summary>
    /// Equal channels of 0.3 × 255 = 76.5, which is what AssertSky looks for.
    /// </summary>
    private static readonly Color Sky = new(0.3f, 0.3f, 0.3f);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "window-test-" + Guid.NewGuid().ToString("N"));

    private sealed class ClippedPanel : Component
    {
        protected override void OnGUI()
        {
            var g = EngineApp.Current!.Backend.Graphics;
            // The fill is 100 wide but the clip only 50, so blue may appear for x from 10 to 60
            // and not beyond.
            g.PushClip(new Rect(10, 10, 50, 40));
            g.FillRect(new Rect(10, 10, 100, 40), Color.Blue);
            g.PopClip();
        }
    }

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, an IOException, so it
        // does not fail the test either.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void ViewportsClearFlagsMasksBlendingAndClipsShowInThePicture()
    {
        Log.EchoToConsole = false;
        var shot = Path.Combine(_dir, "passes.png");
        Vector3 blended, originInMain, originInOverlay;
        using (var host = WindowHost.Start(new HostOptions { ScreenWidth = W, ScreenHeight = H, PersistentFolder = _dir, FixedTimeInWindow = true }))
        {
            // Every layer except 8, so the green cube is left to the overlay camera alone.
            var main = AddCamera("Main", 0, new Rect(0, 0, 1, 1), CameraClearFlags.SolidColor, ~(1 << OverlayLayer));
            // The overlay camera draws only its layer into the right half and keeps the colour beneath.
            var overlay = AddCamera("Overlay", 1, new Rect(0.5f, 0, 0.5f, 1), CameraClearFlags.Depth, 1 << OverlayLayer);
            new Node("Light").AddComponent<Light>(); // shines along +z, onto the faces the cameras see

            AddMesh(Primitives.Cube, new Vector3(0, 0, 0), Material.FromColor(Color.Green, "Unlit/Color"), OverlayLayer);
            AddMesh(Primitives.Cube, new Vector3(-2.5f, 0, 0), Material.FromColor(new Color(0.9f, 0.1f, 0.1f)), 0);
            // At z = -1 the veil stands between the camera at z = -5 and the red cube.
            var veil = AddMesh(Primitives.Quad, new Vector3(-2.5f, 0, -1), Material.FromColor(Color.White.WithAlpha(0.5f), "Transparent"), 0);
            veil.Node.LocalScale = new Vector3(0.6f, 0.6f, 1);
            new Node("Panel").AddComponent<ClippedPanel>();

            host.Steps(2);
            // Only a request; the Step after it draws the frame that is saved.
            host.ScreenshotNextFrame(shot);
            host.Step();
            blended = main.WorldToScreenPoint(new Vector3(-2.5f, 0, -1));
            originInMain = main.WorldToScreenPoint(Vector3.Zero);
            originInOverlay = overlay.WorldToScreenPoint(Vector3.Zero);
        }

        var png = PngImage.Load(shot);
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "window-passes.png"), overwrite: true);

        // The right-half viewport runs from x = 320 to 640, so its centre is 480.
        Assert.True(Math.Abs(W * 0.75f - originInOverlay.X) < 1, $"overlay origin at {originInOverlay}");
        Assert.Equal((0, 255, 0), ToInts(At(png, originInOverlay)));
        // The main camera skips the overlay layer: the screen centre is its sky, not the green cube.
        Assert.True(originInMain.X < W * 0.5f + 1);
        // Twenty pixels left of centre lies outside the overlay's viewport, where only the main
        // camera draws.
        AssertSky(At(png, originInMain - new Vector3(20, 0, 0)));
        // The overlay cleared depth only: the main camera's sky still shows around its cube.
        AssertSky(png[W - 10, 10]);

        // Half-white over red: blended, neither hidden nor opaque.
        var (r, g, b) = At(png, blended);
        // Lighting aside, green comes to 0.5 × 255 + 0.5 × 25.5 ≈ 140; an opaque veil would give
        // 255, a missing one about 25.
        Assert.True(r > 200 && g is > 90 and < 170 && b is > 90 and < 170, $"blended pixel is {(r, g, b)}");

        // Both points are inside the filled rectangle, but x = 80 is past the clip's right edge at
        // 60.
        Assert.Equal((0, 0, 255), ToInts(png[30, 30]));
        AssertSky(png[80, 30]);
    }

    private static Camera AddCamera(string name, float depth, Rect viewport, CameraClearFlags clear, int mask)
    {
        var node = new Node(name) { Position = new Vector3(0, 0, -5) };
        var cam = node.AddComponent<Camera>();
        cam.Depth = depth;
        cam.ViewportRect = viewport;
        cam.ClearFlags = clear;
        cam.CullingMask = mask;
        // Black would show up in the sky checks if a depth-only clear painted its background after
        // all.
        cam.BackgroundColor = clear == CameraClearFlags.Depth ? Color.Black : Sky;
        return cam;
    }

    private static MeshRenderer AddMesh(Mesh mesh, Vector3 position, Material material, int layer)
    {
        var node = new Node(mesh.Name) { Position = position, Layer = layer };
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>
    /// Screen y counts from the bottom and picture rows from the top, hence the flip.
    /// </summary>
    private static (byte R, byte G, byte B) At(PngImage png, Vector3 screen) =>
        png[(int)screen.X, png.Height - 1 - (int)screen.Y];

    private static void AssertSky((byte R, byte G, byte B) c) =>
        Assert.True(Math.Abs(c.R - 76.5f) < 2 && c.R == c.G && c.G == c.B, $"{c} is not the sky");

    private static (int, int, int) ToInts((byte R, byte G, byte B) c) => (c.R, c.G, c.B);
}
