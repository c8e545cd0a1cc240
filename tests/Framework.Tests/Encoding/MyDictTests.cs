/*
 * Pins down MyDict as a dictionary that keeps insertion order, covering lookups, walks that can
 * stop early, and deletion while walking. RangeDelete visits entries from the front, while
 * RangeDeleteLimit visits a slice per call and remembers per group where to resume. The tests for
 * slices therefore depend on the order of their calls, and a fresh group number or a new
 * dictionary starts again at entry 0.
 */
namespace Framework.Tests.Encoding;

public class MyDictTests
{
    /// <summary>
    /// Values are "v" plus the key, so a visited value tells which key it belongs to; Slice relies
    /// on this to parse the key back.
    /// </summary>
    private static MyDict<int, string> Of(params int[] keys)
    {
        var d = new MyDict<int, string>();
        foreach (var k in keys) d.Add(k, "v" + k);
        return d;
    }

    [Fact]
    public void Keys_keep_insertion_order()
    {
        var d = Of(3, 1, 2);
        Assert.Equal([3, 1, 2], d.GetKeys());
        // Overwriting leaves the key in its place, whereas removing key 3 and setting it again
        // further down moves it to the end.
        d.Set(1, "x");
        Assert.Equal([3, 1, 2], d.GetKeys());
        Assert.Equal("x", d.Get(1));
        d.RemoveKey(3);
        d.Set(3, "y");
        Assert.Equal([1, 2, 3], d.GetKeys());
        Assert.Equal("y", d.GetByIndex(2));
        d.RemoveAt(0);
        Assert.Equal([2, 3], d.GetKeys());
        // GetKeys hands out the live list, not a copy, so a caller that changes it changes the
        // dictionary's own order.
        Assert.Same(d.keys, d.GetKeys());
        d.Clear();
        Assert.Equal(0, d.Count);
    }

    [Fact]
    public void A_duplicate_Add_is_refused_and_logged()
    {
        // The capture has to exist before the second Add, since it gathers messages by subscribing
        // to the log.
        using var log = new LogCapture();
        var d = Of(7);
        Assert.False(d.Add(7, "second"));
        Assert.Equal("v7", d.Get(7));
        Assert.Equal(["MyDict.Add出现重复的KEY:7"], log.Errors);
    }

    [Fact]
    public void Get_of_a_missing_key()
    {
        var d = new MyDict<string, int>();
        // With true as second argument a missing key yields the default value and is not inserted,
        // as the count shows; without it the same lookup throws.
        Assert.Equal(0, d.Get("none", true));
        Assert.Equal(0, d.Count);
        Assert.Throws<KeyNotFoundException>(() => d.Get("none"));
        Assert.Throws<ArgumentOutOfRangeException>(() => d.GetByIndex(0));
    }

    [Fact]
    public void Range_walks_in_order_and_stops_on_false()
    {
        var d = Of(3, 1, 2);
        var seen = new List<string>();
        d.Range(v => { seen.Add(v); return v != "v1"; });
        Assert.Equal(["v3", "v1"], seen);
        seen.Clear();
        // List.Add returns nothing, so this picks the overload without a stop answer and the walk
        // reaches the end.
        d.Range(seen.Add);
        Assert.Equal(["v3", "v1", "v2"], seen);
    }

    // answers per visited value, the keys left, the values visited
    [Theory]
    [InlineData(new[] { 1, 1, 1, 1 }, new int[0], 4)]
    [InlineData(new[] { 2 }, new[] { 2, 3, 4 }, 1)]
    [InlineData(new[] { 0, -1 }, new[] { 1, 2, 3, 4 }, 2)]
    [InlineData(new[] { 0, 5, 0, 0 }, new[] { 1, 3, 4 }, 4)]
    [InlineData(new[] { -7, 3, 2 }, new[] { 1, 4 }, 3)]
    public void RangeDelete_follows_the_answers(int[] answers, int[] left, int visits)
    {
        // Read from the rows: 2 deletes and stops, -1 keeps and stops, other positive answers
        // delete and go on, and 0 or other negatives keep and go on. With -7, 3, 2 key 1 stays,
        // key 2 goes, key 3 goes and ends the walk, leaving 1 and 4.
        var d = Of(1, 2, 3, 4);
        var n = 0;
        d.RangeDelete(_ => answers[n++]);
        Assert.Equal(left, d.GetKeys());
        Assert.Equal(visits, n);
    }

    /// <summary>
    /// Runs one RangeDeleteLimit call and returns the keys it visited. The slice size is Count /
    /// limit held between min and max; without an answer function each entry is kept.
    /// </summary>
    private static List<int> Slice(MyDict<int, string> d, int limit, int min, int max, int group, Func<string, int>? answer = null)
    {
        var seen = new List<int>();
        d.RangeDeleteLimit(v => { seen.Add(int.Parse(v[1..])); return answer?.Invoke(v) ?? 0; }, limit, min, max, group);
        return seen;
    }

    [Fact]
    public void RangeDeleteLimit_slices_resume_overlapping_by_one_and_wrap()
    {
        var d = Of(Enumerable.Range(0, 25).ToArray());
        // 25 / 10 = 2 per call; each slice starts again at the last entry the previous one visited.
        Assert.Equal([0, 1], Slice(d, 10, 1, 5, 0));
        Assert.Equal([1, 2], Slice(d, 10, 1, 5, 0));
        Assert.Equal([2, 3], Slice(d, 10, 1, 5, 0));

        var few = Of(0, 1, 2, 3, 4);
        // 5 / 10 = 0, raised to min 1: a one-entry slice stays on its entry.
        Assert.Equal([0], Slice(few, 10, 1, 5, 0));
        Assert.Equal([0], Slice(few, 10, 1, 5, 0));
        // Wider slices reach the end and wrap to 0.
        Assert.Equal([0, 1, 2], Slice(few, 1, 3, 3, 1));
        // The previous slice ended on entry 2, so this one covers 2 to 4, and having reached the
        // end it sends the next call back to 0.
        Assert.Equal([2, 3, 4], Slice(few, 1, 3, 3, 1));
        Assert.Equal([0, 1, 2], Slice(few, 1, 3, 3, 1));
    }

    [Fact]
    public void RangeDeleteLimit_bounds_limit_zero_and_removals()
    {
        var d = Of(Enumerable.Range(0, 100).ToArray());
        Assert.Equal(5, Slice(d, 10, 1, 5, 0).Count);          // 100 / 10 = 10, capped at max 5
        Assert.Equal(3, Slice(d, 0, 3, 5, 1).Count);           // limit 0 gives 0, raised to min
        Assert.Equal(4, Slice(d, 100, 4, 2, 2).Count);         // bounds crossed and 1 below both: min wins

        var r = Of(0, 1, 2, 3, 4, 5);
        // Removing every visited entry: the slice shrinks with each removal, the next call goes on from there.
        Assert.Equal([0, 1, 2], Slice(r, 1, 3, 3, 0, _ => 1));
        Assert.Equal([3, 4, 5], r.GetKeys());
        Assert.Equal([3, 4, 5], Slice(r, 1, 3, 3, 0, _ => 1));
        Assert.Empty(r.GetKeys());
        // A stop answer of -1 is retried at the same entry.
        var s = Of(0, 1, 2, 3);
        // Count 4 / 1 is capped at 3, yet the stop at v1 ends the slice after two entries.
        Assert.Equal([0, 1], Slice(s, 1, 3, 3, 0, v => v == "v1" ? -1 : 0));
        Assert.Equal([1], Slice(s, 1, 3, 3, 0, v => v == "v1" ? -1 : 0));
    }

    [Fact]
    public void RangeDeleteLimit_groups_keep_their_own_positions()
    {
        var d = Of(Enumerable.Range(0, 25).ToArray());
        Assert.Equal([0, 1], Slice(d, 10, 1, 5, 1));
        Assert.Equal([1, 2], Slice(d, 10, 1, 5, 1));
        Assert.Equal([0, 1], Slice(d, 10, 1, 5, 2));
        Assert.Equal([2, 3], Slice(d, 10, 1, 5, 1));
        Assert.NotNull(d.limitStart);
        d.Clear();
        // Clear drops the entries but not the resume positions: groups 1 and 2 are both still
        // recorded.
        Assert.Equal(2, d.limitStart!.Count);
    }
}
