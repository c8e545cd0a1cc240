using Engine;

namespace Framework;

/// <summary>Where content files are read from: the hot-updated copy in the writable folder, or the shipped one.</summary>
public static class PathUtil
{
    /// <summary>The platform whose folder holds the bundles ("Android" by default).</summary>
    public static RuntimePlatform platform = RuntimePlatform.Android;

    /// <summary>An alternative root for content files when no hot-update copy exists; empty for none.</summary>
    public static string GamePathBase = "";

    /// <summary>The platform folder name, for instance "Android".</summary>
    public static string PlatformName => platform.ToString();

    /// <summary>The shipped-content folder + "/", in URL form when <paramref name="isWWW"/>.</summary>
    public static string StreamingAssetsPath(bool isWWW)
    {
        var path = Application.StreamingAssetsPath + "/";
        if (!isWWW) return path;
        if (!Application.IsMobilePlatform) return FileUrl(path);
        if (Application.Platform == RuntimePlatform.IPhonePlayer) return "file://" + path;
        return path;
    }

    /// <summary>
    /// "file:///" + a drive path, or "file://" + an absolute Unix path, so that either forms a
    /// well-formed file URL with exactly three slashes.
    /// </summary>
    public static string FileUrl(string path) => path.StartsWith('/') ? "file://" + path : "file:///" + path;

    public static string GameStreamPath(string path, bool isPlatform, bool isWWW)
    {
        if (isPlatform) path = PlatformName + "/" + path;
        return UpdateTool.GetLoadPath(path, isWWW) ?? StreamingAssetsPath(isWWW) + path;
    }

    public static string GameAssetsPath(string path, bool isPlatform, bool isWWW)
    {
        if (isPlatform) path = PlatformName + "/" + path;
        var updated = UpdateTool.GetLoadPath(path, isWWW);
        if (updated != null) return updated;
        if (!string.IsNullOrEmpty(GamePathBase)) return (isWWW ? "file://" : "") + GamePathBase + "/" + path;
        return StreamingAssetsPath(isWWW) + path;
    }
}
