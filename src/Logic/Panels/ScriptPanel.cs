using Framework;
using Widgets;

namespace Logic;

/// <summary>
/// The base of the logic's panels. The framework's panel bridge makes one per panel and calls
/// these methods by name: the bar, window and view arrive once, before the first initialisation;
/// listeners are registered through the bar on every opening and dropped on every close.
/// </summary>
public abstract class ScriptPanel
{
    protected FPanelBase bar = null!;
    protected UIWindow? window;
    protected UIComponent view = null!;

    public void InitPanelParam(FPanelBase bar, UIWindow? window, UIComponent view)
    {
        this.bar = bar;
        this.window = window;
        this.view = view;
    }

    /// <summary>First opening: wire the content (its buttons live as long as the panel). Every opening: refresh.</summary>
    public void OnBarInit(bool isFirst)
    {
        if (isFirst) OnCreate();
        OnOpen();
    }

    public virtual void OnBarMoveToTop(bool isTop) { }

    public virtual void OnSetData(object? data) { }

    /// <summary>Registers the panel's bus listeners; called on every opening, after <see cref="OnOpen"/>.</summary>
    public virtual void OnBarSetListener() { }

    /// <summary>The panel closes: destroyed (true) or hidden and cached for the next opening (false).</summary>
    public virtual void OnBarClose(bool isDestory) { }

    /// <summary>Drops what the panel registered through its bar.</summary>
    public virtual void RemoveAllEventListenerAndChild() => bar.RemoveAllEventListener();

    protected virtual void OnCreate() { }

    protected virtual void OnOpen() { }

    protected void Close() => FPanelMgr.ins.CloseUI(bar);

    /// <summary>
    /// The part at child path <paramref name="path"/> of <paramref name="parent"/> (the view when
    /// null) that the panel cannot work without. A missing part stops the opening with one clear
    /// error (the panel manager logs it, naming the children that do exist) instead of a null
    /// that fails later somewhere else.
    /// </summary>
    protected T Part<T>(string path, UIComponent? parent = null) where T : UIObject
    {
        var from = parent ?? view;
        return FTool.GetGObject(from, path, isShowError: false) as T
               ?? throw new InvalidOperationException(GetType().Name + ": the panel needs the " + typeof(T).Name + " '" + path + "' below "
                                                      + FTool.GetPathName(from) + ", which has: " + FTool.DescribeChildren(from));
    }

    protected void SetText(string name, string text) => FTool.GetGTextField(view, name, text);

    protected void OnClick(string button, Action action) => FTool.GetGButton(view, button, () => { GameSound.PlayClick(); action(); });
}
