using System.Numerics;
using Engine;
using Engine.UI;

namespace Framework;

/// <summary>
/// Panels over the engine's canvas UI: a layered list under one canvas, back to front. A panel
/// is made from an object template through the resource manager, put in front of the panels of
/// its layer or lower, hidden (kept for another show) or destroyed on close. Closing a panel
/// while its template still loads is applied when it arrives.
/// </summary>
public sealed partial class UPanelMgr : Component
{
    private static UPanelMgr? _ins;
    private bool _prepared;

    /// <summary>The manager; made on first use on its own node under "Manager".</summary>
    public static UPanelMgr ins
    {
        get
        {
            if (_ins == null || !_ins.IsAlive) _ins = InstanceTool.CreateInst<UPanelMgr>("UPanelMgr");
            return _ins;
        }
    }

    /// <summary>The canvas holding the panels; the first canvas of the scene when none is set.</summary>
    public Canvas? canvas;

    /// <summary>Open panels, back to front.</summary>
    public readonly List<UIItem> items = new();

    /// <summary>Closed panels kept hidden for another show.</summary>
    public readonly List<UIItem> unItems = new();

    protected override void Awake() => _ins = this;

    protected override void Start() => Prepare();

    protected override void OnDestroy()
    {
        if (_ins == this) _ins = null;
    }

    /// <summary>Finds the canvas (or makes one when the scene has none) and empties it, once.</summary>
    private Canvas Prepare()
    {
        if (_prepared && canvas is { IsAlive: true }) return canvas;
        if (canvas is not { IsAlive: true }) canvas = Node.App.FindComponent<Canvas>();
        if (canvas == null)
        {
            canvas = CanvasControls.CreateCanvas("UICanvas", new Vector2(1280, 720));
            canvas.Node.DontDestroyOnLoad();
        }
        else UTool.ClearChild(canvas.Node);
        _prepared = true;
        return canvas;
    }

    /// <summary>
    /// Shows panel <paramref name="id"/> of class <paramref name="clazz"/> made from template
    /// <paramref name="ui"/> of bundle <paramref name="ab"/>. With <paramref name="isOne"/> an open
    /// panel of that id is brought to the front and only given the data; a hidden one is shown again.
    /// </summary>
    public void ShowUI(string id, string clazz, string ui, string ab, bool isOne = false, int topState = 0, bool isInClearAll = true, ILogic? logic = null, object? data = null)
    {
        var holder = Prepare();
        if (isOne && GetItem(id) is { } open)
        {
            items.Remove(open);
            items.Add(open);
            open.data = data;
            UpdateDepth();
            if (open.view is { } v) UViewBase.Guard(() => v.SetData(data));
            return;
        }
        var hidden = unItems.Find(i => i.id == id);
        if (hidden != null)
        {
            unItems.Remove(hidden);
            if (hidden.view is { IsAlive: true } view && view.Node.IsAlive)
            {
                items.Add(hidden);
                view.UnRelease();
                hidden.isTop = true;
                hidden.state = UIItem.Shown;
                UViewBase.Guard(() => view.Init(false));
                UpdateDepth();
                UViewBase.Guard(() => view.SetData(data));
                UViewBase.Guard(view.SetListener);
                return;
            }
            // Its node went away while it was hidden: make it anew.
        }
        var item = new UIItem { id = id, state = UIItem.Loading, isTop = false, topState = topState, isInClearAll = isInClearAll, logic = logic, data = data };
        int at = items.FindLastIndex(i => i.topState <= topState) + 1;
        items.Insert(at, item);
        UICreateTool.CreateDomByName(ui, ab, clazz, (v, isFirst) => OnView(item, v, isFirst, holder));
    }

    private void OnView(UIItem item, UPanelBase? v, bool isFirst, Canvas holder)
    {
        if (v == null)
        {
            Loger.Error("UPanelMgr.ShowUI: panel " + item.id + " has no view (its class is not a canvas panel)");
            items.Remove(item);
            item.state = UIItem.Destroyed;
            return;
        }
        if (!IsAlive || holder is not { IsAlive: true })
        {
            Node.Destroy(v.Node);
            return;
        }
        if (isFirst)
        {
            UViewBase.Guard(() => v.SetLogic(item.logic));
            UTool.SetParent(v.Node, holder.Node, true, true);
            UViewBase.Guard(v.InitPos);
        }
        item.view = v;
        item.isTop = true;
        UViewBase.Guard(() => v.Init(isFirst));
        UpdateDepth();
        UViewBase.Guard(() => v.SetData(item.data));
        UViewBase.Guard(v.SetListener);
        if (item.state > UIItem.Shown) ClearUI(item, item.state);
        else item.state = UIItem.Shown;
        holder.Relayout();
    }

    /// <summary>Puts the panels' nodes in the order of <see cref="items"/> and tells the panel that gained or lost the front.</summary>
    private void UpdateDepth()
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.view is not { IsAlive: true } v || v.Node.Parent is not { } parent) continue;
            v.Node.SetSiblingIndex(parent.ChildCount - 1);
            bool top = i == items.Count - 1;
            if (top == item.isTop) continue;
            item.isTop = top;
            UViewBase.Guard(() => v.ChangeTop(top));
        }
        canvas?.Relayout();
    }

    public void CloseUI(string id, bool isDestroy = false) => CloseUI(GetItem(id), isDestroy);

    public void CloseUI(UPanelBase view, bool isDestroy = false) => CloseUI(GetItem(view), isDestroy);

    public void CloseUI(ILogic logic, bool isDestroy = false) => CloseUI(GetItem(logic), isDestroy);

    public void CloseUI(UIItem? item, bool isDestroy = false)
    {
        if (item == null) return;
        ClearUI(item, isDestroy ? UIItem.Destroyed : UIItem.Hidden);
        UpdateDepth();
    }

    /// <summary>Closes every open panel that takes part in closing all, front to back.</summary>
    public void CloseAll(bool isDestroy = false)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (i >= items.Count) continue;
            var item = items[i];
            if (item.isInClearAll) ClearUI(item, isDestroy ? UIItem.Destroyed : UIItem.Hidden);
        }
    }

    private void ClearUI(UIItem item, int state)
    {
        item.state = state;
        if (item.view is { IsAlive: true } v)
        {
            v.RemoveAllEventListener();
            UViewBase.Guard(v.OnClose);
            v.Release(state == UIItem.Destroyed);
        }
        items.Remove(item);
        // A panel still loading has no view to keep; its close is applied when the view arrives.
        if (state == UIItem.Hidden && item.view != null && !unItems.Contains(item)) unItems.Add(item);
    }

    public UIItem? GetItem(string id) => items.Find(i => i.id == id);

    public UIItem? GetItem(ILogic logic) => items.Find(i => i.view?.GetLogic() is { } l && l.Compare(logic));

    public UIItem? GetItem(UPanelBase view) => items.Find(i => i.view == view);
}
