namespace Engine.UI;

/// <summary>
/// Clicks on a canvas node: a press and a release of the pointer both over the button's
/// graphics (with nothing drawn above them) raise <see cref="OnClick"/>, and so does Enter while
/// the button has the focus. The target graphic is tinted by the button's state.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly ClickEvent OnClick = new();

    /// <summary>Raises the click as a pointer would (for scripted input and tests).</summary>
    public void Click()
    {
        if (IsInteractable() && IsActiveAndEnabled) OnClick.Invoke();
    }

    public void OnPointerClick(PointerEventData e) => Click();

    protected internal override void OnSubmit() => Click();
}
