using map;
using mystream;

namespace Framework.Tests.Records;

/// <summary>
/// Hostile input: cut, mutated and random bodies must either read or fail with a read error,
/// never another exception, never a hang and never an allocation the data cannot back.
/// </summary>
public class MapFuzzTests
{
    // Reading the bytes either succeeds or fails with a VarReadException; anything else fails the test.
    private static void ReadOrReject(byte[] bytes)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            new MapData().Unmarshal(VarData.Create(bytes));
        }
        catch (VarReadException e)
        {
            Assert.False(string.IsNullOrEmpty(e.Message));
        }
        // Generous bound: list elements cost more than their bytes on the heap, but a count taken
        // from the data can never make the reader allocate far beyond what the data holds.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 200_000 + bytes.Length * 200L, $"{allocated} bytes allocated for a body of {bytes.Length}");
    }

    [Fact]
    public void Every_cut_of_a_map_body_reads_or_fails_with_a_read_error()
    {
        var bytes = SampleMaps.Map().Marshal(null).GetBuf();
        for (var n = 0; n < bytes.Length; n++) ReadOrReject(bytes[..n]);
    }

    [Fact]
    public void Mutated_map_bodies_read_or_fail_with_a_read_error()
    {
        var rnd = new Random(12345);
        var original = SampleMaps.Map(7).Marshal(null).GetBuf();
        for (var round = 0; round < 3000; round++)
        {
            var bytes = (byte[])original.Clone();
            var edits = rnd.Next(1, 8);
            for (var e = 0; e < edits; e++)
            {
                var at = rnd.Next(bytes.Length);
                switch (rnd.Next(4))
                {
                    case 0: bytes[at] = (byte)rnd.Next(256); break;
                    case 1: bytes[at] ^= (byte)(1 << rnd.Next(8)); break;
                    case 2: bytes[at] = 0xFF; break;
                    default: bytes = bytes[..at].Concat(bytes[(at + 1)..]).ToArray(); break;
                }
            }
            ReadOrReject(bytes);
        }
    }

    [Fact]
    public void Random_bodies_read_or_fail_with_a_read_error()
    {
        var rnd = new Random(54321);
        for (var round = 0; round < 3000; round++)
        {
            var bytes = new byte[rnd.Next(0, 300)];
            rnd.NextBytes(bytes);
            ReadOrReject(bytes);
        }
    }

    [Theory]
    [InlineData(new byte[] { 0x6A, 0xCF, 0xFF, 0xFF, 0xFF, 0x0F, 0x02 }, "LENGTH ERROR")]   // Walk claims 2^32-1 elements
    [InlineData(new byte[] { 0x6B, 0xF7, 0xFF, 0xFF, 0xFF, 0x0F }, "LENGTH ERROR")]         // Monster claims 2^32-1 records
    [InlineData(new byte[] { 0x66, 0xB5, 0xFF, 0xFF, 0xFF, 0x0F }, "LENGTH ERROR")]         // unknown list of texts, huge count
    [InlineData(new byte[] { 0x56, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, 0x01 }, "LENGTH ERROR")]   // unknown text of 2 GiB
    [InlineData(new byte[] { 0x6A, 0x42, 0x02, 0x80 }, "PAST END")]                         // Walk cut inside its second value
    [InlineData(new byte[] { 0x41 }, "PAST END")]                                           // Width without its value
    public void Counts_the_data_cannot_back_are_refused(byte[] bytes, string message)
    {
        var e = Assert.Throws<VarReadException>(() => ProtoInit.Unmarshal(5, bytes));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_list_of_payload_free_elements_is_skipped_whatever_its_count()
    {
        // Unknown field 6 as a list of 2^32-1 booleans-without-payload, then Height = 1.
        var m = (MapData)ProtoInit.Unmarshal(5, [0x66, 0x8F, 0xFF, 0xFF, 0xFF, 0x0F, 0x42, 0x02])!;
        Assert.Equal(1, m.Height);
    }

    [Fact]
    public void Deep_nesting_is_refused_instead_of_exhausting_the_stack()
    {
        // Unknown field 7 opening a nested body inside a nested body, a hundred thousand times.
        var bytes = Enumerable.Repeat((byte)0x77, 100_000).ToArray();
        var e = Assert.Throws<VarReadException>(() => ProtoInit.Unmarshal(5, bytes));
        Assert.Contains("DEPTH", e.Message);
        // Within the limit, nested unknown bodies are fine.
        Assert.NotNull(ProtoInit.Unmarshal(5, Enumerable.Repeat((byte)0x77, 50).ToArray()));
    }
}
