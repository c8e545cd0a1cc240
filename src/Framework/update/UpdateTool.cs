namespace Framework;

/// <summary>Prefers a hot-updated copy of a content file over the shipped one.</summary>
public static class UpdateTool
{
    /// <summary>The saved list of downloaded files, once loaded.</summary>
    public static UpdateFileList? saved;

    /// <summary>The shipped list, once loaded.</summary>
    public static UpdateFileList? stream;

    /// <summary>Whether downloaded copies are used at all.</summary>
    public static bool isUseUpdateFile = true;

    /// <summary>The writable-folder location of <paramref name="file"/> when the hot update holds it, else null.</summary>
    public static string? GetLoadPath(string file, bool isWWW)
    {
        if (!isUseUpdateFile) return null;
        bool held = saved != null ? saved.files.ContainsKey(file) : File.Exists(UpdateFilePath.PersistentDataPath(false) + file);
        return held ? UpdateFilePath.PersistentDataPath(isWWW) + file : null;
    }

    public static bool CheckHasFile(string file)
    {
        if (File.Exists(UpdateFilePath.PersistentDataPath(false) + file)) return true;
        if (saved != null && saved.files.TryGetValue(file, out var item) && item.isLoaded) return true;
        return stream != null && stream.files.ContainsKey(file);
    }
}
