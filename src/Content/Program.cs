/*
 * Parses the command line, then runs up to three jobs in a fixed order: make a key, build a
 * folder, publish a release. One run may ask for several of them, and the build and the publish
 * share the source folder and the loaded key. Main returns 0 on success or help, 1 when a
 * BuildException stops a job and 2 when the arguments are wrong, in which case no job has started.
 */
namespace Content;

/// <summary>
/// Command line:
/// <c>dotnet run --project src/Content -- --out DIR [--src DIR] [--key PEM]</c> builds the shipped folder
/// (with <c>--key</c> its client.json also gets the publisher's public key);
/// <c>--publish DIR --version 1.0.N --key PEM [--packages N]</c> publishes a signed release into a content server folder;
/// <c>--new-key PEM</c> makes a signing key file if there is none.
/// </summary>
public static class Program
{
    /// <summary>
    /// The indent of the closing quotes is stripped from every line, so the text prints from the
    /// first column; a line indented less than those quotes would not compile.
    /// </summary>
    public const string Usage = """
        Usage: Content --out DIR [--src DIR] [--key PEM]
               Content --publish DIR --version 1.0.N --key PEM [--src DIR] [--packages N]
               Content --new-key PEM
          --out DIR        build the shipped-content folder (bundles under Android/, files.txt) into DIR
          --key PEM        the publisher's ECDSA P-256 private key (keep it outside the repository);
                           with --out the public key is written into DIR/client.json
          --publish DIR    publish a release into a content server folder: DIR/version.txt and
                           DIR/<version>/ with the files, files.txt, files_N.txt and their .sig signatures
          --version V      the release's version, major.minor.cdn (for instance 1.0.3)
          --packages N     content packages with a list of their own (files_1.txt ... ; default 1)
          --new-key PEM    create a signing key file (owner-only) unless it exists
        """;

    public static int Main(string[] args)
    {
        string? outDir = null, srcDir = null, publishDir = null, version = null, keyPath = null, newKey = null;
        int packages = 1;
        // Each option takes the next argument as its value and steps over it with ++i. An option
        // at the very end has no value, fails its "when" test and lands in the default case:
        // "--out" alone is reported as an unknown argument. A repeated option keeps its last
        // value.
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--src" when i + 1 < args.Length: srcDir = args[++i]; break;
                case "--publish" when i + 1 < args.Length: publishDir = args[++i]; break;
                case "--version" when i + 1 < args.Length: version = args[++i]; break;
                case "--key" when i + 1 < args.Length: keyPath = args[++i]; break;
                case "--new-key" when i + 1 < args.Length: newKey = args[++i]; break;
                case "--packages" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], out packages)) { Console.Error.WriteLine("--packages takes a whole number"); return 2; }
                    break;
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine("Unknown argument: " + args[i] + " (see --help)");
                    return 2;
            }
        }
        if (outDir == null && publishDir == null && newKey == null) { Console.Error.WriteLine("Missing --out DIR, --publish DIR or --new-key PEM (see --help)"); return 2; }
        // The publish call below relies on this check when it treats version and key as not null.
        if (publishDir != null && (version == null || keyPath == null)) { Console.Error.WriteLine("--publish needs --version and --key (see --help)"); return 2; }
        try
        {
            Engine.Log.EchoToConsole = false;
            // Runs before the key is loaded, so "--new-key k.pem --key k.pem --out DIR" can make a
            // key and use it in one run.
            if (newKey != null)
                Console.WriteLine(ContentKeys.Create(newKey) ? "Made a signing key at " + Path.GetFullPath(newKey) : "Keeping the signing key at " + Path.GetFullPath(newKey));
            // Loaded before anything is built, so an unusable key file stops the run with no
            // content written. Without --key it stays null, which "using" accepts.
            using var key = keyPath != null ? ContentKeys.Load(keyPath) : null;
            if (outDir != null)
            {
                var result = ContentBuilder.Build(ContentSource.FromFolder(srcDir ?? ContentBuilder.DefaultSourceFolder), outDir);
                // Comes after the build, which creates the output folder if it is missing.
                if (key != null) Publisher.WriteClientKey(outDir, key);
                Console.WriteLine($"Built {result.Files.Count} files into {Path.GetFullPath(outDir)}");
            }
            if (publishDir != null)
            {
                // Reads the sources afresh rather than taking what --out wrote, so publishing
                // works without a prior build.
                var result = Publisher.Publish(ContentSource.FromFolder(srcDir ?? ContentBuilder.DefaultSourceFolder), publishDir, version!, key!, packages);
                Console.WriteLine($"Published {result.Files.Count} files as {version} into {Path.GetFullPath(publishDir)}");
            }
            return 0;
        }
        catch (BuildException e)
        {
            Console.Error.WriteLine("Build failed: " + e.Message);
            return 1;
        }
    }
}
