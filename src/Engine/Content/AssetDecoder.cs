namespace Engine;

/// <summary>
/// Turns stored bytes of one kind into an asset of a wanted type; shared by bundles, the built-in
/// resources and source-file loading. A texture asked for as a <see cref="Sprite"/> gives a
/// sprite over the whole texture; any kind asked for as <see cref="Asset"/> or object gives its
/// natural type.
/// </summary>
public static class AssetDecoder
{
    /// <summary>The kind a source file's extension stands for, or null when it is not content.</summary>
    public static AssetKind? KindOf(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".prefab" => AssetKind.Template,
        ".scene" => AssetKind.Scene,
        ".timeline" => AssetKind.Timeline,
        ".png" => AssetKind.Texture,
        ".wav" or ".ogg" => AssetKind.Audio,
        ".ttf" or ".otf" or ".ttc" => AssetKind.Font,
        ".txt" or ".json" or ".xml" or ".csv" or ".md" => AssetKind.Text,
        ".bytes" or ".data" or ".bin" => AssetKind.Bytes,
        _ => null,
    };

    /// <summary>The natural asset type of a kind.</summary>
    public static Type NaturalType(AssetKind kind) => kind switch
    {
        AssetKind.Template => typeof(Template),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Font => typeof(Font),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        AssetKind.Timeline => typeof(Timeline.TimelineAsset),
        _ => typeof(TextAsset),
    };

    /// <summary>Whether an entry of <paramref name="kind"/> can be loaded as <paramref name="wanted"/>.</summary>
    public static bool Fits(AssetKind kind, Type wanted) =>
        wanted == typeof(object) || wanted == typeof(Asset) || wanted.IsAssignableFrom(NaturalType(kind))
        || (kind == AssetKind.Texture && wanted == typeof(Sprite));

    /// <summary>The type the cache keeps a load under: sprites apart from textures, all else by kind.</summary>
    public static Type CacheType(AssetKind kind, Type wanted) => kind == AssetKind.Texture && wanted == typeof(Sprite) ? typeof(Sprite) : NaturalType(kind);

    /// <summary>Decodes an entry. Throws <see cref="ContentException"/> or <see cref="InvalidDataException"/> for bad data.</summary>
    public static Asset Decode(AssetKind kind, string name, string fileName, byte[] bytes, Type wanted, ContentJson.AssetResolver? resolver)
    {
        var shortName = Path.GetFileNameWithoutExtension(name);
        switch (kind)
        {
            case AssetKind.Template:
                return new Template(ContentJson.ReadTemplate(TextAsset.DecodeUtf8(bytes), resolver), shortName);
            case AssetKind.Scene:
                var (sceneName, roots) = ContentJson.ReadScene(TextAsset.DecodeUtf8(bytes), resolver);
                return new SceneAsset(sceneName.Length > 0 ? sceneName : shortName, roots);
            case AssetKind.Texture:
                var tex = Texture2D.FromPng(bytes, shortName);
                return wanted == typeof(Sprite) ? Sprite.FromTexture(tex) : tex;
            case AssetKind.Audio:
                return new AudioClip(bytes, AudioClip.FormatOf(fileName), shortName);
            case AssetKind.Font:
                return new Font(bytes, shortName);
            case AssetKind.Timeline:
                return Timeline.TimelineAsset.FromJson(TextAsset.DecodeUtf8(bytes), shortName, resolver);
            case AssetKind.Manifest:
                return AssetBundleManifest.FromJson(TextAsset.DecodeUtf8(bytes));
            default:
                return new TextAsset(bytes, shortName);
        }
    }
}
