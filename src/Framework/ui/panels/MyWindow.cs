/*
 * Plays a window's opening animation and keeps FPanelMgr informed. DoShowAnimation reports the
 * animation as running and starts a tween from 0 to 1, whose values Step turns into scale,
 * position or alpha. Completion reports the end before calling OnShown; an anima outside 1 to 3
 * does both at once, without a tween.
 */
using Widgets;

namespace Framework;

/// <summary>
/// A panel window with a show animation (0 none, 1 grow from the screen centre, 2 grow in place,
/// 3 fade in) that tells the panel manager when the animation has ended.
/// </summary>
public class MyWindow : UIWindow
{
    public const float AnimaSeconds = 0.4f;

    public int wid;
    public int anima;
    private Tweener? _tween;

    public MyWindow(int id, int anima)
    {
        wid = id;
        this.anima = anima;
    }

    protected override void DoShowAnimation()
    {
        _tween?.Kill();
        _tween = null;
        if (anima is < 1 or > 3)
        {
            FPanelMgr.ins.SetAnimaEnd(this, true);
            OnShown();
            return;
        }
        FPanelMgr.ins.SetAnimaEnd(this, false);
        // Sets the starting look now, so the window is not seen at full size or opacity before the
        // first Step.
        if (anima == 3) Alpha = 0;
        else SetScale(0, 0);
        _tween = Tween.To(0, 1, AnimaSeconds)
            .SetEase(anima == 3 ? EaseType.Linear : EaseType.BackOut)
            .SetTarget(this)
            .OnUpdate(Step)
            .OnComplete(() =>
            {
                _tween = null;
                FPanelMgr.ins.SetAnimaEnd(this, true);
                OnShown();
            });
    }

    private void Step(Tweener t)
    {
        if (IsDisposed) return;
        float v = t.Value;
        switch (anima)
        {
            case 1:
                SetScale(v, v);
                var root = UIRoot.Instance;
                // With v = 0.5 and a root 1000 wide, x is 250, which centres a root-wide window
                // scaled from its left edge. BackOut overshoots 1, so the offset briefly turns
                // negative.
                SetXY((1 - v) * root.Width * 0.5f, (1 - v) * root.Height * 0.5f);
                break;
            case 2:
                SetScale(v, v);
                break;
            default:
                Alpha = v;
                break;
        }
    }
}
