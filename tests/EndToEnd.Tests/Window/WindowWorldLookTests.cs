/*
 * Builds small scenes in a real window, takes screenshots and judges them by sampled pixels. One
 * test puts sky, textures, a render texture, a line and a label into a single frame; the other
 * shoots the same scene with the post-processing layer off and then on, and compares the two.
 * Sample points are projected from world positions while the host is alive, and the PNGs are read
 * after it is disposed. Helpers build the nodes, and At converts screen coordinates to picture
 * rows.
 */
using System.Numerics;
using Engine;

namespace EndToEnd.Tests.Window;

/// <summary>
/// The world's look in a real window (under xvfb-run): the procedural sky, textures sampled the
/// right way up, a camera drawing into a render texture shown on a quad, line ribbons, 3D text and
/// the post-processing pass switched on and off. Screenshots are kept in the temp folder.
/// </summary>
public sealed class WindowWorldLookTests : IDisposable
{
    private const int W = 640, H = 360;
    /// <summary>
    /// The kept names are fixed, so each run overwrites the last picture, while _dir is unique to
    /// each test instance and deleted.
    /// </summary>
    public static readonly string KeptLook = Path.Combine(Path.GetTempPath(), "window-world-look.png");
    public static readonly string KeptPostOff = Path.Combine(Path.GetTempPath(), "window-post-off.png");
    public static readonly string KeptPostOn = Path.Combine(Path.GetTempPath(), "window-post-on.png");

    private static readonly Color Magenta = new(1, 0, 1);
    private static readonly Color RtBackground = new(0, 0.8f, 0.8f);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "window-look-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private WindowHost Open() =>
        WindowHost.Start(new HostOptions { ScreenWidth = W, ScreenHeight = H, PersistentFolder = _dir, FixedTimeInWindow = true });

    [Fact]
    public void Sky_textures_render_target_lines_and_labels_reach_the_screen()
    {
        Log.EchoToConsole = false;
        var shot = Path.Combine(_dir, "look.png");
        Vector3 skyTop, skyLow, quad0, quad1, quad2, quad3, lineMid, rtCentre, rtCorner, rtUpper;
        Rect labelRect;
        using (var host = Open())
        {
            var cam = MainCamera(new Vector3(0, 2, -8), new Vector3(0, 2, 0));
            cam.ClearFlags = CameraClearFlags.Skybox;
            Sun();
            Add("Ground", Primitives.Plane, new Vector3(0, 0, 0), Vector3.One * 3, new Material { Color = new Color(0.4f, 0.6f, 0.35f) });

            // Four colours in the four corners of a picture: a quad must show them where they are in the picture.
            var quadTex = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
            // Row 0 of the texture is expected at the top of the quad. Point filtering keeps each
            // texel a flat quarter, so sampling a quarter's centre gives its pure colour.
            quadTex.SetPixel(0, 0, Color.Red); quadTex.SetPixel(1, 0, Color.Green);
            quadTex.SetPixel(0, 1, Color.Blue); quadTex.SetPixel(1, 1, Color.Yellow);
            Add("Picture", Primitives.Quad, new Vector3(-3, 2, 0), Vector3.One * 2, new Material(Shader.UnlitTextureName) { MainTexture = quadTex });

            // A second camera far away draws a green sphere in the upper half of a 128×128 target.
            var rt = new RenderTexture(128, 128);
            // At x = 100 this camera and its sphere are far from the main scene, so its picture
            // should hold only the sphere and the background.
            var rtCamNode = new Node("RtCamera") { Position = new Vector3(100, 0, -5) };
            var rtCam = rtCamNode.AddComponent<Camera>();
            rtCam.TargetTexture = rt;
            // Lower depths draw earlier, so -1 puts this camera ahead of one at depth 0 and fills
            // the target before it is sampled.
            rtCam.Depth = -1;
            rtCam.BackgroundColor = RtBackground;
            Add("RtSphere", Primitives.Sphere, new Vector3(100, 1, 0), Vector3.One * 1.5f, new Material(Shader.UnlitColorName) { Color = Color.Green });
            Add("Screen", Primitives.Quad, new Vector3(3, 2, 0), Vector3.One * 2, new Material(Shader.UnlitTextureName) { MainTexture = rt });

            var line = new Node("Line").AddComponent<LineRenderer>();
            line.SetPositions(new[] { new Vector3(-2, 0.6f, -2), new Vector3(2, 0.6f, -2) });
            line.StartWidth = line.EndWidth = 0.25f;
            line.StartColor = line.EndColor = Color.Yellow;

            var labelNode = new Node("Label") { Position = new Vector3(0, 3.6f, 0) };
            var label = labelNode.AddComponent<TextLabel3D>();
            label.Text = "出生点 Spawn";
            label.Color = Magenta;
            label.LineHeight = 0.8f;
            // The label box computed below is flat in x and y, which suits text that turns to face
            // the camera.
            label.Billboard = true;

            host.Steps(3);
            // The request applies to the following Step, so the earlier three frames let the scene
            // settle and are not saved.
            host.ScreenshotNextFrame(shot);
            host.Step();
            // Screen y runs upwards: H - 4 = 356 becomes picture row 3, close to the top edge.
            skyTop = new Vector3(W / 2f, H - 4, 0);
            // The camera looks level from height 2, so a point 0.2 higher and 208 units ahead
            // falls almost on the horizon.
            skyLow = cam.WorldToScreenPoint(new Vector3(0, 2.2f, 200));
            // The quad is 2 wide and centred on (-3, 2), so offsets of 0.5 hit the centres of its
            // four quarters.
            quad0 = cam.WorldToScreenPoint(new Vector3(-3.5f, 2.5f, 0));
            quad1 = cam.WorldToScreenPoint(new Vector3(-2.5f, 2.5f, 0));
            quad2 = cam.WorldToScreenPoint(new Vector3(-3.5f, 1.5f, 0));
            quad3 = cam.WorldToScreenPoint(new Vector3(-2.5f, 1.5f, 0));
            lineMid = cam.WorldToScreenPoint(new Vector3(0.5f, 0.6f, -2));
            // Finds where the sphere should appear on the quad: the far camera's viewport height,
            // 0 to 1, is stretched over the quad's 2 units around y = 2. A height of 0.75 would
            // give y = 2.5.
            rtCentre = cam.WorldToScreenPoint(new Vector3(3, 2 + 2 * (rtCam.WorldToViewportPoint(new Vector3(100, 1, 0)).Y - 0.5f), 0));
            // The quad's lower left corner is (2, 1), so this lies 0.15 inside it, clear of the
            // sphere.
            rtCorner = cam.WorldToScreenPoint(new Vector3(2.15f, 1.15f, 0));
            // Near the upper edge, above the sphere; together with rtCentre it pins down the
            // sphere's height in the picture.
            rtUpper = cam.WorldToScreenPoint(new Vector3(3, 2.85f, 0));
            var size = label.WorldSize;
            var a = cam.WorldToScreenPoint(labelNode.Position - new Vector3(size.X / 2, size.Y / 2, 0));
            var b = cam.WorldToScreenPoint(labelNode.Position + new Vector3(size.X / 2, size.Y / 2, 0));
            // Screen y is flipped here because the pixel loop counts rows from the top: the box's
            // upper edge b.Y becomes its first row.
            labelRect = new Rect(a.X, H - b.Y, b.X - a.X, b.Y - a.Y);
        }

        Assert.True(File.Exists(shot), "no screenshot was written");
        File.Copy(shot, KeptLook, overwrite: true);
        var png = PngImage.Load(shot);

        // A sky: blue overhead, paler towards the horizon.
        var top = At(png, skyTop);
        var low = At(png, skyLow);
        Assert.True(top.B > top.R + 40 && top.B > 120, $"sky overhead is {top}");
        Assert.True(low.R + low.G + low.B > top.R + top.G + top.B + 60, $"horizon {low} is not paler than the zenith {top}");

        AssertNear(At(png, quad0), (255, 0, 0), "picture top-left");
        AssertNear(At(png, quad1), (0, 255, 0), "picture top-right");
        AssertNear(At(png, quad2), (0, 0, 255), "picture bottom-left");
        // The yellow expected here is (255, 235, 4), not pure (255, 255, 0).
        AssertNear(At(png, quad3), (255, 235, 4), "picture bottom-right");

        // The render texture shows the far camera's picture, upright: sphere where it was, background around it.
        AssertNear(At(png, rtCentre), (0, 255, 0), "render texture where the sphere is");
        // RtBackground's 0.8 × 255 = 204.
        AssertNear(At(png, rtCorner), (0, 204, 204), "render texture corner");
        AssertNear(At(png, rtUpper), (0, 204, 204), "render texture above the sphere");

        var ribbon = At(png, lineMid);
        Assert.True(ribbon.R > 200 && ribbon.G > 190 && ribbon.B < 80, $"line is {ribbon}");

        int magenta = 0;
        for (int y = (int)labelRect.Y; y < (int)labelRect.YMax; y++)
            for (int x = (int)labelRect.X; x < (int)labelRect.XMax; x++)
            {
                // Clamping keeps the lookup valid if the projected box reaches past the window's
                // edge.
                var p = png[Math.Clamp(x, 0, W - 1), Math.Clamp(y, 0, H - 1)];
                if (p.R > 200 && p.B > 200 && p.G < 80) magenta++;
            }
        Assert.True(magenta > 150, $"the label left only {magenta} magenta pixels in {labelRect}");
    }

    [Fact]
    public void The_post_pass_grades_the_picture_only_while_switched_on()
    {
        Log.EchoToConsole = false;
        var off = Path.Combine(_dir, "off.png");
        var on = Path.Combine(_dir, "on.png");
        Vector3 halo;
        using (var host = Open())
        {
            var cam = MainCamera(new Vector3(0, 3, -8), new Vector3(0, 0.5f, 0));
            cam.ClearFlags = CameraClearFlags.Skybox;
            Sun();
            Add("Ground", Primitives.Plane, Vector3.Zero, Vector3.One * 3, new Material { Color = new Color(0.6f, 0.6f, 0.6f) });
            Add("Glow", Primitives.Sphere, new Vector3(0, 1, 0), Vector3.One * 1.5f, new Material(Shader.UnlitColorName) { Color = Color.White });
            var layer = cam.Node.AddComponent<PostProcessLayer>();
            var profile = new PostProcessProfile();
            profile.Vignette.Enabled = true;
            profile.Vignette.Intensity = 0.6f;
            profile.ColorGrading.Enabled = true;
            profile.ColorGrading.Saturation = 0;
            profile.Bloom.Enabled = true;
            cam.Node.AddComponent<PostProcessVolume>().Profile = profile;
            // Switched off before the first frame, so the first picture is the ungraded reference.
            layer.Enabled = false;
            // The sphere's radius is 0.75; 1.15 times that is just outside its left edge, where
            // only glow could brighten the pixel.
            halo = cam.WorldToScreenPoint(new Vector3(-0.75f * 1.15f, 1, 0));

            host.Steps(2);
            host.ScreenshotNextFrame(off);
            host.Step();
            layer.Enabled = true;
            // One frame runs with the layer enabled before the screenshot is requested.
            host.Step();
            host.ScreenshotNextFrame(on);
            host.Step();
        }
        File.Copy(off, KeptPostOff, overwrite: true);
        File.Copy(on, KeptPostOn, overwrite: true);
        var a = PngImage.Load(off);
        var b = PngImage.Load(on);

        // Saturation 0 leaves grey: the blue sky of the plain picture loses its colour.
        var skyOff = a[W / 2, 8];
        var skyOn = b[W / 2, 8];
        Assert.True(skyOff.B > skyOff.R + 40, $"plain sky {skyOff}");
        Assert.True(Math.Abs(skyOn.B - skyOn.R) < 12, $"graded sky {skyOn} still has colour");
        // The vignette darkens the corners much more than the centre.
        float cornerOff = Luma(a[3, H - 4]), cornerOn = Luma(b[3, H - 4]);
        Assert.True(cornerOn < cornerOff * 0.75f, $"corner {cornerOff} -> {cornerOn}");
        // Bloom spreads the white sphere's light just outside its edge.
        var beside = At(b, halo);
        var plain = At(a, halo);
        // Both pictures are sampled at the same point, so the gain of more than 8 is measured
        // against the scene's own brightness there.
        Assert.True(Luma(beside) > Luma(plain) + 8, $"beside the sphere: {plain} without glow, {beside} with it");
    }

    private static Camera MainCamera(Vector3 at, Vector3 lookAt)
    {
        var node = new Node("Camera") { Position = at, Tag = "MainCamera" };
        node.LookAt(lookAt);
        var cam = node.AddComponent<Camera>();
        cam.FieldOfView = 60;
        return cam;
    }

    private static void Sun()
    {
        var node = new Node("Sun");
        node.LookAt(new Vector3(0.4f, -0.8f, 0.6f));
        node.AddComponent<Light>();
    }

    private static void Add(string name, Mesh mesh, Vector3 position, Vector3 scale, Material material)
    {
        var node = new Node(name) { Position = position, LocalScale = scale };
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    /// <summary>
    /// Rec. 709 weights, in which green counts most: pure green gives about 182, pure blue about
    /// 18.
    /// </summary>
    private static float Luma((byte R, byte G, byte B) p) => 0.2126f * p.R + 0.7152f * p.G + 0.0722f * p.B;

    /// <summary>
    /// Flips bottom-up screen y into a top-down row, then clamps: y = 0 reads row 359, and y = 360
    /// would give -1 and reads row 0.
    /// </summary>
    private static (byte R, byte G, byte B) At(PngImage png, Vector3 screen) =>
        png[Math.Clamp((int)screen.X, 0, png.Width - 1), Math.Clamp(png.Height - 1 - (int)screen.Y, 0, png.Height - 1)];

    private static void AssertNear((byte R, byte G, byte B) got, (int R, int G, int B) want, string what)
    {
        // Each channel must be less than 40 away, so an expected 204 accepts 165 to 243.
        bool ok = Math.Abs(got.R - want.R) < 40 && Math.Abs(got.G - want.G) < 40 && Math.Abs(got.B - want.B) < 40;
        Assert.True(ok, $"{what} is {got}, expected about {want}");
    }
}
