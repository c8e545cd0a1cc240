using Engine;
using Widgets;

namespace Framework;

/// <summary>
/// Opens, stacks, layers, caches and closes panels on the UI package's root. A panel is a panel
/// class object (<see cref="FPanelBase"/>) plus a window whose content is made from a package
/// component a frame after the request. The manager loads and releases packages and their
/// bundles, orders windows by layer and recency, hides panels below full-screen ones, places
/// the modal backdrop, switches the 3D camera and asks for the top panel's sound. Main thread only.
/// </summary>
public sealed partial class FPanelMgr
{
    private static FPanelMgr? _ins;
    private static EngineApp? _createdFor;

    /// <summary>
    /// The manager. Its state refers to the windows of one running app, so a new app (a restart,
    /// a test) gets a fresh manager rather than one holding disposed windows.
    /// </summary>
    public static FPanelMgr ins
    {
        get
        {
            var app = EngineApp.Current;
            if (_ins == null || _createdFor != app)
            {
                _ins = new FPanelMgr();
                _createdFor = app;
            }
            return _ins;
        }
    }

    public readonly List<PanelItem> uis = new();
    public readonly List<PanelItem> old = new();
    public readonly List<string> addpacks = new();
    public FPanelBase? top;
    public Action<bool>? HideCameraFunc;
    public Action<int>? PlaySound;
    public bool isUnloadUnusedAssets = false;
    public UIObject? model;
    public int currSound;

    // ---- path rules ----

    /// <summary>"" for an editor source path (starting "Assets/"), else the lower-cased path + ".data".</summary>
    public static string GetABNameByPath(string path) =>
        path.StartsWith("Assets/", StringComparison.Ordinal) ? "" : path.ToLowerInvariant() + ".data";

    /// <summary>The text after the last "/" (all of it when there is none).</summary>
    public static string GetPackByPath(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }

    // ---- set-up ----

    /// <summary>Bundles of removed packages are unloaded by this manager, not by the UI package.</summary>
    public void Init() => UIPackage.UnloadBundleByDefault = false;

    /// <summary>Keeps <paramref name="model"/> as the modal backdrop, covering the root with a pixel to spare.</summary>
    public void SetModel(UIObject model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var root = UIRoot.Instance;
        this.model = model;
        model.SetSize(root.Width + 2, root.Height + 2);
        model.SetXY(-1, -1);
        model.AddRelation(root, RelationType.Size);
        CheckModel();
    }

    // ---- opening ----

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
                if (item.createState == 2) SafeSetData(item, data);
                else item.datas.Add(data);
                return item.view;
            }
        }

        for (int i = 0; i < old.Count; i++)
        {
            if (old[i].id != id) continue;
            var cached = old[i];
            old.RemoveAt(i);
            Insert(cached);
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

    public void SetAsync(FPanelBase panel, bool isAsync)
    {
        var item = GetItemByPanel(panel);
        if (item != null) item.isAsync = isAsync;
    }

    public void SetUIParent(FPanelBase child, FPanelBase? parent = null)
    {
        var item = GetItemByPanel(child);
        if (item != null) item.parent = parent;
    }

    private void ShowUIComplete(PanelItem item, object? data, ILogic? logic)
    {
        if (item.isClosed) return;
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
            item.createState = 0;
            if (!item.isClosed) CloseUIByIndex(uis.IndexOf(item), true, true);
            return;
        }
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
        ReDepth();
        ReCheckTop();
    }

    private static void SafeSetData(PanelItem item, object? data)
    {
        try { item.view.OnSetData(data); }
        catch (Exception e) { Loger.Error(e); }
    }

    // ---- stacking ----

    /// <summary>Right above the highest item of the same or a lower layer, so equal layers stack by recency.</summary>
    private void Insert(PanelItem item)
    {
        for (int i = uis.Count - 1; i >= 0; i--)
        {
            if (uis[i].topState <= item.topState)
            {
                uis.Insert(i + 1, item);
                return;
            }
        }
        uis.Insert(0, item);
    }

    public bool MoveToTop(int id)
    {
        int index = GetIndexById(id);
        if (index < 0) return false;
        var item = uis[index];
        uis.RemoveAt(index);
        Insert(item);
        ReDepth();
        ReCheckTop();
        return true;
    }

    private void ReDepth()
    {
        int depth = 0;
        foreach (var item in uis)
        {
            var w = item.w;
            if (w.ContentPane == null || w.IsDisposed) continue;
            // Showing again would replay the show animation; a showing window is only raised.
            if (w.IsShowing) w.BringToFront();
            else w.Show();
            w.Z = depth;
            depth -= item.thick;
        }
        CheckModel();
    }

    /// <summary>
    /// The top is the highest initialised panel of layer 0: a panel still waiting for its content
    /// has no view to react with and becomes the top when it is initialised. A closed old top is
    /// not told that it lost the top.
    /// </summary>
    private void ReCheckTop()
    {
        PanelItem? found = null;
        for (int i = uis.Count - 1; i >= 0; i--)
            if (uis[i].topState == 0 && uis[i].createState == 2) { found = uis[i]; break; }
        if (found == null)
        {
            top = null;
            return;
        }
        if (found.view == top) return;
        var was = top;
        top = found.view;
        try
        {
            if (was != null && IndexOfPanel(was) >= 0) was.OnMoveToTop(false);
            top.OnMoveToTop(true);
        }
        catch (Exception e) { Loger.Error(e); }
    }

    private void CheckModel()
    {
        if (model == null || model.IsDisposed) return;
        var root = UIRoot.Instance;
        if (model.Parent == root) root.RemoveChild(model);
        for (int i = uis.Count - 1; i >= 0; i--)
        {
            var item = uis[i];
            if (!item.isModal || !item.w.IsShowing || !item.w.Visible) continue;
            int at = root.GetChildIndex(item.w);
            if (at >= 0) root.AddChildAt(model, at);
            else root.AddChild(model);
            return;
        }
    }

    private void CheckCameraAndHideUI()
    {
        bool hideBelow = false;
        for (int i = uis.Count - 1; i >= 0; i--)
        {
            var item = uis[i];
            item.w.Visible = !hideBelow;
            if ((item.hideCamera & 2) != 0) hideBelow = true;
        }
        if (HideCameraFunc == null) return;
        bool hide = false;
        foreach (var item in uis)
            if ((item.hideCamera & 1) != 0 && item.isAnimaEnd && item.w.IsShowing && item.w.Visible) { hide = true; break; }
        try { HideCameraFunc(hide); }
        catch (Exception e) { Loger.Error(e); }
    }

    /// <summary>Called by animated windows when their show animation starts (false) and ends (true).</summary>
    public void SetAnimaEnd(UIWindow w, bool isEnd)
    {
        foreach (var item in uis) if (item.w == w) item.isAnimaEnd = isEnd;
        CheckCameraAndHideUI();
        CheckModel();
    }

    /// <summary>
    /// Asks for the sound of the highest panel that has one (0 for none) when it differs from the
    /// sound last asked for, or always with <paramref name="isForce"/>.
    /// </summary>
    public void CheckSound(bool isForce = false)
    {
        if (PlaySound == null) return;
        int value = 0;
        for (int i = uis.Count - 1; i >= 0; i--)
            if (uis[i].sound != 0) { value = uis[i].sound; break; }
        if (!isForce && value == currSound) return;
        currSound = value;
        try { PlaySound(value); }
        catch (Exception e) { Loger.Error(e); }
    }

    // ---- closing ----

    private bool CloseUIByIndex(int index, bool isCheckHideCamera, bool isCheckTop)
    {
        if (index < 0 || index >= uis.Count) return false;
        var item = uis[index];
        item.isClosed = true;
        item.isAnimaEnd = false;
        uis.RemoveAt(index);
        CloseChildUI(item.view);
        var v = item.view;
        try { v.RemoveAllEventListenerAndChild(); }
        catch (Exception e) { Loger.Error(e); }
        if (!item.isAutoClear)
        {
            try { v.OnClear(false); } catch (Exception e) { Loger.Error(e); }
            try { item.w.HideImmediately(); } catch (Exception e) { Loger.Error(e); }
            try { item.logic?.Dispose(); } catch (Exception e) { Loger.Error(e); }
            item.logic = null;
            old.Add(item);
        }
        else
        {
            try { v.OnClear(true); } catch (Exception e) { Loger.Error(e); }
            try { item.logic?.Dispose(); } catch (Exception e) { Loger.Error(e); }
            item.logic = null;
            try
            {
                if (item.w.ContentPane is { IsDisposed: false } content) content.Dispose();
                if (!item.w.IsDisposed) item.w.Dispose();
            }
            catch (Exception e) { Loger.Error(e); }
        }
        if (isCheckTop) ReCheckTop();
        if (item.isAutoClear && item.isLoadAB)
        {
            RemoveItemPack(item.packName, item.abName);
            foreach (var p in item.packChilds) RemoveItemPack(p.packName, p.abName);
        }
        if (isCheckHideCamera)
        {
            CheckCameraAndHideUI();
            CheckModel();
            CheckSound(false);
        }
        return true;
    }

    private void CloseChildUI(FPanelBase parent)
    {
        while (true)
        {
            int found = -1;
            for (int i = uis.Count - 1; i >= 0; i--)
                if (uis[i].parent == parent) { found = i; break; }
            if (found < 0) return;
            CloseUIByIndex(found, false, false);
        }
    }

    public bool CloseUI(int id) => CloseUIByIndex(GetIndexById(id), true, true);

    public bool CloseUI(UIComponent view) => CloseUIByIndex(GetIndexByView(view), true, true);

    public bool CloseUI(FPanelBase view) => CloseUIByIndex(IndexOfPanel(view), true, true);

    public bool CloseUI(ILogic logic)
    {
        for (int i = 0; i < uis.Count; i++)
            if (uis[i].logic != null && uis[i].logic!.Compare(logic)) return CloseUIByIndex(i, true, true);
        return false;
    }

    /// <summary>Closes every panel whose close level is at most <paramref name="closeLevel"/>, bottom to top.</summary>
    public void CloseAll(int closeLevel = 0)
    {
        foreach (var item in uis.ToArray())
        {
            if (item.closeLevel > closeLevel) continue;
            int i = uis.IndexOf(item);
            if (i >= 0) CloseUIByIndex(i, false, false);
        }
        ReCheckTop();
        CheckCameraAndHideUI();
        CheckModel();
        CheckSound(false);
    }

    /// <summary>Closes every panel above the first one with <paramref name="id"/> except those whose id is in <paramref name="expand"/>.</summary>
    public void CloseLastById(int id, int[]? expand)
    {
        int first = GetIndexById(id);
        if (first < 0) return;
        foreach (var item in uis.Skip(first + 1).ToArray())
        {
            if (expand != null && Array.IndexOf(expand, item.id) >= 0) continue;
            int i = uis.IndexOf(item);
            if (i >= 0) CloseUIByIndex(i, true, true);
        }
    }

    // ---- packages ----

    public void AddPackage(string package, Action? OnAddComplete, FPanelBase? parent = null)
    {
        var abName = GetABNameByPath(package);
        var packName = GetPackByPath(package);
        if (parent != null && abName != "")
        {
            var item = GetItemByPanel(parent);
            if (item == null)
            {
                Loger.Error("FPanelMgr.AddPackage获取父物体失败!");
                return;
            }
            if (!item.UsesPackage(packName)) item.packChilds.Add(new PackItem(packName, abName));
        }
        else if (!addpacks.Contains(packName))
        {
            addpacks.Add(packName);
        }

        if (UIPackage.GetByName(packName) != null)
        {
            if (OnAddComplete != null) NextFrame(OnAddComplete);
        }
        else if (abName != "")
        {
            LoadBundle(abName, bundle =>
            {
                try
                {
                    AddPackageFromBundle(bundle, packName, abName);
                    OnAddComplete?.Invoke();
                }
                catch (Exception e) { Loger.Error(e); }
            });
        }
        else
        {
            AddPackageByPath(package);
            if (OnAddComplete != null) NextFrame(OnAddComplete);
        }
    }

    public void RemovePackage(string package)
    {
        var packName = GetPackByPath(package);
        addpacks.Remove(packName);
        RemoveItemPack(packName, GetABNameByPath(package));
    }

    private void RemoveItemPack(string pack, string ab)
    {
        if (HasPackage(pack)) return;
        if (UIPackage.GetByName(pack) != null) UIPackage.RemovePackage(pack);
        if (ab == "") return;
        ABMgr.ins?.UnLoadAB(ab, false);
        if (isUnloadUnusedAssets) Engine.Resources.UnloadUnused();
    }

    /// <summary>Whether an open panel uses the package (as its own or a child package) or it was added without a parent.</summary>
    public bool HasPackage(string packName)
    {
        if (addpacks.Contains(packName)) return true;
        foreach (var item in uis) if (item.UsesPackage(packName)) return true;
        return false;
    }

    private static void LoadBundle(string abName, Action<AssetBundle?> callback)
    {
        var mgr = ABMgr.ins;
        if (mgr == null)
        {
            Loger.Error("FPanelMgr: no bundle manager is running; cannot load " + abName);
            return;
        }
        mgr.LoadAB(abName, callback, true, false);
    }

    /// <summary>
    /// Adds the package <paramref name="packName"/> from its bundle: the source is the bundle's text
    /// asset of that name; images are the bundle's textures by file name.
    /// </summary>
    private static void AddPackageFromBundle(AssetBundle? bundle, string packName, string abName)
    {
        if (UIPackage.GetByName(packName) != null) return;
        if (bundle == null) throw new InvalidOperationException($"FPanelMgr: bundle {abName} did not load; package {packName} is not available.");
        var desc = bundle.LoadAsset<TextAsset>(packName)
            ?? throw new InvalidOperationException($"FPanelMgr: bundle {abName} has no package source named {packName}.");
        var pkg = UIPackage.AddPackage(desc.Bytes, abName, (file, _) => LoadBundleImage(bundle, file));
        if (pkg.Name != packName)
        {
            // The manager finds packages by the name of their path; a different inner name would
            // make every request load the bundle again.
            UIPackage.RemovePackage(pkg.Name);
            throw new InvalidOperationException($"FPanelMgr: bundle {abName} holds package '{pkg.Name}', expected '{packName}'.");
        }
    }

    private static object? LoadBundleImage(AssetBundle bundle, string file)
    {
        if (bundle.IsUnloaded) return null;
        // Bundles name assets by path or by file name without extension; packages give file names.
        var tex = bundle.LoadAsset<Texture2D>(file) ?? bundle.LoadAsset<Texture2D>(Path.GetFileNameWithoutExtension(file));
        return tex == null ? null : new UiTexture(tex, tex.Width, tex.Height) { Source = bundle.Name + ":" + file };
    }

    private static void AddPackageByPath(string path)
    {
        try { UIPackage.AddPackage(path); }
        catch (PackageException e) { Loger.Error(e.Message); }
    }

    // ---- loose objects ----

    /// <summary>Creates a component of an already loaded package now (<paramref name="pkgName"/> may be a package path).</summary>
    public UIObject? CreateObject(string pkgName, string resName) => UIPackage.CreateObject(GetPackByPath(pkgName), resName);

    /// <summary>
    /// Creates a component, first adding its package when <paramref name="isAutoAddPack"/>;
    /// true when the creation waits for the package.
    /// </summary>
    public bool CreateObject(string pkgName, string resName, Action<UIObject?> callback, bool isAutoAddPack = true, FPanelBase? parent = null, bool isAsync = false)
    {
        if (parent != null && IndexOfPanel(parent) < 0)
        {
            Loger.Error("FPanelMgr.CreateObjectAsync中的parent不在显示列表中,取消执行!");
            return false;
        }
        if (isAutoAddPack)
        {
            AddPackage(pkgName, () => CreateObject(pkgName, resName, callback, parent, isAsync), parent);
            return true;
        }
        CreateObject(pkgName, resName, callback, parent, isAsync);
        return false;
    }

    /// <summary>Creates a component of a loaded package for <paramref name="parent"/> (null: no owner); a closed owner gets nothing.</summary>
    public void CreateObject(string pkgName, string resName, Action<UIObject?> callback, FPanelBase? parent, bool isAsync = false)
    {
        var pack = GetPackByPath(pkgName);
        if (isAsync)
        {
            UIPackage.CreateObjectAsync(pack, resName, o =>
            {
                if (parent == null || IndexOfPanel(parent) >= 0) callback(o);
                else o?.Dispose();
            });
            return;
        }
        if (parent == null || IndexOfPanel(parent) >= 0) callback(UIPackage.CreateObject(pack, resName));
    }

    // ---- queries ----

    public bool HasUI(int id) => GetIndexById(id) >= 0;

    public bool HasUI(ILogic logic)
    {
        foreach (var item in uis) if (item.logic != null && item.logic.Compare(logic)) return true;
        return false;
    }

    public int GetIndexById(int id)
    {
        for (int i = 0; i < uis.Count; i++) if (uis[i].id == id) return i;
        return -1;
    }

    /// <summary>The index of the panel whose content (or window) is <paramref name="view"/>; -1 if none.</summary>
    public int GetIndexByView(UIComponent view)
    {
        for (int i = 0; i < uis.Count; i++)
            if (uis[i].w.ContentPane == view || uis[i].w == view) return i;
        return -1;
    }

    private int IndexOfPanel(FPanelBase panel)
    {
        for (int i = 0; i < uis.Count; i++) if (uis[i].view == panel) return i;
        return -1;
    }

    private PanelItem? GetItemByPanel(FPanelBase panel)
    {
        int i = IndexOfPanel(panel);
        return i < 0 ? null : uis[i];
    }

    public FPanelBase? GetViewById(int id)
    {
        int i = GetIndexById(id);
        return i < 0 ? null : uis[i].view;
    }

    public UIWindow? GetWinById(int id)
    {
        int i = GetIndexById(id);
        return i < 0 ? null : uis[i].w;
    }

    /// <summary>The highest panel of the ordinary layer (0), or null.</summary>
    public FPanelBase? GetViewByTop()
    {
        for (int i = uis.Count - 1; i >= 0; i--) if (uis[i].topState == 0) return uis[i].view;
        return null;
    }

    public int GetViewCount() => uis.Count;

    public FPanelBase? GewViewByIndex(int index) => index >= 0 && index < uis.Count ? uis[index].view : null;

    private static void NextFrame(Action action)
    {
        var timers = DelayTool.ins;
        if (timers == null)
        {
            Loger.Error("FPanelMgr: no timer service is running; a panel step was dropped.");
            return;
        }
        timers.AddDelay(action, 0, 1);
    }
}
