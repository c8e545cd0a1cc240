using System.Text;

namespace Framework;

/// <summary>
/// Replaces a file's whole text so that a kill at any moment leaves either the old or the new
/// file, never a truncated one: the text goes to a temporary file beside it, is flushed to the
/// disk, and then takes the old file's place in one rename.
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
            fs.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
