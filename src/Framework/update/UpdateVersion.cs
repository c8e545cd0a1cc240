using System.Globalization;

namespace Framework;

/// <summary>A content version: package version (major × 1000000 + minor), content version, package numbers.</summary>
public sealed class UpdateVersion
{
    public static int verSize = 1000000;

    /// <summary>The largest major number whose package version still fits the 32-bit field.</summary>
    public static int MaxMajor => (int.MaxValue - (verSize - 1)) / verSize;

    public int apk_version;
    public int cdn_version;
    public int package;
    public int loadingPackage;

    /// <summary>Why the text did not give a version (null when it did, or when it was simply too short).</summary>
    public string? error;

    public UpdateVersion() { }

    /// <summary>
    /// Parses "major.minor.cdn[.package[.loadingPackage]]"; fewer than three numeric fields read as
    /// 0.0.0. Numbers outside the format read as 0.0.0 too, with <see cref="error"/> saying which:
    /// major 0 to <see cref="MaxMajor"/>, minor below <see cref="verSize"/>, cdn 0 or more (or
    /// the server's -1), package numbers 0 or more.
    /// </summary>
    public UpdateVersion(string? text)
    {
        var parts = (text ?? "").Split('.');
        if (parts.Length >= 3 && TryInt(parts[0], out var major) && TryInt(parts[1], out var minor) && TryInt(parts[2], out var cdn))
        {
            if (major < 0 || major > MaxMajor || minor < 0 || minor >= verSize || cdn < -1)
            {
                error = "version out of range: " + (text ?? "").Trim();
                return;
            }
            apk_version = major * verSize + minor;
            cdn_version = cdn;
        }
        else if (parts.Length >= 3 && parts.Take(3).All(p => p.Trim().Length > 0 && p.Trim().TrimStart('-', '+').All(char.IsAsciiDigit)))
        {
            // Digits that do not fit a 32-bit number.
            error = "version out of range: " + (text ?? "").Trim();
            return;
        }
        if (parts.Length > 3) package = TryInt(parts[3], out var p) && p >= 0 ? p : 0;
        if (parts.Length > 4) loadingPackage = TryInt(parts[4], out var l) && l >= 0 ? l : 0;
    }

    private static bool TryInt(string s, out int v) => int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    public string VerToString() => (apk_version / verSize) + "." + (apk_version % verSize) + "." + cdn_version;

    public string AllToString() => VerToString() + "." + package + "." + loadingPackage;

    /// <summary>Orders by package version, then content version (the package numbers aside).</summary>
    public static int Compare(UpdateVersion a, UpdateVersion b)
    {
        int c = a.apk_version.CompareTo(b.apk_version);
        return c != 0 ? c : a.cdn_version.CompareTo(b.cdn_version);
    }

    public override string ToString() => AllToString();
}
