/*
 * Fixes the wire format of the map records: exact bytes, skipped unknown fields, text form, record
 * numbers and error handling. ProtoInit creates a record from its number and fills it from the
 * bytes, and Marshal turns it back into bytes. Round trips compare text and bytes, while the
 * literal byte strings catch a change made to writer and reader alike.
 */
using Framework.Tests.Encoding;
using map;
using mystream;

namespace Framework.Tests.Records;

public class MapRecordsTests
{
    [Fact]
    public void A_default_map_is_zero_bytes_and_zero_bytes_a_default_map()
    {
        Assert.Empty(new MapData().Marshal(null).GetBuf());
        var m = (MapData)ProtoInit.Unmarshal(5, [])!;
        Assert.Equal(0, m.Birth);
        Assert.Equal(new MapData().ToString(), m.ToString());
    }

    [Fact]
    public void A_map_round_trips_through_its_family()
    {
        var m = SampleMaps.Map();
        var bytes = m.Marshal(null).GetBuf();
        var back = (MapData)ProtoInit.Unmarshal(MapData._proto_id, bytes)!;
        Assert.Equal(m.ToString(), back.ToString());
        Assert.Equal(bytes, back.Marshal(null).GetBuf());
        // Fixed counts make sure the lists were really filled, since two empty maps would also
        // compare equal.
        Assert.Equal(400, back.Walk.Count);
        Assert.Equal(50, back.Monster.Count);
    }

    [Fact]
    public void Fields_are_written_in_id_order_with_exact_bytes()
    {
        var m = new MapData { Width = 2, Size = 1000, Birth = -1, Offset = new MapPos { X = 1 }, Walk = [5, 7, 20, 20] };
        m.Gate.Add(new MapGate { Pos = 5, GateId = 2 });
        // Integers are zigzag-coded: Width 2 becomes 04, Birth -1 becomes 01, and Size 1000
        // becomes 2000, written as D0 0F. Height is zero and leaves no byte. 6A 44 opens field 10
        // as a list of 4 varints, 6C 71 opens field 12 as a list of one nested record, and 70
        // closes a nested record.
        Assert.Equal("41 04 43 D0 0F 44 01 75 41 02 70 6A 44 0A 0E 28 28 6C 71 41 0A 42 04 70", Hex.Of(m.Marshal(null).GetBuf()));
    }

    [Fact]
    public void Unknown_field_ids_are_skipped()
    {
        // Width = 3, then unknown ids 6 (varint), 9 (string), 18 (nested), 100 (float list), then Height = 4.
        var bytes = Hex.Parse("41 06 46 7F 59 02 68 69 F2 01 41 02 70 E4 06 21 00 00 80 3F 42 08");
        // Ids above 15 spill into a second byte: F2 01 gives 2 + 16 = 18 and E4 06 gives 4 + 96 =
        // 100. A wrong skip length would misplace the Height tag at the end.
        var m = (MapData)ProtoInit.Unmarshal(5, bytes)!;
        Assert.Equal((3, 4), (m.Width, m.Height));
    }

    [Fact]
    public void ToString_names_every_field()
    {
        Assert.Equal("MapGate=>{Pos:5;GateId:2;}", new MapGate { Pos = 5, GateId = 2 }.ToString());
        // Zero and empty fields are printed too, although Marshal leaves them out of the bytes.
        Assert.Equal("MapData=>{Width:1;Height:0;Size:0;Birth:-1;Offset:MapPos=>{X:0;Y:0;};Walk:[5,7];Monster:[];Gate:[MapGate=>{Pos:0;GateId:0;}];Safe:[];Decorate:[];Treasure:[];Refuge:[];Battle:[];}",
            new MapData { Width = 1, Birth = -1, Walk = [5, 7], Gate = [new MapGate()] }.ToString());
    }

    [Fact]
    public void The_family_numbers_and_factory()
    {
        Assert.Equal("3ea46cd4c4292923aac0a4affcf5c9d7", ProtoInit.ProtoMd5);
        Assert.Equal([1u, 2u, 3u, 4u, 5u], new IVarData[] { new MapPos(), new MapGate(), new MapMonster(), new MapDecorate(), new MapData() }.Select(r => r.GetId()));
        for (var id = 1u; id <= 5; id++) Assert.Equal(id, ProtoInit.NetDataFactory(id)!.GetId());
        Assert.Null(ProtoInit.NetDataFactory(6));
        Assert.Null(ProtoInit.NetDataFactory(0));
    }

    [Fact]
    public void UnmarshalTry_logs_two_lines_and_returns_nothing()
    {
        using var log = new LogCapture();
        // A number without a record gives null and logs nothing here, while UnmarshalTry below
        // reports the same situation.
        Assert.Null(ProtoInit.Unmarshal(7, [1, 2, 3]));
        Assert.Empty(log.Errors);

        Assert.Null(ProtoInit.UnmarshalTry(6, [1, 2, 3]));
        Assert.Equal(2, log.Errors.Count);
        // The body is logged in decimal, so the 0x11 further down shows up as 17.
        Assert.Equal("Proto Unmarshal Error id:6 byte:1,2,3,", log.Errors[0]);

        log.Clear();
        Assert.Null(ProtoInit.UnmarshalTry(5, [0x11, 1])); // Width arriving as FIX1
        Assert.Equal("Proto Unmarshal Error id:5 byte:17,1,", log.Errors[0]);
        Assert.Contains("VAR DATA READ TAG ERROR", log.Errors[1]);

        // The same bytes that UnmarshalTry turns into null and log lines make plain Unmarshal
        // throw.
        Assert.Throws<VarReadException>(() => ProtoInit.Unmarshal(5, [0x11, 1]));
    }

    [Fact]
    public void Marshalling_into_a_reused_VarData_gives_the_same_bytes()
    {
        var m = SampleMaps.Map();
        var first = m.Marshal(null).GetBuf();
        var d = VarData.Create();
        for (var i = 0; i < 3; i++)
        {
            // Reset comes before each round so that the bytes of the previous one do not stay in
            // front of the new ones.
            d.Reset();
            Assert.Equal(first, m.Marshal(d).GetBuf());
        }
    }
}
