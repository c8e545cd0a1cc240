using System.Text.Json;

namespace Engine;

/// <summary>
/// The build's record of every bundle and its direct dependencies, in build order. Stored as the
/// asset "AssetBundleManifest" of the bundle named after the platform folder, as JSON:
/// <c>{"bundles": {"a.data": ["b.data", "c.data"], "b.data": []}}</c>.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    public const string AssetName = "AssetBundleManifest";

    private readonly List<string> _order = new();
    private readonly Dictionary<string, string[]> _deps = new(StringComparer.Ordinal);

    public AssetBundleManifest() => Name = AssetName;

    public void Add(string bundle, IEnumerable<string> directDependencies)
    {
        if (!_deps.ContainsKey(bundle)) _order.Add(bundle);
        _deps[bundle] = directDependencies.ToArray();
    }

    public string[] GetAllAssetBundles() => _order.ToArray();

    /// <summary>The bundles <paramref name="bundle"/> directly needs, in manifest order; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string bundle) => _deps.TryGetValue(bundle, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    /// <summary>Every bundle needed directly or indirectly, each once, dependencies first.</summary>
    public string[] GetAllDependencies(string bundle)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var list = new List<string>();
        void Walk(string b)
        {
            foreach (var d in GetDirectDependencies(b))
                if (seen.Add(d)) { Walk(d); list.Add(d); }
        }
        Walk(bundle);
        return list.ToArray();
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("bundles");
            foreach (var b in _order)
            {
                w.WriteStartArray(b);
                foreach (var d in _deps[b]) w.WriteStringValue(d);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray()).Replace("\r\n", "\n") + "\n";
    }

    public static AssetBundleManifest FromJson(string json)
    {
        var m = new AssetBundleManifest();
        try
        {
            using var doc = JsonDocument.Parse(json);
            foreach (var b in doc.RootElement.GetProperty("bundles").EnumerateObject())
                m.Add(b.Name, b.Value.EnumerateArray().Select(x => x.GetString() ?? ""));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new ContentException("Bad manifest: " + e.Message, e);
        }
        return m;
    }
}
