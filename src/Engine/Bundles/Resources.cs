namespace Engine;

/// <summary>
/// The built-in resources: content that ships with the program rather than in bundles. A path
/// without extension ("UI/Icon") names a file below <see cref="RootFolder"/> with any content
/// extension, or an asset registered in code. Loads are cached per path and type.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<(string, Type), Asset> Cache = new();
    private static readonly Dictionary<string, Asset> Registered = new(StringComparer.Ordinal);

    /// <summary>Folder of the built-in resources; default "Resources" beside the program.</summary>
    public static string RootFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Makes an asset made in code loadable under <paramref name="path"/>.</summary>
    public static void Register(string path, Asset asset) => Registered[Normalise(path)] = asset;

    public static T? Load<T>(string path) where T : Asset => Load(path, typeof(T)) as T;

    /// <summary>The resource at <paramref name="path"/> as <paramref name="type"/>, or null.</summary>
    public static Asset? Load(string path, Type type)
    {
        path = Normalise(path);
        if (Registered.TryGetValue(path, out var reg) && !reg.IsDestroyed)
            return type.IsInstanceOfType(reg) ? reg : reg is Texture2D t && type == typeof(Sprite) ? Sprite.FromTexture(t) : null;
        if (Cache.TryGetValue((path, type), out var cached) && !cached.IsDestroyed) return cached;
        if (!IsSafe(path)) return null;
        var dir = Path.Combine(RootFolder, Path.GetDirectoryName(path) ?? "");
        if (!Directory.Exists(dir)) return null;
        var stem = Path.GetFileName(path);
        foreach (var file in Directory.EnumerateFiles(dir, stem + ".*").OrderBy(f => f, StringComparer.Ordinal))
        {
            var asset = LoadFile(file, type);
            if (asset == null) continue;
            Cache[(path, type)] = asset;
            return asset;
        }
        return null;
    }

    /// <summary>Reads a source file straight from disk (editor-mode loading); null when unreadable or of another type.</summary>
    public static Asset? LoadFile(string file, Type type)
    {
        var kind = AssetDecoder.KindOf(file);
        if (kind == null || !AssetDecoder.Fits(kind.Value, type) || !File.Exists(file)) return null;
        try
        {
            return AssetDecoder.Decode(kind.Value, Path.GetFileName(file), file, File.ReadAllBytes(file), type,
                (name, t) => LoadFile(name, t) ?? LoadFile(Path.Combine(Path.GetDirectoryName(file)!, name), t));
        }
        catch (Exception e) when (e is ContentException or InvalidDataException or IOException)
        {
            Log.Error($"Cannot read '{file}': {e.Message}");
            return null;
        }
    }

    /// <summary>Forgets every cached load (registered assets stay).</summary>
    public static void UnloadUnused() => Cache.Clear();

    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');

    // A resource path stays inside the resource folder.
    private static bool IsSafe(string path) => !Path.IsPathRooted(path) && !path.Split('/').Contains("..");
}
