/*
 * Calls GTool's numeric helpers with tabled or literal inputs and compares the results directly,
 * so the tests share no state and need no particular order. Angles are in degrees and float
 * results are compared to a fixed number of decimals. The flat distance, heading and rotation
 * helpers work on an x/z pair.
 */
using System.Numerics;
using Framework;

namespace Framework.Tests.Tools;

public class GToolNumberTests
{
    /// <summary>
    /// Units begin at 10000 (万) and 100000000 (亿), and the remainder is cut, not rounded: 123456
    /// gives 12万, and 99999999 stays 9999万. A negative count keeps its plain digits.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-20000, "-20000")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "1万")]
    [InlineData(123456, "12万")]
    [InlineData(99999999, "9999万")]
    [InlineData(100000000, "1亿")]
    [InlineData(int.MaxValue, "21亿")]
    public void ToStr_abbreviates_in_chinese_units(int num, string expected) =>
        Assert.Equal(expected, GTool.ToStr(num));

    /// <summary>
    /// The first number is count - value, so 5 - 2 shows 3/5 and an overrun goes negative. A count
    /// of -1 means no limit.
    /// </summary>
    [Theory]
    [InlineData(1, -1, "不限")]
    [InlineData(2, 5, "3/5")]
    [InlineData(0, 0, "0/0")]
    [InlineData(6, 5, "-1/5")]
    public void RemTimesFormat_shows_remaining_uses(int value, int count, string expected) =>
        Assert.Equal(expected, GTool.RemTimesFormat(value, count));

    [Theory]
    [InlineData(5, new[] { 10, 20 })]
    [InlineData(1, new[] { 10, 20 })]
    [InlineData(6, new[] { 30, 40 })]
    [InlineData(100, new[] { 30, 40 })]
    [InlineData(0, null)]
    public void GetTimesCost_picks_the_first_group_that_covers_the_count(int times, int[]? expected)
    {
        // Four numbers form a group: from, to, then the two costs. An upper bound of -1 is open,
        // so 100 still lands in the second group, while 0 lies below both and gives null.
        var data = new List<int> { 1, 5, 10, 20, 6, -1, 30, 40 };
        Assert.Equal(expected, GTool.GetTimesCost(data, times)?.ToArray());
    }

    [Fact]
    public void GetTimesCost_ignores_an_incomplete_last_group() =>
        Assert.Null(GTool.GetTimesCost(new List<int> { 1, 5, 10, 20, 6, -1, 30 }, 8));

    /// <summary>
    /// The heading wraps into 0 to 360: (-1, 1) lies 45 degrees before +z and reads 315.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(-1f, 1f, 315f)]
    public void PosToAngle_measures_from_plus_z_towards_plus_x(float x, float z, float expected) =>
        Assert.Equal(expected, GTool.PosToAngle(x, z), 3);

    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, 45f, 45f)]
    public void DiffAngle_is_the_smaller_turn(float a, float b, float expected) =>
        Assert.Equal(expected, GTool.DiffAngle(a, b), 3);

    [Fact]
    public void Rotate_turns_the_heading_by_the_angle()
    {
        // Y holds z here, so (0, 2) has heading 0; a quarter turn moves its length of 2 onto x.
        var v = GTool.Rotate(new Vector2(0, 2), 90);
        Assert.Equal(2f, v.X, 4);
        Assert.Equal(0f, v.Y, 4);
        Assert.Equal(90f + 30f, GTool.PosToAngle(GTool.Rotate(new Vector2(1, 0), 30).X, GTool.Rotate(new Vector2(1, 0), 30).Y), 3);
    }

    [Fact]
    public void Distances_are_squared_and_compared_strictly()
    {
        Assert.Equal(25f, GTool.GetSqrManitude(1, 1, 4, 5));
        Assert.True(GTool.MagnitudeLt(1, 1, 4, 5, 5.01f));
        // The limit is a plain distance although the sum is squared: 9 + 16 = 25 is not below 5 *
        // 5.
        Assert.False(GTool.MagnitudeLt(1, 1, 4, 5, 5));
    }

    [Fact]
    public void Random_stays_in_the_half_open_range()
    {
        // With three possible values, 500 draws make a missing one practically impossible. An
        // empty range returns its bound.
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++) seen.Add(GTool.Random(3, 6));
        Assert.Equal(new[] { 3, 4, 5 }, seen.Order().ToArray());
        Assert.Equal(7, GTool.Random(7, 7));
    }

    [Theory]
    [InlineData(1, 2, -1)]
    [InlineData(2, 1, 1)]
    [InlineData(int.MinValue, int.MaxValue, -1)]
    [InlineData(3, 3, 0)]
    public void Sort_and_SortInt_compare_ascending(int a, int b, int expected)
    {
        // The int.MinValue row catches a comparison done by subtraction, whose overflow would flip
        // the sign.
        Assert.Equal(expected, GTool.Sort(a, b));
        Assert.Equal(expected, GTool.SortInt(a * 10000000000L, b * 10000000000L));
    }
}
