using Framework;

namespace Logic;

/// <summary>
/// The calendar of the game's events, as schedules of <see cref="CronTime"/> (cycle, days, time
/// windows), read against the server's clock (<see cref="ServerTool"/>).
/// </summary>
public static class GameEvents
{
    public static readonly (string Name, string Cycle, string Days, string Times)[] Schedules =
    [
        ("狼群来袭", "daily", "", "{12:00:00,13:00:00,20:00:00,21:00:00}"),
        ("守卫青云镇", "week", "2,4,6", "{19:30:00,20:30:00}"),
        ("周末双倍经验", "week", "6,7", "{00:00:00,23:59:59}"),
        ("每日悬赏", "daily", "", "{08:00:00,23:00:00}"),
    ];

    /// <summary>One line per event: its name, whether it runs now, and how long until it ends or starts.</summary>
    public static List<string> Lines(long now)
    {
        var lines = new List<string>(Schedules.Length);
        foreach (var (name, cycle, days, times) in Schedules)
        {
            var state = CronTime.CronTimeCheck(cycle, days, times, now, true);
            string when = state == null ? "已结束"
                : state[0] == 1 ? "进行中 " + Span(state[1]) + " 后结束"
                : Span(state[1]) + " 后开始";
            lines.Add((state is [1, ..] ? "● " : "○ ") + name + "  " + when);
        }
        return lines;
    }

    /// <summary>Schedule texts for the player, e.g. "每周二、四、六,19:30-20:30".</summary>
    public static string Describe(int i) => CronTime.CronTimeToString(Schedules[i].Cycle, Schedules[i].Days, Schedules[i].Times);

    private static string Span(long ms)
    {
        var t = TimeSpan.FromMilliseconds(Math.Max(0, ms));
        return t.TotalHours >= 24 ? (int)t.TotalDays + "天" + t.Hours + "时" : t.ToString(@"hh\:mm\:ss");
    }
}
