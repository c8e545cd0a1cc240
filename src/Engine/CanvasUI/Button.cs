namespace Engine.UI;

/// <summary>
/// Clicks on a canvas node: a press and a release of the pointer both over the button's
/// graphics (with nothing drawn above them) raise <see cref="OnClick"/>. The target graphic is
/// tinted by the button's state.
/// </summary>
public sealed class Button : Component
{
    public readonly ClickEvent OnClick = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the state; null tints the graphic on the button's own node.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    internal bool Hovered;
    internal bool Pressed;

    internal Color Tint => !Interactable ? DisabledColor : Pressed ? PressedColor : Hovered ? HighlightedColor : NormalColor;

    internal Graphic? Target => TargetGraphic is { IsAlive: true } t ? t : Node.GetComponent<Graphic>();

    /// <summary>Raises the click as a pointer would (for scripted input and tests).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }
}
