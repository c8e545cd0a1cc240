/*
 * Checks GTool's duration text and its conversions between millisecond timestamps and local dates.
 * The conversions depend on the static GTool.LocalZone, so those tests open a ZoneScope first, and
 * its disposal sets the zone back to null. Expected instants come mainly from TestZones.Instant,
 * which takes an explicit UTC offset and so does not lean on the conversion being tested.
 */
using System.Globalization;
using Framework;

namespace Framework.Tests.Tools;

public class GToolTimeTests
{
    /// <summary>
    /// Milliseconds are cut to whole seconds and negative times show as zero. The hour part appears
    /// from 3600000 on and does not roll over into days: 360000000 / 3600000 = 100.
    /// </summary>
    [Theory]
    [InlineData(0L, "00:00")]
    [InlineData(-5000L, "00:00")]
    [InlineData(999L, "00:00")]
    [InlineData(65000L, "01:05")]
    [InlineData(3599999L, "59:59")]
    [InlineData(3600000L, "01:00:00")]
    [InlineData(3725000L, "01:02:05")]
    [InlineData(360000000L, "100:00:00")]
    public void FormatTime_shows_minutes_then_hours(long time, string expected) =>
        Assert.Equal(expected, GTool.FormatTime(time));

    /// <summary>
    /// The two March rows lie one minute apart across Berlin's clock change, so the local text
    /// leaps from 01:59 to 03:00. The last row carries 123 ms, which the text drops but the trip
    /// back must keep.
    /// </summary>
    public static TheoryData<string, long, string> Dates => new()
    {
        // Summer and winter in Berlin: the offset is the one in force at that instant.
        { TestZones.Berlin, TestZones.Instant(2024, 7, 15, 10, 0, 0), "2024-07-15 12:00:00" },
        { TestZones.Berlin, TestZones.Instant(2024, 1, 15, 10, 0, 0), "2024-01-15 11:00:00" },
        { TestZones.Berlin, TestZones.Instant(2024, 3, 31, 0, 59, 0), "2024-03-31 01:59:00" },
        { TestZones.Berlin, TestZones.Instant(2024, 3, 31, 1, 0, 0), "2024-03-31 03:00:00" },
        { TestZones.Shanghai, 0L, "1970-01-01 08:00:00" },
        { TestZones.Shanghai, TestZones.Instant(2024, 2, 29, 16, 30, 0), "2024-03-01 00:30:00" },
        { TestZones.Minus0330, 0L, "1969-12-31 20:30:00" },
        { TestZones.Utc, 1709553600123L, "2024-03-04 12:00:00" },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void Timestamps_become_local_dates_and_back(string zone, long time, string local)
    {
        // The scope must open before the first conversion; it ends with the method, even when an
        // assertion throws.
        using var _ = new ZoneScope(zone);
        var dt = GTool.GetDateTime(time);
        Assert.Equal(local, GTool.FormatDataTime(time));
        Assert.Equal(local[..10], GTool.FormatData(time));
        Assert.Equal(time, GTool.GetTimeStamp(dt));
        // A wall time built by hand reads the same as the converted one.
        var wall = DateTime.ParseExact(local, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        // The parsed text has no milliseconds and no kind, so it is read in the scoped zone and
        // 1709553600123 comes back as 1709553600000.
        Assert.Equal(time - time % 1000, GTool.GetTimeStamp(wall));
    }

    [Fact]
    public void GetTimeStamp_truncates_to_whole_milliseconds_and_takes_utc_as_it_is()
    {
        using var _ = new ZoneScope(TestZones.Shanghai);
        // 9999 ticks are one short of a millisecond, so rounding instead of truncating would give
        // a result 1 too high.
        var utc = new DateTime(2024, 3, 4, 12, 0, 0, DateTimeKind.Utc).AddTicks(9999);
        Assert.Equal(1709553600000L, GTool.GetTimeStamp(utc));
        // Without a kind, 20:00 counts as Shanghai time, which is 12:00 UTC and the same instant
        // as above.
        Assert.Equal(1709553600000L, GTool.GetTimeStamp(new DateTime(2024, 3, 4, 20, 0, 0)));
    }

    /// <summary>
    /// The last argument of Instant picks the occurrence: Berlin's 02:30 at +2 is 00:30 UTC, while
    /// the repeat at +1 would be 01:30 UTC.
    /// </summary>
    public static TheoryData<string, DateTime, long> OddWallTimes => new()
    {
        // The hour Berlin repeats: its first occurrence (still summer time).
        { TestZones.Berlin, new DateTime(2024, 10, 27, 2, 30, 0), TestZones.Instant(2024, 10, 27, 2, 30, 2) },
        // The hour Berlin skips: the instant the clocks jump.
        { TestZones.Berlin, new DateTime(2024, 3, 31, 2, 30, 0), TestZones.Instant(2024, 3, 31, 3, 0, 2) },
        // A skipped midnight: the day begins at the jump (01:00 summer time).
        { TestZones.MidnightDst, new DateTime(2024, 3, 10), TestZones.Instant(2024, 3, 10, 1, 0, -4) },
        // A repeated midnight: the first one.
        { TestZones.MidnightDst, new DateTime(2024, 11, 3), TestZones.Instant(2024, 11, 3, 0, 0, -4) },
    };

    [Theory]
    [MemberData(nameof(OddWallTimes))]
    public void Wall_times_the_clocks_skip_or_repeat_map_to_one_instant(string zone, DateTime wall, long expected)
    {
        using var _ = new ZoneScope(zone);
        Assert.Equal(expected, GTool.GetTimeStamp(wall));
    }

    [Fact]
    public void FormatShortDataTime_uses_the_current_culture()
    {
        using var _ = new ZoneScope(TestZones.Shanghai);
        // The culture is saved and restored in the finally block so that code running later does
        // not inherit en-US.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("08:05", GTool.FormatShortDataTime(5 * 60000));
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            // Some culture data puts a narrow no-break space before AM; replacing it lets the
            // check pass with either form.
            Assert.Equal("8:05 AM", GTool.FormatShortDataTime(5 * 60000).Replace('\u202f', ' '));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
