using System.Globalization;

namespace Framework;

public static partial class GTool
{
    /// <summary>A count for display: plain below 10000, then in 万 (10^4) and from 10^8 in 亿, rounded down.</summary>
    public static string ToStr(int num)
    {
        if (num < 10000) return num.ToString(CultureInfo.InvariantCulture);
        if (num < 100000000) return (num / 10000).ToString(CultureInfo.InvariantCulture) + "万";
        return (num / 100000000).ToString(CultureInfo.InvariantCulture) + "亿";
    }

    /// <summary>Remaining uses as "left/total" (3/5), or "不限" when <paramref name="count"/> is -1 (unlimited).</summary>
    public static string RemTimesFormat(int value, int count) =>
        count == -1 ? "不限" : (count - value).ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The cost for the <paramref name="times"/>-th use from a flat table of groups (from, to, a, b),
    /// to = -1 meaning no upper bound: [a, b] of the first group that covers it, or null. An
    /// incomplete last group is ignored.
    /// </summary>
    public static List<int>? GetTimesCost(List<int> data, int times)
    {
        for (int i = 0; i + 3 < data.Count; i += 4)
        {
            if (data[i] <= times && (data[i + 1] == -1 || times <= data[i + 1]))
                return new List<int> { data[i + 2], data[i + 3] };
        }
        return null;
    }

    /// <summary>A uniform integer in [<paramref name="min"/>, <paramref name="max"/>) from the shared generator.</summary>
    public static int Random(int min, int max) => random.Next(min, max);

    /// <summary>Ascending comparer of 32-bit integers: 1, -1 or 0.</summary>
    public static int Sort(int a, int b) => a > b ? 1 : a < b ? -1 : 0;

    /// <summary>Ascending comparer of 64-bit integers: 1, -1 or 0.</summary>
    public static int SortInt(long a, long b) => a > b ? 1 : a < b ? -1 : 0;
}
