using Engine;

namespace Framework;

/// <summary>Locations of the hot update: server URL formats, file names and the writable folder.</summary>
public static class UpdateFilePath
{
    public static string ServerPath = "http://127.0.0.1:8080/{0}";
    public static string FilesPath = "http://127.0.0.1:8080/{0}/{1}";
    public static string UpdateUIPath = "Android/common/updateui.data";
    public static string VERSION_PATH = "version.txt";
    public static string FILE_PATH = "files{0}.txt";
    public static string UPDATE_PATH = "updated.txt";

    /// <summary>The writable folder + "/", in URL form when <paramref name="isWWW"/>.</summary>
    public static string PersistentDataPath(bool isWWW)
    {
        var path = Application.PersistentDataPath + "/";
        if (!isWWW) return path;
        if (Application.Platform == RuntimePlatform.Android) return "file://" + path;
        if (!Application.IsMobilePlatform) return PathUtil.FileUrl(path);
        return path;
    }

    /// <summary>The server URL of a content file: each segment of the name is URL-escaped, so names with '#', '%', '?' or blanks reach the file they name.</summary>
    public static string GetFilesPath(string name, string version) => string.Format(FilesPath, version, EscapeName(name));

    /// <summary>A "/"-separated relative name as a URL path: every segment escaped, the separators kept.</summary>
    public static string EscapeName(string name) => string.Join('/', name.Replace('\\', '/').Split('/').Select(Uri.EscapeDataString));

    public static string ServerFileListPath(string version, int package) =>
        string.Format(FilesPath, version, string.Format(FILE_PATH, package > 0 ? "_" + package : ""));

    public static string ServerVersionPath()
    {
        var seconds = (long)(DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds;
        return string.Format(ServerPath, VERSION_PATH + "?v=" + seconds);
    }

    public static string StreamFileListPath(bool isWWW) => PathUtil.StreamingAssetsPath(isWWW) + string.Format(FILE_PATH, "");

    public static string UpdatedFileListPath(bool isWWW) => PersistentDataPath(isWWW) + UPDATE_PATH;
}
