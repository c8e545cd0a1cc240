using System.Text;
using Engine;

namespace Widgets;

/// <summary>
/// A loaded content package: named component designs and images, read from a JSON source (see
/// src/Widgets/README.md). Packages come from a path (<see cref="AddPackage(string)"/>) or from
/// data handed over by a bundle loader (<see cref="AddPackage(byte[], string, Func{string, Type, object?}, Action?)"/>);
/// components are created by package and name, synchronously or asynchronously.
/// </summary>
public sealed class UIPackage
{
    public const string UrlPrefix = "ui://";

    private static readonly Dictionary<string, UIPackage> Packages = new(StringComparer.Ordinal);

    private readonly Func<string, Type, object?>? _loadAsset;
    private readonly Action? _onRelease;

    private UIPackage(PackageDef def, string source, string assetBase, Func<string, Type, object?>? loadAsset, Action? onRelease)
    {
        Def = def;
        Source = source;
        AssetBase = assetBase;
        _loadAsset = loadAsset;
        _onRelease = onRelease;
    }

    internal PackageDef Def { get; }

    public string Name => Def.Name;

    /// <summary>Where the package came from (a path, or the label the loader gave).</summary>
    public string Source { get; }

    /// <summary>Folder (or prefix) its image files are loaded from.</summary>
    public string AssetBase { get; }

    public IReadOnlyCollection<string> ComponentNames => Def.Components.Keys;
    public IReadOnlyCollection<string> ImageNames => Def.Images.Keys;
    public bool HasComponent(string name) => Def.Components.ContainsKey(name);

    /// <summary>
    /// When true (the default) removing a package runs the release action its loader gave (for a
    /// bundle: unload it). A manager that unloads bundles itself switches this off.
    /// </summary>
    public static bool UnloadBundleByDefault { get; set; } = true;

    // ---- loading ----

    /// <summary>
    /// Loads the package at <paramref name="descPath"/> (a path without extension, as "UI/Main"):
    /// through <see cref="UIConfig.LoadMainAssetByPath"/> when set, else from the file system (the path
    /// itself, the path + ".json", or "package.json" inside a folder, also under the shipped-content
    /// folder). Returns the loaded package; a package already loaded under its name is returned as it is.
    /// </summary>
    public static UIPackage AddPackage(string descPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(descPath);
        string json, source, assetBase;
        if (UIConfig.LoadMainAssetByPath is { } hook)
        {
            var asset = hook(descPath) ?? throw new PackageException($"Package source '{descPath}' was not found by the asset loader.");
            json = asset switch
            {
                string s => s,
                byte[] b => Encoding.UTF8.GetString(b),
                _ => throw new PackageException($"Package source '{descPath}': the asset loader returned {asset.GetType().Name}; expected JSON text or bytes."),
            };
            source = descPath;
            int slash = descPath.LastIndexOf('/');
            assetBase = slash < 0 ? "" : descPath[..(slash + 1)];
        }
        else
        {
            var file = FindFile(descPath) ?? throw new PackageException($"Package source '{descPath}' was not found (tried the path, the path + \".json\" and \"package.json\" in it).");
            try { json = File.ReadAllText(file, Encoding.UTF8); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new PackageException($"Package source '{file}' cannot be read: {e.Message}", e); }
            source = file;
            assetBase = Path.GetDirectoryName(file) is { Length: > 0 } d ? d.Replace('\\', '/') + "/" : "";
        }
        return Add(PackageParser.Parse(json, source), source, assetBase, UIConfig.LoadAssetByPath, null);
    }

    /// <summary>
    /// Adds a package from its source data (UTF-8 JSON), for bundle loaders: images are fetched with
    /// <paramref name="loadAsset"/>(file name, type); <paramref name="onRelease"/> runs when the package
    /// is removed while <see cref="UnloadBundleByDefault"/> is on.
    /// </summary>
    public static UIPackage AddPackage(byte[] descData, string source, Func<string, Type, object?> loadAsset, Action? onRelease = null)
    {
        ArgumentNullException.ThrowIfNull(descData);
        return AddPackageFromJson(Encoding.UTF8.GetString(descData), source, "", loadAsset, onRelease);
    }

    /// <summary>Adds a package from JSON text; images load through <paramref name="loadAsset"/> (default <see cref="UIConfig.LoadAssetByPath"/>) at <paramref name="assetBase"/> + file.</summary>
    public static UIPackage AddPackageFromJson(string json, string source, string assetBase = "", Func<string, Type, object?>? loadAsset = null, Action? onRelease = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Add(PackageParser.Parse(json, source), source, assetBase, loadAsset ?? UIConfig.LoadAssetByPath, onRelease);
    }

    private static UIPackage Add(PackageDef def, string source, string assetBase, Func<string, Type, object?>? loadAsset, Action? onRelease)
    {
        if (Packages.TryGetValue(def.Name, out var existing)) return existing;
        foreach (var fault in def.Faults) Log.Error(fault + " (left out; the rest of the package loads)");
        var pkg = new UIPackage(def, source, assetBase, loadAsset, onRelease);
        Packages[def.Name] = pkg;
        return pkg;
    }

    private static string? FindFile(string path)
    {
        var roots = new List<string> { "" };
        if (EngineApp.Current is { } app && !Path.IsPathRooted(path)) roots.Add(app.StreamingFolder);
        foreach (var root in roots)
        {
            var p = root.Length == 0 ? path : Path.Combine(root, path);
            if (File.Exists(p)) return p;
            if (File.Exists(p + ".json")) return p + ".json";
            if (Directory.Exists(p) && File.Exists(Path.Combine(p, "package.json"))) return Path.Combine(p, "package.json");
        }
        return null;
    }

    /// <summary>Removes a package by name or by the path it was added with; objects already made stay usable.</summary>
    public static void RemovePackage(string nameOrPath)
    {
        var pkg = GetByName(nameOrPath) ?? Packages.Values.FirstOrDefault(p => p.Source == nameOrPath || p.Source == nameOrPath + ".json");
        if (pkg == null) return;
        Packages.Remove(pkg.Name);
        if (UnloadBundleByDefault && pkg._onRelease is { } release) UIConfig.Defer(release);
    }

    public static void RemoveAllPackages()
    {
        foreach (var name in Packages.Keys.ToList()) RemovePackage(name);
    }

    public static UIPackage? GetByName(string name) => Packages.GetValueOrDefault(name);

    public static IReadOnlyCollection<UIPackage> GetPackages() => Packages.Values;

    // ---- creation ----

    public static string GetItemUrl(string packageName, string itemName) => UrlPrefix + packageName + "/" + itemName;

    internal static (string Package, string Item) SplitUrl(string url)
    {
        var rest = url[UrlPrefix.Length..];
        int slash = rest.IndexOf('/');
        return slash < 0 ? (rest, "") : (rest[..slash], rest[(slash + 1)..]);
    }

    /// <summary>Creates component <paramref name="resName"/> of package <paramref name="pkgName"/>; null (and an error logged) when either is unknown.</summary>
    public static UIObject? CreateObject(string pkgName, string resName)
    {
        var pkg = GetByName(pkgName);
        if (pkg == null) { Log.Error($"UIPackage.CreateObject: package '{pkgName}' is not loaded (creating '{resName}')."); return null; }
        return pkg.CreateObject(resName);
    }

    /// <summary>Creates the item of a "ui://Package/Item" URL (a component, or an image object).</summary>
    public static UIObject? CreateObjectFromUrl(string url)
    {
        if (!url.StartsWith(UrlPrefix, StringComparison.Ordinal)) { Log.Error($"'{url}' is not a package item URL (ui://Package/Item)."); return null; }
        var (p, i) = SplitUrl(url);
        return CreateObject(p, i);
    }

    /// <summary>Creates a component of this package (or an image object for an image name).</summary>
    public UIObject? CreateObject(string resName)
    {
        if (Def.Components.TryGetValue(resName, out var def))
        {
            var job = new BuildJob(this, def);
            try { job.RunToEnd(); }
            catch (Exception e)
            {
                job.Result.Dispose();
                Log.Error($"Creating {GetItemUrl(Name, resName)} failed: {e.Message}");
                return null;
            }
            return job.Result;
        }
        if (Def.Images.TryGetValue(resName, out var img))
        {
            var o = new UIImage { Name = resName, ResourceUrl = GetItemUrl(Name, resName) };
            o.SetSize(img.Width, img.Height);
            o.SetDeferredTexture(() => LoadImage(img));
            return o;
        }
        Log.Error($"UIPackage.CreateObject: package '{Name}' has no component or image '{resName}'.");
        return null;
    }

    /// <summary>
    /// Creates a component over the next frames (a budget of <see cref="UIConfig.AsyncObjectsPerFrame"/>
    /// objects per frame, advanced by the stage). <paramref name="callback"/> gets the object, or null
    /// when the package or component is unknown or building fails (logged).
    /// </summary>
    public static void CreateObjectAsync(string pkgName, string resName, Action<UIObject?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var pkg = GetByName(pkgName);
        if (pkg == null || !pkg.Def.Components.TryGetValue(resName, out var def))
        {
            Log.Error(pkg == null
                ? $"UIPackage.CreateObjectAsync: package '{pkgName}' is not loaded (creating '{resName}')."
                : $"UIPackage.CreateObjectAsync: package '{pkgName}' has no component '{resName}'.");
            UIConfig.Defer(() => callback(null));
            return;
        }
        BuildJob job;
        try { job = new BuildJob(pkg, def, callback); }
        catch (Exception e)
        {
            Log.Error($"Creating {GetItemUrl(pkgName, resName)} failed: {e.Message}");
            UIConfig.Defer(() => callback(null));
            return;
        }
        AsyncCreator.Add(job);
    }

    /// <summary>Asynchronous creations not finished yet.</summary>
    public static int PendingAsyncCreations => AsyncCreator.Pending;

    // ---- images ----

    internal (UIPackage, ImageDef) ResolveImage(string src, string where)
    {
        if (!src.StartsWith(UrlPrefix, StringComparison.Ordinal)) return (this, Def.Images[src]);
        var (p, i) = SplitUrl(src);
        var pkg = GetByName(p) ?? throw new PackageException($"Package '{Name}': {where}: image '{src}' needs package '{p}', which is not loaded.");
        if (!pkg.Def.Images.TryGetValue(i, out var img)) throw new PackageException($"Package '{Name}': {where}: package '{p}' has no image '{i}'.");
        return (pkg, img);
    }

    /// <summary>The texture of image <paramref name="name"/>, loaded on first use; null when missing (logged once).</summary>
    public UiTexture? GetImage(string name) => Def.Images.TryGetValue(name, out var img) ? LoadImage(img) : null;

    internal UiTexture? LoadImage(ImageDef img)
    {
        if (img.Loaded != null || img.LoadFailed) return img.Loaded;
        var path = AssetBase + img.File;
        if (_loadAsset == null)
        {
            img.LoadFailed = true;
            Log.Error($"Package '{Name}': image '{img.Name}' ({path}) cannot load: no asset loader is installed (UIConfig.LoadAssetByPath).");
            return null;
        }
        try
        {
            var asset = _loadAsset(path, typeof(UiTexture));
            if (asset is UiTexture t) img.Loaded = t;
            else
            {
                img.LoadFailed = true;
                Log.Error($"Package '{Name}': image '{img.Name}' ({path}) did not load as an image ({asset?.GetType().Name ?? "nothing"}).");
            }
        }
        catch (Exception e)
        {
            img.LoadFailed = true;
            Log.Error($"Package '{Name}': image '{img.Name}' ({path}) failed to load: {e.Message}");
        }
        return img.Loaded;
    }

    public override string ToString() => $"UIPackage '{Name}' ({Source})";
}
