namespace Content;

/// <summary>Command line: <c>dotnet run --project src/Content -- --out DIR [--src DIR]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? outDir = null, srcDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--src" when i + 1 < args.Length: srcDir = args[++i]; break;
                case "-h" or "--help":
                    Console.WriteLine("Usage: Content --out DIR [--src DIR]\n  Builds the shipped-content folder (bundles under Android/, files.txt) into DIR.");
                    return 0;
                default:
                    Console.Error.WriteLine("Unknown argument: " + args[i] + " (see --help)");
                    return 2;
            }
        }
        if (outDir == null) { Console.Error.WriteLine("Missing --out DIR (see --help)"); return 2; }
        try
        {
            Engine.Log.EchoToConsole = false;
            var source = ContentSource.FromFolder(srcDir ?? ContentBuilder.DefaultSourceFolder);
            var result = ContentBuilder.Build(source, outDir);
            Console.WriteLine($"Built {result.Files.Count} files into {Path.GetFullPath(outDir)}");
            return 0;
        }
        catch (BuildException e)
        {
            Console.Error.WriteLine("Build failed: " + e.Message);
            return 1;
        }
    }
}
