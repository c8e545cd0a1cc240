/*
 * Pins down how CronTime reads schedule text and writes it back for display. The reading side goes
 * from single parts (StrToTime for a time, StrToData for a date, StrToIntArr for a day list) to
 * CalcTime, which returns a flat list of day and time pairs. The display side covers
 * TimeStampToStr, the small helpers and CronTimeToString. Tests that read dates run inside a
 * ZoneScope, since a date means midnight in the local zone.
 */
using Framework;
using Framework.Tests.Tools;

namespace Framework.Tests.Services;

public class CronTimeTextTests
{
    /// <summary>
    /// The result alternates day number and milliseconds, with day 0 for a plain time. Bad entries
    /// keep their place as zero: in {10:00,bad,1:x:0} the first two lack three parts and give 0,
    /// while the x counts as 0 and leaves one hour, 3600000. Text without braces yields nothing.
    /// </summary>
    [Theory]
    [InlineData("{10:00:00,12:00:00}", new long[] { 0, 36000000, 0, 43200000 })]
    [InlineData("{{1,10:00:00},{1,12:00:00}}", new long[] { 1, 36000000, 1, 43200000 })]
    [InlineData("{ 10:00:00 , 12:00:05 },{20:00:00}", new long[] { 0, 36000000, 0, 43205000, 0, 72000000 })]
    [InlineData("{{2,20:00:00},{3,22:00:00}}", new long[] { 2, 72000000, 3, 79200000 })]
    [InlineData("{10:00,bad,1:x:0}", new long[] { 0, 0, 0, 0, 0, 3600000 })]
    [InlineData("{}", new long[0])]
    [InlineData("", new long[0])]
    [InlineData("10:00:00", new long[0])]
    public void CalcTime_reads_brace_groups(string time, long[] expected) =>
        Assert.Equal(expected, CronTime.CalcTime(time));

    /// <summary>
    /// The day slot then holds a full timestamp instead of a small day number, so its value depends
    /// on the zone.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestZones.Common), MemberType = typeof(TestZones))]
    public void CalcTime_reads_a_date_in_the_day_slot_as_its_local_midnight(string zone)
    {
        using var _ = new ZoneScope(zone);
        Assert.Equal(new[] { TestZones.At(zone, 2024, 1, 5), 36000000L }, CronTime.CalcTime("{{2024/1/5,10:00:00}}"));
    }

    /// <summary>
    /// Hours are not capped at 24: 25:00:00 is 25 * 3600000 = 90000000. A wrong number of parts
    /// gives 0, but a bad part inside three counts as 0 alone.
    /// </summary>
    [Theory]
    [InlineData("10:00:05", 36005000L)]
    [InlineData("0:0:1", 1000L)]
    [InlineData("25:00:00", 90000000L)]
    [InlineData("10:x:00", 36000000L)]
    [InlineData("10:00", 0L)]
    [InlineData("1:2:3:4", 0L)]
    [InlineData("", 0L)]
    public void StrToTime_needs_three_parts(string v, long expected) =>
        Assert.Equal(expected, CronTime.StrToTime(v));

    /// <summary>
    /// Text without three parts gives 0 rather than an exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestZones.Common), MemberType = typeof(TestZones))]
    public void StrToData_is_the_local_midnight(string zone)
    {
        using var _ = new ZoneScope(zone);
        Assert.Equal(TestZones.At(zone, 2024, 2, 29), CronTime.StrToData("2024/2/29"));
        Assert.Equal(0, CronTime.StrToData("2024/2"));
        Assert.Equal(0, CronTime.StrToData(""));
    }

    /// <summary>
    /// Three parts that form no calendar date throw, unlike the incomplete text above, which gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("2023/2/29")]
    [InlineData("2024/13/1")]
    [InlineData("2024/x/1")]
    [InlineData("0/1/1")]
    public void StrToData_rejects_impossible_dates(string v) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => CronTime.StrToData(v));

    [Theory]
    [InlineData("1,x,3", new[] { 1, 0, 3 })]
    [InlineData(" 7 ", new[] { 7 })]
    [InlineData("", new int[0])]
    public void StrToIntArr_counts_non_numbers_as_zero(string v, int[] expected) =>
        Assert.Equal(expected, CronTime.StrToIntArr(v));

    /// <summary>
    /// 3723000 is one hour, two minutes and three seconds. Hours run past 24 instead of wrapping to
    /// the next day.
    /// </summary>
    [Theory]
    [InlineData(36005000L, "10:00:05")]
    [InlineData(36000000L, "10:00")]
    [InlineData(0L, "00:00")]
    [InlineData(3723000L, "01:02:03")]
    [InlineData(90000000L, "25:00")]
    public void TimeStampToStr_shows_seconds_only_when_set(long time, string expected) =>
        Assert.Equal(expected, CronTime.TimeStampToStr(time));

    [Fact]
    public void Small_text_helpers()
    {
        Assert.Equal("05", CronTime.Two(5));
        Assert.Equal("10", CronTime.Two(10));
        Assert.Equal("一、三、日", CronTime.WeekToChinese("1、3、7"));
        // 8 and 9 name no weekday; they are left as written rather than failing the display.
        Assert.Equal("零,8,9", CronTime.WeekToChinese("0,8,9"));
        Assert.Equal("1、3、5", CronTime.DouToDun("1,3,5"));
    }

    /// <summary>
    /// Times are shown in pairs joined by a dash, and a last one without a partner stands alone, as
    /// 13:00 does in the merge row. Daily ignores both the day list and the day numbers. With a day
    /// list the days are named once in front; without one, each time carries its own day.
    /// </summary>
    [Theory]
    [InlineData("daily", "", "{10:00:00,12:00:00,20:00:00,22:00:00}", "每日10:00-12:00 , 20:00-22:00")]
    [InlineData("DAILY", "1,2", "{{3,10:00:00},{3,12:00:00}}", "每日10:00-12:00")]
    [InlineData("week", "1,3", "{10:00:00,12:00:00}", "每周一、三,10:00-12:00")]
    [InlineData("week", "", "{{6,20:00:00},{7,22:00:30}}", "每周六20:00-日22:00:30")]
    [InlineData("month", "1,15", "{10:00:00,12:00:00}", "每月1、15日,10:00-12:00")]
    [InlineData("month", "", "{{1,10:00:00},{1,12:00:00}}", "每月1日10:00-1日12:00")]
    [InlineData("open", "2", "{20:00:00,22:00:00}", "开服第2日,20:00-22:00")]
    [InlineData("merge", "", "{{1,10:00:00},{3,12:00:00},{0,13:00:00}}", "合服第1日10:00-第3日12:00 , 13:00")]
    [InlineData("date", "2024/3/5", "{{1,10:00:00},{1,12:00:00}}", "2024年03月05日第1日10:00-第1日12:00")]
    [InlineData("week", "1", "", "每周一,")]
    [InlineData("9", "1", "{10:00:00}", "")]
    public void CronTimeToString_renders_the_schedule(string cycle, string days, string times, string expected) =>
        Assert.Equal(expected, CronTime.CronTimeToString(cycle, days, times));

    /// <summary>
    /// An unknown name throws, whereas the number 9 is accepted and gives an empty text.
    /// </summary>
    [Fact]
    public void Unknown_cycle_names_fail()
    {
        Assert.Throws<ArgumentException>(() => CronTime.CronTimeToString("yearly", "", "{10:00:00}"));
        Assert.Throws<ArgumentException>(() => CronTime.CronTimeCheck("yearly", "", "{10:00:00}", 0, true));
    }
}
