using Engine;
using Widgets;

namespace Framework;

// UI packages and their bundles: loading, reference keeping, release, and objects made from them.
public sealed partial class FPanelMgr
{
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
                NoteBundleLoad(packName, abName, bundle);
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

    // Bundle requests this manager made for each package (name -> bundle, requests): a package
    // shared by several panels is released with the last of them, whichever panel loaded it.
    private readonly Dictionary<string, (string Ab, int Loads)> bundlePacks = new(StringComparer.Ordinal);

    private void NoteBundleLoad(string packName, string abName, AssetBundle? bundle)
    {
        if (bundle == null) return;
        bundlePacks[packName] = bundlePacks.TryGetValue(packName, out var b) ? (abName, b.Loads + 1) : (abName, 1);
    }

    /// <summary>Whether the package came from a bundle this manager loaded and has not released yet.</summary>
    private bool IsBundlePack(string packName) => bundlePacks.ContainsKey(packName);

    private void RemoveItemPack(string pack, string ab)
    {
        if (HasPackage(pack)) return;
        if (UIPackage.GetByName(pack) != null) UIPackage.RemovePackage(pack);
        int loads = ab == "" ? 0 : 1;
        if (bundlePacks.Remove(pack, out var b)) { ab = b.Ab; loads = b.Loads; }
        if (ab == "" || loads == 0) return;
        for (int i = 0; i < loads; i++) ABMgr.ins?.UnLoadAB(ab, false);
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
}
