using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace mystream;

// Typed writes. Each takes the field id first and writes nothing for a default value.
public sealed partial class VarData
{
    public void WriteTag(uint k, TAG tag) => stream.WriteTag(k, tag);

    public void WriteInt64(uint k, long v)
    {
        if (v == 0) return;
        stream.WriteTagVarint(k, TAG.TAG_VARINT, (ulong)(((long)v << 1) ^ ((long)v >> 63)));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt32(uint k, int v)
    {
        if (v == 0) return;
        stream.WriteTagVarint(k, TAG.TAG_VARINT, (uint)((v << 1) ^ (v >> 31)));
    }

    public void WriteInt16(uint k, short v)
    {
        if (v == 0) return;
        stream.WriteTagVarint(k, TAG.TAG_VARINT, (ulong)(((long)v << 1) ^ ((long)v >> 63)));
    }

    public void WriteUInt64(uint k, ulong v)
    {
        if (v == 0) return;
        stream.WriteTagVarint(k, TAG.TAG_VARINT, v);
    }

    public void WriteUInt32(uint k, uint v)
    {
        if (v == 0) return;
        stream.WriteTagVarint(k, TAG.TAG_VARINT, v);
    }

    public void WriteUInt16(uint k, ushort v)
    {
        if (v == 0) return;
        stream.WriteTagVarint(k, TAG.TAG_VARINT, v);
    }

    public void WriteInt8(uint k, sbyte v)
    {
        if (v == 0) return;
        stream.WriteTag(k, TAG.TAG_FIX1);
        stream.WriteByte((byte)v);
    }

    public void WriteUInt8(uint k, byte v)
    {
        if (v == 0) return;
        stream.WriteTag(k, TAG.TAG_FIX1);
        stream.WriteByte(v);
    }

    /// <summary>Left out when equal to 0 (both zeros); a NaN is written.</summary>
    public void WriteFloat32(uint k, float v)
    {
        if (v == 0) return;
        stream.WriteTag(k, TAG.TAG_FIX4);
        stream.WriteFloat32(v);
    }

    public void WriteFloat64(uint k, double v)
    {
        if (v == 0) return;
        stream.WriteTag(k, TAG.TAG_FIX8);
        stream.WriteFloat64(v);
    }

    /// <summary>A true boolean is the bare tag; false is left out.</summary>
    public void WriteBool(uint k, bool v)
    {
        if (v) stream.WriteTag(k, TAG.TAG_FIX0);
    }

    public void WriteString(uint k, string? v)
    {
        if (string.IsNullOrEmpty(v)) return;
        stream.WriteTag(k, TAG.TAG_VARLENGTH);
        stream.WriteString(v);
    }

    /// <summary>
    /// A nested record closed by the end marker. When its body comes out empty the tag is taken
    /// back, so a default nested record costs nothing. <paramref name="vk"/> is the nested record's
    /// number; it is not written.
    /// </summary>
    public void WriteObject(uint k, uint vk, IVarData? data)
    {
        if (data == null) return;
        var start = stream.Position;
        stream.WriteTag(k, TAG.TAG_SPLIT_OBJ);
        var body = stream.Position;
        data.Marshal(this);
        CloseObject(start, body);
    }

    /// <summary>The same as <see cref="WriteObject(uint, uint, IVarData)"/> with the body written by <paramref name="marshal"/>.</summary>
    public void WriteObject(uint k, uint vk, Action marshal)
    {
        ArgumentNullException.ThrowIfNull(marshal);
        var start = stream.Position;
        stream.WriteTag(k, TAG.TAG_SPLIT_OBJ);
        var body = stream.Position;
        marshal();
        CloseObject(start, body);
    }

    private void CloseObject(long start, long body)
    {
        if (stream.Position == body) stream.Position = start;
        else stream.WriteTag(0, TAG.TAG_SPLIT_OBJ);
    }

    // ---- lists ----

    private void ListHead(uint k, int count, TAG element)
    {
        stream.WriteTag(k, TAG.TAG_SPLIT_LIST);
        stream.WriteTag((uint)count, element);
    }

    public void WriteArray(uint k, List<int>? v)
    {
        if (v == null || v.Count == 0) return;
        ListHead(k, v.Count, TAG.TAG_VARINT);
        stream.WriteZigList(CollectionsMarshal.AsSpan(v));
    }

    public void WriteArray(uint k, List<long>? v)
    {
        if (v == null || v.Count == 0) return;
        ListHead(k, v.Count, TAG.TAG_VARINT);
        foreach (var x in CollectionsMarshal.AsSpan(v)) stream.WriteIntZig64(x);
    }

    public void WriteArray(uint k, List<short>? v)
    {
        if (v == null || v.Count == 0) return;
        ListHead(k, v.Count, TAG.TAG_VARINT);
        foreach (var x in CollectionsMarshal.AsSpan(v)) stream.WriteIntZig64(x);
    }

    public void WriteArray(uint k, List<ulong>? v)
    {
        if (v == null || v.Count == 0) return;
        ListHead(k, v.Count, TAG.TAG_VARINT);
        foreach (var x in CollectionsMarshal.AsSpan(v)) stream.WriteUInt64(x);
    }

    public void WriteArray(uint k, List<uint>? v)
    {
        if (v == null || v.Count == 0) return;
        ListHead(k, v.Count, TAG.TAG_VARINT);
        foreach (var x in CollectionsMarshal.AsSpan(v)) stream.WriteUInt64(x);
    }

    public void WriteArray(uint k, List<ushort>? v)
    {
        if (v == null || v.Count == 0) return;
        ListHead(k, v.Count, TAG.TAG_VARINT);
        foreach (var x in CollectionsMarshal.AsSpan(v)) stream.WriteUInt64(x);
    }

    public void WriteArray(uint k, List<float>? v)
    {
        if (v == null || v.Count == 0) return;
        ListHead(k, v.Count, TAG.TAG_FIX4);
        foreach (var x in CollectionsMarshal.AsSpan(v)) stream.WriteFloat32(x);
    }

    public void WriteArray(uint k, List<double>? v)
    {
        if (v == null || v.Count == 0) return;
        ListHead(k, v.Count, TAG.TAG_FIX8);
        foreach (var x in CollectionsMarshal.AsSpan(v)) stream.WriteFloat64(x);
    }

    public void WriteArray(uint k, List<string>? v)
    {
        if (v == null || v.Count == 0) return;
        ListHead(k, v.Count, TAG.TAG_VARLENGTH);
        foreach (var x in CollectionsMarshal.AsSpan(v)) stream.WriteString(x);
    }

    public void WriteArray(uint k, List<sbyte>? v)
    {
        if (v == null || v.Count == 0) return;
        WriteBytes(k, MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(v)));
    }

    public void WriteArray(uint k, List<byte>? v)
    {
        if (v == null || v.Count == 0) return;
        WriteBytes(k, CollectionsMarshal.AsSpan(v));
    }

    public void WriteArray(uint k, byte[]? v)
    {
        if (v == null || v.Length == 0) return;
        WriteBytes(k, v);
    }

    /// <summary>Booleans go one byte each: 1 for true, 0 for false.</summary>
    public void WriteArray(uint k, List<bool>? v)
    {
        if (v == null || v.Count == 0) return;
        stream.WriteTag(k, TAG.TAG_VARLENGTH);
        stream.WriteUInt64((ulong)v.Count);
        var dst = stream.WriteSpan(v.Count);
        var src = CollectionsMarshal.AsSpan(v);
        for (var i = 0; i < src.Length; i++) dst[i] = src[i] ? (byte)1 : (byte)0;
    }

    private void WriteBytes(uint k, ReadOnlySpan<byte> bytes)
    {
        stream.WriteTag(k, TAG.TAG_VARLENGTH);
        stream.WriteUInt64((ulong)bytes.Length);
        stream.Write(bytes);
    }

    /// <summary>
    /// A list of records: each element's body followed by the end marker (a default element is the
    /// lone marker; an absent element is written as a default one). <paramref name="vk"/> is the
    /// element type's number; it is not written.
    /// </summary>
    public void WriteArray<T>(uint k, uint vk, List<T>? v) where T : IVarData?
    {
        if (v == null || v.Count == 0) return;
        ListHead(k, v.Count, TAG.TAG_SPLIT_OBJ);
        foreach (var x in CollectionsMarshal.AsSpan(v))
        {
            x?.Marshal(this);
            stream.WriteTag(0, TAG.TAG_SPLIT_OBJ);
        }
    }

    /// <summary>The same as <see cref="WriteArray{T}(uint, uint, List{T})"/> with each body written by <paramref name="marshal"/>.</summary>
    public void WriteArray<T>(uint k, uint vk, List<T>? v, Action<T> marshal)
    {
        ArgumentNullException.ThrowIfNull(marshal);
        if (v == null || v.Count == 0) return;
        ListHead(k, v.Count, TAG.TAG_SPLIT_OBJ);
        foreach (var x in CollectionsMarshal.AsSpan(v))
        {
            marshal(x);
            stream.WriteTag(0, TAG.TAG_SPLIT_OBJ);
        }
    }
}
