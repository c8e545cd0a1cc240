using System.Numerics;

namespace Widgets;

/// <summary>
/// A progress bar the user drags: pressing the child "grip" and moving changes the value; a press
/// elsewhere on the slider jumps there. Raises <see cref="UIEvents.Changed"/> on user changes.
/// </summary>
public sealed class UISlider : UIProgressBar
{
    private int _dragTouch = int.MinValue;

    /// <summary>Round values to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public UIObject? Grip => GetChild("grip");

    public EventListener OnChanged => GetListener(UIEvents.Changed);

    // The whole bar takes presses: they move the grip.
    protected override bool ReactsToPointer => true;

    protected override void Update()
    {
        base.Update();
        if (Grip is { } g) g.X = (float)(BarFullWidth * Ratio) - g.Width / 2 + (Bar?.X ?? 0);
    }

    internal override void OnBubbled(string type, EventContext context)
    {
        base.OnBubbled(type, context);
        var e = context.InputEvent;
        if (e == null) return;
        switch (type)
        {
            case UIEvents.TouchBegin when _dragTouch == int.MinValue:
                _dragTouch = e.TouchId;
                Stage.Capture(e.TouchId, this);
                SetFromPoint(e.Position);
                break;
            case UIEvents.TouchMove when e.TouchId == _dragTouch:
                SetFromPoint(e.Position);
                break;
            case UIEvents.TouchEnd when e.TouchId == _dragTouch:
                _dragTouch = int.MinValue;
                break;
        }
    }

    private void SetFromPoint(Vector2 stagePoint)
    {
        var local = GlobalToLocal(stagePoint);
        float start = Bar?.X ?? 0, full = BarFullWidth;
        if (full <= 0) return;
        double v = Min + Math.Clamp((local.X - start) / full, 0, 1) * (Max - Min);
        if (WholeNumbers) v = Math.Round(v, MidpointRounding.AwayFromZero);
        if (v == Value) return;
        SetValueInternal(v);
        DispatchEvent(UIEvents.Changed);
    }
}
