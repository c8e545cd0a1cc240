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
    private static readonly AppService<FPanelMgr> Service = new(_ => new FPanelMgr());

    /// <summary>
    /// The manager. Its state refers to the windows of one running app, so a new app (a restart,
    /// a test) gets a fresh manager rather than one holding disposed windows.
    /// </summary>
    public static FPanelMgr ins => Service.Require();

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
        // It stops the clicks meant for the panels it covers, even where it is see-through.
        model.BlocksPointer = true;
        model.SetSize(root.Width + 2, root.Height + 2);
        model.SetXY(-1, -1);
        model.AddRelation(root, RelationType.Size);
        CheckModel();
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
