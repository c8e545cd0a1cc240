namespace Engine.UI;

/// <summary>
/// Sizes its node to the length its <see cref="LayoutGroup"/> needs along the stack (a scroll
/// view's content grows with its rows). The node should have equal anchors on that axis.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public bool FitVertical { get; set; } = true;
    public bool FitHorizontal { get; set; }

    internal void Fit()
    {
        if (Node.GetComponent<LayoutGroup>() is not { Enabled: true } g || Node.GetComponent<RectTransform>() is not { } rt) return;
        float len = g.PreferredLength();
        var s = rt.SizeDelta;
        if (g.Vertical && FitVertical) rt.SizeDelta = s with { Y = len };
        else if (!g.Vertical && FitHorizontal) rt.SizeDelta = s with { X = len };
    }
}
