using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Content;

/// <summary>
/// Publishes a release into a content server folder, in the layout the client's address formats
/// expect: "version.txt" at the top, and per version a folder with every file, the file lists
/// "files.txt" and "files_N.txt" (one per content package up to <c>packages</c>) and beside each
/// list its detached signature "files….txt.sig". Older version folders stay, so clients still
/// on them can finish. Each release is built into a staging folder first (hidden, so no server
/// hands it out), checked there, and only then put in place; the version file is written last,
/// so a client never sees a version whose folder is incomplete, and a source that fails to build
/// leaves the live release exactly as it was.
/// </summary>
public static class Publisher
{
    public const string SignatureSuffix = ".sig";

    public static BuildResult Publish(ContentSource source, string serverFolder, string version, System.Security.Cryptography.ECDsa key, int packages = 1)
    {
        if (!IsVersion(version)) throw new BuildException($"Bad version '{version}': three whole numbers, for instance 1.0.3.");
        if (packages < 0 || packages > 99) throw new BuildException("--packages takes 0 to 99.");
        source.Version = version;
        Directory.CreateDirectory(serverFolder);
        var folder = Path.Combine(serverFolder, version);
        var staging = Path.Combine(serverFolder, $".staging-{version}-{Guid.NewGuid():N}");
        BuildResult result;
        try
        {
            result = ContentBuilder.Build(source, staging);
            var list = File.ReadAllBytes(Path.Combine(staging, "files.txt"));
            WriteSigned(staging, "files.txt", list, key);
            for (int p = 1; p <= packages; p++) WriteSigned(staging, $"files_{p}.txt", list, key);
            Verify(staging, version);
        }
        catch
        {
            TryDeleteFolder(staging);
            throw;
        }
        // Re-publishing a live version: the old folder steps aside only once the new one is
        // complete, and the two renames leave at most an instant in which the folder is missing
        // (a client that asks then gets a 404 and retries).
        string? old = null;
        if (Directory.Exists(folder))
        {
            old = Path.Combine(serverFolder, $".old-{version}-{Guid.NewGuid():N}");
            Directory.Move(folder, old);
        }
        try { Directory.Move(staging, folder); }
        catch
        {
            if (old != null) Directory.Move(old, folder);
            TryDeleteFolder(staging);
            throw;
        }
        var tmp = Path.Combine(serverFolder, "version.txt.tmp");
        File.WriteAllText(tmp, version + "\n", new UTF8Encoding(false));
        File.Move(tmp, Path.Combine(serverFolder, "version.txt"), overwrite: true);
        if (old != null) TryDeleteFolder(old);
        return result with { OutFolder = folder };
    }

    // The staged release as a client will see it: the list names the version, and every listed
    // file is there with the listed size.
    private static void Verify(string staging, string version)
    {
        var lines = File.ReadAllLines(Path.Combine(staging, "files.txt"));
        if (lines.Length == 0 || lines[0].Trim() != version) throw new BuildException("The built list does not name version " + version + ".");
        foreach (var line in lines.Skip(1))
        {
            var f = line.Split('\t');
            if (f.Length < 3) continue;
            var path = Path.Combine(staging, f[0]);
            if (!File.Exists(path) || new FileInfo(path).Length.ToString(System.Globalization.CultureInfo.InvariantCulture) != f[2])
                throw new BuildException("The built release lacks or truncates " + f[0] + ".");
        }
    }

    private static void TryDeleteFolder(string path)
    {
        try { if (Directory.Exists(path)) Directory.Delete(path, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void WriteSigned(string folder, string name, byte[] list, System.Security.Cryptography.ECDsa key)
    {
        File.WriteAllBytes(Path.Combine(folder, name), list);
        File.WriteAllText(Path.Combine(folder, name + SignatureSuffix), ContentKeys.Sign(list, key), new UTF8Encoding(false));
    }

    /// <summary>Writes (or updates) "client.json" in a shipped-content folder with the publisher's public key.</summary>
    public static void WriteClientKey(string shippedFolder, System.Security.Cryptography.ECDsa key)
    {
        var path = Path.Combine(shippedFolder, "client.json");
        JsonObject root;
        try { root = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? new JsonObject() : new JsonObject(); }
        catch (JsonException e) { throw new BuildException("client.json in " + shippedFolder + " is unreadable: " + e.Message); }
        root["contentPublicKey"] = ContentKeys.PublicKeyText(key);
        Directory.CreateDirectory(shippedFolder);
        File.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n", new UTF8Encoding(false));
    }

    private static bool IsVersion(string v)
    {
        var parts = v.Split('.');
        return parts.Length == 3 && parts.All(p => p.Length > 0 && p.Length < 10 && p.All(char.IsAsciiDigit));
    }
}
