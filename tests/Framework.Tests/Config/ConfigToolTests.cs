/*
 * Feeds ConfigTool hand-built tables and raw bytes, and checks how it indexes them and hands out
 * rows. ReadintIndex and ReadstringIndex take in the keys and offsets; ReadItem, Range and ReadAll
 * then move the stream of the same VarData to a row and call back, and the callback reads the row
 * from there. ConfigTool.isDebug is static and decides whether ReadItem throws a row's failure or
 * logs it, so the tests that change it set it back to true in a finally block.
 */
using Framework.Tests.Encoding;
using mystream;

namespace Framework.Tests.Config;

public class ConfigToolTests
{
    // A table as the logic's tools write it: index head, entries (key, offset), then rows. Each row
    // here is a zigzag varint value, so a row reader knows where it ends.
    private static byte[] IntTable(params (int Key, int Value)[] rows)
    {
        // Rows go into their own stream first, because the index in front of them needs their
        // offsets, counted from the start of the row area. For the values 50, 30 and 90 the
        // offsets are 0, 1 and 2, as 50 and 30 take one byte each.
        var body = new VarStream();
        var offsets = new List<long>();
        foreach (var (_, value) in rows)
        {
            offsets.Add(body.Position);
            body.WriteIntZig64(value);
        }
        var s = new VarStream();
        s.WriteTag((uint)rows.Length, TAG.TAG_VARINT);
        for (var i = 0; i < rows.Length; i++)
        {
            s.WriteIntZig64(rows[i].Key);
            s.WriteUInt64((ulong)offsets[i]);
        }
        // Only Length bytes are taken, so spare room in the buffer does not end up in the table.
        s.Write(body.GetBuffer().AsSpan(0, (int)body.Length));
        return s.GetBuffer()[..(int)s.Length];
    }

    /// <summary>
    /// Both heads carry a count of zero and differ in the kind of key, so each must be read with
    /// the matching method.
    /// </summary>
    [Theory]
    [InlineData("40", true)]
    [InlineData("50", false)]
    public void An_empty_table_is_its_head_byte(string head, bool intKeys)
    {
        var mar = VarData.Create(Hex.Parse(head));
        var count = intKeys ? ConfigTool.ReadintIndex("t", mar).GetKeys().Count : ConfigTool.ReadstringIndex("t", mar).GetKeys().Count;
        Assert.Equal(0, count);
    }

    [Fact]
    public void Rows_are_created_lazily_in_index_order()
    {
        var mar = VarData.Create(IntTable((5, 50), (3, 30), (9, 90)));
        var index = ConfigTool.ReadintIndex("item", mar);
        Assert.Equal([5, 3, 9], index.GetKeys());
        Assert.Equal(3u, index.length);

        var rows = new Dictionary<int, int>();
        // Reads from wherever the stream stands, so it works only as a callback, after the index
        // has moved the stream to the row.
        void Create(int key) => rows[key] = (int)mar.GetStream().ReadIntZig64();

        // Key 9 is last in the index but is read first, so a row can be reached without reading
        // those before it. The unknown key 4 returns false and leaves the callback uncalled.
        Assert.True(index.ReadItem(9, Create));
        Assert.Equal(90, rows[9]);
        Assert.False(index.ReadItem(4, Create));
        Assert.Single(rows);

        var created = new List<int>();
        var seen = new List<int>();
        // Range calls create only for keys missing from the cache, then passes the rows on in
        // index order, not in the order they were created.
        index.Range(rows, k => { created.Add(k); Create(k); }, seen.Add);
        Assert.Equal([5, 3], created);           // row 9 was cached
        Assert.Equal([50, 30, 90], seen);

        var all = new List<int>();
        // ReadAll takes no cache and visits every key. This callback reads nothing from the
        // stream, and that is accepted.
        index.ReadAll(all.Add);
        Assert.Equal([5, 3, 9], all);
    }

    [Fact]
    public void Text_keys_and_a_duplicate_key_keep_the_first_row()
    {
        // Two entries share the key "sword" with offsets 0 and 1, pointing at the bytes 11 and 22;
        // reading 11 back shows that the first entry was kept.
        var s = new VarStream();
        s.WriteTag(2, TAG.TAG_VARLENGTH);
        s.WriteString("sword");
        s.WriteUInt64(0);
        s.WriteString("sword");
        s.WriteUInt64(1);
        s.WriteByte(11);
        s.WriteByte(22);
        var mar = VarData.Create(s.GetBuffer()[..(int)s.Length]);

        using var log = new LogCapture();
        var index = ConfigTool.ReadstringIndex("weapon", mar);
        Assert.Equal(["重复的KEY == Table:weapon Key:sword"], log.Errors);
        Assert.Equal(["sword"], index.GetKeys());
        var row = -1;
        Assert.True(index.ReadItem("sword", _ => row = mar.GetStream().ReadByte()));
        Assert.Equal(11, row);
    }

    [Fact]
    public void A_head_of_the_wrong_kind_leaves_the_index_empty()
    {
        using var log = new LogCapture();
        // The table has int keys but is read as text-keyed. The mismatch is logged rather than
        // thrown, and lookups in the empty index simply return false.
        var index = ConfigTool.ReadstringIndex("monster", VarData.Create(IntTable((1, 1))));
        Assert.Empty(index.GetKeys());
        Assert.Equal(["monster 读取的TAG错误,请检查config和数据有没对应上!"], log.Errors);
        Assert.False(index.ReadItem("1", _ => { }));
    }

    [Fact]
    public void An_index_count_the_data_cannot_hold_is_refused()
    {
        // The head claims far more entries than the eight bytes given could hold, so reading stops
        // with an exception instead of yielding a partial index.
        var e = Assert.Throws<VarReadException>(() => ConfigTool.ReadintIndex("t", VarData.Create(Hex.Parse("CF FF FF FF FF 0F 02 00"))));
        Assert.Contains("LENGTH ERROR", e.Message);
    }

    [Fact]
    public void Create_failures_propagate_in_debug_and_are_logged_otherwise()
    {
        var mar = VarData.Create(IntTable((1, 10), (2, 20)));
        var index = ConfigTool.ReadintIndex("skill", mar);
        var rows = new Dictionary<int, int>();
        void Create(int key)
        {
            if (key == 1) throw new InvalidOperationException("bad row");
            rows[key] = (int)mar.GetStream().ReadIntZig64();
        }

        try
        {
            ConfigTool.isDebug = true;
            Assert.Throws<InvalidOperationException>(() => index.ReadItem(1, Create));

            ConfigTool.isDebug = false;
            using var log = new LogCapture();
            // With isDebug off, ReadItem returns true although the row failed: the result tells
            // that the key exists, not that the row was created.
            Assert.True(index.ReadItem(1, Create));
            Assert.StartsWith("读表错误:Table:skill Key:1 System.InvalidOperationException: bad row", log.Errors.Single());

            // The failed row is passed over; the others still reach the callback.
            var seen = new List<int>();
            index.Range(rows, Create, seen.Add);
            Assert.Equal([20], seen);
            // ReadAll throws even with isDebug off, unlike ReadItem and Range.
            Assert.Throws<InvalidOperationException>(() => index.ReadAll(Create));
        }
        finally
        {
            ConfigTool.isDebug = true;
        }
    }

    /// <summary>
    /// Each table has the single key 1 and a row area of one byte, so only the offsets 0 and 1 lie
    /// inside the data.
    /// </summary>
    [Theory]
    [InlineData("41 02 80 80 80 80 08 70")] // offset 2^31: far past the data, and past int range once the start is added
    [InlineData("41 02 FF FF FF FF 0F 70")] // offset 2^32-1: wraps to a small position in 32 bits
    [InlineData("41 02 FF FF FF FF FF FF FF FF FF 01 70")] // a 64-bit offset
    [InlineData("41 02 02 70")]             // two bytes past a one-byte row area
    public void A_row_offset_outside_the_data_is_that_rows_failure(string hex)
    {
        var mar = VarData.Create(Hex.Parse(hex));
        var index = ConfigTool.ReadintIndex("item", mar);
        // A bad offset does not spoil the index; it is reported only when the row is asked for.
        Assert.Equal([1], index.GetKeys());
        var created = 0;
        try
        {
            ConfigTool.isDebug = true;
            var e = Assert.Throws<VarReadException>(() => index.ReadItem(1, _ => created++));
            Assert.Contains("row 1 lies outside the data", e.Message);
            Assert.Throws<VarReadException>(() => index.ReadAll(_ => created++));

            ConfigTool.isDebug = false;
            using var log = new LogCapture();
            Assert.True(index.ReadItem(1, _ => created++));
            Assert.StartsWith("读表错误:Table:item Key:1 mystream.VarReadException: VAR DATA READ LENGTH ERROR", log.Errors.Single());
            var seen = new List<int>();
            index.Range(new Dictionary<int, int>(), _ => created++, seen.Add);
            Assert.Empty(seen);
            // The offset is checked before the callback, so no row was begun in either mode.
            Assert.Equal(0, created);
        }
        finally
        {
            ConfigTool.isDebug = true;
        }
    }

    [Fact]
    public void An_offset_at_the_end_of_the_data_is_an_empty_last_row()
    {
        // The offset 1 equals the length of the row area. It is the highest one allowed, and the
        // callback still runs, with zero bytes left to read.
        var mar = VarData.Create(Hex.Parse("41 02 01 70"));
        var index = ConfigTool.ReadintIndex("item", mar);
        Assert.True(index.ReadItem(1, _ => Assert.Equal(0, mar.Avaliable())));
    }

    [Fact]
    public void A_table_of_repeated_keys_logs_one_line()
    {
        // The keys run 0, 1, 2 over and over, so 3000 entries less the three kept leave the 2997
        // repeats in the message.
        var rows = Enumerable.Range(0, 3000).Select(i => (i % 3, i)).ToArray();
        using var log = new LogCapture();
        var index = ConfigTool.ReadintIndex("drop", VarData.Create(IntTable(rows)));
        Assert.Equal([0, 1, 2], index.GetKeys());
        var line = Assert.Single(log.Errors);
        Assert.StartsWith("重复的KEY == Table:drop Key:0 (2997 repeated entries in all; keys 0,1,2,0,1,2,", line);
        // Listing 2997 keys would take thousands of characters, so the list has to be cut short.
        Assert.True(line.Length < 200, line);
    }
}
