namespace Widgets;

/// <summary>
/// A label that reacts to the pointer. When the design has a controller named "button", its page
/// follows the state: "up", "down", "over", "selectedOver", "disabled" (missing pages are skipped:
/// "down" stands in for the selected states). Raises click and, for check and radio buttons,
/// <see cref="UIEvents.Changed"/> when <see cref="Selected"/> changes by a click.
/// </summary>
public class UIButton : UILabel
{
    public const string Up = "up", Down = "down", Over = "over", SelectedOver = "selectedOver", Disabled = "disabled";

    private bool _selected, _down, _over, _enabled = true;

    public ButtonMode Mode { get; set; } = ButtonMode.Common;

    /// <summary>A click toggles (check) or sets (radio) the selection; false leaves that to the caller.</summary>
    public bool ChangeStateOnClick { get; set; } = true;

    /// <summary>When set, a click selects <see cref="RelatedPageIndex"/> of this controller.</summary>
    public Controller? RelatedController { get; set; }
    public int RelatedPageIndex { get; set; } = -1;

    public Controller? ButtonController => GetController("button");

    public bool Selected
    {
        get => _selected;
        set
        {
            if (_selected == value) return;
            _selected = value;
            UpdateState();
        }
    }

    public bool IsDown => _down;

    /// <summary>A disabled button takes no touches and shows its "disabled" page.</summary>
    public bool Enabled
    {
        get => _enabled;
        set { _enabled = value; Touchable = value; UpdateState(); }
    }

    public EventListener OnChanged => GetListener(UIEvents.Changed);

    protected override bool ReactsToPointer => true;

    /// <summary>Raises the click event as if the button were clicked (state changes included).</summary>
    public void FireClick()
    {
        var e = new InputEvent();
        BubbleEvent(UIEvents.Click, e);
    }

    protected internal override void OnConstruct()
    {
        base.OnConstruct();
        UpdateState();
    }

    internal override void OnBubbled(string type, EventContext context)
    {
        base.OnBubbled(type, context);
        switch (type)
        {
            case UIEvents.TouchBegin: _down = true; UpdateState(); break;
            case UIEvents.TouchEnd: _down = false; UpdateState(); break;
            case UIEvents.RollOver: _over = true; UpdateState(); break;
            case UIEvents.RollOut: _over = false; UpdateState(); break;
            case UIEvents.Click when !context.IsDefaultPrevented: HandleClick(); break;
        }
    }

    private void HandleClick()
    {
        if (ChangeStateOnClick)
        {
            if (Mode == ButtonMode.Check) { Selected = !Selected; DispatchEvent(UIEvents.Changed); }
            else if (Mode == ButtonMode.Radio && !Selected) { Selected = true; DispatchEvent(UIEvents.Changed); }
        }
        if (RelatedController != null && RelatedPageIndex >= 0 && RelatedPageIndex < RelatedController.PageCount)
            RelatedController.SelectedIndex = RelatedPageIndex;
    }

    private void UpdateState()
    {
        var c = ButtonController;
        if (c == null) return;
        string page = !_enabled ? Disabled
            : _selected ? (_over && c.HasPage(SelectedOver) ? SelectedOver : Down)
            : _down ? Down
            : _over ? Over
            : Up;
        if (!c.HasPage(page)) page = _selected || _down ? Down : Up;
        if (c.HasPage(page)) c.SelectedPage = page;
    }
}
