using System.Text;

namespace Framework;

/// <summary>
/// Replaces a file's whole text so that a kill at any moment leaves either the old or the new
/// file, never a truncated one: the text goes to a temporary file beside it, which then takes
/// the old file's place in one rename. (The rename is what guards against a killed process; the
/// saved list is rewritten after every downloaded file, so it is not forced to the disk each time.)
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        var bytes = new UTF8Encoding(false).GetBytes(text);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
