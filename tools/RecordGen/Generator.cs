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
    /// Refuses a schema that gives a record another number than the family generated in
    /// <paramref name="outDir"/> gave it: deployed clients and servers know records by number, so
    /// inserting a record in the middle of a positional family must not move the ones after it.
    /// </summary>
    public static void CheckNumbering(string schemaPath, string outDir)
    {
        var file = Path.Combine(outDir, "ProtoId.cs");
        if (!File.Exists(file)) return;
        var name = Path.GetFileName(schemaPath);
        var lines = File.ReadAllLines(file);
        if (lines.Length == 0 || lines[0] != CSharpEmitter.Marker(name)) return;
        var family = SchemaParser.Parse(File.ReadAllText(schemaPath), name);
        foreach (var line in lines)
        {
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^\s+(\w+) = (\d+),$");
            if (!m.Success) continue;
            var record = family.Records.FirstOrDefault(r => r.Name == m.Groups[1].Value);
            var published = uint.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            if (record != null && record.Number != published)
                throw new SchemaException($"{name}({record.Line}): record {record.Name} has number {published} in {file}, the schema now gives it {record.Number}. "
                                          + $"Peers know records by number: keep it with 'record {record.Name} = {published}' (numbering every record of the family).");
        }
    }

    /// <summary>The families of the repository: (schema, output folder) pairs of the list file, relative to <paramref name="root"/>.</summary>
    public static List<(string Schema, string OutDir)> ReadFamilies(string listFile, string root)
    {
        var families = new List<(string, string)>();
        var n = 0;
        foreach (var raw in File.ReadAllLines(listFile))
        {
            n++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var words = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (words.Length != 2) throw new SchemaException($"{Path.GetFileName(listFile)}({n}): expected '<schema> <output folder>'");
            families.Add((Path.Combine(root, words[0]), Path.Combine(root, words[1])));
        }
        return families;
    }

    /// <summary>
    /// The differences between what the schema produces and what <paramref name="outDir"/> holds:
    /// files missing or different, and files generated from this schema earlier that it no longer makes.
    /// </summary>
    public static List<string> Check(string schemaPath, string outDir)
    {
        CheckNumbering(schemaPath, outDir);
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
        CheckNumbering(schemaPath, outDir);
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
