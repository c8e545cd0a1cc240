/*
 * Measures writing and reading the same two records, a large map and a small message, through four
 * codecs. Setup builds one source object per codec from the same sample data and encodes each
 * once; the marshal benchmarks then start from those objects and the unmarshal benchmarks from
 * those byte arrays. Results are grouped by category, and the Protobuf method is the baseline in
 * each of the four categories. Setup also proves that the hand-written codec agrees with the
 * record classes, without which its timings would not be comparable.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using benchmsg;
using Bench.Encoding.Proto;
using Google.Protobuf;
using map;
using MessagePack;
using mystream;
using static Bench.Encoding.MessagePackModels;

namespace Bench.Encoding;

/// <summary>
/// The tagged encoding side by side with Google.Protobuf (protoc-generated code), MessagePack-CSharp
/// and a hand-written codec of the same bytes, on a map-sized MapData and a three-field message.
///   dotnet run -c Release --project bench -- --filter '*EncodingBenchmarks*'
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class EncodingBenchmarks
{
    /// <summary>
    /// The map in the three object forms; protoMap and mpMap are converted from map, so they carry
    /// the same content.
    /// </summary>
    private MapData map = null!;
    private PMapData protoMap = null!;
    private MMap mpMap = null!;
    private byte[] mapBytes = null!, protoMapBytes = null!, mpMapBytes = null!;
    /// <summary>
    /// Shared by the map and the small marshal benchmarks, which is why both call Reset before
    /// writing.
    /// </summary>
    private readonly VarData reused = VarData.Create();

    private Small small = null!;
    private PSmall protoSmall = null!;
    private MSmall mpSmall = null!;
    private byte[] smallBytes = null!, protoSmallBytes = null!, mpSmallBytes = null!;

    /// <summary>
    /// Order matters: the samples come first, then the conversions, then the encoded bytes, and the
    /// checks last because they need both the objects and the bytes.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        map = SampleData.Map();
        protoMap = SampleData.ToProto(map);
        mpMap = SampleData.ToMessagePack(map);
        // Marshal(null) is given no buffer to write into. The checks below compare this whole
        // array with HandCodec's output, so its length must be exact too.
        mapBytes = map.Marshal(null).GetBuf();
        protoMapBytes = protoMap.ToByteArray();
        mpMapBytes = MessagePackSerializer.Serialize(mpMap);

        small = SampleData.Small();
        protoSmall = new PSmall { Id = small.Id, Name = small.Name, Flag = small.Flag };
        mpSmall = new MSmall { Id = small.Id, Name = small.Name, Flag = small.Flag };
        smallBytes = small.Marshal(null).GetBuf();
        protoSmallBytes = protoSmall.ToByteArray();
        mpSmallBytes = MessagePackSerializer.Serialize(mpSmall);

        // The hand-written codec must produce and accept exactly the same bytes.
        if (!HandCodec.Write(map).AsSpan().SequenceEqual(mapBytes) || !HandCodec.Write(small).AsSpan().SequenceEqual(smallBytes))
            throw new InvalidOperationException("hand codec bytes differ");
        // The decoded records are compared through their text, so a field takes part in this check
        // only if ToString prints it.
        if (HandCodec.ReadMap(mapBytes).ToString() != map.ToString() || HandCodec.ReadSmall(smallBytes).ToString() != small.ToString())
            throw new InvalidOperationException("hand codec reads differ");
        // The sizes are printed because they differ per format and help to explain the timings.
        Console.WriteLine($"// map bytes: var {mapBytes.Length}, protobuf {protoMapBytes.Length}, messagepack {mpMapBytes.Length}");
        Console.WriteLine($"// small bytes: var {smallBytes.Length}, protobuf {protoSmallBytes.Length}, messagepack {mpSmallBytes.Length}");
    }

    // ---- map-sized record ----

    [Benchmark(Baseline = true), BenchmarkCategory("Map marshal")]
    public byte[] MapMarshalProtobuf() => protoMap.ToByteArray();

    /// <summary>
    /// Writes into the buffer kept between calls, so compared with MapMarshalVarDataFresh it shows
    /// what reusing a buffer saves.
    /// </summary>
    [Benchmark, BenchmarkCategory("Map marshal")]
    public byte[] MapMarshalVarData()
    {
        reused.Reset();
        return map.Marshal(reused).GetBuf();
    }

    [Benchmark, BenchmarkCategory("Map marshal")]
    public byte[] MapMarshalVarDataFresh() => map.Marshal(null).GetBuf();

    [Benchmark, BenchmarkCategory("Map marshal")]
    public byte[] MapMarshalMessagePack() => MessagePackSerializer.Serialize(mpMap);

    /// <summary>
    /// HandCodec also keeps a scratch buffer between calls, so the closest peer is
    /// MapMarshalVarData, not the fresh variant.
    /// </summary>
    [Benchmark, BenchmarkCategory("Map marshal")]
    public byte[] MapMarshalHand() => HandCodec.Write(map);

    [Benchmark(Baseline = true), BenchmarkCategory("Map unmarshal")]
    public PMapData MapUnmarshalProtobuf() => PMapData.Parser.ParseFrom(protoMapBytes);

    /// <summary>
    /// Creating the record and the VarData is inside the method, so both are part of the measured
    /// time.
    /// </summary>
    [Benchmark, BenchmarkCategory("Map unmarshal")]
    public MapData MapUnmarshalVarData()
    {
        var m = new MapData();
        m.Unmarshal(VarData.Create(mapBytes));
        return m;
    }

    [Benchmark, BenchmarkCategory("Map unmarshal")]
    public MMap MapUnmarshalMessagePack() => MessagePackSerializer.Deserialize<MMap>(mpMapBytes);

    [Benchmark, BenchmarkCategory("Map unmarshal")]
    public MapData MapUnmarshalHand() => HandCodec.ReadMap(mapBytes);

    // ---- three-field message ----

    [Benchmark(Baseline = true), BenchmarkCategory("Small marshal")]
    public byte[] SmallMarshalProtobuf() => protoSmall.ToByteArray();

    [Benchmark, BenchmarkCategory("Small marshal")]
    public byte[] SmallMarshalVarData()
    {
        // The buffer may still hold the output of an earlier call, so it is reset before this
        // message is written.
        reused.Reset();
        return small.Marshal(reused).GetBuf();
    }

    [Benchmark, BenchmarkCategory("Small marshal")]
    public byte[] SmallMarshalMessagePack() => MessagePackSerializer.Serialize(mpSmall);

    [Benchmark, BenchmarkCategory("Small marshal")]
    public byte[] SmallMarshalHand() => HandCodec.Write(small);

    [Benchmark(Baseline = true), BenchmarkCategory("Small unmarshal")]
    public PSmall SmallUnmarshalProtobuf() => PSmall.Parser.ParseFrom(protoSmallBytes);

    /// <summary>
    /// Goes through ProtoInit with the number 1 and casts the result, whereas the map benchmark
    /// creates its record directly; what that call adds counts here.
    /// </summary>
    [Benchmark, BenchmarkCategory("Small unmarshal")]
    public Small SmallUnmarshalVarData() => (Small)benchmsg.ProtoInit.Unmarshal(1, smallBytes)!;

    [Benchmark, BenchmarkCategory("Small unmarshal")]
    public MSmall SmallUnmarshalMessagePack() => MessagePackSerializer.Deserialize<MSmall>(mpSmallBytes);

    [Benchmark, BenchmarkCategory("Small unmarshal")]
    public Small SmallUnmarshalHand() => HandCodec.ReadSmall(smallBytes);
}
