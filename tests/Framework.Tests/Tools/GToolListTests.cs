/*
 * Pins down the list and string helpers of GTool with small literal inputs. Several of them change
 * or return the caller's own list, so the tests compare object identity as well as content. The
 * helpers do not depend on each other's results, and no host or shared state is needed.
 */
using Framework;

namespace Framework.Tests.Tools;

public class GToolListTests
{
    /// <summary>
    /// An attribute list is flat, with keys at even positions and the value right behind each key.
    /// In the first case key 2 becomes 20 + 5 = 25, and the unknown key 3 is appended with its
    /// value 7.
    /// </summary>
    public static TheoryData<int[], int[], int[]> AttrCases => new()
    {
        // New keys appended, known keys summed.
        { new[] { 1, 10, 2, 20 }, new[] { 2, 5, 3, 7 }, new[] { 1, 10, 2, 25, 3, 7 } },
        // A key found only in a value slot is skipped, not summed into the wrong place.
        { new[] { 1, 2 }, new[] { 2, 5 }, new[] { 1, 2 } },
        // The incomplete last pair of the addend is ignored.
        { new[] { 1, 10 }, new[] { 1, 1, 9 }, new[] { 1, 11 } },
        // A last key without a value cannot take the sum.
        { new[] { 1, 10, 4 }, new[] { 4, 3 }, new[] { 1, 10, 4 } },
        { Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(AttrCases))]
    public void ComputeAttrList_adds_pairs_in_place(int[] a, int[] b, int[] expected)
    {
        // ToList makes copies, so the in-place change does not reach the arrays of the theory
        // data.
        var alist = a.ToList();
        var result = GTool.ComputeAttrList(alist, b.ToList());
        Assert.Same(alist, result);
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// With an empty base nothing is copied: the caller gets the addend itself, and a later change
    /// to the result changes the addend too.
    /// </summary>
    [Fact]
    public void ComputeAttrList_returns_the_addend_itself_when_the_base_is_empty()
    {
        var blist = new List<int> { 1, 2 };
        Assert.Same(blist, GTool.ComputeAttrList(new List<int>(), blist));
    }

    /// <summary>
    /// Entries with equal keys keep their order, so "b" stays before "e" and "a" before "c".
    /// </summary>
    [Fact]
    public void InsertSort_is_stable_and_in_place()
    {
        var data = new List<(int key, string tag)> { (3, "a"), (1, "b"), (3, "c"), (2, "d"), (1, "e") };
        GTool.InsertSort(data, (x, y) => GTool.Sort(x.key, y.key));
        Assert.Equal(new[] { "b", "e", "d", "a", "c" }, data.Select(d => d.tag));
    }

    [Fact]
    public void SplitArray_keeps_the_rest_in_the_last_chunk()
    {
        var chunks = GTool.SplitArray(Enumerable.Range(1, 7).ToList(), 3);
        Assert.Equal(new[] { new[] { 1, 2, 3 }, new[] { 4, 5, 6 }, new[] { 7 } }, chunks.Select(c => c.ToArray()));
        // An empty list gives no chunks, not one empty chunk, and a chunk size of 0 is refused.
        Assert.Empty(GTool.SplitArray(new List<int>(), 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => GTool.SplitArray(new List<int> { 1 }, 0));
    }

    [Fact]
    public void Range_helpers_stop_when_told_and_FindIndex_returns_the_first_hit()
    {
        var data = new List<int> { 5, 6, 7, 8 };
        var values = new List<int>();
        // The callback's false ends the walk after that element has been visited, so 6 is still
        // recorded.
        GTool.RangeValue(data, v => { values.Add(v); return v < 6; });
        Assert.Equal(new[] { 5, 6 }, values);
        var indexes = new List<int>();
        GTool.RangeIndex(data, i => { indexes.Add(i); return i < 2; });
        Assert.Equal(new[] { 0, 1, 2 }, indexes);
        // FindIndex returns what the callback returned, here 20, and not the position 2. A result
        // of -1 means go on, so the 30 for the value 8 is not reached.
        Assert.Equal(20, GTool.FindIndex(data, (v, i) => v == 7 ? 20 : v == 8 ? 30 : -1));
        Assert.Equal(-1, GTool.FindIndex(data, (v, i) => -1));
    }

    [Fact]
    public void String_lookups_and_padding()
    {
        Assert.Equal(1, GTool.StrIndexOf(new[] { "a", "b", "b" }, "b"));
        Assert.Equal(-1, GTool.StrIndexOf(new[] { "a" }, "c"));
        // This overload returns a position in the list, not in the text: "wor" is the first entry
        // that the text contains, although "hell" stands earlier in the text.
        Assert.Equal(1, GTool.StrIndexOf("hello world", new List<string> { "xyz", "wor", "hell" }));
        Assert.Equal(-1, GTool.StrIndexOf("hello", new List<string> { "xyz" }));
        Assert.Equal("ab***", GTool.ToLen("ab", '*', 5));
        // Text longer than the wanted length is returned whole; the method pads but does not cut.
        Assert.Equal("abcdef", GTool.ToLen("abcdef", '*', 3));
    }

    /// <summary>
    /// With a char the mask keeps the length, one character for each replaced one; with a string
    /// the whole entry becomes that string. The empty entry has to be skipped, since string.Replace
    /// throws on an empty search text.
    /// </summary>
    [Fact]
    public void Replace_masks_or_substitutes_every_entry_and_skips_empty_ones()
    {
        var re = new List<string> { "坏人", "", "bad" };
        Assert.Equal("你是**，really ***", GTool.Replace("你是坏人，really bad", re, '*'));
        Assert.Equal("你是?，really ?", GTool.Replace("你是坏人，really bad", re, "?"));
    }

    /// <summary>
    /// The test is for ASCII, not for Chinese: a space or "a" fails, while "ÄÖ" passes, and so does
    /// a character stored as a surrogate pair. Empty text passes because it has nothing to reject.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("中文名字", true)]
    [InlineData("中文 名字", false)]
    [InlineData("中文a", false)]
    [InlineData("ÄÖ", true)]
    [InlineData("\U0002000B", true)]
    public void StrOnlyChinese_rejects_any_ascii_character(string words, bool expected) =>
        Assert.Equal(expected, GTool.StrOnlyChinese(words));
}
