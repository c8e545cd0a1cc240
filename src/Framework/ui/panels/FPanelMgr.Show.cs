/*
 * Opens panels in two stages. ShowUI reuses an open or cached panel or builds a new item, puts it
 * on the stack and returns its panel object at once; the content follows later. ShowUIComplete
 * then requests the content, OnCreateView attaches it to the window, and InitUIComplete runs the
 * panel's own steps and refreshes the stack. A panel may be closed between any two stages, so the
 * later ones check isClosed, and createState keeps the content from being requested twice.
 */
using Engine;
using Widgets;

namespace Framework;

// Opening panels: the request, the view made a frame later, its data.
public sealed partial class FPanelMgr
{
    /// <summary>Opens a panel as the positional form does, with named options.</summary>
    public FPanelBase? ShowUI(PanelOptions o) =>
        ShowUI(o.Id, o.Data, o.Logic, o.Clazz, o.Package, o.Panel, o.WinType, o.Anima, o.Thick, o.IsMore, o.TopState,
            o.CloseLevel, o.HideCamera, o.IsAutoClear, o.Sound);

    /// <summary>
    /// Returns null only when the class or window cannot be made. The returned panel may still have
    /// no window or content, since those are set in OnCreateView.
    /// </summary>
    public FPanelBase? ShowUI(int id, object? data, ILogic? logic, string clazz, string packFull, string panel, int winType, int anima,
        int thick, bool isMore, int topState, int closeLevel, int hideCamera, bool isAutoClear, int sound)
    {
        if (!isMore)
        {
            int open = GetIndexById(id);
            if (open >= 0)
            {
                var item = uis[open];
                MoveToTop(id);
                // An initialised panel takes the data now; otherwise it waits in datas. Opening
                // with A and asking again with B before the content exists gives OnSetData(A),
                // then OnSetData(B).
                if (item.createState == 2) SafeSetData(item, data);
                else item.datas.Add(data);
                return item.view;
            }
        }

        // The cache is searched even when isMore is set. A revived panel keeps the layer, sound
        // and other settings of its first opening; only data and logic come from this request.
        for (int i = 0; i < old.Count; i++)
        {
            if (old[i].id != id) continue;
            var cached = old[i];
            old.RemoveAt(i);
            Insert(cached);
            // Must be cleared before the deferred step runs, or ShowUIComplete would return
            // without showing the panel.
            cached.isClosed = false;
            NextFrame(() =>
            {
                cached.logic = logic;
                ShowUIComplete(cached, data, logic);
            });
            CheckSound(false);
            return cached.view;
        }

        var obj = AppConfig.ins.CreateClazzByName(clazz, null);
        if (obj == null)
        {
            Loger.Error("类型不存在,clazz=" + clazz);
            return null;
        }
        if (obj is not FPanelBase view)
        {
            Loger.Error("类型必须是FPanelBase的子类,clazz=" + clazz);
            return null;
        }
        if (AppConfig.ins.CreateWindow(id, anima) is not UIWindow window)
        {
            Loger.Error("FPanelMgr.ShowUI: AppConfig.CreateWindow gave no UI window, id=" + id);
            return null;
        }
        // The tens of winType carry the modal flag and the units the layout: 11 is a centred modal
        // window, 1 the same without the backdrop, and 21 is centred but not modal.
        var it = new PanelItem
        {
            id = id,
            packName = GetPackByPath(packFull),
            abName = GetABNameByPath(packFull),
            panel = panel,
            isMore = isMore,
            topState = topState,
            isAutoClear = isAutoClear,
            closeLevel = closeLevel,
            winType = winType % 10,
            isModal = winType >= 10 && winType <= 19,
            thick = thick,
            hideCamera = hideCamera,
            sound = sound,
            logic = logic,
            w = window,
            view = view,
        };
        // A window without an animation of its own ends its animation when it is shown.
        if (window is not MyWindow) window.OnShownEvent.Add(() => SetAnimaEnd(window, true));
        view.id = id;
        // On the stack before its package is loaded, so a second request for the id finds this
        // item and HasPackage already counts its package.
        Insert(it);
        CheckModel();
        CheckSound(false);

        if (UIPackage.GetByName(it.packName) != null)
        {
            NextFrame(() => ShowUIComplete(it, data, logic));
        }
        else if (it.abName != "")
        {
            it.isLoadAB = true;
            LoadBundle(it.abName, bundle =>
            {
                // Counted before the package is added, so the bundle request is still matched by
                // an unload if adding it throws.
                NoteBundleLoad(it.packName, it.abName, bundle);
                // A failure is only logged here; ShowUIComplete still runs, and OnCreateView
                // closes the panel if no content comes.
                try { AddPackageFromBundle(bundle, it.packName, it.abName); }
                catch (Exception e) { Loger.Error(e); }
                ShowUIComplete(it, data, logic);
            });
        }
        else
        {
            AddPackageByPath(packFull);
            NextFrame(() => ShowUIComplete(it, data, logic));
        }
        return view;
    }

    /// <summary>
    /// The flag is read once, when ShowUIComplete requests the content, so set it on the panel
    /// right after ShowUI returns it.
    /// </summary>
    public void SetAsync(FPanelBase panel, bool isAsync)
    {
        var item = GetItemByPanel(panel);
        if (item != null) item.isAsync = isAsync;
    }

    /// <summary>
    /// A child closes together with its parent; null detaches it. Nothing happens when the child is
    /// not open.
    /// </summary>
    public void SetUIParent(FPanelBase child, FPanelBase? parent = null)
    {
        var item = GetItemByPanel(child);
        if (item != null) item.parent = parent;
    }

    private void ShowUIComplete(PanelItem item, object? data, ILogic? logic)
    {
        if (item.isClosed) return;
        // A revived panel normally still has its content and only needs initialising again.
        if (item.w.ContentPane != null)
        {
            InitUIComplete(item, data, logic);
            return;
        }
        if (item.createState != 0) return;
        item.createState = 1;
        if (item.isAsync) UIPackage.CreateObjectAsync(item.packName, item.panel, o => OnCreateView(item, o, data, logic));
        else OnCreateView(item, UIPackage.CreateObject(item.packName, item.panel), data, logic);
    }

    private void OnCreateView(PanelItem item, UIObject? obj, object? data, ILogic? logic)
    {
        if (obj is not UIComponent content)
        {
            // Nothing to show: the package or component is missing (already logged). The panel
            // leaves the stack so a later request can try again instead of finding a dead entry.
            Loger.Error($"FPanelMgr: panel {item.id} has no content ({item.packName}/{item.panel}); it is closed.");
            obj?.Dispose();
            // Back to 0 so that a panel kept in the cache requests its content again at the next
            // opening.
            item.createState = 0;
            if (!item.isClosed) CloseUIByIndex(uis.IndexOf(item), true, true);
            return;
        }
        // The window was destroyed with the panel, so content arriving late has no owner and is
        // disposed here. A closed but cached panel keeps it, uninitialised, for its next opening.
        if (item.isClosed && item.isAutoClear)
        {
            content.Dispose();
            return;
        }
        var w = item.w;
        w.ContentPane = content;
        item.view.window = w;
        item.view.view = content;
        var root = UIRoot.Instance;
        // Type 1 keeps its size and is centred: a window 400 wide in a root of 1000 gets x = 300.
        // Type 0 fills the root and follows its size; other types are left as created.
        if (item.winType == 1)
        {
            w.SetXY((root.Width - w.Width) * 0.5f, (root.Height - w.Height) * 0.5f);
        }
        else if (item.winType == 0)
        {
            w.SetSize(root.Width, root.Height);
            w.AddRelation(root, RelationType.Size);
        }
        if (!item.isClosed) InitUIComplete(item, data, logic);
    }

    /// <summary>
    /// Runs at every opening, not just the first: closing dropped the listeners, so SetListener
    /// must register them again. If a step throws, the remaining ones are skipped, but the panel
    /// still counts as initialised and is shown.
    /// </summary>
    private void InitUIComplete(PanelItem item, object? data, ILogic? logic)
    {
        item.createState = 2;
        var v = item.view;
        try
        {
            v.SetLogic(logic);
            v.OnInit(item.isFirst);
            item.isFirst = false;
            v.SetListener();
            v.OnSetData(data);
            for (int i = 0; i < item.datas.Count; i++) v.OnSetData(item.datas[i]);
        }
        catch (Exception e) { Loger.Error(e); }
        item.datas.Clear();
        // ReDepth shows the window, and ReCheckTop can pick this panel only because createState is
        // already 2.
        ReDepth();
        ReCheckTop();
        // A cached panel keeps the visibility it had when it closed: shown above a panel that
        // hides those below, it was invisible until something else recomputed it.
        CheckCameraAndHideUI();
    }

    private static void SafeSetData(PanelItem item, object? data)
    {
        try { item.view.OnSetData(data); }
        catch (Exception e) { Loger.Error(e); }
    }
}
