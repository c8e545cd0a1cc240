namespace Engine.UI;

/// <summary>
/// The base of every control that takes the pointer and the keyboard focus: it is tinted by its
/// state (normal, highlighted under the pointer, pressed, selected, disabled), can be selected by
/// a press or by Tab, and gets Enter (submit) and Esc (cancel) while selected.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the state; null tints the graphic on the control's own node.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Takes part in Tab navigation.</summary>
    public bool Navigable { get; set; } = true;

    internal bool Hovered;
    internal bool Pressed;

    /// <summary>This control has the keyboard focus.</summary>
    public bool IsSelected => EventSystem.Selected == this;

    /// <summary>Interactable itself and not switched off by a <see cref="CanvasGroup"/> above it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var n = IsAlive ? Node : null; n != null; n = n.Parent)
            if (n.GetComponent<CanvasGroup>() is { } g && !g.Interactable) return false;
        return true;
    }

    internal Color Tint => !IsInteractable() ? DisabledColor : Pressed ? PressedColor : Hovered ? HighlightedColor : IsSelected ? SelectedColor : NormalColor;

    internal Graphic? Target => TargetGraphic is { IsAlive: true } t ? t : Node.GetComponent<Graphic>();

    /// <summary>Gives this control the keyboard focus.</summary>
    public void Select() => EventSystem.SetSelected(this);

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Pressed = true;
        EventSystem.SetSelected(this);
    }

    public virtual void OnPointerUp(PointerEventData e) => Pressed = false;
    public virtual void OnPointerEnter(PointerEventData e) => Hovered = true;
    public virtual void OnPointerExit(PointerEventData e) => Hovered = false;

    /// <summary>The focus arrived (by a press, by Tab or by <see cref="Select"/>).</summary>
    protected internal virtual void OnSelect(bool byKeyboard) { }

    /// <summary>The focus went elsewhere.</summary>
    protected internal virtual void OnDeselect() { }

    /// <summary>Enter while selected.</summary>
    protected internal virtual void OnSubmit() { }

    /// <summary>Esc while selected; the base gives up the focus.</summary>
    protected internal virtual void OnCancel() => EventSystem.SetSelected(null);

    /// <summary>
    /// Runs every frame while selected, before the navigation keys are looked at; true when the
    /// control used this frame's keys itself (a text field keeps Enter and Esc, for instance).
    /// </summary>
    protected internal virtual bool OnUpdateSelected() => false;

    protected override void OnDisable()
    {
        Hovered = Pressed = false;
        if (IsSelected) EventSystem.SetSelected(null);
    }
}
