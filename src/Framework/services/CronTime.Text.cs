using System.Globalization;
using System.Text;

namespace Framework;

// Parsing of the schedule texts and their rendering for the interface.
public static partial class CronTime
{
    private const string WeekDigits = "零一二三四五六日";

    /// <summary>
    /// The flat list of pairs (day, time-of-day ms) of a time text. A first-level brace group holds
    /// comma-separated times h:m:s, each giving (0, time); a group nested one level deeper holds
    /// "day,time", giving (day, time), where a day that is not an integer is read as a date y/m/d
    /// and stands for that date's local midnight.
    /// </summary>
    public static List<long> CalcTime(string time)
    {
        var pairs = new List<long>();
        if (string.IsNullOrEmpty(time)) return pairs;
        int depth = 0;
        var token = new StringBuilder();
        foreach (char ch in time)
        {
            switch (ch)
            {
                case '{':
                    if (depth == 1) AddTime(pairs, token);
                    depth++;
                    token.Clear();
                    break;
                case '}':
                    if (depth == 1) AddTime(pairs, token);
                    else if (depth == 2) AddDayTime(pairs, token.ToString());
                    if (depth > 0) depth--;
                    token.Clear();
                    break;
                case ',' when depth == 1:
                    AddTime(pairs, token);
                    break;
                default:
                    // Text outside every group is not part of the schedule.
                    if (depth > 0) token.Append(ch);
                    break;
            }
        }
        return pairs;
    }

    private static void AddTime(List<long> pairs, StringBuilder token)
    {
        var text = token.ToString();
        token.Clear();
        if (string.IsNullOrWhiteSpace(text)) return;
        pairs.Add(0);
        pairs.Add(StrToTime(text));
    }

    private static void AddDayTime(List<long> pairs, string group)
    {
        int comma = group.IndexOf(',');
        string dayText = (comma < 0 ? group : group[..comma]).Trim();
        string timeText = comma < 0 ? "" : group[(comma + 1)..];
        pairs.Add(long.TryParse(dayText, NumberStyles.Integer, CultureInfo.InvariantCulture, out long day) ? day : StrToData(dayText));
        pairs.Add(StrToTime(timeText));
    }

    /// <summary>"h:m:s" as ms of the day; 0 unless there are exactly three parts, a part that is not a number counting 0.</summary>
    public static long StrToTime(string v)
    {
        var parts = v.Split(':');
        if (parts.Length != 3) return 0;
        return Number(parts[0]) * 3600000 + Number(parts[1]) * 60000 + Number(parts[2]) * 1000;
    }

    /// <summary>"y/m/d" as the timestamp of that date's local midnight; 0 unless there are exactly three parts.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The parts name no calendar date.</exception>
    public static long StrToData(string v) => ParseDate(v) is { } date ? GTool.GetTimeStamp(date) : 0;

    // The calendar date of "y/m/d", or null unless there are exactly three parts.
    private static DateTime? ParseDate(string v)
    {
        var parts = v.Split('/');
        if (parts.Length != 3) return null;
        long y = Number(parts[0]), m = Number(parts[1]), d = Number(parts[2]);
        if (y < 1 || y > 9999 || m < 1 || m > 12 || d < 1 || d > DateTime.DaysInMonth((int)y, (int)m))
            throw new ArgumentOutOfRangeException(nameof(v), v, "Not a calendar date (year/month/day).");
        return new DateTime((int)y, (int)m, (int)d);
    }

    /// <summary>Comma-separated integers, a part that is not a number counting 0; empty for empty text.</summary>
    public static List<int> StrToIntArr(string value)
    {
        var list = new List<int>();
        if (string.IsNullOrEmpty(value)) return list;
        foreach (var part in value.Split(','))
            list.Add(int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0);
        return list;
    }

    private static long Number(string s) =>
        long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) ? n : 0;

    /// <summary>A schedule as display text, e.g. "每周一、三,10:00-12:00".</summary>
    /// <exception cref="ArgumentException"><paramref name="cycle"/> names no cycle.</exception>
    public static string CronTimeToString(string cycle, string dateStr, string timeStr)
    {
        var c = Enum.Parse<CYCLE>(cycle, ignoreCase: true);
        string lead, pattern = "第{0}日";
        bool useDays = true;
        Func<string, string> filter = s => s;
        switch (c)
        {
            case CYCLE.daily: lead = "每日"; pattern = ""; useDays = false; break;
            case CYCLE.week: lead = "每周"; pattern = "{0}"; filter = WeekToChinese; break;
            case CYCLE.month: lead = "每月"; pattern = "{0}日"; break;
            case CYCLE.date:
                lead = GTool.GetDateTime(StrToData(dateStr)).ToString("yyyy年MM月dd日", CultureInfo.InvariantCulture);
                useDays = false;
                break;
            case CYCLE.open: lead = "开服"; break;
            case CYCLE.merge: lead = "合服"; break;
            default: return "";
        }

        var pairs = CalcTime(timeStr);
        var sb = new StringBuilder(lead);
        bool dayList = useDays && !string.IsNullOrEmpty(dateStr);
        if (dayList) sb.Append(string.Format(CultureInfo.InvariantCulture, pattern, filter(DouToDun(dateStr)))).Append(',');
        for (int i = 0, item = 0; i + 1 < pairs.Count; i += 2, item++)
        {
            // Items pair up as windows: start-end , start-end
            if (item > 0) sb.Append(item % 2 == 1 ? "-" : " , ");
            long day = pairs[i];
            if (!dayList && day != 0 && pattern.Length > 0)
                sb.Append(string.Format(CultureInfo.InvariantCulture, pattern, filter(day.ToString(CultureInfo.InvariantCulture))));
            sb.Append(TimeStampToStr(pairs[i + 1]));
        }
        return sb.ToString();
    }

    /// <summary>A time of day as "HH:mm", with ":ss" only when the seconds are not 0.</summary>
    public static string TimeStampToStr(long time)
    {
        string s = Two(time / 3600000) + ":" + Two(time / 60000 % 60);
        long seconds = time / 1000 % 60;
        return seconds != 0 ? s + ":" + Two(seconds) : s;
    }

    /// <summary>Two-digit text: "0" before values under 10.</summary>
    public static string Two(long v) => (v < 10 ? "0" : "") + v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Weekday digits as Chinese numerals (1 = 一 … 7 = 日); the digits 8 and 9 name no weekday and stay as they are.</summary>
    public static string WeekToChinese(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (char ch in value)
            sb.Append(ch >= '0' && ch < '0' + WeekDigits.Length ? WeekDigits[ch - '0'] : ch);
        return sb.ToString();
    }

    /// <summary>Every comma replaced by the ideographic comma "、".</summary>
    public static string DouToDun(string value) => value.Replace(',', '\u3001');
}
