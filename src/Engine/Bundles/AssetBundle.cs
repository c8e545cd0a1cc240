namespace Engine;

/// <summary>
/// A loaded bundle archive. Load it synchronously (<see cref="LoadFromFile"/>) or asynchronously
/// (<see cref="LoadFromFileAsync"/>: the file is read and its index checked on a worker thread,
/// the bundle appears on the main thread). Assets load by name and type and are cached, so the
/// same entry gives the same object until the bundle is unloaded. A bundle name can be loaded
/// once at a time; scenes in a bundle become loadable by name through the scene manager while it
/// is loaded. References from templates to assets of other bundles resolve in the loaded bundles.
/// Main thread only, except where noted.
/// </summary>
public sealed class AssetBundle
{
    private static readonly List<AssetBundle> Loaded = new();

    private readonly BundleArchive _archive;
    private readonly EngineApp _app;
    private readonly Dictionary<string, int> _exact = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ignoreCase = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, int> _shortNames = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(int, Type), Asset> _cache = new();
    private readonly List<string> _scenes = new();

    private AssetBundle(BundleArchive archive, EngineApp app)
    {
        _archive = archive;
        _app = app;
        for (int i = 0; i < archive.Entries.Count; i++)
        {
            var n = archive.Entries[i].Name;
            _exact[n] = i;
            _ignoreCase.TryAdd(n, i);
            _shortNames.TryAdd(Path.GetFileNameWithoutExtension(n), i);
        }
    }

    /// <summary>
    /// Frames an asynchronous asset load takes at least (default 1). Raising it emulates slow
    /// storage, which is how the time-out paths of callers are exercised.
    /// </summary>
    public static int AsyncAssetLoadFrames { get; set; } = 1;

    public string Name => _archive.Name;

    public bool IsUnloaded { get; private set; }

    /// <summary>Every bundle loaded in the running app.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        Purge();
        return Loaded.ToArray();
    }

    private static void Purge() => Loaded.RemoveAll(b => b._app != EngineApp.Current);

    private static EngineApp RequireApp() => EngineApp.Current ?? throw new InvalidOperationException("No engine app is running.");

    // ---- loading bundles ----

    /// <summary>Loads a bundle file now; null (with an error line) when it is missing, damaged, not a bundle or already loaded.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var app = RequireApp();
        var (archive, error) = ReadArchive(path);
        return Register(app, path, archive, error);
    }

    /// <summary>Loads a bundle from bytes in memory.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string label = "memory")
    {
        var app = RequireApp();
        BundleArchive? archive = null; string? error = null;
        try { archive = BundleArchive.Parse(bytes); }
        catch (InvalidDataException e) { error = e.Message; }
        return Register(app, label, archive, error);
    }

    /// <summary>
    /// Starts loading a bundle file: the read and the index check run on a worker thread; the
    /// bundle is made and the request completes on the main thread at the start of a later frame.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var app = RequireApp();
        var request = new AssetBundleCreateRequest(path);
        Task.Run(() =>
        {
            var (archive, error) = ReadArchive(path);
            app.Post(() =>
            {
                // The app may have been replaced meanwhile; then the result is simply dropped.
                if (EngineApp.Current != app) { request.Finish(null); return; }
                request.Finish(Register(app, path, archive, error));
            });
        });
        return request;
    }

    // Thread-safe: touches only the file system and bytes.
    private static (BundleArchive?, string?) ReadArchive(string path)
    {
        try
        {
            if (!File.Exists(path)) return (null, "missing");
            return (BundleArchive.Parse(File.ReadAllBytes(path)), null);
        }
        catch (InvalidDataException e) { return (null, e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return (null, e.Message); }
    }

    private static AssetBundle? Register(EngineApp app, string path, BundleArchive? archive, string? error)
    {
        if (archive == null)
        {
            Log.Error(error == "missing" ? "Unable to open archive file: " + path : $"Failed to read data for the AssetBundle '{path}': {error}");
            return null;
        }
        Purge();
        if (Loaded.Any(b => b.Name == archive.Name))
        {
            Log.Error($"The AssetBundle '{path}' can't be loaded because another AssetBundle with the same name '{archive.Name}' is already loaded.");
            return null;
        }
        var bundle = new AssetBundle(archive, app);
        Loaded.Add(bundle);
        bundle.RegisterScenes();
        return bundle;
    }

    private void RegisterScenes()
    {
        for (int i = 0; i < _archive.Entries.Count; i++)
        {
            var e = _archive.Entries[i];
            if (e.Kind != AssetKind.Scene) continue;
            var sceneName = Path.GetFileNameWithoutExtension(e.Name);
            int index = i;
            _scenes.Add(sceneName);
            _app.Scenes.Register(sceneName, scene =>
            {
                var asset = (SceneAsset?)LoadEntry(index, typeof(SceneAsset)) ?? throw new ContentException($"Scene '{sceneName}' cannot be read.");
                asset.Build(scene);
            });
        }
    }

    // ---- assets ----

    public bool Contains(string name) => Find(name) >= 0;

    public string[] GetAllAssetNames() => _archive.Entries.Where(e => e.Kind != AssetKind.Scene).Select(e => e.Name).ToArray();

    public string[] GetAllScenePaths() => _archive.Entries.Where(e => e.Kind == AssetKind.Scene).Select(e => e.Name).ToArray();

    /// <summary>The entry for a name: exact, then ignoring case, then the file name without extension.</summary>
    private int Find(string name) =>
        _exact.TryGetValue(name, out var i) || _ignoreCase.TryGetValue(name, out i) || _shortNames.TryGetValue(name, out i) ? i : -1;

    public T? LoadAsset<T>(string name) where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>Loads an asset now; null when there is none of that name and type or it cannot be read.</summary>
    public Asset? LoadAsset(string name, Type type)
    {
        if (IsUnloaded) { Log.Error($"Bundle '{Name}' is unloaded; cannot load '{name}'."); return null; }
        var i = Find(name);
        if (i < 0 || !AssetDecoder.Fits(_archive.Entries[i].Kind, type)) return null;
        return LoadEntry(i, type);
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : Asset => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads an asset over the next frame(s) (<see cref="AsyncAssetLoadFrames"/>); the request's asset is null when not found.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var request = new AssetBundleRequest();
        int frames = Math.Max(1, AsyncAssetLoadFrames);
        void Tick()
        {
            if (--frames > 0) { _app.RunNextFrame(Tick); return; }
            request.Finish(LoadAsset(name, type));
        }
        _app.RunNextFrame(Tick);
        return request;
    }

    private Asset? LoadEntry(int index, Type wanted)
    {
        var e = _archive.Entries[index];
        var key = (index, AssetDecoder.CacheType(e.Kind, wanted));
        if (_cache.TryGetValue(key, out var cached) && !cached.IsDestroyed) return cached;
        try
        {
            var asset = AssetDecoder.Decode(e.Kind, e.Name, e.Name, e.Data, wanted, ResolveReference);
            _cache[key] = asset;
            return asset;
        }
        catch (Exception ex) when (ex is ContentException or InvalidDataException)
        {
            Log.Error($"Cannot read '{e.Name}' of bundle '{Name}': {ex.Message}");
            return null;
        }
    }

    /// <summary>Finds an asset referenced by content: in this bundle first, then in every other loaded bundle.</summary>
    private Asset? ResolveReference(string name, Type type)
    {
        var own = LoadAsset(name, type);
        if (own != null) return own;
        foreach (var b in GetAllLoadedAssetBundles())
        {
            if (b == this || b.IsUnloaded) continue;
            var a = b.LoadAsset(name, type);
            if (a != null) return a;
        }
        return null;
    }

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it
    /// is destroyed as well; without, they stay usable and the bundle simply forgets them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        Loaded.Remove(this);
        if (EngineApp.Current == _app)
            foreach (var s in _scenes) _app.Scenes.Unregister(s);
        if (unloadAllLoadedObjects)
            foreach (var a in _cache.Values) Asset.Destroy(a);
        _cache.Clear();
    }

    public override string ToString() => $"{Name} (AssetBundle)";
}
