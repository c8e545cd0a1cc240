/*
 * Checks CronTimeCheck where the length of a day matters. DstRows lists moments around clock
 * changes with answers worked out by hand, and one theory replays them. The other theory draws
 * 3000 pseudo-random moments in zones with one fixed offset and compares CronTimeCheck with
 * ByOffset, a second computation done with plain millisecond arithmetic. ByOffset shares CalcTime
 * and StrToIntArr with the code under test, so it checks the choice of window and not the parsing.
 * Both theories set CronTime.ServerOpenTime before the check.
 */
using Framework;
using Framework.Tests.Tools;
using static Framework.Tests.Tools.TestZones;

namespace Framework.Tests.Services;

/// <summary>Schedules across summer-time changes, and the fixed-offset formula in zones without them.</summary>
public class CronTimeZoneTests : IDisposable
{
    private const long H = 3600000, D = 24 * H;
    private const string Times = "{10:00:00,12:00:00}";

    /// <summary>
    /// ServerOpenTime is static, so a value left behind would reach later tests of the open cycle.
    /// </summary>
    public void Dispose() => CronTime.ServerOpenTime = 0;

    // zone, cycle, days, times, now, calcNextCycle, expected, server opening time
    public static TheoryData<string, string, string, string, long, bool, long[]?, long> DstRows => new()
    {
        // Berlin in summer: 10:00 is 10:00 summer time, not 10:00 winter time.
        { Berlin, "daily", "", Times, Instant(2024, 7, 15, 9, 0, 2), false, new[] { 0, H }, 0 },
        { Berlin, "daily", "", Times, Instant(2024, 7, 15, 11, 0, 2), false, new[] { 1, H }, 0 },
        // 2024-03-31: 02:00 winter time becomes 03:00 summer time, so 01:00-03:00 lasts one hour.
        { Berlin, "daily", "", "{01:00:00,03:00:00}", Instant(2024, 3, 31, 1, 30, 1), false, new[] { 1, H / 2 }, 0 },
        { Berlin, "daily", "", Times, Instant(2024, 3, 30, 13, 0, 1), true, new[] { 0, 20 * H }, 0 },
        // 2024-10-27: 03:00 summer time becomes 02:00 winter time.
        { Berlin, "daily", "", Times, Instant(2024, 10, 26, 13, 0, 2), true, new[] { 0, 22 * H }, 0 },
        // Sundays of those weeks: the week began before the change.
        { Berlin, "week", "7", Times, Instant(2024, 3, 31, 9, 0, 2), false, new[] { 0, H }, 0 },
        { Berlin, "week", "7", Times, Instant(2024, 10, 27, 9, 0, 1), false, new[] { 0, H }, 0 },
        { Berlin, "week", "1", Times, Instant(2024, 3, 31, 13, 0, 2), true, new[] { 0, 21 * H }, 0 },
        // Months that began in the other season, and the step into the next month.
        { Berlin, "month", "28,31", Times, Instant(2024, 3, 30, 12, 0, 1), false, new[] { 0, 21 * H }, 0 },
        { Berlin, "month", "31", Times, Instant(2024, 10, 30, 12, 0, 1), false, new[] { 0, 22 * H }, 0 },
        { Berlin, "month", "1", Times, Instant(2024, 3, 31, 13, 0, 2), true, new[] { 0, 21 * H }, 0 },
        { Berlin, "date", "2024/3/30", "{{2,10:00:00},{2,12:00:00}}", Instant(2024, 3, 31, 9, 0, 2), false, new[] { 0, H }, 0 },
        { Berlin, "open", "2", "{20:00:00,22:00:00}", Instant(2024, 3, 31, 19, 0, 2), false, new[] { 0, H }, Instant(2024, 3, 30, 15, 0, 1) },
        // Clocks that jump at midnight: the day of 2024-03-10 begins at 01:00 summer time, and
        // 2024-11-03 begins at the first of its two midnights and lasts 25 hours.
        { MidnightDst, "daily", "", "{00:00:00,01:30:00}", Instant(2024, 3, 10, 1, 10, -4), false, new[] { 1, 20 * 60000L }, 0 },
        { MidnightDst, "daily", "", "{00:00:00,02:00:00}", Instant(2024, 11, 3, 0, 30, -4), false, new[] { 1, 5 * H / 2 }, 0 },
        { MidnightDst, "daily", "", "{00:00:00,02:00:00}", Instant(2024, 11, 2, 23, 0, -4), true, new[] { 0, H }, 0 },
        { MidnightDst, "date", "2024/3/10", "{{1,10:00:00},{1,12:00:00}}", Instant(2024, 3, 10, 9, 0, -4), false, new[] { 0, H }, 0 },
        { MidnightDst, "month", "10", Times, Instant(2024, 3, 10, 9, 0, -4), false, new[] { 0, H }, 0 },
    };

    /// <summary>
    /// The last argument of Instant in the rows is the UTC offset in hours, which tells apart the
    /// two readings of a repeated hour. From 13:00 at +1 on 30 March to 10:00 at +2 the next day is
    /// 20 hours, not 21, because the night lost one.
    /// </summary>
    [Theory]
    [MemberData(nameof(DstRows))]
    public void Windows_keep_their_wall_clock_times_across_summer_time_changes(
        string zone, string cycle, string days, string times, long now, bool next, long[]? expected, long open)
    {
        using var _ = new ZoneScope(zone);
        // Zero in the rows that do not use the open cycle; it must be set before the check, which
        // takes no opening time as argument.
        CronTime.ServerOpenTime = open;
        var answer = CronTime.CronTimeCheck(cycle, days, times, now, next);
        Assert.Equal(expected, answer?.Select(v => (long)v).ToArray());
    }

    /// <summary>
    /// Covers both ways of naming days, a day list or a day number in each time, and keeps the
    /// times in ascending order, because ByOffset takes the first later edge in list order.
    /// </summary>
    private static readonly (string cycle, string days, string times)[] Schedules =
    {
        ("daily", "", Times),
        ("daily", "", "{00:00:00,06:00:00,18:00:00,23:59:59}"),
        ("week", "1,3", Times),
        ("week", "", "{{6,20:00:00},{7,22:00:00}}"),
        ("month", "28,31", Times),
        ("month", "1", "{00:00:00,12:00:00}"),
        ("month", "", "{{2,10:00:00},{3,12:00:00}}"),
        ("date", "2025/6/10", "{{1,10:00:00},{1,12:00:00},{3,10:00:00},{3,12:00:00}}"),
        ("open", "2,5", "{20:00:00,22:00:00}"),
    };

    // In zones that keep one offset, the calendar computation and the fixed-offset formula (day
    // and week starts counted from the local midnight of Monday 1970-01-05) agree exactly.
    [Theory]
    [InlineData(Shanghai)]
    [InlineData(Utc)]
    [InlineData(Minus0330)]
    public void Fixed_offset_zones_agree_with_the_offset_formula(string zone)
    {
        using var _ = new ZoneScope(zone);
        // Any date would do, as these zones keep one offset.
        long offset = (long)Get(zone).GetUtcOffset(new DateTime(2025, 1, 1)).TotalMilliseconds;
        // The fixed seed repeats the same sequence on each run with the same runtime, so a failure
        // can be reproduced.
        var rnd = new Random(5);
        long from = Instant(2020, 1, 1, 0, 0, 0), to = Instant(2030, 1, 1, 0, 0, 0);
        for (int i = 0; i < 3000; i++)
        {
            long now = from + (long)(rnd.NextDouble() * (to - from));
            // Multiples of whole hours and minutes hit window edges exactly now and then.
            if (i % 3 == 0) now -= now % (i % 2 == 0 ? H : 60000);
            // Opening up to eight days back puts now before, inside and after the windows of days
            // 2 and 5.
            CronTime.ServerOpenTime = now - (long)(rnd.NextDouble() * 8 * D);
            var (cycle, days, times) = Schedules[i % Schedules.Length];
            // The table has nine entries, an odd number, so a schedule meets both values of next
            // on successive rounds.
            bool next = i % 2 == 1;
            var expected = ByOffset(cycle, days, times, now, next, offset);
            var actual = CronTime.CronTimeCheck(cycle, days, times, now, next);
            Assert.True(Same(expected, actual), $"{cycle} {days} {times} at {now}: {Show(expected)} vs {Show(actual)}");
        }
    }

    /// <summary>
    /// Computes the expected answer by fixed-offset arithmetic: list the window edges of the
    /// current cycle, take the first one after now, else step one cycle on if asked. Valid only
    /// while a day is exactly D long.
    /// </summary>
    private static List<int>? ByOffset(string cycle, string dateStr, string timeStr, long now, bool next, long offset)
    {
        // Local midnight of Monday 1970-01-05 as a UTC timestamp. For an offset of eight hours
        // that is 96 - 8 = 88 hours after the epoch.
        long r = 4 * D - offset;
        // Rounds t down to a whole number of len since r: a local midnight for D, a Monday
        // midnight for 7 * D. It needs t at or after r, since the remainder of a negative number
        // would round up.
        long Start(long t, long len) => t - (t - r) % len;
        long LocalMs(DateTime wall) => (wall - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond - offset;
        var pairs = CronTime.CalcTime(timeStr);
        var dayList = CronTime.StrToIntArr(dateStr);
        // Edges in the order start, end, start, end, so the parity of an index tells which kind it
        // is.
        var points = new List<long>();
        // Length of the cycle; it stays 0 for date and open, which do not repeat.
        long c = 0;
        // Adds the edges for a cycle that begins at b. Days count from 1, hence the minus one:
        // week days 1 and 3 give b and b + 2 * D. A day list, when there is one, replaces the day
        // numbers in the pairs.
        void Expand(long b)
        {
            if (dayList.Count == 0)
                for (int i = 0; i < pairs.Count; i += 2) points.Add(b + pairs[i + 1] + (pairs[i] - 1) * D);
            else
                foreach (int d in dayList)
                    for (int i = 0; i < pairs.Count; i += 2) points.Add(b + (d - 1) * D + pairs[i + 1]);
        }
        switch (cycle)
        {
            case "daily":
                // The day number in the pair is ignored here; the window belongs to today.
                for (int i = 0; i < pairs.Count; i += 2) points.Add(Start(now, D) + pairs[i + 1]);
                c = D;
                break;
            case "week": Expand(Start(now, 7 * D)); c = 7 * D; break;
            case "month":
                // Shifted by the offset, so its calendar fields read as local time and give the
                // right month near a month's edge.
                var local = DateTime.UnixEpoch.AddTicks((now + offset) * TimeSpan.TicksPerMillisecond);
                var first = new DateTime(local.Year, local.Month, 1);
                Expand(LocalMs(first));
                // Months differ in length, so the distance to the next first is measured: 31 * D
                // for January.
                c = LocalMs(first.AddMonths(1)) - LocalMs(first);
                break;
            case "date":
                var p = dateStr.Split('/').Select(int.Parse).ToArray();
                long b0 = LocalMs(new DateTime(p[0], p[1], p[2]));
                // Day 1 is the date itself, so day 0, which plain times carry, falls on the day
                // before.
                for (int i = 0; i < pairs.Count; i += 2) points.Add(b0 + pairs[i + 1] + (pairs[i] - 1) * D);
                break;
            case "open": Expand(Start(CronTime.ServerOpenTime, D)); break;
        }
        // Strictly later: at the very start of a window the answer is already its end. The wait is
        // capped at int.MaxValue milliseconds, about 24.8 days.
        for (int i = 0; i < points.Count; i++)
            if (points[i] > now) return new() { i % 2, (int)Math.Min(points[i] - now, int.MaxValue) };
        // The next cycle is tried only after the edges of this one are past, and its first edge is
        // a start, hence the 0.
        if (c != 0 && next && points.Count > 0 && now < c + points[0])
            return new() { 0, (int)Math.Min(c + points[0] - now, int.MaxValue) };
        return null;
    }

    /// <summary>
    /// Two nulls are equal, but null and a list are not, even an empty one.
    /// </summary>
    private static bool Same(List<int>? a, List<int>? b) => a == null ? b == null : b != null && a.SequenceEqual(b);

    private static string Show(List<int>? a) => a == null ? "null" : "[" + string.Join(", ", a) + "]";
}
