using Engine;
using Framework;
using Framework.Tests.Resources;
using Widgets;

namespace Framework.Tests.Panels;

/// <summary>
/// The sample content on a headless app with a UI stage, the timers and a ready bundle manager;
/// restores the process-wide UI and panel settings when disposed.
/// </summary>
public sealed class PanelHost : IDisposable
{
    public readonly ContentHost Content;
    public readonly FPanelMgr Mgr;

    public PanelHost(SampleContent content)
    {
        Content = new ContentHost(content.Dir.Path);
        // The start sequence of another test may have left the script factory installed.
        AppConfig.ins.CreateClazzByName = AppConfig.CreateByTypeName;
        Stage.Create();
        Mgr = FPanelMgr.ins;
        Mgr.Init();
        Assert.True(Content.Until(() => ABMgr.ins!.manifest != null && ABMgr.ins.state == ABMgr.LoadState.LOADED));
    }

    public void Step(int frames = 1) => Content.Step(frames);

    public bool Until(Func<bool> cond) => Content.Until(cond);

    public IEnumerable<string> Errors => Content.Log.Errors;

    /// <summary>Shows a panel with the usual settings; any of them can be changed by name.</summary>
    public T? Show<T>(int id, object? data = null, string pack = "UI/Sample", string panel = "MainPanel", int winType = 0, int anima = 0,
        int thick = 100, bool isMore = false, int topState = 0, int closeLevel = 0, int hideCamera = 0, bool isAutoClear = true,
        int sound = 0, ILogic? logic = null) where T : FPanelBase =>
        (T?)Mgr.ShowUI(id, data, logic, typeof(T).FullName!, pack, panel, winType, anima, thick, isMore, topState, closeLevel, hideCamera, isAutoClear, sound);

    public FPanelMgr.PanelItem Item(int id) => Mgr.uis.Single(i => i.id == id);

    /// <summary>Frames until every listed panel has its content and has been initialised.</summary>
    public void UntilReady(params int[] ids) =>
        Assert.True(Until(() => ids.All(id => Mgr.uis.Any(i => i.id == id && i.createState == 2))), "panels did not become ready");

    /// <summary>A mouse click at a root position (y down), a frame for the press and one for the release.</summary>
    public void Click(float x, float y)
    {
        var p = new System.Numerics.Vector2(x, Screen.Height - y);
        Content.Host.Input.MoveMouse(p);
        Step();
        Content.Host.Input.MouseDown(0, p);
        Step();
        Content.Host.Input.MouseUp(0);
        Step();
    }

    public void Dispose()
    {
        AppConfig.ins.CreateWindow = (_, _) => new UIWindow();
        AppConfig.ins.CreateClazzByName = AppConfig.CreateByTypeName;
        WorldPanel.CreateClazzByName = null;
        ActorTool.RoleCamera = null;
        UIPackage.RemoveAllPackages();
        UIPackage.UnloadBundleByDefault = true;
        UIConfig.RunLater = null;
        Content.Dispose();
    }
}

/// <summary>A panel class that writes down every life-cycle step it receives.</summary>
public class RecordingPanel : FPanelBase
{
    public readonly List<string> Calls = new();
    public int Heard;

    public override void SetLogic(ILogic? logic) => Calls.Add("SetLogic");
    public override void OnInit(bool isFirst) => Calls.Add("OnInit(" + isFirst + ")");
    public override void OnMoveToTop(bool isTop) => Calls.Add("OnMoveToTop(" + isTop + ")");
    public override void OnSetData(object? data) => Calls.Add("OnSetData(" + data + ")");
    public override void OnClear(bool isDestory) => Calls.Add("OnClear(" + isDestory + ")");
    public override void SetListener()
    {
        Calls.Add("SetListener");
        AddEventListener("PANEL_TEST", () => Heard++);
    }

    public IEnumerable<string> Except(params string[] skip) => Calls.Where(c => !skip.Any(c.StartsWith));
}

public sealed class OtherPanel : RecordingPanel { }

public sealed class TestLogic : ILogic
{
    public bool Disposed;
    public bool Compare(object value) => ReferenceEquals(value, this);
    public void Dispose() => Disposed = true;
}
