using Engine;

namespace Widgets;

/// <summary>
/// A panel on the root: its content is a component (usually from a package). <see cref="Show"/>
/// puts it on top; subclasses animate in <see cref="DoShowAnimation"/> and call
/// <see cref="OnShown"/> when done, which raises <see cref="UIEvents.Shown"/>.
/// </summary>
public class UIWindow : UIComponent
{
    private UIComponent? _content;
    private bool _inited;

    public UIWindow()
    {
        Name = "Window";
    }

    /// <summary>The content component; setting it makes it the window's child and sizes the window to it.</summary>
    public UIComponent? ContentPane
    {
        get => _content;
        set
        {
            if (_content == value) return;
            if (_content != null && _content.Parent == this) RemoveChild(_content);
            _content = value;
            if (value != null)
            {
                AddChildAt(value, 0);
                value.SetXY(0, 0);
                SetSize(value.Width, value.Height);
                // The content follows the window when the window is resized (full-screen panels).
                value.AddRelation(this, RelationType.Size);
            }
        }
    }

    /// <summary>While showing, everything below it is covered by the root's backdrop and gets no input.</summary>
    public bool Modal { get; set; }

    /// <summary>Showing on the root (false while hidden, also during a running hide).</summary>
    public bool IsShowing => Parent is UIRoot && !IsDisposed;

    public bool IsTop => Parent is UIRoot r && r.GetTopWindow() == this;

    public EventListener OnShownEvent => GetListener(UIEvents.Shown);
    public EventListener OnHiddenEvent => GetListener(UIEvents.Hidden);

    public void Show() => UIRoot.Instance.ShowWindow(this);

    /// <summary>Runs the hide animation (none by default) and removes the window from the root.</summary>
    public void Hide()
    {
        if (IsShowing) DoHideAnimation();
    }

    /// <summary>
    /// Asks the window's owner to close it (Escape): raises <see cref="UIEvents.Cancel"/> on the
    /// window and its content. Nobody listening, the window stays: only its owner knows how to
    /// close it properly (a panel manager keeps books of its panels).
    /// </summary>
    public void RequestCancel()
    {
        DispatchEvent(UIEvents.Cancel);
        ContentPane?.DispatchEvent(UIEvents.Cancel);
    }

    public void HideImmediately() => UIRoot.Instance.HideWindowImmediately(this);

    public void BringToFront() => UIRoot.Instance.BringToFront(this);

    public void ToggleStatus()
    {
        if (IsTop) Hide(); else Show();
    }

    internal void OnShownByRoot()
    {
        if (!_inited)
        {
            _inited = true;
            try { OnInit(); } catch (Exception e) { Log.Exception(e); }
        }
        try { DoShowAnimation(); } catch (Exception e) { Log.Exception(e); }
    }

    internal void OnHiddenByRoot()
    {
        try { OnHide(); } catch (Exception e) { Log.Exception(e); }
        DispatchEvent(UIEvents.Hidden);
    }

    /// <summary>Called once, the first time the window is shown.</summary>
    protected virtual void OnInit() { }

    /// <summary>Called when the window is shown; the default shows it at once.</summary>
    protected virtual void DoShowAnimation() => OnShown();

    /// <summary>Called by <see cref="Hide"/>; the default removes the window at once.</summary>
    protected virtual void DoHideAnimation() => HideImmediately();

    /// <summary>The shown notification: call when the show animation has finished.</summary>
    protected virtual void OnShown() => DispatchEvent(UIEvents.Shown);

    protected virtual void OnHide() { }

    internal override void OnBubbled(string type, EventContext context)
    {
        base.OnBubbled(type, context);
        // A press anywhere on a window raises it above the others.
        if (type == UIEvents.TouchBegin && BringToFrontOnClick && Parent is UIRoot r && r.GetTopWindow() != this) BringToFront();
    }

    protected override bool ReactsToPointer => BringToFrontOnClick || base.ReactsToPointer;

    /// <summary>Raise the window when it is pressed (default false: the panel manager orders windows itself).</summary>
    public bool BringToFrontOnClick { get; set; }

    public override void Dispose()
    {
        if (IsDisposed) return;
        bool wasShowing = IsShowing;
        base.Dispose();
        if (wasShowing && UIRoot.Exists) UIRoot.Instance.AdjustModalLayer();
    }
}
