using System.Globalization;

namespace Framework;

/// <summary>A content version: package version (major × 1000000 + minor), content version, package numbers.</summary>
public sealed class UpdateVersion
{
    public static int verSize = 1000000;

    public int apk_version;
    public int cdn_version;
    public int package;
    public int loadingPackage;

    public UpdateVersion() { }

    /// <summary>Parses "major.minor.cdn[.package[.loadingPackage]]"; fewer than three numeric fields read as 0.0.0.</summary>
    public UpdateVersion(string? text)
    {
        var parts = (text ?? "").Split('.');
        if (parts.Length >= 3 && TryInt(parts[0], out var major) && TryInt(parts[1], out var minor) && TryInt(parts[2], out var cdn))
        {
            apk_version = major * verSize + minor;
            cdn_version = cdn;
        }
        if (parts.Length > 3) package = TryInt(parts[3], out var p) ? p : 0;
        if (parts.Length > 4) loadingPackage = TryInt(parts[4], out var l) ? l : 0;
    }

    private static bool TryInt(string s, out int v) => int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    public string VerToString() => (apk_version / verSize) + "." + (apk_version % verSize) + "." + cdn_version;

    public string AllToString() => VerToString() + "." + package + "." + loadingPackage;

    public override string ToString() => AllToString();
}
