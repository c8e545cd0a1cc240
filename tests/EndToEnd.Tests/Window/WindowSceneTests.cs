using System.Numerics;
using Engine;

namespace EndToEnd.Tests.Window;

/// <summary>The window backend draws a lit scene and a mixed Chinese/Latin label (runs under xvfb-run).</summary>
public sealed class WindowSceneTests : IDisposable
{
    private const string Label = "日志显示面板 FPS 出生";
    private const int W = 640, H = 360;
    private static readonly Vector2 LabelAt = new(20, 20);
    private const float LabelSize = 32;
    private static readonly Color Sky = new(0.2f, 0.3f, 0.5f);

    /// <summary>The last screenshot of this test, left in the temp folder to be looked at.</summary>
    public static readonly string KeptScreenshot = Path.Combine(Path.GetTempPath(), "window-scene.png");

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "window-test-" + Guid.NewGuid().ToString("N"));

    private sealed class LabelDrawer : Component
    {
        protected override void OnGUI() =>
            Gui.Label(new Rect(LabelAt.X, LabelAt.Y, 600, 50), Label,
                new GuiStyle { FontSize = LabelSize, TextColor = Color.Yellow, Padding = 0, Alignment = TextAnchor.UpperLeft });
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void LitSceneAndMixedScriptLabelReachTheScreenshot()
    {
        Log.EchoToConsole = false;
        var shot = Path.Combine(_dir, "frame.png");
        Vector3 cubeTop, planeSpot, sphereCenter;
        using (var host = WindowHost.Start(new HostOptions { ScreenWidth = W, ScreenHeight = H, PersistentFolder = _dir, FixedTimeInWindow = true }))
        {
            var camNode = new Node("Camera");
            camNode.Position = new Vector3(0, 4, -7);
            camNode.LookAt(new Vector3(0, 0.5f, 0));
            var cam = camNode.AddComponent<Camera>();
            cam.BackgroundColor = Sky;

            var lightNode = new Node("Light");
            lightNode.LookAt(new Vector3(0.3f, -1f, 0.5f));
            lightNode.AddComponent<Light>().Intensity = 1f;

            AddMesh("Ground", Primitives.Plane, Vector3.Zero, new Color(0.5f, 0.5f, 0.5f));
            AddMesh("Cube", Primitives.Cube, new Vector3(0, 0.5f, 0), new Color(0.9f, 0.1f, 0.1f));
            // To the right of the cube in a left-handed world; it must show on the right of the screen.
            AddMesh("Sphere", Primitives.Sphere, new Vector3(2.5f, 0.5f, 0), new Color(0.1f, 0.2f, 0.9f));
            new Node("Gui").AddComponent<LabelDrawer>();

            host.Steps(3);
            host.ScreenshotNextFrame(shot);
            host.Step();
            cubeTop = cam.WorldToScreenPoint(new Vector3(0, 1f, 0));
            planeSpot = cam.WorldToScreenPoint(new Vector3(-3f, 0, -1f));
            sphereCenter = cam.WorldToScreenPoint(new Vector3(2.5f, 0.5f, 0));
        }

        Assert.True(File.Exists(shot), "no screenshot was written");
        // Kept where a person can open it after the run (the test folder is deleted).
        File.Copy(shot, KeptScreenshot, overwrite: true);
        var png = PngImage.Load(shot);
        Assert.Equal((W, H), (png.Width, png.Height));

        // The cube's top faces the light: clearly brighter than ambient alone (0.35 × 0.9 × 255 ≈ 80).
        var top = At(png, cubeTop);
        Assert.True(top.R > 150 && top.G < 80 && top.B < 80, $"cube top is {top}");
        // The ground is there (not culled away) and lit grey, not the sky.
        var ground = At(png, planeSpot);
        Assert.True(Math.Abs(ground.R - ground.G) < 10 && Math.Abs(ground.G - ground.B) < 10 && ground.R > 60, $"ground is {ground}");
        var sphere = At(png, sphereCenter);
        Assert.True(sphere.B > 100 && sphere.R < 80, $"sphere is {sphere}");
        Assert.True(sphereCenter.X > W / 2f, "the sphere on +x projects to the right half");

        // Every visible glyph of the label left yellow pixels inside its own advance box.
        var layout = FontLibrary.Default.Layout(Label, LabelSize);
        Assert.True(layout.Glyphs.Count > 0);
        for (int i = 0; i < layout.Glyphs.Count; i++)
        {
            var g = layout.Glyphs[i];
            if (g.Codepoint == ' ') continue;
            float x1 = i + 1 < layout.Glyphs.Count ? layout.Glyphs[i + 1].X : layout.Extent.X;
            int yellow = CountYellow(png, (int)(LabelAt.X + g.X), (int)(LabelAt.X + x1), (int)LabelAt.Y, (int)(LabelAt.Y + LabelSize * 1.2f));
            Assert.True(yellow >= 8, $"glyph '{char.ConvertFromUtf32(g.Codepoint)}' drew {yellow} yellow pixels");
        }
        Assert.Equal(0, CountYellow(png, 0, W, (int)(LabelAt.Y + LabelSize * 1.2f + 4), H));
    }

    private static void AddMesh(string name, Mesh mesh, Vector3 position, Color color)
    {
        var node = new Node(name) { Position = position };
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Material.FromColor(color);
    }

    private static (byte R, byte G, byte B) At(PngImage png, Vector3 screen) =>
        png[(int)screen.X, png.Height - 1 - (int)screen.Y];

    private static int CountYellow(PngImage png, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(png.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(png.Width, x1); x++)
            {
                var (r, g, b) = png[x, y];
                if (r > 180 && g > 160 && b < 90) n++;
            }
        return n;
    }
}
