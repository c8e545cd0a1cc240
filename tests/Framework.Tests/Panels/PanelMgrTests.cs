/*
 * Drives the panel manager through real frames on a headless app and checks what it leaves behind:
 * the panel stack, the life-cycle calls, the windows, the packages and the bundles. Each test
 * starts its own PanelHost, opens panels with Show, steps frames with UntilReady or Until because
 * content arrives later than the Show call, and then asserts on the manager and on the calls a
 * RecordingPanel wrote down. The manager, UIRoot and package list are process-wide, so a test must
 * dispose its host, which the using declarations do even when an assertion fails. Settings the
 * host does not restore are put back by the test that changes them.
 */
using Engine;
using Framework;
using Framework.Tests.Resources;
using Widgets;

namespace Framework.Tests.Panels;

public class PanelMgrTests : IClassFixture<SampleContent>
{
    private readonly SampleContent _content;

    public PanelMgrTests(SampleContent content) => _content = content;

    /// <summary>
    /// The caller owns the host and must dispose it, since disposal removes the loaded packages and
    /// resets the shared settings.
    /// </summary>
    private PanelHost Start() => new(_content);

    /// <summary>
    /// The package name is the last path segment. The bundle name is the whole path in lower case
    /// plus ".data", so "UI/Sub/Bag" gives "ui/sub/bag.data". A path starting with "Assets/" has no
    /// bundle and gives an empty name; that prefix is case-sensitive, as the "assets/UI/Main" row
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("UI/Main", "ui/main.data", "Main")]
    [InlineData("Assets/UI/Main", "", "Main")]
    [InlineData("Main", "main.data", "Main")]
    [InlineData("UI/Sub/Bag", "ui/sub/bag.data", "Bag")]
    [InlineData("assets/UI/Main", "assets/ui/main.data", "Main")]
    public void Path_rules(string path, string ab, string pack)
    {
        Assert.Equal(ab, FPanelMgr.GetABNameByPath(path));
        Assert.Equal(pack, FPanelMgr.GetPackByPath(path));
    }

    [Fact]
    public void Same_id_twice_in_a_frame_is_one_panel_with_both_data_in_order_and_closing_releases_everything()
    {
        using var h = Start();
        var logic = new TestLogic();
        var a = h.Show<RecordingPanel>(1, "first", logic: logic);
        // No frame runs between the two calls, so the second request meets a panel without
        // content. It must not create another panel, and its data has to queue behind "first".
        var b = h.Show<RecordingPanel>(1, "second");
        Assert.Same(a, b);
        Assert.Single(h.Mgr.uis);
        h.UntilReady(1);
        Assert.Equal(new[] { "SetLogic", "OnInit(True)", "SetListener", "OnSetData(first)", "OnSetData(second)", "OnMoveToTop(True)" }, a!.Calls);
        var item = h.Item(1);
        Assert.True(item.isLoadAB);
        Assert.Equal("ui/sample.data", item.abName);
        Assert.True(a.window!.IsShowing);
        Assert.Same(a.view, a.window.ContentPane);
        Assert.Equal(UIRoot.Instance.Size, a.window.Size);   // full screen

        EventMgr.ins.Dispatch("PANEL_TEST");
        Assert.Equal(1, a.Heard);
        Assert.True(h.Mgr.CloseUI(1));
        // The listener was added through the panel, so closing must have removed it: Heard stays
        // at 1.
        EventMgr.ins.Dispatch("PANEL_TEST");
        Assert.Equal(1, a.Heard);
        Assert.Equal("OnClear(True)", a.Calls.Last());
        Assert.True(logic.Disposed);
        Assert.True(a.window.IsDisposed && a.view!.IsDisposed);
        Assert.Null(UIPackage.GetByName("Sample"));
        // The bundle's task goes away over later frames, unlike the package, so this polls. On
        // failure the message lists the remaining tasks with their states.
        Assert.True(h.Until(() => !ABMgr.ins!.tasks.Any(t => t.abName == "ui/sample.data")), string.Join(",", ABMgr.ins!.tasks.Select(t => t.abName + ":" + t.state)));
        Assert.False(h.Mgr.CloseUI(1));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Higher_layers_stay_above_later_panels_and_only_layer_0_has_a_top()
    {
        using var h = Start();
        var tip = h.Show<RecordingPanel>(1, topState: 1, thick: 50)!;
        var b = h.Show<RecordingPanel>(2)!;
        // Panel 2 has to be ready, and so told it is the top, before panel 3 is shown; otherwise
        // the True then False pair checked below would not be recorded.
        h.UntilReady(1, 2);
        var c = h.Show<RecordingPanel>(3)!;
        h.UntilReady(3);
        Assert.Equal(new[] { 2, 3, 1 }, h.Mgr.uis.Select(i => i.id));
        Assert.Same(c, h.Mgr.GetViewByTop());
        Assert.DoesNotContain(tip.Calls, x => x.StartsWith("OnMoveToTop"));
        Assert.Equal(new[] { "OnMoveToTop(True)", "OnMoveToTop(False)" }, b.Calls.Where(x => x.StartsWith("OnMoveToTop")));
        // Windows are drawn in stack order; depth runs down by each panel's thickness.
        var root = UIRoot.Instance;
        Assert.True(root.GetChildIndex(b.window!) < root.GetChildIndex(c.window!) && root.GetChildIndex(c.window!) < root.GetChildIndex(tip.window!));
        // Each window starts where the thicknesses below it end: 0 for b, -100 after b's 100, -200
        // after c's 100. The tip's own 50 would only count for a panel above it.
        Assert.Equal(new[] { 0f, -100f, -200f }, new[] { b, c, tip }.Select(p => p.window!.Z));

        // Raising stays within the panel's layer: 2 passes 3 but remains under panel 1, whose
        // topState is 1.
        Assert.True(h.Mgr.MoveToTop(2));
        Assert.Equal(new[] { 3, 2, 1 }, h.Mgr.uis.Select(i => i.id));
        Assert.Same(b, h.Mgr.GetViewByTop());
        Assert.Equal("OnMoveToTop(False)", c.Calls.Last());
        // Indexes count from 0 at the bottom of the stack, so with three panels 2 is the tip and 3
        // is past the end, which gives null.
        Assert.Same(tip, h.Mgr.GewViewByIndex(2));
        Assert.Null(h.Mgr.GewViewByIndex(3));
        Assert.Equal(1, h.Mgr.GetIndexByView(b.view!));
    }

    [Fact]
    public void Hide_below_flag_hides_lower_panels_until_it_closes_and_the_camera_flag_waits_for_the_animation()
    {
        using var h = Start();
        var camera = new List<bool>();
        h.Mgr.HideCameraFunc = camera.Add;
        var a = h.Show<RecordingPanel>(1)!;
        h.UntilReady(1);
        // With hideCamera 3 this panel both hides the panel below it and reports the camera as
        // hidden.
        var b = h.Show<RecordingPanel>(2, hideCamera: 3)!;
        h.UntilReady(2);
        h.Step();
        Assert.False(a.window!.Visible);
        Assert.True(b.window!.Visible);
        Assert.True(camera.Last());

        h.Mgr.CloseUI(2);
        // No frame is stepped after the close: visibility and the camera are restored within
        // CloseUI itself.
        Assert.True(a.window.Visible);
        Assert.False(camera.Last());
    }

    [Fact]
    public void A_cached_panel_reopens_with_its_first_settings_and_content()
    {
        using var h = Start();
        var p = h.Show<RecordingPanel>(5, "a", isAutoClear: false)!;
        h.UntilReady(5);
        var content = p.view;
        Assert.True(h.Mgr.CloseUI(5));
        Assert.Equal("OnClear(False)", p.Calls.Last());
        Assert.False(p.window!.IsShowing);
        Assert.Single(h.Mgr.old);
        Assert.NotNull(UIPackage.GetByName("Sample"));   // a hidden panel keeps its bundle

        // Cleared so that the five calls awaited below come from the reopening alone.
        p.Calls.Clear();
        var again = h.Show<RecordingPanel>(5, "b", topState: 3, isAutoClear: true);
        Assert.Same(p, again);
        Assert.True(h.Until(() => p.Calls.Count == 5));
        Assert.Equal(new[] { "SetLogic", "OnInit(False)", "SetListener", "OnSetData(b)", "OnMoveToTop(True)" }, p.Calls);
        Assert.Same(content, p.view);
        Assert.True(p.window.IsShowing);
        var item = h.Item(5);
        // The second request asked for topState 3 and isAutoClear true, but the cached item keeps
        // the values it was first opened with; only the data is new.
        Assert.Equal(0, item.topState);
        Assert.False(item.isAutoClear);
        Assert.Empty(h.Mgr.old);
    }

    [Fact]
    public void A_centred_modal_panel_gets_the_backdrop_right_below_it()
    {
        using var h = Start();
        var backdrop = new UIGraph { Name = "backdrop" };
        h.Mgr.SetModel(backdrop);
        var root = UIRoot.Instance;
        // The backdrop is 2 units larger than the root and shifted by -1, so it overlaps each edge
        // by 1. It has no parent until a modal panel needs it.
        Assert.Equal(new System.Numerics.Vector2(root.Width + 2, root.Height + 2), backdrop.Size);
        Assert.Equal(new System.Numerics.Vector2(-1, -1), backdrop.Position);
        Assert.Null(backdrop.Parent);

        var main = h.Show<RecordingPanel>(1)!;
        var dialog = h.Show<RecordingPanel>(2, panel: "DialogPanel", winType: 11)!;
        h.UntilReady(1, 2);
        var w = dialog.window!;
        Assert.True(h.Item(2).isModal);
        // The requested 11 is stored in two parts, winType 1 for centred and isModal true.
        Assert.Equal(1, h.Item(2).winType);
        // The dialog measures 420 by 240. On a root 1280 wide, for example, X would be (1280 -
        // 420) * 0.5 = 430.
        Assert.Equal(((root.Width - 420) * 0.5f, (root.Height - 240) * 0.5f), (w.X, w.Y));
        Assert.Same(root, backdrop.Parent);
        Assert.Equal(root.GetChildIndex(w) - 1, root.GetChildIndex(backdrop));
        Assert.True(root.GetChildIndex(main.window!) < root.GetChildIndex(backdrop));

        // A later ordinary panel goes above the dialog; the backdrop stays with the dialog.
        var over = h.Show<RecordingPanel>(3)!;
        h.UntilReady(3);
        Assert.Equal(root.GetChildIndex(w) - 1, root.GetChildIndex(backdrop));
        h.Mgr.CloseUI(3);
        h.Mgr.CloseUI(2);
        Assert.Null(backdrop.Parent);
        Assert.False(over.window!.IsShowing);
    }

    [Fact]
    public void CloseAll_closes_by_level_and_children_go_with_their_parent()
    {
        using var h = Start();
        var a = h.Show<RecordingPanel>(1, closeLevel: 0)!;
        h.Show<RecordingPanel>(2, closeLevel: 1);
        h.Show<RecordingPanel>(3, closeLevel: 2);
        var child = h.Show<RecordingPanel>(4, closeLevel: 5)!;
        // The child's own level is 5, so when CloseAll(0) removes it, that can only be through its
        // parent, panel 1.
        h.Mgr.SetUIParent(child, a);
        h.UntilReady(1, 2, 3, 4);
        h.Mgr.CloseAll(0);
        Assert.Equal(new[] { 2, 3 }, h.Mgr.uis.Select(i => i.id));
        Assert.Equal("OnClear(True)", child.Calls.Last());
        h.Mgr.CloseAll(1);
        Assert.Equal(new[] { 3 }, h.Mgr.uis.Select(i => i.id));
        // Panel 3 still uses the package, which is released only when the last panel using it
        // closes.
        Assert.NotNull(UIPackage.GetByName("Sample"));
        h.Mgr.CloseAll(2);
        Assert.Empty(h.Mgr.uis);
        Assert.Null(h.Mgr.top);
        Assert.Null(UIPackage.GetByName("Sample"));
    }

    [Fact]
    public void CloseLastById_closes_what_lies_above_except_the_kept_ids()
    {
        using var h = Start();
        foreach (var id in new[] { 1, 2, 3, 4 }) h.Show<RecordingPanel>(id);
        h.UntilReady(1, 2, 3, 4);
        // Panels 3 and 4 lie above 2. The kept list spares 4, so only 3 closes, and panel 1 below
        // is untouched.
        h.Mgr.CloseLastById(2, new[] { 4 });
        Assert.Equal(new[] { 1, 2, 4 }, h.Mgr.uis.Select(i => i.id));
    }

    [Fact]
    public void Named_options_open_the_panel_the_positional_form_describes()
    {
        using var h = Start();
        var p = h.Mgr.ShowUI(new PanelOptions
        {
            Id = 7, Clazz = typeof(RecordingPanel).FullName!, Package = "UI/Sample", Panel = "DialogPanel",
            WinType = WinType.ModalCentered, TopState = 1, CloseLevel = 2, HideCamera = 2, IsAutoClear = false, Sound = 5, Data = "d",
        });
        Assert.IsType<RecordingPanel>(p);
        h.UntilReady(7);
        var item = h.Item(7);
        // ModalCentered is split into Centered plus the modal flag, and the thickness, left unset
        // in the options, comes out as 100.
        Assert.Equal((WinType.Centered, true, 1, 2, 2, false, 5, 100), (item.winType, item.isModal, item.topState, item.closeLevel, item.hideCamera, item.isAutoClear, item.sound, item.thick));
        Assert.Contains("OnSetData(d)", ((RecordingPanel)p!).Calls);
    }

    [Fact]
    public void Unknown_or_wrong_classes_are_refused_and_nothing_is_added()
    {
        using var h = Start();
        // Calls ShowUI directly because the Show helper accepts only FPanelBase types. The first
        // name does not exist; the second exists but is no panel. Both return null and log an
        // error.
        Assert.Null(h.Mgr.ShowUI(1, null, null, "No.Such.Panel", "UI/Sample", "MainPanel", 0, 0, 100, false, 0, 0, 0, true, 0));
        Assert.Null(h.Mgr.ShowUI(1, null, null, "System.Text.StringBuilder", "UI/Sample", "MainPanel", 0, 0, 100, false, 0, 0, 0, true, 0));
        Assert.Empty(h.Mgr.uis);
        Assert.Contains("类型不存在,clazz=No.Such.Panel", h.Errors);
        Assert.Contains("类型必须是FPanelBase的子类,clazz=System.Text.StringBuilder", h.Errors);
    }

    [Fact]
    public void A_missing_component_closes_the_panel_so_a_later_request_can_retry()
    {
        using var h = Start();
        var p = h.Show<RecordingPanel>(1, panel: "NoSuchPanel")!;
        // Show returned a panel because the component is looked up later. The failed lookup makes
        // the manager close the panel itself, which frees id 1 for the retry.
        Assert.True(h.Until(() => h.Mgr.uis.Count == 0));
        Assert.Empty(p.Calls.Where(c => c.StartsWith("OnInit")));
        Assert.Contains(h.Errors, e => e.Contains("NoSuchPanel"));
        var again = h.Show<RecordingPanel>(1);
        h.UntilReady(1);
        Assert.NotSame(p, again);
    }

    [Fact]
    public void Asynchronous_content_closed_while_it_is_built_is_disposed_on_arrival()
    {
        using var h = Start();
        // Building two objects per frame stretches creation over several frames, leaving time to
        // close the panel while createState is still 1. The setting is static, so the finally
        // block puts 64 back.
        UIConfig.AsyncObjectsPerFrame = 2;
        try
        {
            var kept = h.Show<RecordingPanel>(1)!;
            h.Mgr.SetAsync(kept, true);
            h.UntilReady(1);
            Assert.NotNull(kept.view);

            var p = h.Show<RecordingPanel>(2)!;
            h.Mgr.SetAsync(p, true);
            Assert.True(h.Until(() => h.Item(2).createState == 1));
            h.Mgr.CloseUI(2);
            // Closing does not stop the build, so the test waits for it to finish before checking
            // that the late content reached neither the panel nor the stage.
            Assert.True(h.Until(() => UIPackage.PendingAsyncCreations == 0));
            h.Step(2);
            Assert.Null(p.view);
            Assert.Empty(p.Calls.Where(c => c.StartsWith("OnInit")));
            Assert.DoesNotContain(UIRoot.Instance.Children, c => c is UIWindow w && w != kept.window);
        }
        finally { UIConfig.AsyncObjectsPerFrame = 64; }
    }

    [Fact]
    public void The_top_sound_is_asked_for_only_when_it_changes()
    {
        using var h = Start();
        var played = new List<int>();
        h.Mgr.PlaySound = played.Add;
        h.Show<RecordingPanel>(1, sound: 5);
        h.Show<RecordingPanel>(2);
        h.UntilReady(1, 2);
        h.Mgr.CloseUI(2);
        Assert.Equal(new[] { 5 }, played);
        h.Show<RecordingPanel>(3, sound: 7);
        h.Mgr.CheckSound(true);
        h.Mgr.CloseUI(3);
        h.Mgr.CloseUI(1);
        // Panel 2 has sound 0 and leaves 5 playing, so neither opening nor closing it asks for
        // anything. Panel 3 brings 7, CheckSound(true) asks for 7 again though it is unchanged,
        // closing 3 returns to 5, and closing the last panel gives 0.
        Assert.Equal(new[] { 5, 7, 7, 5, 0 }, played);
    }

    [Fact]
    public void A_source_path_package_loads_without_a_bundle_and_extra_packages_follow_their_parent()
    {
        using var h = Start();
        var src = Path.Combine(Content.ContentBuilder.DefaultSourceFolder, "Assets/Res/UI/Sample.json");
        // The package source is copied to where the streaming assets are read from, as a path
        // under "Assets/" is loaded without a bundle.
        var dst = Path.Combine(Application.StreamingAssetsPath, "Assets/Res/UI/Sample.json");
        Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
        File.Copy(src, dst, true);
        try
        {
            var p = h.Show<RecordingPanel>(1, pack: "Assets/Res/UI/Sample")!;
            h.UntilReady(1);
            Assert.Equal("", h.Item(1).abName);
            Assert.False(h.Item(1).isLoadAB);
            Assert.DoesNotContain(ABMgr.ins!.tasks, t => t.abName.StartsWith("ui/"));

            // A bundle panel pulls in a second package; it goes when that panel closes.
            var q = h.Show<RecordingPanel>(2, pack: "UI/Common", panel: "Backdrop")!;
            h.UntilReady(2);
            UIObject? made = null;
            // With true the object is delivered by callback in a later frame and the call returns
            // true, although the package is already loaded. With false, below, the callback has
            // run before the call returns false.
            Assert.True(h.Mgr.CreateObject("UI/Sample", "DialogPanel", o => made = o, true, q));
            Assert.Null(made);
            h.Step();
            Assert.NotNull(made);
            made = null;
            Assert.False(h.Mgr.CreateObject("UI/Sample", "DialogPanel", o => made = o, false, p));   // loaded: made at once
            Assert.NotNull(made);
            h.Mgr.CloseUI(2);
            Assert.Null(UIPackage.GetByName("Common"));
            Assert.NotNull(UIPackage.GetByName("Sample"));   // still p's own package
        }
        finally { File.Delete(dst); }
    }

    [Fact]
    public void The_sample_login_opens_the_main_panel_whose_button_opens_the_modal_dialog()
    {
        using var h = Start();
        h.Mgr.SetModel(new UIGraph { Name = "backdrop" });
        SampleIds.Open<SampleLoginPanel>(SampleIds.Login, "LoginPanel", 0);
        h.UntilReady(SampleIds.Login);
        var root = UIRoot.Instance;
        var login = (UIComponent)h.Mgr.GetViewById(SampleIds.Login)!.view!.GetChild("login")!;
        // A point 10 units inside the button, converted to root coordinates, which is what Click
        // expects.
        var at = login.LocalToGlobal(new System.Numerics.Vector2(10, 10));
        h.Click(at.X, at.Y);
        h.UntilReady(SampleIds.Main);
        // The login panel opens the main panel before closing itself, so once main is ready login
        // must be gone.
        Assert.False(h.Mgr.HasUI(SampleIds.Login));

        var main = h.Mgr.GetViewById(SampleIds.Main)!;
        var dialogButton = main.view!.GetChild("dialog")!;
        at = dialogButton.LocalToGlobal(new System.Numerics.Vector2(10, 10));
        h.Click(at.X, at.Y);
        h.UntilReady(SampleIds.Dialog);
        var dialog = h.Mgr.GetViewById(SampleIds.Dialog)!;
        Assert.Equal("确定要退出吗?", ((UITextField)dialog.view!.GetChild("content")!).Text);
        Assert.Equal(root.GetChildIndex(dialog.window!) - 1, root.GetChildIndex(h.Mgr.model!));
        // The backdrop takes the clicks meant for the main panel below it.
        h.Click(5, 5);
        Assert.Same(h.Mgr.model, Stage.TouchTarget);
        Assert.Empty(h.Errors);
    }
}
