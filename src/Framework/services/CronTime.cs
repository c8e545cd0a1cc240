namespace Framework;

/// <summary>
/// Evaluates the schedules that configuration tables attach to timed activities: windows that
/// repeat every day, week or month, or fall on days counted from a date or from the server's
/// opening or merge day. Times are ms since 1970-01-01 UTC; days, weeks and months are those of
/// the local calendar (<see cref="GTool.LocalZone"/>).
/// </summary>
public static partial class CronTime
{
    /// <summary>How a schedule repeats; parsed from configuration text without regard to case.</summary>
    public enum CYCLE
    {
        daily = 0,
        week = 1,
        month = 2,
        date = 3,
        open = 4,
        merge = 5,
    }

    /// <summary>One day in milliseconds.</summary>
    public const long dayMSecond = 86400000;

    /// <summary>When the server opened (ms since 1970 UTC); set by the logic, 0 until then.</summary>
    public static long ServerOpenTime;

    /// <summary>When the server was merged (ms since 1970 UTC); set by the logic, 0 until then.</summary>
    public static long ServerMergeTime;

    /// <summary>
    /// Where <paramref name="currTime"/> stands in the schedule: [1, ms until the current window
    /// closes], [0, ms until the next window opens], or null when no window lies ahead. With
    /// <paramref name="calcNextCycle"/> a daily, weekly or monthly schedule whose windows are all
    /// past answers with the first window of the next cycle.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="cycle"/> names no cycle.</exception>
    public static List<int>? CronTimeCheck(string cycle, string dateStr, string timeStr, long currTime, bool calcNextCycle)
    {
        var c = Enum.Parse<CYCLE>(cycle, ignoreCase: true);
        var pairs = CalcTime(timeStr);
        var now = GTool.GetDateTime(currTime);
        DateTime baseWall;
        DateTime? nextBase = null;
        List<long> points;
        switch (c)
        {
            case CYCLE.daily:
                baseWall = now.Date;
                nextBase = baseWall.AddDays(1);
                points = Daily(baseWall, pairs);
                break;
            case CYCLE.week:
                baseWall = now.Date.AddDays(-(((int)now.DayOfWeek + 6) % 7));
                nextBase = baseWall.AddDays(7);
                points = Expand(baseWall, dateStr, pairs);
                break;
            case CYCLE.month:
                baseWall = new DateTime(now.Year, now.Month, 1);
                nextBase = baseWall.AddMonths(1);
                points = Expand(baseWall, dateStr, pairs);
                break;
            case CYCLE.date:
                // The date itself rather than the instant of its midnight, which on a day whose
                // midnight the clocks skip reads 01:00. A malformed date stands for the instant 0,
                // not a midnight; its points keep that instant's wall time.
                points = Dated(ParseDate(dateStr) ?? GTool.GetDateTime(0), pairs);
                break;
            case CYCLE.open:
                points = Expand(GTool.GetDateTime(ServerOpenTime).Date, dateStr, pairs);
                break;
            case CYCLE.merge:
                points = Expand(GTool.GetDateTime(ServerMergeTime).Date, dateStr, pairs);
                break;
            default:
                return null;
        }

        for (int i = 0; i < points.Count; i++)
        {
            if (points[i] > currTime) return Answer(i % 2, points[i] - currTime);
        }
        if (nextBase is { } next && calcNextCycle && points.Count > 0)
        {
            // The first window of the next cycle is laid out on that cycle's own calendar days,
            // so it keeps its wall-clock time when summer time begins or ends in between.
            long first = c == CYCLE.daily ? Daily(next, pairs)[0] : Expand(next, dateStr, pairs)[0];
            if (currTime < first) return Answer(0, first - currTime);
        }
        return null;
    }

    // The answer is 32-bit; a window more than 2147483647 ms (about 24.8 days) away, which a
    // monthly next-cycle answer can be, is reported as exactly that largest value: callers
    // re-check long before it elapses, and a wrapped negative count would read as "already due".
    private static List<int> Answer(int open, long remaining) =>
        new() { open, (int)Math.Min(remaining, int.MaxValue) };

    // Every time on the base day; a pair's own day is ignored.
    private static List<long> Daily(DateTime baseWall, List<long> pairs)
    {
        var points = new List<long>(pairs.Count / 2);
        for (int i = 0; i + 1 < pairs.Count; i += 2) points.Add(At(baseWall, 0, pairs[i + 1]));
        return points;
    }

    // Each pair on its own day counted from the base day (1 = the base day itself).
    private static List<long> Dated(DateTime baseWall, List<long> pairs)
    {
        var points = new List<long>(pairs.Count / 2);
        for (int i = 0; i + 1 < pairs.Count; i += 2) points.Add(At(baseWall, pairs[i] - 1, pairs[i + 1]));
        return points;
    }

    // With a day list, every time of the schedule on every listed day (days outer, times inner,
    // the pairs' own days ignored); without one, each pair on its own day.
    private static List<long> Expand(DateTime baseWall, string dateStr, List<long> pairs)
    {
        var days = StrToIntArr(dateStr);
        if (days.Count == 0) return Dated(baseWall, pairs);
        var points = new List<long>(days.Count * pairs.Count / 2);
        foreach (int d in days)
            for (int i = 0; i + 1 < pairs.Count; i += 2) points.Add(At(baseWall, d - 1, pairs[i + 1]));
        return points;
    }

    // A time point laid out on the local calendar: the wall-clock time `time` ms after the start
    // of the day `days` after the base. Counting days on the calendar rather than as fixed
    // 24-hour steps keeps "10:00" at 10:00 on the days summer time begins or ends and after them.
    private static long At(DateTime baseWall, long days, long time) =>
        GTool.GetTimeStamp(baseWall.AddDays(days).AddTicks(time * TimeSpan.TicksPerMillisecond));
}
