/*
 * Checks panel windows, the FTool, TweenTool and UTool helpers, and the GameStart sequence against
 * a running PanelHost instead of mocks. Each test builds its own host from the shared
 * SampleContent and disposes it at the end. Time passes through Step and Until, so an assertion
 * about a later state has to follow one of them. The host collects logged errors in Errors, which
 * the lookup tests read to check the wording of failures. AppConfig.ins and ActorTool hold static
 * state that the tests set before the action that reads it.
 */
using Engine;
using Framework;
using Framework.Tests.Resources;
using Widgets;

namespace Framework.Tests.Panels;

public class WindowAndToolTests : IClassFixture<SampleContent>
{
    private readonly SampleContent _content;

    /// <summary>
    /// xUnit builds a new instance of this class for each test but passes the same SampleContent to
    /// all of them, so a test must not leave that content changed.
    /// </summary>
    public WindowAndToolTests(SampleContent content) => _content = content;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void An_animated_window_reports_its_end_after_0_4_s_and_only_then_hides_the_camera(int anima)
    {
        using var h = new PanelHost(_content);
        // The factory has to be set before Show, because the window is made while the panel is
        // being shown and the cast to MyWindow below depends on it.
        AppConfig.ins.CreateWindow = (id, a) => new MyWindow(id, a);
        var camera = new List<(bool Hide, float Time)>();
        h.Mgr.HideCameraFunc = v => camera.Add((v, Engine.Time.GameTime));
        float shownAt = -1;
        var p = h.Show<RecordingPanel>(1, anima: anima, hideCamera: 1)!;
        h.UntilReady(1);
        // The clock is read once the panel is ready, so loading time does not count towards the
        // 0.4 s.
        shownAt = Engine.Time.GameTime;
        var w = (MyWindow)p.window!;
        Assert.Equal(1, w.wid);
        Assert.False(h.Item(1).isAnimaEnd);
        // Mode 3 starts from transparent and modes 1 and 2 from zero width, so the starting value
        // to check depends on the mode.
        if (anima == 3) Assert.Equal(0, w.Alpha); else Assert.Equal(0, w.ScaleX);
        bool shown = false;
        w.OnShownEvent.Add(() => shown = true);

        Assert.True(h.Until(() => h.Item(1).isAnimaEnd));
        var took = Engine.Time.GameTime - shownAt;
        // The end is noticed on a frame, so up to two frames of 1/60 s are allowed on top: about
        // 0.399 to 0.434 s.
        Assert.InRange(took, 0.4f - 0.001f, 0.4f + 2 / 60f + 0.001f);
        Assert.True(shown);
        Assert.Equal((1f, 1f, 1f), (w.ScaleX, w.ScaleY, w.Alpha));
        Assert.Equal((0f, 0f), (w.X, w.Y));
        // Hide calls with false may come at any time; a true one counts as too early if it comes
        // before 0.39 s, which leaves 0.01 s for rounding.
        Assert.DoesNotContain(camera, c => c.Hide && c.Time < shownAt + 0.39f);
        Assert.True(camera.Last().Hide);
    }

    [Fact]
    public void A_window_without_animation_ends_at_once()
    {
        using var h = new PanelHost(_content);
        AppConfig.ins.CreateWindow = (id, a) => new MyWindow(id, a);
        h.Show<RecordingPanel>(1);
        h.UntilReady(1);
        Assert.True(h.Item(1).isAnimaEnd);
        Assert.Equal(1, h.Mgr.GetWinById(1)!.ScaleX);
    }

    [Fact]
    public void FTool_finds_parts_by_path_and_reports_what_is_missing()
    {
        using var h = new PanelHost(_content);
        h.Mgr.AddPackage("UI/Sample", null);
        Assert.True(h.Until(() => UIPackage.GetByName("Sample") != null));
        var view = (UIComponent)h.Mgr.CreateObject("UI/Sample", "MainPanel")!;
        var dialog = (UIComponent)h.Mgr.CreateObject("Sample", "DialogPanel")!;
        view.AddChild(dialog);
        // An empty name makes the path lookup below print (noname) for this level.
        dialog.Name = "";

        Assert.Same(view, FTool.GetGObject(view, ""));
        Assert.Null(FTool.GetGObject(view, "nope", false));
        Assert.Empty(h.Errors);
        int clicks = 0;
        var bag = FTool.GetGButton(view, "bag", () => clicks++)!;
        bag.OnClick.Call();
        Assert.Equal(1, clicks);
        // The slash walks down one level per part: the child ok of the dialog, then its title.
        Assert.Equal("确定", FTool.GetGTextField(dialog, "ok/title")!.Text);
        Assert.Equal("新", FTool.GetGTextField((UIComponent)view.GetChild("role")!, "title", "新")!.Text);
        Assert.Null(FTool.GetGButton(view, "title"));                // a text, not a button
        Assert.NotNull(FTool.GetGController(view, "tab"));
        Assert.NotNull(FTool.GetGTransition(view, "in"));
        // The role child exists but yields no transition called in, so the result is null and an
        // error is logged, checked further down.
        Assert.Null(FTool.GetGTransition(view, "role/in"));
        Assert.True(FTool.IsNull(view, "x", null, false));
        Assert.Equal("MainPanel/(noname)/ok", FTool.GetPathName(dialog.GetChild("ok")));
        Assert.Equal("", FTool.GetPathName(null));
        // This entry comes from asking for title as a button: the part was found, but its type did
        // not match, and the message says so.
        Assert.Contains(h.Errors, e => e.StartsWith("FTool.GetGObject 获取UI子组件出错:MainPanel|MainPanel | title (is a UITextField, not a UIButton)", StringComparison.Ordinal));
        // A miss names what exists where the walk stopped.
        Assert.Null(FTool.GetGTextField(view, "role/titel"));
        Assert.Contains(h.Errors, e => e.StartsWith("FTool.GetGObject 获取UI子组件出错:MainPanel|MainPanel | role/titel (MainPanel/role has: ", StringComparison.Ordinal) && e.Contains("title:UITextField"));
        Assert.Contains("FTool.GetGTransition 获取UI子组件出错:MainPanel | role/in", h.Errors);
        Assert.True(FTool.IsVisible(dialog));
        view.Visible = false;
        // The dialog's own flag is untouched; hiding its parent is enough to make it count as not
        // visible.
        Assert.False(FTool.IsVisible(dialog));
        view.Dispose();
    }

    [Fact]
    public void A_prompt_rises_and_fades_in_its_last_part_and_a_zero_prompt_is_nothing()
    {
        using var h = new PanelHost(_content);
        var o = new UIGraph();
        o.SetXY(0, 100);
        // With both times zero no tween is made, and the object keeps its position and alpha.
        Assert.Null(TweenTool.PromptAnima(o, 0, 0, 10));
        Assert.Equal((100f, 1f), (o.Y, o.Alpha));
        var t = TweenTool.PromptAnima(o, 1, 0.5f, 60)!;
        h.Step(20);
        Assert.True(o.Y < 100);
        // After 20 steps the object has risen but is still opaque, which shows that the fade
        // starts later than the movement.
        Assert.Equal(1, o.Alpha);
        Assert.True(h.Until(() => t.Completed));
        Assert.InRange(o.Alpha, 0, 0.05f);
        // A rise of 60 from 100 ends at 40, and 2 units either way are accepted.
        Assert.InRange(o.Y, 100 - 62, 100 - 58);

        TweenTool.FadeIn(o, 0.2f);
        Assert.Equal(0, o.Alpha);
        h.Step(20);
        Assert.Equal(1, o.Alpha);
    }

    [Fact]
    public void UTool_node_lookup_parenting_and_layers()
    {
        using var h = new PanelHost(_content);
        var a = new Node("A");
        var b = new Node("B");
        b.SetParent(a, false);
        var c = new Node("C");
        c.SetParent(b, false);
        Assert.Same(a, UTool.FindChild(a, ""));
        Assert.Same(c, UTool.FindChild(a, "B/C"));
        // Without a starting node the search still finds C, although it sits two levels down under
        // A and B.
        Assert.Same(c, UTool.FindChild(null, "C"));
        Assert.Null(UTool.FindChild(a, "X"));
        Assert.Contains("Not Find Child:X    Trans:A", h.Errors);
        Assert.True(UTool.IsMyOrParent(c, a) && !UTool.IsMyOrParent(a, c));
        UTool.ChangeLayer(a, 5);
        Assert.Equal(5, c.Layer);
        var d = new Node("D") { LocalScale = new System.Numerics.Vector3(2) };
        d.SetParent(a, false);
        UTool.SetParent(b, a, true, true);
        // B was the first child and D the second; setting the same parent again moves B behind D,
        // to index 1.
        Assert.Same(b, a.GetChild(1));
        UTool.SetParent(d, b, false, true);
        Assert.Equal(System.Numerics.Vector3.One, d.LocalScale);
        // The first call puts the camera on C; the second reaches C by path from A and must return
        // that same component, not add another.
        Assert.Same(UTool.AddComponent<Camera>(c), UTool.AddComponent<Camera>(a, "B/C"));
        UTool.ClearChild(b);
        h.Step();
        Assert.Equal(0, b.ChildCount);
    }

    [Fact]
    public void The_start_sequence_records_the_UI_camera_and_defers_UI_calls_by_100_ms()
    {
        using var h = new PanelHost(_content);
        AppConfig.ins.GameStartFunc = () => { };
        var root = new Node("GameStart");
        // The root stays inactive until the cameras and IsDebug are in place, so activating it
        // starts the sequence on a complete tree. The camera is asserted with no step between, so
        // it must be recorded during SetActive.
        root.SetActive(false);
        var cam = new Node("RoleCamera");
        cam.SetParent(root, false);
        cam.AddComponent<Camera>();
        new Node("RoleLight").SetParent(cam, false);
        var ui = new Node("UICamera");
        ui.SetParent(root, false);
        var uiCamera = ui.AddComponent<Camera>();
        ui.AddComponent<StageCamera>();
        // Debug mode keeps the development server formats that other tests expect.
        root.AddComponent<GameStart>().IsDebug = true;
        root.SetActive(true);
        Assert.Same(uiCamera, ActorTool.FuiCamera);

        // Game time is not negative here, so -1 marks a callback that has not run yet.
        float ranAt = -1, asked = Engine.Time.GameTime;
        UIConfig.Defer(() => ranAt = Engine.Time.GameTime);
        Assert.True(h.Until(() => ranAt >= 0));
        Assert.InRange(ranAt - asked, 0.1f, 0.1f + 2 / 60f);
        // The field is static and would otherwise carry this test's camera into later tests.
        ActorTool.FuiCamera = null;
    }
}
