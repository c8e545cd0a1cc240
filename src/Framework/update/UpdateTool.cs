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

    /// <summary>
    /// The writable-folder location of <paramref name="file"/> when the hot update holds it, else
    /// null. Held means listed in the saved list (whatever its completion flag); before the
    /// update has loaded that list, the list on disk decides, so a file the last update dropped
    /// (one that went back to its shipped copy, say) is never picked up just because it is still
    /// lying in the folder. Only without any saved list does a file in the folder count as held.
    /// </summary>
    public static string? GetLoadPath(string file, bool isWWW)
    {
        if (!isUseUpdateFile) return null;
        var list = saved ?? SavedOnDisk();
        bool held = list != null ? list.files.ContainsKey(file) : File.Exists(UpdateFilePath.PersistentDataPath(false) + file);
        return held ? UpdateFilePath.PersistentDataPath(isWWW) + file : null;
    }

    private static UpdateFileList? _disk;
    private static (string Path, DateTime Stamp, long Length) _diskKey;

    // The saved list as the file now stands, read again only when the file changed.
    private static UpdateFileList? SavedOnDisk()
    {
        var path = UpdateFilePath.UpdatedFileListPath(false);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            var key = (path, info.LastWriteTimeUtc, info.Length);
            if (_disk != null && _diskKey == key) return _disk;
            var list = new UpdateFileList(UpdateFilePath.UpdatedFileListPath(true));
            list.SetContent(File.ReadAllText(path));
            (_disk, _diskKey) = (list, key);
            return list;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public static bool CheckHasFile(string file)
    {
        if (File.Exists(UpdateFilePath.PersistentDataPath(false) + file)) return true;
        if (saved != null && saved.files.values.TryGetValue(file, out var item) && item.isLoaded) return true;
        return stream != null && stream.files.ContainsKey(file);
    }

    /// <summary>
    /// The version of the content in use, as "major.minor.cdn": the hot update's saved list when
    /// downloaded copies are used and one exists, else the shipped version file; "" when neither reads.
    /// </summary>
    public static string ContentVersion()
    {
        if (isUseUpdateFile)
        {
            var held = saved?.version;
            if (held == null)
            {
                var path = UpdateFilePath.UpdatedFileListPath(false);
                if (File.Exists(path)) held = new UpdateVersion(FirstLine(path));
            }
            if (held != null && held.apk_version > 0) return held.VerToString();
        }
        var shipped = Path.Combine(Engine.Application.StreamingAssetsPath, UpdateFilePath.VERSION_PATH);
        if (!File.Exists(shipped)) return "";
        var v = new UpdateVersion(FirstLine(shipped));
        return v.apk_version > 0 ? v.VerToString() : "";
    }

    private static string? FirstLine(string path)
    {
        try
        {
            using var r = new StreamReader(path);
            return r.ReadLine();
        }
        catch (IOException) { return null; }
    }
}
