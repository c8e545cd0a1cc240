/*
 * Checks the lowest layer of the encoding: how VarStream turns numbers, strings and tags into
 * bytes and back. The Primitives rows feed one theory that compares written bytes with a fixed hex
 * text and then reads that same text. The remaining tests cover input that is cut short or
 * malformed, and the stream's two forms: one that starts empty and grows, and one laid over a
 * given array with a fixed size. Reading and writing share one Position, so a stream must be
 * rewound before its own output is read.
 */
using mystream;

namespace Framework.Tests.Encoding;

public class VarStreamTests
{
    /// <summary>
    /// GetBuffer returns the backing array with its unused tail, so the bytes are cut to Length.
    /// </summary>
    private static string Written(Action<VarStream> write)
    {
        var s = new VarStream();
        write(s);
        return Hex.Of(s.GetBuffer().AsSpan(0, (int)s.Length).ToArray());
    }

    // Each row: how the value is written, the exact bytes, and a check that reading them gives it back
    // and consumes exactly those bytes.
    public static TheoryData<string, Action<VarStream>, string, Func<VarStream, object>, object> Primitives() => new()
    {
        { "uvar 0", s => s.WriteUInt64(0), "00", s => s.ReadUInt64(), 0UL },
        { "uvar 300", s => s.WriteUInt64(300), "AC 02", s => s.ReadUInt64(), 300UL },
        { "uvar max", s => s.WriteUInt64(ulong.MaxValue), "FF FF FF FF FF FF FF FF FF 01", s => s.ReadUInt64(), ulong.MaxValue },
        { "zig -1", s => s.WriteIntZig64(-1), "01", s => s.ReadIntZig64(), -1L },
        { "zig 1", s => s.WriteIntZig64(1), "02", s => s.ReadIntZig64(), 1L },
        { "zig -64", s => s.WriteIntZig64(-64), "7F", s => s.ReadIntZig64(), -64L },
        { "zig 64", s => s.WriteIntZig64(64), "80 01", s => s.ReadIntZig64(), 64L },
        { "zig min", s => s.WriteIntZig64(long.MinValue), "FF FF FF FF FF FF FF FF FF 01", s => s.ReadIntZig64(), long.MinValue },
        { "zig max", s => s.WriteIntZig64(long.MaxValue), "FE FF FF FF FF FF FF FF FF 01", s => s.ReadIntZig64(), long.MaxValue },
        { "sm -1", s => s.WriteInt64(-1), "41", s => s.ReadInt64(), -1L },
        { "sm 100", s => s.WriteInt64(100), "A4 01", s => s.ReadInt64(), 100L },
        { "sm -8191", s => s.WriteInt64(-8191), "FF 7F", s => s.ReadInt64(), -8191L },
        { "sm 8192", s => s.WriteInt64(8192), "80 80 01", s => s.ReadInt64(), 8192L },
        { "sm 0", s => s.WriteInt64(0), "00", s => s.ReadInt64(), 0L },
        { "sm max", s => s.WriteInt64(long.MaxValue), "BF FF FF FF FF FF FF FF FF 01", s => s.ReadInt64(), long.MaxValue },
        { "f32 1", s => s.WriteFloat32(1f), "00 00 80 3F", s => s.ReadFloat32(), 1f },
        { "f64 1", s => s.WriteFloat64(1d), "00 00 00 00 00 00 F0 3F", s => s.ReadFloat64(), 1d },
        { "str a", s => s.WriteString("a"), "01 61", s => s.ReadString(), "a" },
        { "str empty", s => s.WriteString(""), "00", s => s.ReadString(), "" },
        { "str é", s => s.WriteString("\u00e9"), "02 C3 A9", s => s.ReadString(), "\u00e9" },
        { "tag 1 varlength", s => s.WriteTag(1, TAG.TAG_VARLENGTH), "51", s => ReadTag(s), (1u, TAG.TAG_VARLENGTH) },
        { "tag 15 varint", s => s.WriteTag(15, TAG.TAG_VARINT), "4F", s => ReadTag(s), (15u, TAG.TAG_VARINT) },
        { "tag 16 varint", s => s.WriteTag(16, TAG.TAG_VARINT), "C0 01", s => ReadTag(s), (16u, TAG.TAG_VARINT) },
        { "tag 20 varint", s => s.WriteTag(20, TAG.TAG_VARINT), "C4 01", s => ReadTag(s), (20u, TAG.TAG_VARINT) },
        { "tag 2047 varint", s => s.WriteTag(2047, TAG.TAG_VARINT), "CF 7F", s => ReadTag(s), (2047u, TAG.TAG_VARINT) },
        { "tag 2048 varint", s => s.WriteTag(2048, TAG.TAG_VARINT), "C0 80 01", s => ReadTag(s), (2048u, TAG.TAG_VARINT) },
        { "tag 0 obj", s => s.WriteTag(0, TAG.TAG_SPLIT_OBJ), "70", s => ReadTag(s), (0u, TAG.TAG_SPLIT_OBJ) },
        { "tag max key", s => s.WriteTag(uint.MaxValue, TAG.TAG_FIX8), "BF FF FF FF 7F", s => ReadTag(s), (uint.MaxValue, TAG.TAG_FIX8) },
    };

    /// <summary>
    /// Packs both out values into a tuple, which compares by value against the expected one. For C0
    /// 01 the first byte holds a continuation bit, kind 4 and low key bits 0; the second adds 1 ×
    /// 16, so the key is 16.
    /// </summary>
    private static object ReadTag(VarStream s)
    {
        s.ReadTag(out var key, out var kind);
        return (key, kind);
    }

    /// <summary>
    /// The "sm" rows keep the sign in bit 6 of the first byte and six bits of magnitude below it.
    /// For 100 the low six bits are 36, or 24 hex, which becomes A4 with the continuation bit, and
    /// the remaining 1 follows as 01. The "zig" rows instead map 64 to 128 and -64 to 127, so the
    /// latter fits in one byte.
    /// </summary>
    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitive_is_written_exactly_and_read_back(string name, Action<VarStream> write, string hex, Func<VarStream, object> read, object value)
    {
        Assert.Equal(hex, Written(write));
        // Reads from the literal hex, not from the written stream, so a matching mistake in writer
        // and reader cannot cancel out.
        var s = new VarStream(Hex.Parse(hex));
        Assert.Equal(value, read(s));
        // A reader that stops early would return the right value here and still misread whatever
        // follows in a real stream.
        Assert.True(s.Position == s.Length, name + " left bytes unread");
    }

    [Fact]
    public void Readers_stop_after_their_fixed_number_of_bytes()
    {
        // Eleven continuation bytes: the varint reader takes ten, the tag reader one plus nine.
        var bytes = Enumerable.Repeat((byte)0xFF, 11).ToArray();
        var s = new VarStream(bytes);
        s.ReadUInt64();
        Assert.Equal(10, s.Position);
        s = new VarStream(bytes);
        s.ReadTag(out _, out _);
        Assert.Equal(10, s.Position);
        // The signed reader has the same ceiling of ten bytes, which is also the length of
        // long.MaxValue in the rows above.
        s = new VarStream(bytes);
        s.ReadInt64();
        Assert.Equal(10, s.Position);
    }

    /// <summary>
    /// Both inputs end while the continuation bit still promises another byte; the reader throws
    /// instead of returning the bits gathered so far.
    /// </summary>
    [Theory]
    [InlineData("80")]          // varint cut after a continuation byte
    [InlineData("FF FF")]
    public void A_varint_cut_off_is_a_read_error(string hex)
    {
        var e = Assert.Throws<VarReadException>(() => new VarStream(Hex.Parse(hex)).ReadUInt64());
        Assert.Contains("PAST END", e.Message);
    }

    [Theory]
    [InlineData("05 61 62")]                 // string promises 5 bytes, 2 remain
    [InlineData("FF FF FF FF 0F")]           // string promises 4 GiB
    public void A_string_longer_than_the_data_is_refused_before_allocating(string hex)
    {
        // The second length is 4294967295, which would turn into -1 if narrowed to int and slip
        // past a simple comparison with the bytes remaining.
        var e = Assert.Throws<VarReadException>(() => new VarStream(Hex.Parse(hex)).ReadString());
        Assert.Contains("LENGTH ERROR", e.Message);
    }

    [Fact]
    public void Malformed_utf8_becomes_replacement_characters()
    {
        // The length counts two bytes; FF is not valid UTF-8 and is replaced, while the "a" after
        // it survives and nothing is thrown.
        Assert.Equal("\uFFFDa", new VarStream(Hex.Parse("02 FF 61")).ReadString());
    }

    [Fact]
    public void Plain_byte_operations_and_the_two_constructions()
    {
        var s = new VarStream();
        Assert.Equal(256, s.Capacity);
        Assert.Equal(0, s.Length);
        // More than the initial 256 bytes in a single write, so the buffer has to grow in the
        // middle of the call.
        s.Write(new byte[300], 0, 300);
        Assert.Equal(300, s.Length);
        Assert.True(s.Capacity >= 300);

        var f = new VarStream([1, 2, 3]);
        Assert.Equal(1, f.ReadByte());
        var into = new byte[5];
        // Asking for five bytes with two left gives a short count, not an error; at the very end
        // ReadByte reports -1.
        Assert.Equal(2, f.Read(into, 0, 5));
        Assert.Equal(-1, f.ReadByte());
        // A fixed stream overwrites inside its array and never grows.
        f.Position = 0;
        f.WriteByte(9);
        Assert.Equal(9, f.GetBuffer()[0]);
        // Position may stand just past the last byte, but a write there would need a fourth byte
        // and throws.
        f.Position = 3;
        Assert.Throws<InvalidOperationException>(() => f.WriteByte(1));
        Assert.Equal(3, f.GetBuffer().Length);
    }

    [Fact]
    public void A_long_text_gets_a_multi_byte_count()
    {
        var text = new string('\u4e2d', 50); // 150 UTF-8 bytes
        var s = new VarStream();
        s.WriteString(text);
        // The prefix counts bytes, not characters: 150 needs two varint bytes, 96 01, while the 50
        // characters would have fitted in one.
        Assert.Equal(2 + 150, s.Length);
        s.Position = 0;
        Assert.Equal(text, s.ReadString());
    }
}
