using System.Globalization;

namespace DevServer.Content;

/// <summary>One byte range of a Range header against a file of a known length.</summary>
public sealed record ByteRange(long From, long Length, bool Satisfiable)
{
    /// <summary>
    /// The range of "bytes=a-b", "bytes=a-" or "bytes=-n", clipped to the file; null for anything
    /// else (other units, several ranges, bad syntax), which is answered with the whole file.
    /// </summary>
    public static ByteRange? Parse(string header, long length)
    {
        var h = header.Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return null;
        var range = h[6..].Trim();
        if (range.Contains(',')) return null;
        int dash = range.IndexOf('-');
        if (dash < 0) return null;
        var a = range[..dash].Trim();
        var b = range[(dash + 1)..].Trim();
        static bool Num(string s, out long v) => long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
        if (a.Length == 0)
        {
            if (!Num(b, out var suffix)) return null;
            if (suffix == 0 || length == 0) return new ByteRange(0, 0, false);
            var n = Math.Min(suffix, length);
            return new ByteRange(length - n, n, true);
        }
        if (!Num(a, out var from)) return null;
        long to = length - 1;
        if (b.Length > 0)
        {
            if (!Num(b, out to) || to < from) return null;
            to = Math.Min(to, length - 1);
        }
        if (from >= length) return new ByteRange(from, 0, false);
        return new ByteRange(from, to - from + 1, true);
    }
}
