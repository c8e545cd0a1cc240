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
            if (NameProblem(b.Name) is { } why) throw new BuildException($"Bad bundle name '{Shown(b.Name)}': {why}.");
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
            if (!IsSafeName(name)) throw new BuildException("Bad file name: " + Shown(name));
            if (NameProblem(name) is { } why) throw new BuildException($"Bad file name '{Shown(name)}': {why}.");
            written[name] = bytes;
        }
        CheckUpdateScreen(source);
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

    /// <summary>The bundle of the update screen (below the platform folder) and the template it must hold.</summary>
    public const string UpdateScreenBundle = "common/updateui.data", UpdateScreenTemplate = "UpdateUI";

    // The update screen is shown before anything else can be repaired: a bundle that cannot
    // show it must never be published.
    private static void CheckUpdateScreen(ContentSource source)
    {
        var bundle = source.Bundles.FirstOrDefault(b => b.Name == UpdateScreenBundle);
        if (bundle == null) return;
        var first = bundle.Assets.Select(a => a.Name)
            .FirstOrDefault(n => n == UpdateScreenTemplate || Path.GetFileNameWithoutExtension(n).Equals(UpdateScreenTemplate, StringComparison.OrdinalIgnoreCase));
        if (first == null || AssetDecoder.KindOf(first) != AssetKind.Template)
            throw new BuildException($"The update screen bundle {UpdateScreenBundle} has no template '{UpdateScreenTemplate}'.");
    }

    /// <summary>
    /// Why a content name would not arrive intact at every client, or null: it must survive the
    /// file lists (no tabs, line breaks or other control characters, no blanks at either end of a
    /// segment, which the lists trim), the client's name checks (no ':' or '\'), URL escaping
    /// (well-formed Unicode) and the content servers (no hidden segment starting with '.').
    /// Characters such as '#', '%', '?' and inner blanks are fine: clients escape them.
    /// </summary>
    public static string? NameProblem(string name)
    {
        if (name.Length == 0) return "empty";
        if (name.Length > 1024) return "longer than 1024 characters";
        for (int i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsControl(c)) return $"control character U+{(int)c:X4} at {i}";
            if (char.IsHighSurrogate(c) && (i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1]))) return $"broken character at {i}";
            if (char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(name[i - 1]))) return $"broken character at {i}";
            if (c is ':' or '\\') return $"'{c}' is not allowed";
        }
        foreach (var seg in name.Split('/'))
        {
            if (seg.Length == 0 || seg == "." || seg == "..") return "empty, '.' or '..' segment";
            if (seg != seg.Trim()) return $"segment '{seg}' starts or ends with a blank";
            if (seg.StartsWith('.')) return $"segment '{seg}' is hidden (starts with '.')";
        }
        return null;
    }

    // A name fit for a message: long ones are cut.
    private static string Shown(string name) => name.Length <= 120 ? name : name[..60] + "…" + name[^40..];

    /// <summary>A relative, "/"-separated name that cannot leave the folder it is joined to.</summary>
    public static bool IsSafeName(string name) =>
        name.Length > 0 && !name.Contains('\\') && !name.StartsWith('/') && !(name.Length > 1 && name[1] == ':')
        && !name.Split('/').Any(p => p is ".." or "" or ".");

    public static string Md5Hex(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}

/// <summary>What a build wrote: the output folder, the names of the files (files.txt aside) and the manifest.</summary>
public sealed record BuildResult(string OutFolder, IReadOnlyList<string> Files, AssetBundleManifest Manifest);
