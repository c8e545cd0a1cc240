using mystream;

namespace Framework.Tests.Records;

/// <summary>
/// Crafted bodies against every family: a decoder may build what the data legitimately holds, and
/// beyond that allocate at most 32 bytes per input byte, or fail with a format error.
/// </summary>
public class HostileBodyTests
{
    private const int BytesPerInputByte = 32;
    // An exception and its message cost a few kilobytes whatever the input.
    private const long Slack = 16 * 1024;

    /// <summary>A body written piece by piece.</summary>
    private sealed class Body
    {
        private readonly VarStream s = new();

        public Body Tag(uint key, TAG kind) { s.WriteTag(key, kind); return this; }
        public Body List(uint key, uint count, TAG element) => Tag(key, TAG.TAG_SPLIT_LIST).Tag(count, element);
        public Body Varint(ulong v) { s.WriteUInt64(v); return this; }
        public Body Bytes(byte value, int count) { for (var i = 0; i < count; i++) s.WriteByte(value); return this; }

        /// <summary>An unknown text field of <paramref name="key"/> that takes the body up to <paramref name="total"/> bytes.</summary>
        public Body SkippedUpTo(uint key, int total)
        {
            Tag(key, TAG.TAG_VARLENGTH);
            var left = total - (int)s.Position - 5;
            Varint((ulong)left);
            // Pad the count to five bytes so the total is exact whatever its value.
            while (s.Position < total - left) s.WriteByte(0);
            return Bytes(0x20, left);
        }

        public int Length => (int)s.Position;
        public byte[] ToArray() => s.GetBuffer()[..(int)s.Position];
    }

    private static long Allocated(Action a)
    {
        a(); // the first run compiles; only the second is measured
        var before = GC.GetAllocatedBytesForCurrentThread();
        a();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static Exception? Try(Func<object?> decode)
    {
        try { decode(); return null; }
        catch (Exception e) { return e; }
    }

    public record Case(string Name, Func<uint, byte[], object?> Unmarshal, uint Id, byte[] Bytes, string? Error, byte[]? Legit)
    {
        public override string ToString() => Name;
    }

    private const uint Cinema = 3, Map = 5, Nest = 3, Chat = 6;

    public static TheoryData<Case> Cases()
    {
        var data = new TheoryData<Case>();
        const int big = 1 << 20;

        // Scene -> timeline list -> binding list whose first element swallows the rest of the data:
        // both counts promise a million records the data cannot hold.
        var cinema = new Body().List(3, 100_000, TAG.TAG_SPLIT_OBJ).List(2, 100_000, TAG.TAG_SPLIT_OBJ).SkippedUpTo(9, big);
        data.Add(new("cinema counts outrun the data", scenecinema.ProtoInit.Unmarshal, Cinema, cinema.ToArray(), "LENGTH", null));

        // A hundred thousand empty timelines, one end marker each: legitimate, and what it returns is what it costs.
        data.Add(new("cinema empty elements", scenecinema.ProtoInit.Unmarshal, Cinema, new Body().List(3, 100_000, TAG.TAG_SPLIT_OBJ).Bytes(0x70, 100_000).ToArray(), null, null));

        // The same list twice: the second copy is refused rather than rebuilt over the first.
        var once = new Body().List(3, 50_000, TAG.TAG_SPLIT_OBJ).Bytes(0x70, 50_000).ToArray();
        data.Add(new("cinema repeated list", scenecinema.ProtoInit.Unmarshal, Cinema, [.. once, .. once], "REPEAT", once));

        var monsters = new Body().List(11, 100_000, TAG.TAG_SPLIT_OBJ).SkippedUpTo(9, 100_000);
        data.Add(new("map monster count outruns the data", map.ProtoInit.Unmarshal, Map, monsters.ToArray(), "LENGTH", null));
        data.Add(new("map walk count outruns the data", map.ProtoInit.Unmarshal, Map, new Body().List(10, 100_000, TAG.TAG_VARINT).Bytes(1, 1000).ToArray(), "LENGTH", null));

        // A record that holds a list of itself, nested ninety deep with a huge count at every level.
        var nest = new Body();
        for (var i = 0; i < 90; i++) nest.List(1, 50_000, TAG.TAG_SPLIT_OBJ);
        nest.SkippedUpTo(9, 100_000);
        data.Add(new("self-recursive counts outrun the data", sample.ProtoInit.Unmarshal, Nest, nest.ToArray(), "LENGTH", null));
        data.Add(new("self-recursive empty elements", sample.ProtoInit.Unmarshal, Nest, new Body().List(1, 50_000, TAG.TAG_SPLIT_OBJ).Bytes(0x70, 50_000).ToArray(), null, null));
        var deep = new Body();
        for (var i = 0; i < 90; i++) deep.List(1, 1, TAG.TAG_SPLIT_OBJ);
        deep.Bytes(0x70, 90);
        data.Add(new("self-recursive deep chain", sample.ProtoInit.Unmarshal, Nest, deep.ToArray(), null, null));

        // The same text field thirty thousand times: each copy replaces the last, a few bytes each.
        var chat = new Body();
        for (var i = 0; i < 30_000; i++) chat.Tag(1, TAG.TAG_VARLENGTH).Varint(1).Bytes((byte)'a', 1);
        data.Add(new("game repeated text", game.ProtoInit.Unmarshal, Chat, chat.ToArray(), null, null));
        // The world messages carry record lists: actors appearing, a player's bag.
        var actors = new Body().List(1, 100_000, TAG.TAG_SPLIT_OBJ).SkippedUpTo(15, 100_000);
        data.Add(new("game actor count outruns the data", game.ProtoInit.Unmarshal, (uint)game.ProtoId.ActorAppear, actors.ToArray(), "LENGTH", null));
        var bag = new Body().List(9, 50_000, TAG.TAG_SPLIT_OBJ).Bytes(0x70, 50_000).ToArray();
        data.Add(new("game bag of empty items", game.ProtoInit.Unmarshal, (uint)game.ProtoId.PlayerStats, bag, null, null));
        data.Add(new("game bag repeated", game.ProtoInit.Unmarshal, (uint)game.ProtoId.PlayerStats, [.. bag, .. bag], "REPEAT", bag));
        data.Add(new("game text length outruns the data", game.ProtoInit.Unmarshal, Chat, new Body().Tag(1, TAG.TAG_VARLENGTH).Varint(1_000_000).Bytes(0x61, 1000).ToArray(), "LENGTH", null));
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_crafted_body_allocates_what_it_returns_and_little_more(Case c)
    {
        var error = Try(() => c.Unmarshal(c.Id, c.Bytes));
        if (c.Error == null)
        {
            Assert.Null(error);
        }
        else
        {
            var e = Assert.IsType<VarReadException>(error);
            Assert.Contains(c.Error, e.Message);
        }

        // What it legitimately builds: the canonical bytes of what it returned, or a valid prefix.
        var legit = c.Legit ?? (error == null ? ((IVarData)c.Unmarshal(c.Id, c.Bytes)!).Marshal(null).GetBuf() : []);
        var legitCost = Allocated(() => c.Unmarshal(c.Id, legit));
        var cost = Allocated(() => Try(() => c.Unmarshal(c.Id, c.Bytes)));
        Assert.True(cost <= legitCost + (long)BytesPerInputByte * c.Bytes.Length + Slack,
            $"{c.Name}: {cost:N0} bytes allocated for {c.Bytes.Length:N0} input bytes (legitimate records {legitCost:N0})");
    }

    [Fact]
    public void A_shared_reader_survives_any_number_of_failed_reads()
    {
        // One reader over a valid row after a bad one, as a configuration table reads its rows.
        var good = new sample.Nest { v = 5 };
        good.child.Add(new sample.Nest { v = 6 });
        var goodBytes = good.Marshal(null).GetBuf();
        byte[] bad = [0x61, 0x71, 0x61, 0x71, 0x33]; // two nested levels, then v with the wrong kind
        var mar = VarData.Create([.. bad, .. goodBytes]);
        for (var i = 0; i < 300; i++)
        {
            var row = new sample.Nest();
            mar.SetPos(0);
            Assert.Throws<VarReadException>(() => row.Unmarshal(mar));
            Assert.Null(row.stream);
            // A skipped body that fails half way leaves the depth as it was too.
            mar.SetPos(0);
            Assert.Throws<VarReadException>(() => mar.ReadByTag((int)TAG.TAG_SPLIT_OBJ));
        }
        mar.SetPos(0);
        // (the skip above ran on past the bad bytes into the good row; on its own it fails)
        Assert.Throws<VarReadException>(() => VarData.Create(bad).ReadByTag((int)TAG.TAG_SPLIT_OBJ));
        mar.SetPos(bad.Length);
        var back = new sample.Nest();
        back.Unmarshal(mar);
        Assert.Equal((5, 6), (back.v, back.child[0].v));

        // The callback walk restores it as well.
        var walker = VarData.Create([.. bad, .. goodBytes]);
        for (var i = 0; i < 300; i++)
        {
            walker.SetPos(0);
            Assert.Throws<VarReadException>(() => walker.Unmarshal((_, tag) => walker.ReadInt32(tag)));
        }
        walker.SetPos(bad.Length);
        var again = new sample.Nest();
        again.Unmarshal(walker);
        Assert.Equal(5, again.v);
    }
}
