using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Content;

/// <summary>
/// Publishes a release into a content server folder, in the layout the client's address formats
/// expect: "version.txt" at the top, and per version a folder with every file, the file lists
/// "files.txt" and "files_N.txt" (one per content package up to <c>packages</c>) and beside each
/// list its detached signature "files….txt.sig". Older version folders stay, so clients still
/// on them can finish. The version file is written last, so a client never sees a version whose
/// folder is incomplete.
/// </summary>
public static class Publisher
{
    public const string SignatureSuffix = ".sig";

    public static BuildResult Publish(ContentSource source, string serverFolder, string version, System.Security.Cryptography.ECDsa key, int packages = 1)
    {
        if (!IsVersion(version)) throw new BuildException($"Bad version '{version}': three whole numbers, for instance 1.0.3.");
        if (packages < 0 || packages > 99) throw new BuildException("--packages takes 0 to 99.");
        source.Version = version;
        var folder = Path.Combine(serverFolder, version);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        var result = ContentBuilder.Build(source, folder);
        var list = File.ReadAllBytes(Path.Combine(folder, "files.txt"));
        WriteSigned(folder, "files.txt", list, key);
        for (int p = 1; p <= packages; p++) WriteSigned(folder, $"files_{p}.txt", list, key);
        var tmp = Path.Combine(serverFolder, "version.txt.tmp");
        File.WriteAllText(tmp, version + "\n", new UTF8Encoding(false));
        File.Move(tmp, Path.Combine(serverFolder, "version.txt"), overwrite: true);
        return result;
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
