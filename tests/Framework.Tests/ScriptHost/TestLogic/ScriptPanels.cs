using Framework;
using Widgets;

namespace TestLogic;

/// <summary>
/// A script panel class as the panel bridge drives it: it writes down every call it receives
/// (in <see cref="Calls"/>, a list the tests read back) and registers one bus listener through its bar.
/// </summary>
public class RecordingScriptPanel
{
    public readonly List<string> Calls = new();
    public int Heard;
    private FPanelBase? bar;

    public void InitPanelParam(FPanelBase bar, UIWindow? window, UIComponent? view)
    {
        this.bar = bar;
        Calls.Add("InitPanelParam(" + (window != null) + "," + (view?.Name ?? "null") + ")");
    }

    public void OnBarInit(bool isFirst) => Calls.Add("OnBarInit(" + isFirst + ")");

    public void OnBarMoveToTop(bool isTop) => Calls.Add("OnBarMoveToTop(" + isTop + ")");

    public virtual void OnSetData(object? data) => Calls.Add("OnSetData(" + data + ")");

    public void OnBarSetListener()
    {
        Calls.Add("OnBarSetListener");
        bar!.AddEventListener("SCRIPT_PANEL_TEST", () => Heard++);
    }

    public void OnBarClose(bool isDestory) => Calls.Add("OnBarClose(" + isDestory + ")");

    public void RemoveAllEventListenerAndChild()
    {
        Calls.Add("RemoveAllEventListenerAndChild");
        bar!.RemoveAllEventListener();
    }
}

/// <summary>A script panel whose data step fails, as a faulty logic's would.</summary>
public sealed class FailingScriptPanel : RecordingScriptPanel
{
    public override void OnSetData(object? data) => throw new InvalidOperationException("testlogic: panel data failure");
}

/// <summary>A script class that lacks the panel methods.</summary>
public sealed class NotAPanel
{
}
