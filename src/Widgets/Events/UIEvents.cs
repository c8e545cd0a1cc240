namespace Widgets;

/// <summary>Event type names of the package's objects.</summary>
public static class UIEvents
{
    public const string Click = "onClick";
    public const string RightClick = "onRightClick";
    public const string TouchBegin = "onTouchBegin";
    public const string TouchMove = "onTouchMove";
    public const string TouchEnd = "onTouchEnd";
    public const string RollOver = "onRollOver";
    public const string RollOut = "onRollOut";
    public const string MouseWheel = "onMouseWheel";
    public const string Changed = "onChanged";
    public const string SizeChanged = "onSizeChanged";
    public const string PositionChanged = "onPositionChanged";
    public const string FocusIn = "onFocusIn";
    public const string FocusOut = "onFocusOut";
    public const string Submit = "onSubmit";
    public const string ClickLink = "onClickLink";
    public const string ClickItem = "onClickItem";
    public const string Scroll = "onScroll";
    public const string Shown = "onShown";
    public const string Hidden = "onHidden";
    /// <summary>Escape on the top-most modal window: its owner closes it (see <see cref="UIWindow.RequestCancel"/>).</summary>
    public const string Cancel = "onCancel";
    /// <summary>Tab in a text input: its owner moves the focus on.</summary>
    public const string FocusNext = "onFocusNext";
}
