/*
 * Runs the static helpers against live nodes, widgets, canvases and resource files. Tests that
 * load, animate or destroy something own a FrameworkHost and step it before checking the outcome,
 * while the two path tests call GTool directly. Several helpers read static settings such as
 * AppConfig.ins, ResolutionCamera.scale, ActorTool.RoleCamera and UTool.ShaderReplaceList, so the
 * tests that change these put them back or clear them in a finally block. Stage.Create runs before
 * the first widget is made.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Framework;
using Widgets;

namespace Framework.Tests.Tools;

/// <summary>Loading rules, coordinates, node helpers, destruction callbacks, debug shapes, shader swaps and canvas fades.</summary>
public class ToolsTests
{
    /// <summary>
    /// The result pairs an asset path with a bundle name. Outside the editor the bundle is the
    /// lower-cased name plus .data, and merging strips _lod from the bundle but not from the path:
    /// hero_lod gives hero.data. Role/Hero_Lod keeps its suffix even with merging on. In the editor
    /// the Assets/ prefix goes and the bundle is empty.
    /// </summary>
    [Theory]
    [InlineData(false, true, "hero_lod", ".prefab", "Assets/Res/AssetBundle/hero_lod.prefab", "hero.data")]
    [InlineData(false, false, "hero_lod", ".prefab", "Assets/Res/AssetBundle/hero_lod.prefab", "hero_lod.data")]
    [InlineData(false, true, "Role/Hero_Lod", ".prefab", "Assets/Res/AssetBundle/Role/Hero_Lod.prefab", "role/hero_lod.data")]
    [InlineData(false, true, "Effect/Fire", ".mat", "Assets/Res/AssetBundle/Effect/Fire.mat", "effect/fire.data")]
    [InlineData(true, true, "hero_lod", ".prefab", "Res/AssetBundle/hero_lod.prefab", "")]
    public void Assets_load_by_their_naming_rule(bool editor, bool mergeLod, string name, string ext, string res, string bundle)
    {
        // Both settings are static, so their old values are taken before the try block and
        // restored even when the assertion fails.
        var (e, m) = (AppConfig.ins.IsEditor, GTool.isMergerLod);
        try
        {
            AppConfig.ins.IsEditor = editor;
            GTool.isMergerLod = mergeLod;
            Assert.Equal((res, bundle), GTool.ResPath(name, ext));
        }
        finally { (AppConfig.ins.IsEditor, GTool.isMergerLod) = (e, m); }
    }

    [Fact]
    public void In_editor_mode_fonts_and_assets_load_from_the_source_tree_and_a_one_off_load_is_forgotten()
    {
        using var t = new FrameworkHost();
        var (editor, root) = (AppConfig.ins.IsEditor, AppConfig.ins.ResRootPath);
        try
        {
            AppConfig.ins.IsEditor = true;
            // The resource root points into the host's own folder, and the files below are written
            // there before loading starts. The trailing slash matters if the root is simply joined
            // to a path like Res/Font/Game.ttf.
            AppConfig.ins.ResRootPath = t.Root + "/src/";
            Directory.CreateDirectory(t.Root + "/src/Res/Font");
            Directory.CreateDirectory(t.Root + "/src/Res/AssetBundle/notes");
            File.WriteAllBytes(t.Root + "/src/Res/Font/Game.ttf", new byte[] { 0, 1, 0, 0, 9, 9 });
            File.WriteAllText(t.Root + "/src/Res/AssetBundle/notes/hello_lod.txt", "你好");
            bool fontDone = false;
            GTool.LoadFont("GameFont", "Game.ttf", () => fontDone = true);
            string? text = null;
            // The name has no extension; it is passed separately and joined to give
            // Res/AssetBundle/notes/hello_lod.txt, the key looked up below with an empty bundle
            // name.
            GTool.LoadRes("notes/hello_lod", o => text = (o as TextAsset)?.Text, ".txt", autoRemoveRes: true);
            // Both loads report through callbacks, so frames are stepped until the two results are
            // in, with a limit that keeps a failed load from hanging the test.
            Assert.True(t.Host.StepUntil(() => fontDone && text != null, 120));
            Assert.True(FontRegistry.HasFont("GameFont"));
            Assert.Equal("你好", text);
            // The one-off load left no resource record behind; the font's stays for its users.
            Assert.Null(ResMgr.ins!.GetItem("Res/AssetBundle/notes/hello_lod.txt", ""));
            Assert.NotNull(ResMgr.ins.GetItem("Res/Font/Game.ttf", ""));
        }
        finally
        {
            (AppConfig.ins.IsEditor, AppConfig.ins.ResRootPath) = (editor, root);
            // The font was registered by name outside the host, so it is removed by hand to keep
            // it from showing up in other tests.
            FontRegistry.UnregisterFont("GameFont");
        }
    }

    /// <summary>
    /// The bundle name loses just the last extension, so Cn.Bold.otf becomes font/cn.bold.data, and
    /// a name without one is used whole. The asset path keeps its case and extension.
    /// </summary>
    [Theory]
    [InlineData(false, "Main.ttf", "Assets/Res/Font/Main.ttf", "font/main.data")]
    [InlineData(false, "Cn.Bold.otf", "Assets/Res/Font/Cn.Bold.otf", "font/cn.bold.data")]
    [InlineData(false, "Plain", "Assets/Res/Font/Plain", "font/plain.data")]
    [InlineData(true, "Main.ttf", "Res/Font/Main.ttf", "")]
    public void Fonts_load_by_their_naming_rule(bool editor, string name, string res, string bundle)
    {
        var e = AppConfig.ins.IsEditor;
        try
        {
            AppConfig.ins.IsEditor = editor;
            Assert.Equal((res, bundle), GTool.FontPath(name));
        }
        finally { AppConfig.ins.IsEditor = e; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void World_and_ui_positions_round_trip_through_the_role_camera(bool withResolutionCamera)
    {
        using var t = new FrameworkHost();
        var (scale, auto) = (ResolutionCamera.scale, ResolutionCamera.auto);
        try
        {
            Stage.Create();
            // The scale is set in both runs, but it may count only when the camera node has a
            // ResolutionCamera; the run without the component proves that the static value alone
            // changes nothing.
            ResolutionCamera.scale = 0.5f;
            ResolutionCamera.auto = false;
            var node = new Node("RoleCamera") { Position = new Vector3(2, 8, -9) };
            node.LookAt(new Vector3(0, 0, 2));
            var cam = node.AddComponent<Camera>();
            // GTool takes no camera argument; the conversions go through this static reference,
            // which is cleared at the end because its node belongs to this host.
            ActorTool.RoleCamera = cam;
            if (withResolutionCamera) node.AddComponent<ResolutionCamera>();
            t.Host.Step();

            var world = new Vector3(1.5f, 0.5f, 3);
            var ui = GTool.WorldToUI(world);
            // The point shows where the screen projection says (y down on the UI root).
            var screen = cam.WorldToScreenPoint(world);
            // With the component the camera projects to a half-size picture, so its pixels are
            // divided by 0.5: screen x 300 is UI x 600.
            float s = withResolutionCamera ? 0.5f : 1;
            Assert.Equal(screen.X / s, ui.X, 2);
            Assert.Equal(Screen.Height - screen.Y / s, ui.Y, 2);

            var back = GTool.UIToWorld(ui);
            // A UI point has no depth, so the original world point cannot come back. Both points
            // must lie on the same ray from the camera, hence the comparison of directions.
            var toBack = Vector3.Normalize(back - node.Position);
            var toWorld = Vector3.Normalize(world - node.Position);
            Assert.True(Vector3.Distance(toBack, toWorld) < 1e-3f, $"{toBack} vs {toWorld}");
            // The returned point lies 5 units ahead, measured along the camera's forward axis and
            // not along the ray, so points off the centre are farther than 5 from the camera.
            Assert.Equal(5, Vector3.Dot(back - node.Position, node.Forward), 2);
            var again = GTool.WorldToUI(back);
            Assert.True(Vector2.Distance(ui, again) < 0.05f);
            // Screen y counts from the bottom: Height - 40 there is 40 from the top here.
            Assert.Equal(GTool.ScreenToUI(new Vector3(100, Screen.Height - 40, 0)), UIRoot.Instance.GlobalToLocal(new Vector2(100, 40)));
        }
        finally
        {
            (ResolutionCamera.scale, ResolutionCamera.auto) = (scale, auto);
            ActorTool.RoleCamera = null;
        }
    }

    [Fact]
    public void Node_helpers_measure_search_relayer_and_clear()
    {
        using var t = new FrameworkHost();
        // The heights 50 and -3 are far apart on purpose: distance is taken on x and z, giving 3 *
        // 3 + 4 * 4 = 25.
        var a = new Node("A") { Position = new Vector3(1, 50, 2) };
        var b = new Node("B") { Position = new Vector3(4, -3, 6) };
        Assert.Equal(25, GTool.GetSqrManitude(a, b));
        // The first point can also be given as bare x and z values.
        Assert.Equal(25, GTool.GetSqrManitude(1, 2, b));
        Assert.True(GTool.MagnitudeLt(a, b, 5.01f));
        Assert.False(GTool.MagnitudeLt(1, 2, b, 5));

        // Inner and Target exist under both First and Last, so the node returned reveals the
        // search order.
        var root = new Node("Root");
        Node Child(Node p, string n) { var c = new Node(n); c.SetParent(p, false); return c; }
        var first = Child(root, "First");
        var deepInFirst = Child(Child(first, "Inner"), "Target");
        var last = Child(root, "Last");
        var inLast = Child(Child(last, "Inner"), "Target");
        Assert.Same(inLast, GTool.FindChild(root, "Target"));         // the last child's subtree first
        Assert.Same(last.GetChild(0), GTool.FindChild(root, "Inner"));
        // The search covers descendants; the start node does not match its own name.
        Assert.Null(GTool.FindChild(root, "Root"));
        Assert.NotSame(deepInFirst, GTool.FindChild(root, "Target"));
        GTool.ChangeChildLayer(root, 7);
        // Unlike the search, the layer change includes the start node.
        Assert.All(root.SelfAndDescendants(), n => Assert.Equal(7, n.Layer));

        Stage.Create();
        var box = new UIComponent();
        var kids = Enumerable.Range(0, 3).Select(_ => new UIComponent()).ToList();
        foreach (var k in kids) box.AddChild(k);
        // Clearing also disposes the children, so a caller must not keep using them afterwards.
        GTool.FuiClearChild(box);
        Assert.Equal(0, box.NumChildren);
        Assert.All(kids, k => Assert.True(k.IsDisposed));
    }

    [Fact]
    public void Destruction_callbacks_run_once_and_a_missing_target_runs_at_once()
    {
        using var t = new FrameworkHost();
        int mono = 0;
        var tool = MonoTool.Create("Watcher", () => mono++);
        Assert.NotNull(tool.Node.GetComponent<DontDestroy>());
        // Destroying the watcher's own node is what fires the callback; the count is read after a
        // step has let the destruction finish.
        Node.Destroy(tool.Node);
        t.Host.Step();
        Assert.Equal(1, mono);

        var runs = new List<string>();
        // The cast picks the Node overload, since a bare null would not say which one is meant.
        // The callback runs inside the call and there is no binding to return.
        Assert.Null(BindAutoClear.Created((Node?)null, () => runs.Add("missing")));
        Assert.Equal(new[] { "missing" }, runs);
        var n = new Node("Bound");
        var b1 = BindAutoClear.Created(n, () => runs.Add("first"));
        // A node holds one binding: the second call returns the same object and replaces its
        // callback, so "first" does not run.
        var b2 = BindAutoClear.Created(n, () => runs.Add("second"));
        Assert.Same(b1, b2);
        Node.Destroy(n);
        t.Host.Step();
        Assert.Equal(new[] { "missing", "second" }, runs);

        Stage.Create();
        var ui = new UIComponent { Name = "Plate" };
        Assert.NotNull(BindAutoClear.Created(ui, () => runs.Add("ui")));
        ui.Dispose();
        t.Host.Step();
        Assert.Equal("ui", runs.Last());
        // A disposed widget is treated like a missing target, although the reference is not null.
        Assert.Null(BindAutoClear.Created(ui, () => runs.Add("ui gone")));
        Assert.Equal("ui gone", runs.Last());
    }

    [Fact]
    public void Debug_shapes_have_their_point_counts_and_one_shared_solid_mesh()
    {
        using var t = new FrameworkHost();
        var drawer = new Node("Drawer");
        drawer.LookAt(new Vector3(1, 0, 0));               // forward +x, right -z
        // Point 0 lies straight ahead and point 25 a quarter turn to the right, so neighbours are
        // 3.6 degrees apart and 100 steps bring point 100 back to the start.
        var circle = DrawTool.CirclePoints(drawer, Vector3.Zero, 2);
        Assert.Equal(101, circle.Length);
        Assert.True(Vector3.Distance(circle[0], new Vector3(2, 0, 0)) < 1e-4f);
        Assert.True(Vector3.Distance(circle[25], drawer.Right * 2) < 1e-4f);
        // The outline starts and ends at the centre, which leaves 98 points on the arc.
        var sector = DrawTool.SectorPoints(drawer, Vector3.One, 90, 3);
        Assert.Equal(100, sector.Length);
        Assert.Equal(Vector3.One, sector[0]);
        Assert.Equal(Vector3.One, sector[99]);
        Assert.All(sector[1..99], p => Assert.Equal(3, Vector3.Distance(p, Vector3.One), 3));
        // The length runs forward from the given point and the width is split to both sides:
        // corner 2 is 4 ahead and 2 / 2 = 1 to the right. The fifth point repeats the first to
        // close the outline.
        var rect = DrawTool.RectanglePoints(drawer, Vector3.Zero, 4, 2);
        Assert.Equal(5, rect.Length);
        Assert.Equal(rect[0], rect[4]);
        Assert.True(Vector3.Distance(rect[2], new Vector3(4, 0, 0) + drawer.Right) < 1e-4f);

        DrawTool.DrawSector(drawer, Vector3.Zero, 60, 2);
        Assert.Equal(100, drawer.GetComponent<LineRenderer>()!.PositionCount);
        DrawTool.DrawCircleSolid(drawer, Vector3.Zero, 1);
        var meshNode = DrawTool.go!;
        Assert.Equal(("mesh", new Vector3(0, 0.1f, 0)), (meshNode.Name, meshNode.Position));
        // A fan over n points has n - 2 triangles: 101 points give 99 here, and the rectangle's 5
        // points give 3 below.
        Assert.Equal(99 * 3, DrawTool.mf!.Indices.Length);
        Assert.Equal(Color.Red, DrawTool.mr!.Material.Color);
        DrawTool.DrawRectangleSolid(drawer, Vector3.Zero, 2, 2);
        // Solid shapes share one static mesh node, so drawing the rectangle replaces the circle.
        Assert.Same(meshNode, DrawTool.go);
        Assert.Equal(3 * 3, DrawTool.mf.Indices.Length);
        // The shared node is destroyed explicitly because the static reference to it is not tied
        // to the drawer.
        Node.Destroy(meshNode);
        t.Host.Step();
    }

    [Fact]
    public void Canvas_fades_run_without_a_stage_once_the_tween_package_is_started()
    {
        using var t = new FrameworkHost();
        Tween.Init();
        // A second Init must not add another runner, or tweens could be advanced twice in a frame.
        Tween.Init();
        Assert.Single(t.Host.App.FindComponents<TweenRunner>());
        var canvas = CanvasControls.CreateCanvas("C", new Vector2(800, 600));
        var img = CanvasControls.CreateImage(canvas.Node, "Pic", Color.White);
        TweenTool.FadeOut(canvas.Node, 0.5f);
        // Starting the fade leaves the alpha at 1; it falls as frames run, and 40 frames at 1/60 s
        // pass the 0.5 s duration.
        Assert.Equal(1, img.Color.A);
        t.Host.Steps(40);
        Assert.Equal(0, img.Color.A);
    }

    [Fact]
    public void Shaders_are_swapped_by_the_list_and_canvas_parts_found_sorted_and_faded()
    {
        using var t = new FrameworkHost();
        var root = new Node("Model");
        var body = new Node("Body"); body.SetParent(root, false);
        var r = body.AddComponent<MeshRenderer>();
        r.Material = new Material("Standard");
        // The inactive node checks that ChangeSort below reaches hidden renderers too.
        var hidden = new Node("Hidden"); hidden.SetParent(root, false); hidden.SetActive(false);
        var r2 = hidden.AddComponent<MeshRenderer>();
        r2.Material = new Material("Unlit/Color");
        // The list is read in pairs of old and new name: Unlit/Color to No/Such, then Standard to
        // Transparent.
        UTool.ShaderReplaceList.AddRange(new[] { "Unlit/Color", "No/Such", "Standard", "Transparent" });
        try
        {
            UTool.ShaderReplace(root);
            Assert.Equal("Transparent", r.Material.Shader);
            Assert.Equal("Unlit/Color", r2.Material.Shader);   // the replacement does not exist: kept
        }
        finally { UTool.ShaderReplaceList.Clear(); }
        UTool.ChangeSort(root, 12);
        Assert.Equal((12, 12), (r.SortingOrder, r2.SortingOrder));

        Stage.Create();
        var canvas = CanvasControls.CreateCanvas("C", new Vector2(800, 600));
        var button = CanvasControls.CreateButton(canvas.Node, "Ok", "好");
        CanvasControls.CreateImage(canvas.Node, "Pic", Color.White);
        Assert.Same(button, UTool.FindButton(canvas.Node, "Ok"));
        // This lookup changes the node by adding a button, whereas FindToggle below returns null
        // when the part is absent.
        Assert.NotNull(UTool.FindButton(canvas.Node, "Pic"));        // added where missing
        Assert.NotNull(UTool.FindText(canvas.Node, "Ok/Text"));
        Assert.NotNull(UTool.FindImage(canvas.Node, "Pic"));
        Assert.NotNull(UTool.FindRectTrans(canvas.Node, "Pic"));
        Assert.Null(UTool.FindToggle(canvas.Node, "Pic"));

        // Collected once, inactive parts included, so the later checks look at the same graphics
        // throughout.
        var graphics = canvas.Node.GetComponentsInChildren<Graphic>(true);
        TweenTool.FadeIn(canvas.Node, 1f);
        // FadeIn sets the alpha to 0 at once, before a frame has run, so nothing flashes at full
        // strength.
        Assert.All(graphics, g => Assert.Equal(0, g.Color.A));
        t.Host.Steps(31);
        // After 31 frames about 0.52 of the 1 s has passed; the wide range leaves room for an
        // easing curve.
        Assert.All(graphics, g => Assert.InRange(g.Color.A, 0.3f, 0.7f));
        t.Host.Steps(40);
        Assert.All(graphics, g => Assert.Equal(1, g.Color.A));
        Assert.Equal(CanvasTheme.Control.WithAlpha(1), button.Node.GetComponent<Image>()!.Color);   // colour kept
        // This sets the alpha directly, with no tween and no step needed.
        TweenTool.UguiChangeChildAlpha(canvas.Node, 0.25f);
        Assert.All(graphics, g => Assert.Equal(0.25f, g.Color.A));
    }
}
