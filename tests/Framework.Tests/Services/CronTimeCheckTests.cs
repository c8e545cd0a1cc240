/*
 * Runs CronTime.CronTimeCheck against two tables of schedules with known answers, once per zone
 * and row. An answer is null or a pair: 0 when the next window edge is a start, 1 when it is an
 * end, then the milliseconds until that edge. Rows and ServerRows hand out only a zone and a row
 * index, and the test looks the tuple up, turns its wall time into a timestamp with Wall and
 * compares. The open and merge cycles also read static server times on CronTime, so those are set
 * before the call and cleared in Dispose.
 */
using System.Globalization;
using Framework;
using Framework.Tests.Tools;

namespace Framework.Tests.Services;

/// <summary>The schedule tables, run under every zone of <see cref="TestZones.Common"/>. The dates avoid summer-time changes.</summary>
public class CronTimeCheckTests : IDisposable
{
    /// <summary>
    /// Milliseconds in an hour and in a day, the unit of the expected answers: two days and an hour
    /// is 2 * D + H.
    /// </summary>
    private const long H = 3600000, D = 24 * H;
    private const string Times = "{10:00:00,12:00:00}";

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so the static
    /// server times set by one case do not leak into the next.
    /// </summary>
    public void Dispose()
    {
        CronTime.ServerOpenTime = 0;
        CronTime.ServerMergeTime = 0;
    }

    // cycle, days, times, local wall time now, calcNextCycle, expected answer
    private static readonly (string, string, string, string, bool, long[]?)[] Cases =
    {
        ("daily", "", Times, "2024-01-08 11:00", false, new[] { 1, H }),
        ("daily", "", Times, "2024-01-08 09:00", false, new[] { 0, H }),
        ("daily", "", Times, "2024-01-08 00:00", false, new[] { 0, 10 * H }),
        ("daily", "", Times, "2024-01-08 10:00", false, new[] { 1, 2 * H }),
        ("daily", "", Times, "2024-01-08 13:00", true, new[] { 0, 21 * H }),
        ("daily", "", Times, "2024-01-08 12:00", false, null),
        ("Daily", "", "{{5,10:00:00},{5,12:00:00}}", "2024-01-08 11:00", false, new[] { 1, H }),
        ("daily", "", "{}", "2024-01-08 11:00", true, null),
        ("week", "1,3", Times, "2024-01-08 11:00", false, new[] { 1, H }),
        ("week", "1,3", Times, "2024-01-09 09:00", false, new[] { 0, D + H }),
        ("week", "1,3", Times, "2024-01-10 11:30", false, new[] { 1, H / 2 }),
        ("week", "1,3", Times, "2024-01-11 12:00", true, new[] { 0, 3 * D + 22 * H }),
        ("week", "1,3", Times, "2024-01-14 23:00", true, new[] { 0, 11 * H }),
        ("week", "1,3", Times, "2024-01-14 23:00", false, null),
        ("week", "", "{{6,20:00:00},{7,22:00:00}}", "2024-01-13 21:00", false, new[] { 1, D + H }),
        ("month", "28,31", Times, "2024-01-28 11:00", false, new[] { 1, H }),
        ("month", "28,31", Times, "2024-01-29 10:00", false, new[] { 0, 2 * D }),
        // June has 30 days: its "31st" is the first of July.
        ("month", "28,31", Times, "2024-06-30 13:00", false, new[] { 0, 21 * H }),
        ("month", "1", Times, "2024-01-31 13:00", true, new[] { 0, 21 * H }),
        // Next cycle more than 24.8 days ahead: clamped to the largest 32-bit count.
        ("month", "1", Times, "2024-01-07 14:00", true, new[] { 0, 24 * D + 20 * H }),
        ("month", "1", Times, "2024-01-07 13:00", true, new long[] { 0, int.MaxValue }),
        ("month", "28,31", Times, "2024-01-31 13:00", true, new long[] { 0, int.MaxValue }),
        ("month", "", "{{2,10:00:00},{2,12:00:00}}", "2024-06-02 11:00", false, new[] { 1, H }),
        ("date", "2024/1/10", "{{1,10:00:00},{1,12:00:00},{2,10:00:00},{2,12:00:00}}", "2024-01-10 11:00", false, new[] { 1, H }),
        ("date", "2024/1/10", "{{1,10:00:00},{1,12:00:00},{2,10:00:00},{2,12:00:00}}", "2024-01-11 09:00", false, new[] { 0, H }),
        ("date", "2024/1/10", "{{1,10:00:00},{1,12:00:00},{2,10:00:00},{2,12:00:00}}", "2024-01-11 13:00", true, null),
        // Plain times carry day 0, which counts as the day before the date.
        ("date", "2024/1/10", Times, "2024-01-09 09:00", false, new[] { 0, H }),
        ("date", "2024/1/10", "{{30,10:00:00},{30,12:00:00}}", "2024-01-01 10:00", false, new long[] { 0, int.MaxValue }),
        ("5", "", Times, "2024-01-08 11:00", true, null),
        ("9", "", Times, "2024-01-08 11:00", true, null),
    };

    /// <summary>
    /// Crosses the zones with the row indexes, so a schedule is expected to give the same answer in
    /// each zone. The index is the row's place in Cases and is what a failing test shows, so
    /// inserting a row renumbers those after it.
    /// </summary>
    public static TheoryData<string, int> Rows()
    {
        var rows = new TheoryData<string, int>();
        foreach (var zone in TestZones.CommonIds)
            for (int i = 0; i < Cases.Length; i++) rows.Add(zone, i);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void CronTimeCheck_answers_the_schedule_tables(string zone, int row)
    {
        // Held until the method returns, so the zone is in force during the check and put back
        // even when the assertion fails.
        using var _ = new ZoneScope(zone);
        var (cycle, days, times, wall, next, expected) = Cases[row];
        // For daily 10:00 to 12:00 at 11:00, the first edge after now is the end, one hour off:
        // {1, 3600000}. At 13:00 both edges are past, so only calcNextCycle gives an answer: 10:00
        // tomorrow, {0, 21 * H}. An edge equal to now counts as passed, so 10:00 sharp already
        // answers {1, 2 * H}.
        var answer = CronTime.CronTimeCheck(cycle, days, times, Wall(zone, wall), next);
        // The values are widened to long to match the table, and a null answer stays null, so "no
        // window" is told apart from an empty list.
        Assert.Equal(expected, answer?.Select(v => (long)v).ToArray());
    }

    // open/merge: server day, days, times, now, calcNextCycle, expected
    private static readonly (string, string, string, string, bool, long[]?)[] ServerCases =
    {
        ("2024-01-08 15:00", "2", "{20:00:00,22:00:00}", "2024-01-08 21:00", false, new[] { 0, 23 * H }),
        ("2024-01-08 15:00", "2", "{20:00:00,22:00:00}", "2024-01-09 19:00", false, new[] { 0, H }),
        ("2024-01-08 15:00", "2", "{20:00:00,22:00:00}", "2024-01-09 21:00", false, new[] { 1, H }),
        // Counted from the server's day, the window never repeats.
        ("2024-01-08 15:00", "2", "{20:00:00,22:00:00}", "2024-01-09 23:00", true, null),
        ("2024-01-08 00:00", "", "{{1,20:00:00},{1,22:00:00}}", "2024-01-08 21:00", false, new[] { 1, H }),
        ("2024-01-08 23:59", "1,3", Times, "2024-01-09 09:00", false, new[] { 0, D + H }),
    };

    /// <summary>
    /// Each row is run twice per zone, as "open" and as "merge", because both cycles must count
    /// days by the same rule.
    /// </summary>
    public static TheoryData<string, int, string> ServerRows()
    {
        var rows = new TheoryData<string, int, string>();
        foreach (var zone in TestZones.CommonIds)
            for (int i = 0; i < ServerCases.Length; i++)
            {
                rows.Add(zone, i, "open");
                rows.Add(zone, i, "merge");
            }
        return rows;
    }

    [Theory]
    [MemberData(nameof(ServerRows))]
    public void Open_and_merge_count_days_from_the_server_day(string zone, int row, string cycle)
    {
        using var _ = new ZoneScope(zone);
        var (serverDay, days, times, wall, next, expected) = ServerCases[row];
        // The other server time is set too, far off, to show each cycle reads its own.
        CronTime.ServerOpenTime = cycle == "open" ? Wall(zone, serverDay) : Wall(zone, "2020-05-05 12:00");
        CronTime.ServerMergeTime = cycle == "merge" ? Wall(zone, serverDay) : Wall(zone, "2020-05-05 12:00");
        // Day 1 is the server's own calendar day, whatever the hour. Opened on the 8th at 15:00,
        // day 2 is the 9th, so at 21:00 on the 8th the 20:00 start is 23 hours away.
        var answer = CronTime.CronTimeCheck(cycle, days, times, Wall(zone, wall), next);
        Assert.Equal(expected, answer?.Select(v => (long)v).ToArray());
    }

    /// <summary>
    /// Relies on ServerOpenTime being 0, as Dispose leaves it. Even with calcNextCycle true the
    /// answer must be null.
    /// </summary>
    [Fact]
    public void An_unset_server_time_opens_nothing_now()
    {
        using var _ = new ZoneScope(TestZones.Shanghai);
        Assert.Null(CronTime.CronTimeCheck("open", "2", "{20:00:00,22:00:00}", Wall(TestZones.Shanghai, "2024-01-08 21:00"), true));
    }

    /// <summary>
    /// In Shanghai that date is 1704384000000 milliseconds, which would here be taken as a number
    /// of days, while DateTime spans fewer than four million.
    /// </summary>
    [Fact]
    public void A_date_in_the_day_slot_is_out_of_calendar_range_for_day_counts()
    {
        using var _ = new ZoneScope(TestZones.Shanghai);
        // The midnight of 2024/1/5 read as a day count lies far beyond any calendar; fail instead of wrapping around.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            CronTime.CronTimeCheck("week", "", "{{2024/1/5,10:00:00}}", Wall(TestZones.Shanghai, "2024-01-08 21:00"), true));
    }

    /// <summary>
    /// Turns a table's wall time into the timestamp of that moment in the given zone. The zone is
    /// passed in, so the result does not hang on the ZoneScope in force.
    /// </summary>
    private static long Wall(string zone, string wall)
    {
        // The exact pattern and invariant culture keep the machine's regional settings out of it;
        // a mistyped row throws instead of being read as another time.
        var t = DateTime.ParseExact(wall, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        return TestZones.At(zone, t.Year, t.Month, t.Day, t.Hour, t.Minute);
    }
}
