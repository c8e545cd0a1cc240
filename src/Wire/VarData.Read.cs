using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace mystream;

// Typed reads. Each is called with the kind of the tag just read and refuses any other kind
// before touching the payload; every count from the data is checked against the bytes that remain
// before anything is allocated.
public sealed partial class VarData
{
    public long ReadInt64(int tag)
    {
        Expect(tag, TAG.TAG_VARINT);
        return stream.ReadIntZig64();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadInt32(int tag)
    {
        Expect(tag, TAG.TAG_VARINT);
        return (int)stream.ReadIntZig64();
    }

    public short ReadInt16(int tag)
    {
        Expect(tag, TAG.TAG_VARINT);
        return (short)stream.ReadIntZig64();
    }

    public ulong ReadUInt64(int tag)
    {
        Expect(tag, TAG.TAG_VARINT);
        return stream.ReadUInt64();
    }

    public uint ReadUInt32(int tag)
    {
        Expect(tag, TAG.TAG_VARINT);
        return (uint)stream.ReadUInt64();
    }

    public ushort ReadUInt16(int tag)
    {
        Expect(tag, TAG.TAG_VARINT);
        return (ushort)stream.ReadUInt64();
    }

    public sbyte ReadInt8(int tag)
    {
        Expect(tag, TAG.TAG_FIX1);
        return (sbyte)stream.ReadByteOrThrow("int8");
    }

    public byte ReadUInt8(int tag)
    {
        Expect(tag, TAG.TAG_FIX1);
        return stream.ReadByteOrThrow("uint8");
    }

    public float ReadFloat32(int tag)
    {
        Expect(tag, TAG.TAG_FIX4);
        return stream.ReadFloat32();
    }

    public double ReadFloat64(int tag)
    {
        Expect(tag, TAG.TAG_FIX8);
        return stream.ReadFloat64();
    }

    /// <summary>A boolean is present only when true.</summary>
    public bool ReadBool(int tag)
    {
        Expect(tag, TAG.TAG_FIX0);
        return true;
    }

    public string ReadString(int tag)
    {
        Expect(tag, TAG.TAG_VARLENGTH);
        return stream.ReadString();
    }

    /// <summary>Fills <paramref name="v"/> in place from a nested body (up to and including its end marker).</summary>
    public IVarData ReadObject(int tag, IVarData v)
    {
        ArgumentNullException.ThrowIfNull(v);
        Expect(tag, TAG.TAG_SPLIT_OBJ);
        v.Unmarshal(this);
        return v;
    }

    // ---- lists ----

    /// <summary>
    /// Reads the count tag of a list, checks its element kind and that <paramref name="each"/> bytes
    /// per element remain.
    /// </summary>
    private int ListCount(int tag, TAG element, int each)
    {
        Expect(tag, TAG.TAG_SPLIT_LIST);
        stream.ReadTag(out var count, out var kind);
        if (kind != element) ThrowTagError();
        CheckCount(count, each, "list");
        return (int)count;
    }

    private void CheckCount(uint count, int each, string what)
    {
        if ((ulong)count * (ulong)each > (ulong)stream.Remaining)
            throw new VarReadException($"VAR DATA READ LENGTH ERROR: {what} of {count} elements at position {stream.Position}, only {stream.Remaining} bytes remain");
    }

    /// <summary>
    /// Before each element of a list of records: an element takes at least its end marker, so a
    /// count that outruns the data fails here instead of making records out of nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RequireElement(int index, int count)
    {
        if (stream.Remaining <= 0) ThrowElementPastEnd(index, count);
    }

    private void ThrowElementPastEnd(int index, int count) =>
        throw new VarReadException($"VAR DATA READ LENGTH ERROR: record list of {count} elements ends after {index} at position {stream.Position}");

    private static List<T> Prepare<T>(List<T>? data, int count)
    {
        data ??= new List<T>(count);
        data.Clear();
        data.EnsureCapacity(count);
        return data;
    }

    public List<int> ReadArray(int tag, List<int>? data)
    {
        var n = ListCount(tag, TAG.TAG_VARINT, 1);
        data = Prepare(data, n);
        CollectionsMarshal.SetCount(data, n);
        stream.ReadZigList(CollectionsMarshal.AsSpan(data));
        return data;
    }

    public List<long> ReadArray(int tag, List<long>? data)
    {
        var n = ListCount(tag, TAG.TAG_VARINT, 1);
        data = Prepare(data, n);
        CollectionsMarshal.SetCount(data, n);
        var dst = CollectionsMarshal.AsSpan(data);
        for (var i = 0; i < dst.Length; i++) dst[i] = stream.ReadIntZig64();
        return data;
    }

    public List<short> ReadArray(int tag, List<short>? data)
    {
        var n = ListCount(tag, TAG.TAG_VARINT, 1);
        data = Prepare(data, n);
        CollectionsMarshal.SetCount(data, n);
        var dst = CollectionsMarshal.AsSpan(data);
        for (var i = 0; i < dst.Length; i++) dst[i] = (short)stream.ReadIntZig64();
        return data;
    }

    public List<ulong> ReadArray(int tag, List<ulong>? data)
    {
        var n = ListCount(tag, TAG.TAG_VARINT, 1);
        data = Prepare(data, n);
        CollectionsMarshal.SetCount(data, n);
        var dst = CollectionsMarshal.AsSpan(data);
        for (var i = 0; i < dst.Length; i++) dst[i] = stream.ReadUInt64();
        return data;
    }

    public List<uint> ReadArray(int tag, List<uint>? data)
    {
        var n = ListCount(tag, TAG.TAG_VARINT, 1);
        data = Prepare(data, n);
        CollectionsMarshal.SetCount(data, n);
        var dst = CollectionsMarshal.AsSpan(data);
        for (var i = 0; i < dst.Length; i++) dst[i] = (uint)stream.ReadUInt64();
        return data;
    }

    public List<ushort> ReadArray(int tag, List<ushort>? data)
    {
        var n = ListCount(tag, TAG.TAG_VARINT, 1);
        data = Prepare(data, n);
        CollectionsMarshal.SetCount(data, n);
        var dst = CollectionsMarshal.AsSpan(data);
        for (var i = 0; i < dst.Length; i++) dst[i] = (ushort)stream.ReadUInt64();
        return data;
    }

    public List<float> ReadArray(int tag, List<float>? data)
    {
        var n = ListCount(tag, TAG.TAG_FIX4, 4);
        data = Prepare(data, n);
        for (var i = 0; i < n; i++) data.Add(stream.ReadFloat32());
        return data;
    }

    public List<double> ReadArray(int tag, List<double>? data)
    {
        var n = ListCount(tag, TAG.TAG_FIX8, 8);
        data = Prepare(data, n);
        for (var i = 0; i < n; i++) data.Add(stream.ReadFloat64());
        return data;
    }

    public List<string> ReadArray(int tag, List<string>? data)
    {
        var n = ListCount(tag, TAG.TAG_VARLENGTH, 1);
        data = Prepare(data, n);
        for (var i = 0; i < n; i++) data.Add(stream.ReadString());
        return data;
    }

    public List<sbyte> ReadArray(int tag, List<sbyte>? data)
    {
        var bytes = ReadByteRun(tag, "int8 list");
        data = Prepare(data, bytes.Length);
        foreach (var b in bytes) data.Add((sbyte)b);
        return data;
    }

    /// <summary>Booleans one byte each; only the byte value 1 is true.</summary>
    public List<bool> ReadArray(int tag, List<bool>? data)
    {
        var bytes = ReadByteRun(tag, "bool list");
        data = Prepare(data, bytes.Length);
        foreach (var b in bytes) data.Add(b == 1);
        return data;
    }

    /// <summary>Returns a new list with the bytes (the argument is not filled).</summary>
    public List<byte> ReadArray(int tag, List<byte>? data) => [.. ReadByteRun(tag, "byte list")];

    /// <summary>Returns a new array with the bytes (the argument is not filled).</summary>
    public byte[] ReadArray(int tag, byte[]? data) => ReadByteRun(tag, "byte array").ToArray();

    private ReadOnlySpan<byte> ReadByteRun(int tag, string what)
    {
        Expect(tag, TAG.TAG_VARLENGTH);
        var n = stream.ReadLength(what);
        return stream.ReadSpan(n, what);
    }

    /// <summary>A list of records, each made with its default constructor.</summary>
    public List<T> ReadArray<T>(int tag, List<T>? data) where T : IVarData, new()
    {
        var n = ListCount(tag, TAG.TAG_SPLIT_OBJ, 1);
        data = Prepare(data, 0);
        for (var i = 0; i < n; i++)
        {
            RequireElement(i, n);
            var item = new T();
            item.Unmarshal(this);
            data.Add(item);
        }
        return data;
    }

    /// <summary>A list of records, each read (body and end marker) by <paramref name="readfunc"/>.</summary>
    public List<T> ReadArray<T>(int tag, List<T>? data, Func<T> readfunc)
    {
        ArgumentNullException.ThrowIfNull(readfunc);
        var n = ListCount(tag, TAG.TAG_SPLIT_OBJ, 1);
        data = Prepare(data, 0);
        for (var i = 0; i < n; i++)
        {
            RequireElement(i, n);
            data.Add(readfunc());
        }
        return data;
    }

    /// <summary>A list of records, each made by <paramref name="newfunc"/>(<paramref name="id"/>), which must give a <typeparamref name="T"/>.</summary>
    public List<T> ReadArray<T>(int tag, List<T>? data, Func<uint, IVarData?> newfunc, uint id)
    {
        ArgumentNullException.ThrowIfNull(newfunc);
        var n = ListCount(tag, TAG.TAG_SPLIT_OBJ, 1);
        data = Prepare(data, 0);
        for (var i = 0; i < n; i++)
        {
            RequireElement(i, n);
            if (newfunc(id) is not T item)
                throw new VarReadException($"VAR DATA READ ARRAY ERROR: the factory gave no {typeof(T).Name} for id {id}");
            ((IVarData)item).Unmarshal(this);
            data.Add(item);
        }
        return data;
    }

    // ---- skipping ----

    /// <summary>Steps over the payload of a field of kind <paramref name="tag"/> without knowing its schema.</summary>
    public void ReadByTag(int tag)
    {
        var outside = depth;
        try
        {
            Skip((TAG)tag);
        }
        finally
        {
            depth = outside;
        }
    }

    private void Skip(TAG kind)
    {
        var s = stream;
        switch (kind)
        {
            case TAG.TAG_FIX0:
                break;
            case TAG.TAG_FIX1:
                s.Skip(1, "fix1");
                break;
            case TAG.TAG_FIX4:
                s.Skip(4, "fix4");
                break;
            case TAG.TAG_FIX8:
                s.Skip(8, "fix8");
                break;
            case TAG.TAG_VARINT:
                s.ReadUInt64();
                break;
            case TAG.TAG_VARLENGTH:
                s.Skip(s.ReadLength("skipped field"), "skipped field");
                break;
            case TAG.TAG_SPLIT_LIST:
                SkipList();
                break;
            case TAG.TAG_SPLIT_OBJ:
                Enter();
                while (s.Remaining > 0)
                {
                    s.ReadTag(out var key, out var k);
                    if (key == 0) break;
                    Skip(k);
                }
                depth--;
                break;
            default:
                throw new VarReadException("VAR DATA READ TAG ERROR: unknown kind " + (int)kind);
        }
    }

    private void SkipList()
    {
        stream.ReadTag(out var count, out var element);
        // Elements without payload cost nothing to step over, whatever the count says.
        if (element == TAG.TAG_FIX0) return;
        var each = element switch { TAG.TAG_FIX4 => 4, TAG.TAG_FIX8 => 8, _ => 1 };
        CheckCount(count, each, "skipped list");
        switch (element)
        {
            case TAG.TAG_FIX1:
            case TAG.TAG_FIX4:
            case TAG.TAG_FIX8:
                stream.Skip((long)count * each, "skipped list");
                return;
        }
        Enter();
        for (var i = 0u; i < count; i++) Skip(element);
        depth--;
    }
}
