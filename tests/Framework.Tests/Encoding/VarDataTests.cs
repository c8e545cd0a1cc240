/*
 * Exercises the tagged record encoding through generated-style sample records and through direct
 * VarData calls. A record is written as tag and value pairs with default values left out, and a
 * reader matches fields by key, skips keys it does not know and rejects known keys that arrive
 * with another kind. Most tests compare exact bytes as hex or send a record through Bytes and
 * Read. For keys below 16 a tag is one byte, with the kind in the high digit and the key in the
 * low one.
 */
using mystream;
using sample;

namespace Framework.Tests.Encoding;

public class VarDataTests
{
    /// <summary>
    /// Given null, Marshal supplies the VarData itself and returns it, so the bytes can be taken
    /// from the result.
    /// </summary>
    private static byte[] Bytes(IVarData r) => r.Marshal(null).GetBuf();

    /// <summary>
    /// Reads into a new record, so fields absent from the bytes show their defaults instead of
    /// leftovers.
    /// </summary>
    private static T Read<T>(byte[] bytes) where T : IVarData, new()
    {
        var r = new T();
        r.Unmarshal(VarData.Create(bytes));
        return r;
    }

    [Fact]
    public void Worked_example_byte_for_byte()
    {
        // b and d hold defaults and leave no bytes. 51 is kind 5 with key 1, then length 1 and
        // "a"; 43 0A is key 3 with 5 zigzagged to 10; 45 01 is -1; 06 is the true flag, a tag
        // without a value. 77 opens inner, 61 21 announces a list of one 4-byte element, and 70
        // closes the record.
        var r = new Example { a = "a", b = "", c = 5, d = 0, e = -1, f = true };
        r.inner.values.Add(1f);
        var bytes = Bytes(r);
        Assert.Equal("51 01 61 43 0A 45 01 06 77 61 21 00 00 80 3F 70", Hex.Of(bytes));

        var back = Read<Example>(bytes);
        Assert.Equal(r.ToString(), back.ToString());
        Assert.Equal("Example=>{a:a;b:;c:5;d:0;e:-1;f:True;inner:Inner=>{values:[1];};}", back.ToString());
    }

    [Fact]
    public void Defaults_are_left_out()
    {
        Assert.Empty(Bytes(new AllKinds()));
        // A default nested record vanishes with its tag; a default list element is the lone end marker.
        var a = new AllKinds { inner = new Inner() };
        // E0 02 is the list tag for key 32, 71 gives one element of the nested kind, and 70 ends
        // that empty element. The element must leave a trace, or the list would come back shorter.
        a.lrec.Add(new Inner());
        Assert.Equal("E0 02 71 70", Hex.Of(Bytes(a)));
        // -0.0 is left out; NaN is written.
        Assert.Empty(Bytes(new AllKinds { f32 = -0f, f64 = -0d }));
        // NaN differs from the default 0, so it has to be sent. A negative zero, being omitted,
        // comes back as plain 0.
        Assert.Equal("2A 00 00 C0 FF", Hex.Of(Bytes(new AllKinds { f32 = float.NaN })));
    }

    // One row per kind: set a value, and the record must come back with the same text and bytes.
    public static TheoryData<string, Action<AllKinds>> Kinds() => new()
    {
        { "bool", r => r.b = true },
        { "int8", r => r.i8 = -128 },
        { "uint8", r => r.u8 = 255 },
        { "int16", r => r.i16 = short.MinValue },
        { "uint16", r => r.u16 = ushort.MaxValue },
        { "int32", r => r.i32 = int.MinValue },
        { "uint32", r => r.u32 = uint.MaxValue },
        { "int64", r => r.i64 = long.MinValue },
        { "uint64", r => r.u64 = ulong.MaxValue },
        { "float32", r => r.f32 = float.NaN },
        { "float64", r => r.f64 = -1.5e300 },
        { "string", r => r.s = "中文 text" },
        { "bytes", r => r.raw = [0, 1, 255] },
        { "nested", r => r.inner.values.AddRange([1f, -2.5f]) },
        { "int16 list", r => r.li16.AddRange([short.MinValue, 0, short.MaxValue]) },
        { "int32 list", r => r.li32.AddRange([int.MinValue, -1, 0, 1, int.MaxValue]) },
        { "int64 list", r => r.li64.AddRange([long.MinValue, long.MaxValue]) },
        { "uint16 list", r => r.lu16.AddRange([0, ushort.MaxValue]) },
        { "uint32 list", r => r.lu32.AddRange([0, uint.MaxValue]) },
        { "uint64 list", r => r.lu64.AddRange([0, ulong.MaxValue]) },
        { "int8 list", r => r.li8.AddRange([-128, 0, 127]) },
        { "uint8 list", r => r.lu8.AddRange([0, 128, 255]) },
        { "float32 list", r => r.lf32.AddRange([0f, float.MaxValue, float.NegativeInfinity]) },
        { "float64 list", r => r.lf64.AddRange([0d, double.Epsilon]) },
        { "bool list", r => r.lb.AddRange([true, false, true]) },
        { "string list", r => r.ls.AddRange(["", "a", "é"]) },
        { "record list", r => r.lrec.AddRange([new Inner(), new Inner { values = [3f] }]) },
        { "nested lists", r => r.lnest.Add(new Nest { v = 7, child = [new Nest { tail = new Inner { values = [1f] } }] }) },
        { "far ids", r => { r.far = 1; r.farther = -1; r.last = 3; } },
        { "16 elements", r => r.li32.AddRange(Enumerable.Range(0, 16)) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_round_trips(string name, Action<AllKinds> set)
    {
        var r = new AllKinds();
        set(r);
        var bytes = Bytes(r);
        // Guards against a row that sets nothing but defaults: two empty records would match and
        // prove nothing.
        Assert.True(bytes.Length > 0, name);
        var back = Read<AllKinds>(bytes);
        Assert.Equal(r.ToString(), back.ToString());
        // Writing the copy again catches differences that the text form might not show.
        Assert.Equal(bytes, Bytes(back));
    }

    [Fact]
    public void List_framing_is_exact()
    {
        var r = new AllKinds();
        // The lists are filled in another order than they appear in the bytes: output follows the
        // field key, so 27 comes before 30. E5 01 reads as kind 6 with low key digit 5 plus 1 ×
        // 16, giving 21.
        r.li32.AddRange([1, -1]);
        r.lb.AddRange([true, false]);
        r.lu8.Add(7);
        r.ls.Add("a");
        // 21: split list, count 2 varint; 30: varlength 2 bytes; 27: varlength 1 byte; 31: list of 1 string.
        Assert.Equal("E5 01 42 02 01 DB 01 01 07 DE 01 02 01 00 EF 01 51 01 61", Hex.Of(Bytes(r)));
    }

    /// <summary>
    /// Applies all the rows to one record, so rows sharing a field add up: li32 ends with 5 + 16 =
    /// 21 elements.
    /// </summary>
    private static AllKinds Full()
    {
        var r = new AllKinds();
        foreach (var row in Kinds()) ((Action<AllKinds>)row[1])(r);
        return r;
    }

    [Fact]
    public void Unknown_fields_of_every_kind_are_skipped_at_any_depth()
    {
        var full = Full();
        // Replaces the 3 set by the "far ids" row. One skipped field measured wrongly would shift
        // the following tags, and 42 would not be found.
        full.last = 42;
        Assert.Equal(42, Read<Sparse>(Bytes(full)).last);

        var holder = new Holder { all = full, after = 9 };
        var sparse = Read<SparseHolder>(Bytes(holder));
        Assert.Equal(42, sparse.all.last);
        Assert.Equal(9, sparse.after);

        // The same bytes stepped over as one unknown nested field.
        var d = VarData.Create(Bytes(holder));
        d.ReadTag(out _, out int tag);
        // Steps over the whole nested body including its end marker; otherwise the next tag would
        // belong to the inside of the record and not be key 2.
        d.ReadByTag(tag);
        d.ReadTag(out var key, out tag);
        Assert.Equal((2u, 9), (key, d.ReadInt32(tag)));
    }

    /// <summary>
    /// The rows differ in the kind digit alone, so the key decides. If the marker were missed, 42
    /// 04 would be taken as part of the inner record and after would not become 2.
    /// </summary>
    [Theory]
    [InlineData("00")]
    [InlineData("10")]
    [InlineData("70")]
    public void Any_tag_with_key_zero_ends_a_body(string end)
    {
        // Holder { all { i32 = 1 } <end> after = 2 }
        var h = Read<Holder>(Hex.Parse("71 46 02 " + end + " 42 04"));
        Assert.Equal(1, h.all.i32);
        Assert.Equal(2, h.after);
    }

    /// <summary>
    /// The end of the input stands in for the end marker, and fields read up to there are kept.
    /// </summary>
    [Fact]
    public void A_nested_body_cut_off_at_the_end_is_accepted()
    {
        var h = Read<Holder>(Hex.Parse("71 46 02"));
        Assert.Equal(1, h.all.i32);
    }

    /// <summary>
    /// Unlike an unknown key, which is skipped, a known key with an unexpected kind stops the read,
    /// since its bytes cannot be taken as the field's type.
    /// </summary>
    [Theory]
    [InlineData("16 01")]          // int32 field 6 arriving as TAG_FIX1
    [InlineData("56 01 02")]       // int32 field 6 arriving as varlength
    [InlineData("E5 01 21 00 00 80 3F")] // int32 list whose count tag says float32 elements
    [InlineData("6E 41 02")]       // nested field 14 arriving as a list
    public void A_known_field_of_another_kind_is_a_tag_error(string hex)
    {
        var e = Assert.Throws<VarReadException>(() => Read<AllKinds>(Hex.Parse(hex)));
        Assert.Equal("VAR DATA READ TAG ERROR", e.Message);
    }

    [Fact]
    public void ReadArray_replaces_what_the_list_held()
    {
        var r = new AllKinds();
        r.li32.Add(5);
        var held = new AllKinds();
        held.li32.AddRange([1, 2, 3]);
        held.lrec.Add(new Inner());
        // Reading into a record already in use overwrites what the bytes contain and leaves the
        // rest, so reuse can mix old and new values.
        held.Unmarshal(VarData.Create(Bytes(r)));
        Assert.Equal([5], held.li32);
        Assert.Single(held.lrec); // absent from the bytes: left as it was
    }

    [Fact]
    public void ReadArray_with_a_factory_checks_the_type()
    {
        var r = new AllKinds();
        r.lrec.Add(new Inner { values = [1f] });
        var d = VarData.Create(Bytes(r));
        // ReadArray expects the field's tag to be consumed already and takes its kind as an
        // argument.
        d.ReadTag(out _, out int tag);
        // The factory makes a Nest where the list needs an Inner, and the message names the
        // expected type.
        var e = Assert.Throws<VarReadException>(() => d.ReadArray<Inner>(tag, null, id => new Nest(), 1));
        Assert.Contains("Inner", e.Message);
    }

    [Fact]
    public void GetBuf_after_Reset_returns_only_the_second_write()
    {
        var d = VarData.Create();
        // The first write is deliberately longer than the second, so leftover bytes would show up
        // in the result.
        new Example { a = "long text here" }.Marshal(d);
        d.Reset();
        new Example { c = 1 }.Marshal(d);
        Assert.Equal("43 02", Hex.Of(d.GetBuf()));
        // GetStreamBuf returns the whole 256-byte buffer, not just the two bytes written.
        Assert.Equal(256, d.GetStreamBuf().Length);
    }

    [Fact]
    public void Object_and_array_overloads_with_callbacks()
    {
        var d = VarData.Create();
        d.WriteObject(7, 0, () => d.WriteArray(1, new List<float> { 1f }));
        // The callback writes nothing, so the object disappears with its tag: no 78 in the
        // expected bytes.
        d.WriteObject(8, 0, () => { });
        // List elements keep their place even when empty. Here 72 announces two nested elements, 0
        // becomes a bare 70, and 3 becomes 41 06 70.
        d.WriteArray(9, 0, new List<int> { 0, 3 }, v => d.WriteInt32(1, v));
        Assert.Equal("77 61 21 00 00 80 3F 70 69 72 70 41 06 70", Hex.Of(d.GetBuf()));

        var r = VarData.Create(d.GetBuf());
        r.ReadTag(out _, out int tag);
        r.ReadByTag(tag);
        r.ReadTag(out _, out tag);
        var ints = r.ReadArray(tag, new List<int>(), () =>
        {
            // Has to start at 0 for every element, because the body written for 0 is empty and the
            // callback below then never runs.
            var v = 0;
            r.Unmarshal((k, t) => v = r.ReadInt32(t));
            return v;
        });
        Assert.Equal([0, 3], ints);
        // Nothing left over shows that the skipped object and the list were both consumed to their
        // last byte.
        Assert.Equal(0, r.Avaliable());
    }

    [Theory]
    [InlineData(new byte[0], "[]")]
    [InlineData(new byte[] { 1, 2 }, "[1,2]")]
    public void StringFromList_of_bytes(byte[] bytes, string text)
    {
        Assert.Equal(text, VarData.StringFromList(bytes));
        // The array and the list form must give the same text, with empty input shown as bare
        // brackets.
        Assert.Equal(text, VarData.StringFromList(bytes.ToList()));
    }
}
