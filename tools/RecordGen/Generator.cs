namespace RecordGen;

/// <summary>Generates a family from a schema file into a folder, or checks that the folder is current.</summary>
public static class Generator
{
    /// <summary>The files a schema produces, by file name.</summary>
    public static IReadOnlyList<(string FileName, string Text)> Generate(string schemaPath)
    {
        var name = Path.GetFileName(schemaPath);
        var family = SchemaParser.Parse(File.ReadAllText(schemaPath), name);
        return CSharpEmitter.Emit(family, name);
    }

    /// <summary>
    /// The differences between what the schema produces and what <paramref name="outDir"/> holds:
    /// files missing or different, and files generated from this schema earlier that it no longer makes.
    /// </summary>
    public static List<string> Check(string schemaPath, string outDir)
    {
        var problems = new List<string>();
        var files = Generate(schemaPath);
        foreach (var (file, text) in files)
        {
            var path = Path.Combine(outDir, file);
            if (!File.Exists(path)) problems.Add("missing: " + path);
            else if (File.ReadAllText(path).Replace("\r\n", "\n") != text) problems.Add("out of date: " + path);
        }
        foreach (var stale in Stale(schemaPath, outDir, files)) problems.Add("no longer generated: " + stale);
        return problems;
    }

    /// <summary>Writes the generated files (only those that changed) and removes stale ones; returns what it did.</summary>
    public static List<string> Write(string schemaPath, string outDir)
    {
        var done = new List<string>();
        var files = Generate(schemaPath);
        Directory.CreateDirectory(outDir);
        foreach (var (file, text) in files)
        {
            var path = Path.Combine(outDir, file);
            if (File.Exists(path) && File.ReadAllText(path).Replace("\r\n", "\n") == text) continue;
            File.WriteAllText(path, text);
            done.Add("wrote " + path);
        }
        foreach (var stale in Stale(schemaPath, outDir, files))
        {
            File.Delete(stale);
            done.Add("removed " + stale);
        }
        return done;
    }

    // Files that carry this schema's marker but are not produced by it any more (a removed record).
    private static IEnumerable<string> Stale(string schemaPath, string outDir, IReadOnlyList<(string FileName, string Text)> files)
    {
        if (!Directory.Exists(outDir)) yield break;
        var marker = CSharpEmitter.Marker(Path.GetFileName(schemaPath));
        var made = files.Select(f => f.FileName).ToHashSet();
        foreach (var path in Directory.GetFiles(outDir, "*.cs").Order(StringComparer.Ordinal))
        {
            if (made.Contains(Path.GetFileName(path))) continue;
            using var reader = new StreamReader(path);
            if (reader.ReadLine() == marker) yield return path;
        }
    }
}
