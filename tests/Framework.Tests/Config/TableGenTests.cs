/*
 * Writes tables from CSV text with TableWriter and reads them back through ConfigTool into
 * AllKinds records, which holds writer and reader to the same format. Table does the first half,
 * using the schema in Family. The row callbacks must unmarshal from the same VarData the index was
 * read from, because ReadItem moves its stream to the row. One test assembles its bytes by hand to
 * get a row without an end marker.
 */
using mystream;
using RecordGen;
using sample;
using TableGen;

namespace Framework.Tests.Config;

/// <summary>Tables written from CSV by the table tool and read back through ConfigTool.</summary>
public class TableGenTests
{
    /// <summary>
    /// Parsed once for the class. If the schema is missing or faulty, the failure appears as a type
    /// initialisation error in the tests rather than as a failed assertion.
    /// </summary>
    private static readonly FamilyDef Family = SchemaParser.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "tests/Framework.Tests/Records/Sample/sample.records")), "sample.records");

    private static string RepoRoot()
    {
        // Climbs from the folder of the test binaries until one holds Game.slnx, so the result
        // does not depend on the working directory. Past the topmost folder dir becomes null and
        // the method throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Game.slnx not found");
    }

    /// <summary>
    /// The name "t.csv" reads no file; it is the source name that the error messages below begin
    /// with.
    /// </summary>
    private static byte[] Table(string csv) => TableWriter.Write(Family, CsvTable.Parse(csv, "t.csv"));

    [Fact]
    public void Rows_read_back_as_the_records_their_cells_describe()
    {
        // Four quotes delimit the text because the CSV itself contains three in a row. In list
        // cells "|" separates items, so "a|b c|" gives three strings, the last one empty, and the
        // raw cell is base64 text.
        var bytes = Table(""""
            #record AllKinds
            i32,s,b,i8,u8,i16,u16,u32,i64,u64,f32,f64,raw,li32,ls,lb,lf64,far,last
            1001,木剑,true,-8,200,-300,60000,4000000000,-9000000000,18000000000000000000,1.5,-2.25,AQID,1|2|-3,a|b c|,1|0,0.5|1e3,7,9
            # a comment line between rows

            1002,"with, ""quotes""",0,,,,,,,,,,,,,,,,
            """");
        var first = new AllKinds
        {
            i32 = 1001, s = "木剑", b = true, i8 = -8, u8 = 200, i16 = -300, u16 = 60000, u32 = 4000000000, i64 = -9000000000,
            u64 = 18000000000000000000, f32 = 1.5f, f64 = -2.25, raw = [1, 2, 3], li32 = [1, 2, -3], ls = ["a", "b c", ""],
            lb = [true, false], lf64 = [0.5, 1000], far = 7, last = 9,
        };
        // Only the key and the text are set here, because a 0 and empty cells must leave the other
        // fields as they are in a new record.
        var second = new AllKinds { i32 = 1002, s = "with, \"quotes\"" };

        var mar = VarData.Create(bytes);
        var index = ConfigTool.ReadintIndex("allkinds", mar);
        Assert.Equal([1001, 1002], index.GetKeys());
        var rows = new Dictionary<int, AllKinds>();
        void Create(int key) { var r = new AllKinds(); r.Unmarshal(mar); rows[key] = r; }
        // The second row is read first, to show that a row does not depend on the one before it.
        Assert.True(index.ReadItem(1002, Create));
        Assert.True(index.ReadItem(1001, Create));
        Assert.Equal(second.ToString(), rows[1002].ToString());
        Assert.Equal(first.ToString(), rows[1001].ToString());

        // Each row is exactly what the record's own Marshal writes, closed by the end marker.
        var expected = VarData.Create();
        first.Marshal(expected);
        expected.WriteTag(0, TAG.TAG_SPLIT_OBJ);
        // The values in adds index the whole byte array, whereas the offsets written in a table
        // count from the start of the row area. Row 1001 therefore spans from its own position to
        // that of row 1002.
        var rowStart = (int)index.adds.Get(1001);
        Assert.Equal(expected.GetBuf(), bytes[rowStart..(int)index.adds.Get(1002)]);
    }

    [Fact]
    public void A_row_that_does_not_end_at_its_end_marker_is_a_row_failure_not_the_next_rows_data()
    {
        // Rows 1001 and 1003 are whole; 1002 lost its end marker, so a reader runs on into 1003.
        var rows = VarData.Create();
        var offsets = new List<long>();
        foreach (var (key, closed) in new[] { (1001, true), (1002, false), (1003, true) })
        {
            // Taken before the row is written, so it marks the row's start, relative to the row
            // area.
            offsets.Add(rows.GetStream().Position);
            new AllKinds { i32 = key, s = "row " + key }.Marshal(rows);
            if (closed) rows.WriteTag(0, TAG.TAG_SPLIT_OBJ);
        }
        var table = VarData.Create();
        var t = table.GetStream();
        t.WriteTag(3, TAG.TAG_VARINT);
        for (var i = 0; i < 3; i++) { t.WriteIntZig64(1001 + i); t.WriteUInt64((ulong)offsets[i]); }
        // The index goes in front only now, once the row offsets are known.
        var bytes = (byte[])[.. table.GetBuf(), .. rows.GetBuf()];

        var mar = VarData.Create(bytes);
        var index = ConfigTool.ReadintIndex("broken", mar);
        AllKinds? got = null;
        void Create(int _) { got = new AllKinds(); got.Unmarshal(mar); }
        Assert.True(index.ReadItem(1001, Create));
        Assert.Equal("row 1001", got!.s);
        // Kept so that the finally block can restore the static flag for other tests.
        var debug = ConfigTool.isDebug;
        try
        {
            ConfigTool.isDebug = true;
            // Row 1002 should end where row 1003 starts. Without its marker the reader goes past
            // that point, and this is reported instead of returning a record mixed from two rows.
            var e = Assert.Throws<VarReadException>(() => index.ReadItem(1002, Create));
            Assert.Contains("table broken row 1002 was read to position", e.Message);
            ConfigTool.isDebug = false;
            using var log = new LogCapture();
            // The failure is logged and the result is still true, so callers cannot take true as
            // proof of a good row.
            Assert.True(index.ReadItem(1002, Create));
            Assert.Contains(log.Errors, l => l.StartsWith("读表错误:Table:broken Key:1002", StringComparison.Ordinal));
            // The last row has no next row to end at; it reads as usual.
            Assert.True(index.ReadItem(1003, Create));
            Assert.Equal("row 1003", got!.s);
        }
        finally { ConfigTool.isDebug = debug; }
    }

    [Fact]
    public void Text_keys_make_a_text_keyed_table()
    {
        // The first column supplies the key, so putting s ahead of i32 is what makes this a
        // text-keyed table.
        var mar = VarData.Create(Table("#record AllKinds\ns,i32\nsword,1\nbow,2\n"));
        var index = ConfigTool.ReadstringIndex("names", mar);
        Assert.Equal(["sword", "bow"], index.GetKeys());
        var r = new AllKinds();
        Assert.True(index.ReadItem("bow", _ => r.Unmarshal(mar)));
        Assert.Equal(2, r.i32);
    }

    [Theory]
    [InlineData("i32\n1\n", "t.csv(1): the first line must name the row record")]
    [InlineData("#record Nope\ni32\n1\n", "the family 'sample' has no record 'Nope'")]
    [InlineData("#record AllKinds\ni32,price\n1,2\n", "'price' is not a field of AllKinds (fields: b, i8,")]
    [InlineData("#record AllKinds\ni32,inner\n1,2\n", "AllKinds.inner holds records")]
    [InlineData("#record AllKinds\nf32,i32\n1,2\n", "the key column f32 must be int32 or string")]
    [InlineData("#record AllKinds\ni32,i8\n1,200\n", "t.csv(3): i8 = '200' is not a whole number from -128 to 127")]
    [InlineData("#record AllKinds\ni32,u32\n1,-1\n", "t.csv(3): u32 = '-1' is not a whole number")]
    [InlineData("#record AllKinds\ni32,f64\n1,abc\n", "t.csv(3): f64 = 'abc' is not a number")]
    [InlineData("#record AllKinds\ni32,b\n1,maybe\n", "b = 'maybe' is not true/false")]
    [InlineData("#record AllKinds\ni32,li32\n1,1|x\n", "li32 = 'x' is not a whole number")]
    [InlineData("#record AllKinds\ni32,s\n1,a\n1,b\n", "t.csv(4): key 1 is already the key of line 3")]
    [InlineData("#record AllKinds\ni32,s\n1,a,b\n", "t.csv(3): 3 cells, but the header has 2 columns")]
    [InlineData("#record AllKinds\ni32,s\n1,\"a\n", "t.csv(3): a quoted cell is not closed")]
    [InlineData("#record AllKinds\ni32,i32\n1,1\n", "column 'i32' appears twice")]
    public void Bad_sources_are_refused_with_file_line_and_reason(string csv, string reason)
    {
        // Parsing and writing both happen inside Table, so a refusal from either step must be a
        // TableException.
        var e = Assert.Throws<TableException>(() => Table(csv));
        Assert.Contains(reason, e.Message);
    }
}
