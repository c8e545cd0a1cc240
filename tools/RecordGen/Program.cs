namespace RecordGen;

/// <summary>
/// dotnet run --project tools/RecordGen -- [--check] &lt;schema&gt; &lt;outdir&gt; [&lt;schema&gt; &lt;outdir&gt; ...]
/// Writes (or with --check, verifies) the record family of each schema into its folder;
/// <c>--all</c> does it for every family listed in tools/RecordGen/families.txt.
/// Exit codes: 0 done / current, 1 out of date (--check), 2 bad usage or schema.
/// </summary>
public static class Program
{
    /// <summary>The list of every family in the repository, beside this tool's project.</summary>
    public const string FamiliesFile = "tools/RecordGen/families.txt";

    public static int Main(string[] args)
    {
        var check = args.Contains("--check");
        var all = args.Contains("--all");
        var rest = args.Where(a => a is not ("--check" or "--all")).ToArray();
        if (all && rest.Length == 0)
        {
            var root = FindRoot();
            if (root == null) { Console.Error.WriteLine("--all: run it inside the repository (no " + FamiliesFile + " above " + Environment.CurrentDirectory + ")"); return 2; }
            try { rest = Generator.ReadFamilies(Path.Combine(root, FamiliesFile), root).SelectMany(f => new[] { f.Schema, f.OutDir }).ToArray(); }
            catch (SchemaException e) { Console.Error.WriteLine(e.Message); return 2; }
        }
        if (rest.Length == 0 || rest.Length % 2 != 0 || rest.Any(a => a.StartsWith("--", StringComparison.Ordinal)))
        {
            Console.Error.WriteLine("usage: RecordGen [--check] <schema> <outdir> [<schema> <outdir> ...]\n       RecordGen [--check] --all      (every family of " + FamiliesFile + ")");
            return 2;
        }
        var stale = false;
        try
        {
            for (var i = 0; i < rest.Length; i += 2)
            {
                var (schema, outDir) = (rest[i], rest[i + 1]);
                if (!File.Exists(schema))
                {
                    Console.Error.WriteLine("no such schema: " + schema);
                    return 2;
                }
                var lines = check ? Generator.Check(schema, outDir) : Generator.Write(schema, outDir);
                foreach (var line in lines) Console.WriteLine(line);
                if (check && lines.Count > 0) stale = true;
                else if (lines.Count == 0) Console.WriteLine(schema + ": up to date");
            }
        }
        catch (SchemaException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        return stale ? 1 : 0;
    }

    private static string? FindRoot()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, FamiliesFile))) return dir.FullName;
        return null;
    }
}
