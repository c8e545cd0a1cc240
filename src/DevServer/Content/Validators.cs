using System.Globalization;

namespace DevServer.Content;

/// <summary>The validators of one version of a file: a strong ETag from its length and modification time, and Last-Modified.</summary>
public sealed record Validators(string ETag, string LastModified, DateTime Modified)
{
    public static Validators Of(long length, DateTime modifiedUtc)
    {
        // HTTP dates have whole seconds; the ETag keeps the full stamp so a rewrite within a second still changes it.
        var etag = "\"" + modifiedUtc.Ticks.ToString("x", CultureInfo.InvariantCulture) + "-" + length.ToString("x", CultureInfo.InvariantCulture) + "\"";
        return new Validators(etag, modifiedUtc.ToString("R", CultureInfo.InvariantCulture), modifiedUtc);
    }

    /// <summary>Whether an If-Range value (an ETag, or a date) still names this version: strong comparison, as ranges need.</summary>
    public bool Matches(string value)
    {
        value = value.Trim();
        if (value.StartsWith('"') || value.StartsWith("W/", StringComparison.Ordinal)) return value == ETag;
        return DateTime.TryParseExact(value, "R", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)
               && d == new DateTime(Modified.Year, Modified.Month, Modified.Day, Modified.Hour, Modified.Minute, Modified.Second, DateTimeKind.Utc)
               // A date only has whole seconds: it is trusted once the file is more than a second old,
               // so a rewrite within the same second cannot pass for the old content.
               && DateTime.UtcNow - Modified > TimeSpan.FromSeconds(1);
    }

    /// <summary>Whether an If-None-Match list names this version ("*" included; weak comparison).</summary>
    public bool MatchesAny(string list)
    {
        foreach (var raw in list.Split(','))
        {
            var t = raw.Trim();
            if (t == "*") return true;
            if (t.StartsWith("W/", StringComparison.Ordinal)) t = t[2..];
            if (t == ETag) return true;
        }
        return false;
    }
}
