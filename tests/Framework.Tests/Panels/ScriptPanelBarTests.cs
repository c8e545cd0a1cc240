using Framework;
using Framework.Tests.Resources;

namespace Framework.Tests.Panels;

/// <summary>
/// Panels written in a logic assembly (the test logic, loaded as the script host loads it)
/// driven by the panel manager through <see cref="FUIPanelBar"/>.
/// </summary>
public sealed class ScriptPanelBarTests : IClassFixture<SampleContent>
{
    private static readonly byte[] Logic = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "ScriptHost", "testlogic.bytes"));
    private readonly SampleContent _content;

    public ScriptPanelBarTests(SampleContent content) => _content = content;

    /// <summary>A panel host whose panel classes are the test logic's script classes.</summary>
    private sealed class ScriptHost : IDisposable
    {
        public readonly PanelHost Panels;

        public ScriptHost(SampleContent content, bool loadLogic = true)
        {
            Panels = new PanelHost(content);
            ILMain.appdomain = loadLogic ? ScriptDomain.Load(new MemoryStream(Logic)) : null;
            AppConfig.ins.CreateClazzByName = FUIPanelBar.CreateClazzByName;
        }

        public FUIPanelBar? Show(int id, string clazz, object? data, bool isAutoClear = false) =>
            (FUIPanelBar?)Panels.Mgr.ShowUI(id, data, null, clazz, "UI/Sample", "DialogPanel", 1, 0, 100, false, 0, 0, 0, isAutoClear, 0);

        public void Dispose()
        {
            Panels.Dispose();
            ILMain.appdomain?.Unload();
            ILMain.appdomain = null;
        }
    }

    private static List<string> Calls(FUIPanelBar bar) => (List<string>)bar.ui.GetType().GetField("Calls")!.GetValue(bar.ui)!;

    private static int Heard(FUIPanelBar bar) => (int)bar.ui.GetType().GetField("Heard")!.GetValue(bar.ui)!;

    [Fact]
    public void First_opening_passes_bar_window_and_view_once_and_a_cached_reopen_only_reinitialises()
    {
        using var h = new ScriptHost(_content);
        var bar = h.Show(7, "TestLogic.RecordingScriptPanel", "first")!;
        Assert.Equal("TestLogic.RecordingScriptPanel", bar.uitype.FullName);
        var script = bar.GetRunTimeObject();
        Assert.Same(bar.ui, script);
        h.Panels.UntilReady(7);
        Assert.Equal(new[] { "InitPanelParam(True,DialogPanel)", "OnBarInit(True)", "OnBarSetListener", "OnSetData(first)", "OnBarMoveToTop(True)" }, Calls(bar));

        // What the script registers through its bar is live while the panel is open and gone once it closes.
        EventMgr.ins.Dispatch("SCRIPT_PANEL_TEST");
        Assert.Equal(1, Heard(bar));
        Calls(bar).Clear();
        Assert.True(h.Panels.Mgr.CloseUI(7));
        Assert.Equal(new[] { "RemoveAllEventListenerAndChild", "OnBarClose(False)" }, Calls(bar));
        Assert.Empty(bar.events);
        EventMgr.ins.Dispatch("SCRIPT_PANEL_TEST");
        Assert.Equal(1, Heard(bar));

        Calls(bar).Clear();
        Assert.Same(bar, h.Show(7, "TestLogic.RecordingScriptPanel", "second"));
        // The cached panel was initialised before: it comes back a frame later.
        Assert.True(h.Panels.Until(() => Calls(bar).Count >= 4));
        Assert.Equal(new[] { "OnBarInit(False)", "OnBarSetListener", "OnSetData(second)", "OnBarMoveToTop(True)" }, Calls(bar));
        Assert.Same(script, bar.GetRunTimeObject());
        EventMgr.ins.Dispatch("SCRIPT_PANEL_TEST");
        Assert.Equal(2, Heard(bar));

        // A second panel on top takes the top from the first.
        var other = h.Show(8, "TestLogic.RecordingScriptPanel", null, isAutoClear: true)!;
        h.Panels.UntilReady(8);
        Assert.Equal("OnBarMoveToTop(False)", Calls(bar).Last());
        Calls(other).Clear();
        Assert.True(h.Panels.Mgr.CloseUI(8));
        Assert.Equal(new[] { "RemoveAllEventListenerAndChild", "OnBarClose(True)" }, Calls(other));
        Assert.Empty(h.Panels.Errors);
    }

    [Fact]
    public void Unknown_classes_fail_the_caller_and_failing_or_missing_script_methods_are_logged_by_the_manager()
    {
        using var h = new ScriptHost(_content);
        Assert.Throws<TypeLoadException>(() => h.Show(1, "TestLogic.NoSuchPanel", null));
        Assert.Empty(h.Panels.Mgr.uis);

        // A failing data step: logged, the panel stays open and keeps working.
        var failing = h.Show(2, "TestLogic.FailingScriptPanel", "x")!;
        h.Panels.UntilReady(2);
        Assert.Contains(h.Panels.Errors, e => e.Contains("testlogic: panel data failure"));
        Assert.Equal(new[] { "InitPanelParam(True,DialogPanel)", "OnBarInit(True)", "OnBarSetListener", "OnBarMoveToTop(True)" }, Calls(failing));
        Assert.True(h.Panels.Mgr.HasUI(2));

        // A class without the panel methods fails when its first step is forwarded.
        Assert.NotNull(h.Show(3, "TestLogic.NotAPanel", null, isAutoClear: true));
        h.Panels.UntilReady(3);
        Assert.Contains(h.Panels.Errors, e => e.Contains("TestLogic.NotAPanel.InitPanelParam with 3 parameter(s) does not exist"));
    }

    [Fact]
    public void Without_a_loaded_logic_a_script_panel_cannot_be_made()
    {
        using var h = new ScriptHost(_content, loadLogic: false);
        var e = Assert.Throws<InvalidOperationException>(() => h.Show(1, "TestLogic.RecordingScriptPanel", null));
        Assert.Contains("no logic assembly is loaded", e.Message);
        Assert.Empty(h.Panels.Mgr.uis);
    }
}
