using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Framework;

public static partial class GTool
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static TimeZoneInfo? zone;

    /// <summary>
    /// The zone in which timestamps become calendar values (dates, midnights, weekdays). The
    /// device's zone unless set; tests and tools may set another one, null restores the device's.
    /// </summary>
    [AllowNull]
    public static TimeZoneInfo LocalZone
    {
        get => zone ?? TimeZoneInfo.Local;
        set => zone = value;
    }

    /// <summary>The local date and time of a timestamp (ms since 1970-01-01 UTC).</summary>
    /// <remarks>
    /// Converted through the zone's rules at that instant, so summer time is honoured; a date
    /// built from the epoch's own offset would be an hour off for half the year.
    /// </remarks>
    public static DateTime GetDateTime(long time) =>
        TimeZoneInfo.ConvertTimeFromUtc(Epoch.AddTicks(time * TimeSpan.TicksPerMillisecond), LocalZone);

    /// <summary>
    /// The timestamp (ms since 1970-01-01 UTC, truncated) of a date and time. A UTC value is taken
    /// as it is; any other is read as a wall-clock time of <see cref="LocalZone"/>.
    /// </summary>
    public static long GetTimeStamp(DateTime dateTime)
    {
        if (dateTime.Kind == DateTimeKind.Utc) return (dateTime - Epoch).Ticks / TimeSpan.TicksPerMillisecond;
        return (WallToUtc(dateTime) - Epoch).Ticks / TimeSpan.TicksPerMillisecond;
    }

    /// <summary>
    /// The instant of a wall-clock time. A time the clocks repeat (the hour after summer time ends)
    /// is its first occurrence; a time they skip (the hour summer time begins) is the instant of the
    /// jump, so a day whose midnight is skipped begins when the clocks move on.
    /// </summary>
    private static DateTime WallToUtc(DateTime wall)
    {
        var z = LocalZone;
        wall = DateTime.SpecifyKind(wall, DateTimeKind.Unspecified);
        if (z.IsInvalidTime(wall)) return SkippedWallToUtc(z, wall);
        var offset = z.IsAmbiguousTime(wall) ? z.GetAmbiguousTimeOffsets(wall).Max() : z.GetUtcOffset(wall);
        return DateTime.SpecifyKind(wall - offset, DateTimeKind.Utc);
    }

    // The first instant whose wall time lies past the skipped one. No zone's offset leaves
    // -15 h .. +15 h, so the jump lies inside that bracket around the wall time read as UTC.
    private static DateTime SkippedWallToUtc(TimeZoneInfo z, DateTime wall)
    {
        long lo = (wall.Ticks - 15 * TimeSpan.TicksPerHour) / TimeSpan.TicksPerMillisecond;
        long hi = (wall.Ticks + 15 * TimeSpan.TicksPerHour) / TimeSpan.TicksPerMillisecond;
        while (hi - lo > 1)
        {
            long mid = lo + (hi - lo) / 2;
            var local = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(mid * TimeSpan.TicksPerMillisecond, DateTimeKind.Utc), z);
            if (local > wall) hi = mid; else lo = mid;
        }
        return new DateTime(hi * TimeSpan.TicksPerMillisecond, DateTimeKind.Utc);
    }

    /// <summary>
    /// A duration as "mm:ss" below one hour and "HH:mm:ss" from one hour on (hours not wrapped);
    /// "00:00" for zero or less.
    /// </summary>
    public static string FormatTime(long time)
    {
        if (time <= 0) return "00:00";
        long seconds = time / 1000;
        if (time < 3600000)
            return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", seconds / 60, seconds % 60);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", time / 3600000, seconds % 3600 / 60, seconds % 60);
    }

    /// <summary>The local date of a timestamp, "yyyy-MM-dd".</summary>
    public static string FormatData(long time) => GetDateTime(time).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The local date and time of a timestamp, "yyyy-MM-dd HH:mm:ss".</summary>
    public static string FormatDataTime(long time) => GetDateTime(time).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>The local time of a timestamp in the device culture's short time pattern.</summary>
    public static string FormatShortDataTime(long time) => GetDateTime(time).ToString("t", CultureInfo.CurrentCulture);
}
