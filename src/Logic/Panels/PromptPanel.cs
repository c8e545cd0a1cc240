using Framework;
using Widgets;

namespace Logic;

/// <summary>
/// A floating message above every other panel: it rises and fades out, then closes. A new message
/// while one shows replaces it and starts again from the middle of the screen.
/// </summary>
public sealed class PromptPanel : ScriptPanel
{
    private const float Seconds = 1.8f, FadeAfter = 1.1f, RisePerSecond = 40f;
    private Tweener? anima;

    public override void OnSetData(object? data)
    {
        if (window == null) return;
        SetText("text", data as string ?? "");
        anima?.Kill();
        var root = UIRoot.Instance;
        window.Touchable = false;
        window.SetXY((root.Width - window.Width) * 0.5f, root.Height * 0.42f);
        window.Alpha = 1;
        anima = TweenTool.PromptAnima(window, Seconds, FadeAfter, RisePerSecond);
        anima?.OnComplete(Close);
    }

    public override void OnBarClose(bool isDestory)
    {
        anima?.Kill();
        anima = null;
    }
}
