using System.Text;
using System.Text.Json;
using RecordGen;
using TableGen;

namespace Content;

/// <summary>
/// What the builder builds: the content version, the bundles with their assets, and loose files
/// copied as they are. Read from a source folder's "content.json":
/// <code>
/// { "version": "1.0.0",
///   "bundles": [ { "name": "texture/stone.data", "assets": ["Assets/Res/Texture/stone.png"] } ],
///   "files": [ "other/readme.txt" ],
///   "cinemas": [ "Assets/Res/Cinema/intro.cinema.json" ] }
/// </code>
/// Asset names are paths relative to the source folder; they are also the names inside the bundle.
/// Each cinema source is compiled first (<see cref="CinemaSource"/>) into a cinema file named
/// like it with ".bytes", which bundles and files then list as if it were a source.
/// </summary>
public sealed class ContentSource
{
    public string Version { get; set; } = "1.0.0";
    public List<BundleSource> Bundles { get; } = new();

    /// <summary>Loose files: path in the output folder and their bytes.</summary>
    public List<(string Name, byte[] Bytes)> Files { get; } = new();

    public sealed class BundleSource(string name)
    {
        public string Name { get; } = name;
        public List<(string Name, byte[] Bytes)> Assets { get; } = new();
    }

    public BundleSource AddBundle(string name)
    {
        var b = new BundleSource(name);
        Bundles.Add(b);
        return b;
    }

    public static ContentSource FromFolder(string folder)
    {
        var file = Path.Combine(folder, "content.json");
        if (!File.Exists(file)) throw new BuildException("No content.json in " + folder);
        var src = new ContentSource();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.TryGetProperty("version", out var v)) src.Version = v.GetString() ?? src.Version;
            var compiled = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            if (root.TryGetProperty("cinemas", out var cinemas))
                foreach (var c in cinemas.EnumerateArray())
                {
                    var name = c.GetString()!;
                    var json = System.Text.Encoding.UTF8.GetString(ReadSource(folder, name, compiled));
                    compiled[CinemaSource.OutputName(name)] = CinemaSource.Compile(json, name);
                }
            if (root.TryGetProperty("bundles", out var bundles))
                foreach (var b in bundles.EnumerateArray())
                {
                    var bs = src.AddBundle(b.GetProperty("name").GetString() ?? "");
                    foreach (var a in b.GetProperty("assets").EnumerateArray())
                        bs.Assets.Add((a.GetString()!, ReadSource(folder, a.GetString()!, compiled)));
                }
            // Content made by code in this builder ("actors": the sample characters, monsters and effects).
            if (root.TryGetProperty("generated", out var generated))
                foreach (var g in generated.EnumerateArray())
                    switch (g.GetString())
                    {
                        case "actors": Actors.ActorContent.AddTo(src); break;
                        default: throw new BuildException("Unknown generated content: " + g.GetString());
                    }
            if (root.TryGetProperty("files", out var files))
                foreach (var f in files.EnumerateArray())
                    src.Files.Add((f.GetString()!, ReadSource(folder, f.GetString()!, compiled)));
            if (root.TryGetProperty("tables", out var tables)) AddTables(src, folder, tables);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new BuildException("Bad content.json: " + e.Message);
        }
        return src;
    }

    /// <summary>
    /// Configuration tables: each CSV named under "files" is written, typed by the record family of
    /// "schema", to "out"/&lt;name&gt;.bytes in the layout the client's ConfigTool reads.
    /// </summary>
    private static void AddTables(ContentSource src, string folder, JsonElement tables)
    {
        var schemaName = tables.GetProperty("schema").GetString() ?? "";
        var outFolder = (tables.GetProperty("out").GetString() ?? "").TrimEnd('/');
        FamilyDef family;
        try { family = SchemaParser.Parse(Encoding.UTF8.GetString(ReadSource(folder, schemaName)), schemaName); }
        catch (SchemaException e) { throw new BuildException(e.Message); }
        foreach (var t in tables.GetProperty("files").EnumerateArray())
        {
            var name = t.GetString() ?? "";
            try
            {
                var table = CsvTable.Parse(Encoding.UTF8.GetString(ReadSource(folder, name)), name);
                src.Files.Add((outFolder + "/" + Path.GetFileNameWithoutExtension(name) + ".bytes", TableWriter.Write(family, table)));
            }
            catch (TableException e) { throw new BuildException(e.Message); }
        }
    }

    private static byte[] ReadSource(string folder, string name, Dictionary<string, byte[]>? compiled = null)
    {
        if (!ContentBuilder.IsSafeName(name)) throw new BuildException("Source name leaves the source folder: " + name);
        if (compiled != null && compiled.TryGetValue(name, out var built)) return built;
        var path = Path.Combine(folder, name);
        // A generated sound: "x.wav" is rendered from the score "x.synth.json" beside it.
        var score = Path.ChangeExtension(path, null) + SoundSynth.Extension;
        if (!File.Exists(path) && name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) && File.Exists(score))
        {
            try { return SoundSynth.RenderWav(File.ReadAllText(score)); }
            catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                throw new BuildException($"Bad score {name}: {e.Message}");
            }
        }
        if (!File.Exists(path)) throw new BuildException("Missing source file: " + name);
        var bytes = File.ReadAllBytes(path);
        // Text sources are normalised to LF so a checkout's line endings do not change the build.
        return AssetKindIsText(name) ? NormaliseNewlines(bytes) : bytes;
    }

    private static bool AssetKindIsText(string name) => Path.GetExtension(name).ToLowerInvariant() is ".prefab" or ".scene" or ".timeline" or ".txt" or ".json" or ".xml" or ".csv" or ".md";

    private static byte[] NormaliseNewlines(byte[] b) =>
        System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(b).Replace("\r\n", "\n"));
}
