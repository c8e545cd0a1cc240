using Framework;

namespace Framework.Tests.Tools;

/// <summary>
/// The zones the calendar tests run under. The tz database is used when present; without it the
/// same rules are built by hand, so the tests pass on machines without zone data.
/// </summary>
internal static class TestZones
{
    public const string Shanghai = "Asia/Shanghai";
    public const string Berlin = "Europe/Berlin";
    public const string Utc = "UTC";
    public const string Local = "Local";
    /// <summary>A fixed zone west of Greenwich, so local midnights fall on the previous UTC day.</summary>
    public const string Minus0330 = "Test/Minus0330";
    /// <summary>A zone whose clocks jump at midnight: 2024-03-10 has no 00:00 and 2024-11-03 has two.</summary>
    public const string MidnightDst = "Test/MidnightDst";

    /// <summary>Zones with no summer time in the dates the shared tables use (the machine's own included).</summary>
    public static readonly string[] CommonIds = { Shanghai, Berlin, Utc, Minus0330, Local };

    public static TheoryData<string> Common => new(CommonIds);

    public static TimeZoneInfo Get(string id) => id switch
    {
        Local => TimeZoneInfo.Local,
        Utc => TimeZoneInfo.Utc,
        Shanghai => System(id) ?? TimeZoneInfo.CreateCustomTimeZone(id, TimeSpan.FromHours(8), id, id),
        Berlin => System(id) ?? BerlinByHand(),
        Minus0330 => TimeZoneInfo.CreateCustomTimeZone(id, new TimeSpan(-3, -30, 0), id, id),
        MidnightDst => MidnightDstZone(),
        _ => throw new ArgumentException(id),
    };

    /// <summary>The instant (ms since 1970 UTC) of a valid, unambiguous wall time in a zone, by the runtime's own conversion.</summary>
    public static long At(string id, int y, int mo, int d, int h = 0, int mi = 0, int s = 0) =>
        new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(new DateTime(y, mo, d, h, mi, s, DateTimeKind.Unspecified), Get(id))).ToUnixTimeMilliseconds();

    /// <summary>An instant given as a wall time with its UTC offset in hours.</summary>
    public static long Instant(int y, int mo, int d, int h, int mi, int offsetHours) =>
        new DateTimeOffset(y, mo, d, h, mi, 0, TimeSpan.FromHours(offsetHours)).ToUnixTimeMilliseconds();

    private static TimeZoneInfo? System(string id)
    {
        try { return TimeZoneInfo.FindSystemTimeZoneById(id); }
        catch (TimeZoneNotFoundException) { return null; }
    }

    // Central European time: +1, summer time +2 from the last Sunday of March 02:00 to the last Sunday of October 03:00.
    private static TimeZoneInfo BerlinByHand()
    {
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            new DateTime(1996, 1, 1), DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        return TimeZoneInfo.CreateCustomTimeZone(Berlin, TimeSpan.FromHours(1), Berlin, "CET", "CEST", new[] { rule });
    }

    // -5, summer time -4 from the second Sunday of March 00:00 to the first Sunday of November 01:00.
    private static TimeZoneInfo MidnightDstZone()
    {
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            new DateTime(2000, 1, 1), DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 0, 0, 0), 3, 2, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 1, 0, 0), 11, 1, DayOfWeek.Sunday));
        return TimeZoneInfo.CreateCustomTimeZone(MidnightDst, TimeSpan.FromHours(-5), MidnightDst, "STD", "DST", new[] { rule });
    }
}

/// <summary>Makes a zone the local one for the duration of a test.</summary>
internal sealed class ZoneScope : IDisposable
{
    public ZoneScope(string id) => GTool.LocalZone = TestZones.Get(id);

    public void Dispose() => GTool.LocalZone = null;
}
