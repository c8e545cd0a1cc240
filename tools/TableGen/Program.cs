using RecordGen;

namespace TableGen;

/// <summary>
/// <c>TableGen --schema config.records --out DIR table.csv ...</c>: writes DIR/&lt;table&gt;.bytes for
/// every CSV table. Exit codes: 0 done, 2 bad arguments or a source error (as file(line): message).
/// </summary>
public static class Program
{
    public const string Usage = """
        Usage: TableGen --schema FAMILY.records --out DIR TABLE.csv [TABLE.csv ...]
          Writes DIR/<table>.bytes for each CSV table, in the layout the client's ConfigTool reads.
          A table's first line names its row record (#record ItemCfg), the next one its columns
          (field names of that record; the first column is the row key, int32 or string); every
          other line is one row. List cells separate their elements with '|'.
        """;

    public static int Main(string[] args)
    {
        string? schema = null, outDir = null;
        var tables = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--schema" when i + 1 < args.Length: schema = args[++i]; break;
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default:
                    if (args[i].StartsWith('-')) { Console.Error.WriteLine("Unknown argument: " + args[i] + " (see --help)"); return 2; }
                    tables.Add(args[i]);
                    break;
            }
        }
        if (schema == null || outDir == null || tables.Count == 0) { Console.Error.WriteLine(Usage); return 2; }
        try
        {
            var family = SchemaParser.Parse(File.ReadAllText(schema), Path.GetFileName(schema));
            Directory.CreateDirectory(outDir);
            foreach (var t in tables)
            {
                var bytes = TableWriter.Write(family, CsvTable.Parse(File.ReadAllText(t), Path.GetFileName(t)));
                var path = Path.Combine(outDir, Path.GetFileNameWithoutExtension(t) + ".bytes");
                File.WriteAllBytes(path, bytes);
                Console.WriteLine($"{path}: {bytes.Length} bytes");
            }
            return 0;
        }
        catch (Exception e) when (e is TableException or SchemaException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
}
