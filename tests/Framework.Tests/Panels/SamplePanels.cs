using Framework;
using Widgets;

namespace Framework.Tests.Panels;

/// <summary>
/// The sample game's panels over the "Sample" package, written as native panel classes: the
/// login panel opens the main panel, whose buttons open the modal dialog and a floating prompt.
/// </summary>
public static class SampleIds
{
    public const int Login = 1, Main = 2, Dialog = 3, Prompt = 4;
    public const string Pack = "UI/Sample";

    public static FPanelBase? Open<T>(int id, string panel, int winType, object? data = null, int topState = 0) where T : FPanelBase =>
        FPanelMgr.ins.ShowUI(id, data, null, typeof(T).FullName!, Pack, panel, winType, 0, 100, false, topState, 0, 0, true, 0);
}

public sealed class SampleLoginPanel : FPanelBase
{
    public override void SetListener() => FTool.GetGButton(view!, "login", OnLogin);

    private void OnLogin()
    {
        SampleIds.Open<SampleMainPanel>(SampleIds.Main, "MainPanel", 0);
        FPanelMgr.ins.CloseUI(this);
    }
}

public sealed class SampleMainPanel : FPanelBase
{
    private bool _wired;

    public override void SetListener()
    {
        // Button clicks belong to the content, which lives as long as the panel: wire them once.
        if (_wired) return;
        _wired = true;
        FTool.GetGButton(view!, "dialog", () => SampleIds.Open<SampleDialogPanel>(SampleIds.Dialog, "DialogPanel", 11, "确定要退出吗?"));
        FTool.GetGButton(view!, "prompt", () => SampleIds.Open<SamplePromptPanel>(SampleIds.Prompt, "PromptPanel", 1, "获得金币 x100", topState: 1));
    }
}

public sealed class SampleDialogPanel : FPanelBase
{
    public override void OnSetData(object? data)
    {
        if (data is string s) FTool.GetGTextField(view!, "content", s);
    }

    public override void SetListener()
    {
        FTool.GetGButton(view!, "ok", () => FPanelMgr.ins.CloseUI(this));
        FTool.GetGButton(view!, "cancel", () => FPanelMgr.ins.CloseUI(this));
    }
}

public sealed class SamplePromptPanel : FPanelBase
{
    public Tweener? Anima;

    public override void OnSetData(object? data)
    {
        FTool.GetGTextField(view!, "text", data as string ?? "");
        Anima?.Kill();
        window!.Alpha = 1;
        Anima = TweenTool.PromptAnima(window, 1.5f, 1f, 40f);
        Anima?.OnComplete(() => FPanelMgr.ins.CloseUI(this));
    }
}
