using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Content;

/// <summary>
/// Builds the shipped-content folder: every bundle under the platform folder ("Android/"), the
/// manifest bundle named after that folder with the asset "AssetBundleManifest" (the direct
/// dependencies of each bundle, found from the asset references of its templates and scenes),
/// the loose files, "version.txt" and "files.txt" (the version, then one line per file: name,
/// MD5 of its bytes, size, tab-separated). The same sources always give the same bytes.
/// </summary>
public static class ContentBuilder
{
    public const string Platform = "Android";

    /// <summary>The sample sources copied beside the builder.</summary>
    public static string DefaultSourceFolder => Path.Combine(AppContext.BaseDirectory, "ContentSources");

    /// <summary>Builds the sample content into <paramref name="outFolder"/>.</summary>
    public static BuildResult BuildSamples(string outFolder) => Build(ContentSource.FromFolder(DefaultSourceFolder), outFolder);

    public static BuildResult Build(ContentSource source, string outFolder)
    {
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var b in source.Bundles)
        {
            if (!IsSafeName(b.Name) || b.Name != b.Name.ToLowerInvariant() || b.Name == Platform)
                throw new BuildException($"Bad bundle name '{b.Name}': lower case, relative, no '..'.");
            foreach (var (name, _) in b.Assets)
            {
                if (AssetDecoder.KindOf(name) == null) throw new BuildException($"Unknown asset kind: {name}");
                if (!owner.TryAdd(name, b.Name)) throw new BuildException($"Asset {name} is in both {owner[name]} and {b.Name}.");
            }
        }
        if (source.Bundles.Select(b => b.Name).Distinct().Count() != source.Bundles.Count) throw new BuildException("A bundle name is used twice.");

        var manifest = new AssetBundleManifest();
        var archives = new List<BundleArchive>();
        foreach (var b in source.Bundles)
        {
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            var entries = new List<BundleArchive.Entry>();
            foreach (var (name, bytes) in b.Assets)
            {
                var kind = AssetDecoder.KindOf(name)!.Value;
                Validate(name, kind, bytes, owner, b.Name, deps);
                entries.Add(new BundleArchive.Entry(name, kind, bytes));
            }
            manifest.Add(b.Name, deps);
            archives.Add(new BundleArchive(b.Name, entries));
        }
        CheckCycles(manifest);

        var written = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var a in archives) written[Platform + "/" + a.Name] = a.ToBytes();
        var manifestArchive = new BundleArchive(Platform, new[]
        {
            new BundleArchive.Entry(AssetBundleManifest.AssetName, AssetKind.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson())),
        });
        written[Platform + "/" + Platform] = manifestArchive.ToBytes();
        foreach (var (name, bytes) in source.Files)
        {
            if (!IsSafeName(name)) throw new BuildException("Bad file name: " + name);
            written[name] = bytes;
        }
        written["version.txt"] = Encoding.UTF8.GetBytes(source.Version + "\n");

        Directory.CreateDirectory(outFolder);
        var list = new StringBuilder();
        list.Append(source.Version).Append('\n');
        foreach (var (name, bytes) in written)
        {
            var path = Path.Combine(outFolder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            list.Append(name).Append('\t').Append(Md5Hex(bytes)).Append('\t').Append(bytes.Length).Append('\n');
        }
        File.WriteAllText(Path.Combine(outFolder, "files.txt"), list.ToString(), new UTF8Encoding(false));
        return new BuildResult(outFolder, written.Keys.ToList(), manifest);
    }

    private static void Validate(string name, AssetKind kind, byte[] bytes, Dictionary<string, string> owner, string bundle, SortedSet<string> deps)
    {
        try
        {
            switch (kind)
            {
                case AssetKind.Template:
                case AssetKind.Scene:
                case AssetKind.Timeline:
                    if (kind == AssetKind.Timeline) CheckTimeline(name, bytes);
                    foreach (var r in ContentJson.AssetReferences(TextAsset.DecodeUtf8(bytes)))
                    {
                        if (!owner.TryGetValue(r, out var other)) throw new BuildException($"{name} refers to {r}, which no bundle holds.");
                        if (other != bundle) deps.Add(other);
                    }
                    break;
                case AssetKind.Texture: PngCodec.Decode(bytes); break;
                case AssetKind.Audio: new AudioClip(bytes, AudioClip.FormatOf(name)).GetPcm(); break;
            }
        }
        catch (Exception e) when (e is ContentException or InvalidDataException)
        {
            throw new BuildException($"{name}: {e.Message}");
        }
    }

    // A timeline is read as the game will read it, so an unknown track type or setting fails the
    // build. Its track types may live in the framework, which is loaded here for that.
    private static void CheckTimeline(string name, byte[] bytes)
    {
        _ = typeof(Framework.TimeEventTrack).Assembly;
        Engine.Timeline.TimelineAsset.FromJson(TextAsset.DecodeUtf8(bytes), Path.GetFileNameWithoutExtension(name), (_, _) => null);
    }

    private static void CheckCycles(AssetBundleManifest m)
    {
        var state = new Dictionary<string, int>();
        void Visit(string b, string path)
        {
            if (state.TryGetValue(b, out var s)) { if (s == 1) throw new BuildException("Bundles depend on each other: " + path + " -> " + b); return; }
            state[b] = 1;
            foreach (var d in m.GetDirectDependencies(b)) Visit(d, path + " -> " + b);
            state[b] = 2;
        }
        foreach (var b in m.GetAllAssetBundles()) Visit(b, "");
    }

    /// <summary>A relative, "/"-separated name that cannot leave the folder it is joined to.</summary>
    public static bool IsSafeName(string name) =>
        name.Length > 0 && !name.Contains('\\') && !name.StartsWith('/') && !(name.Length > 1 && name[1] == ':')
        && !name.Split('/').Any(p => p is ".." or "" or ".");

    public static string Md5Hex(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}

/// <summary>What a build wrote: the output folder, the names of the files (files.txt aside) and the manifest.</summary>
public sealed record BuildResult(string OutFolder, IReadOnlyList<string> Files, AssetBundleManifest Manifest);
