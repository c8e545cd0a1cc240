using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace mystream;

/// <summary>
/// The in-memory byte stream of the tagged encoding: numbers, texts and tags at the current
/// position. An empty stream grows as it is written; a stream over an existing array is fixed
/// (writes overwrite inside it and never extend it), which is how received or loaded data is read.
/// Every read checks the bytes that remain first, so truncated or hostile data fails with a
/// <see cref="VarReadException"/> instead of running off the end of the buffer.
/// </summary>
public sealed class VarStream
{
    private const int InitialCapacity = 256;
    private const int MaxVarintBytes = 10;

    private byte[] buf;
    private int pos;
    private int len;
    private readonly bool fixedSize;

    /// <summary>An empty growable stream with a capacity of 256 bytes.</summary>
    public VarStream()
    {
        buf = new byte[InitialCapacity];
    }

    /// <summary>A fixed stream over <paramref name="data"/>, positioned at its start.</summary>
    public VarStream(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        buf = data;
        len = data.Length;
        fixedSize = true;
    }

    /// <summary>The read/write position.</summary>
    public long Position
    {
        get => pos;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, (long)int.MaxValue);
            pos = (int)value;
        }
    }

    /// <summary>The number of bytes the stream holds.</summary>
    public long Length => len;

    /// <summary>The size of the underlying buffer.</summary>
    public long Capacity => buf.Length;

    /// <summary>True for a stream over a caller's array (it never grows).</summary>
    public bool IsFixedSize => fixedSize;

    /// <summary>Bytes from the position to the end of the data (0 when the position is past it).</summary>
    public long Remaining => len > pos ? len - pos : 0;

    /// <summary>The whole underlying buffer; its size is the capacity, not the length.</summary>
    public byte[] GetBuffer() => buf;

    // ---- plain byte-stream operations ----

    /// <summary>The next byte (0-255), or -1 at the end of the data.</summary>
    public int ReadByte() => pos < len ? buf[pos++] : -1;

    public void WriteByte(byte value)
    {
        Ensure(1);
        buf[pos++] = value;
        Grew();
    }

    /// <summary>Reads up to <paramref name="count"/> bytes; returns how many were read.</summary>
    public int Read(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, buffer.Length - offset);
        var n = (int)Math.Min(count, Remaining);
        if (n <= 0) return 0;
        Buffer.BlockCopy(buf, pos, buffer, offset, n);
        pos += n;
        return n;
    }

    public void Write(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Write(buffer.AsSpan(offset, count));
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buf.AsSpan(pos));
        pos += bytes.Length;
        Grew();
    }

    // ---- numbers ----

    /// <summary>Unsigned varint: seven bits a byte, least significant group first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteUInt64(ulong v)
    {
        if (!Room(MaxVarintBytes))
        {
            WriteUInt64Exact(v);
            return;
        }
        var b = buf;
        var p = pos;
        while (v >= 0x80)
        {
            b[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        b[p++] = (byte)v;
        pos = p;
        Grew();
    }

    /// <summary>Signed value in zigzag form, the form of every signed integer inside records.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteIntZig64(long v) => WriteUInt64((ulong)((v << 1) ^ (v >> 63)));

    /// <summary>
    /// Signed value in sign-and-magnitude form: first byte = more flag, sign flag and the low six
    /// bits of |v|; the rest of the magnitude follows as a varint. (The most negative value has no
    /// magnitude of its own; it wraps to 2^63 and reads back as itself.)
    /// </summary>
    public void WriteInt64(long v)
    {
        var neg = v < 0;
        var mag = neg ? unchecked((ulong)-v) : (ulong)v;
        var first = (byte)((mag & 0x3F) | (neg ? 0x40u : 0u));
        if (mag < 64)
        {
            WriteByte(first);
            return;
        }
        WriteByte((byte)(first | 0x80));
        WriteUInt64(mag >> 6);
    }

    /// <summary>A tag: key bits 0-3 and the kind in the first byte, the rest of the key as a varint.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteTag(uint key, TAG kind)
    {
        if (key <= 15)
        {
            Ensure(1);
            buf[pos++] = (byte)(key | ((uint)kind << 4));
            Grew();
            return;
        }
        WriteTagLong(key, kind);
    }

    private void WriteTagLong(uint key, TAG kind)
    {
        WriteByte((byte)((key & 0x0F) | ((uint)kind << 4) | 0x80));
        WriteUInt64(key >> 4);
    }

    public void WriteFloat32(float v)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(pos, 4), v);
        pos += 4;
        Grew();
    }

    public void WriteFloat64(double v)
    {
        Ensure(8);
        BinaryPrimitives.WriteDoubleLittleEndian(buf.AsSpan(pos, 8), v);
        pos += 8;
        Grew();
    }

    /// <summary>The text's UTF-8 byte count as a varint, then the bytes (an empty text is the byte 00).</summary>
    public void WriteString(string? s)
    {
        s ??= "";
        // Up to 42 UTF-16 units give at most 126 UTF-8 bytes, so the count fits in one byte and
        // the text can be encoded straight behind it without counting first.
        if (s.Length <= 42 && Room(1 + s.Length * 3))
        {
            var n = Encoding.UTF8.GetBytes(s, buf.AsSpan(pos + 1));
            buf[pos] = (byte)n;
            pos += 1 + n;
            Grew();
            return;
        }
        var count = Encoding.UTF8.GetByteCount(s);
        WriteUInt64((ulong)count);
        Ensure(count);
        pos += Encoding.UTF8.GetBytes(s, buf.AsSpan(pos, count));
        Grew();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadUInt64()
    {
        var p = pos;
        // With ten bytes left no varint can run past the data, so the bytes are read unchecked.
        if (len - p >= MaxVarintBytes)
        {
            var v = DecodeVarint(ref MemoryMarshal.GetArrayDataReference(buf), ref p);
            pos = p;
            return v;
        }
        return ReadUInt64Slow();
    }

    private ulong ReadUInt64Slow()
    {
        ulong v = 0;
        var p = pos;
        var b = buf;
        for (var s = 0; s < 64; s += 7)
        {
            if (p >= len) throw PastEnd("varint", 1);
            var x = b[p++];
            v |= (ulong)(x & 0x7F) << s;
            if (x < 0x80) break;
        }
        pos = p;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long ReadIntZig64()
    {
        var u = ReadUInt64();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    /// <summary>Reads the sign-and-magnitude form of <see cref="WriteInt64"/>.</summary>
    public long ReadInt64()
    {
        var first = ReadByteOrThrow("sign-and-magnitude integer");
        var mag = (ulong)(first & 0x3F);
        if ((first & 0x80) != 0)
        {
            for (int i = 0, s = 6; i < 9; i++, s += 7)
            {
                var x = ReadByteOrThrow("sign-and-magnitude integer");
                mag |= (ulong)(x & 0x7F) << s;
                if (x < 0x80) break;
            }
        }
        return (first & 0x40) != 0 ? unchecked(-(long)mag) : (long)mag;
    }

    /// <summary>Reads a tag: the field id and the kind.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ReadTag(out uint key, out TAG kind)
    {
        var p = pos;
        if (p < len)
        {
            var b0 = buf[p];
            if (b0 < 0x80)
            {
                pos = p + 1;
                key = b0 & 0x0Fu;
                kind = (TAG)(b0 >> 4);
                return;
            }
        }
        ReadTagSlow(out key, out kind);
    }

    private void ReadTagSlow(out uint key, out TAG kind)
    {
        var b0 = ReadByteOrThrow("tag");
        key = (uint)(b0 & 0x0F);
        kind = (TAG)((b0 >> 4) & 7);
        if ((b0 & 0x80) == 0) return;
        // The shift wraps at 32 like the key it fills; at most nine further bytes are read.
        for (int i = 0, s = 4; i < 9; i++, s += 7)
        {
            var x = ReadByteOrThrow("tag");
            key |= (uint)(x & 0x7F) << s;
            if (x < 0x80) break;
        }
    }

    public float ReadFloat32()
    {
        Require(4, "float32");
        var v = BinaryPrimitives.ReadSingleLittleEndian(buf.AsSpan(pos, 4));
        pos += 4;
        return v;
    }

    public double ReadFloat64()
    {
        Require(8, "float64");
        var v = BinaryPrimitives.ReadDoubleLittleEndian(buf.AsSpan(pos, 8));
        pos += 8;
        return v;
    }

    /// <summary>Reads a count and that many UTF-8 bytes; malformed sequences become U+FFFD.</summary>
    public string ReadString()
    {
        var count = ReadLength("string");
        if (count == 0) return "";
        var s = Encoding.UTF8.GetString(buf, pos, count);
        pos += count;
        return s;
    }

    // ---- bulk forms for the typed layer: one capacity check per field or list, not per byte ----

    /// <summary>A tag with a key of up to 15 and its varint payload, checked for room once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void WriteTagVarint(uint key, TAG kind, ulong v)
    {
        if (key > 15 || !Room(1 + MaxVarintBytes))
        {
            WriteTag(key, kind);
            WriteUInt64(v);
            return;
        }
        var b = buf;
        var p = pos;
        b[p++] = (byte)(key | ((uint)kind << 4));
        while (v >= 0x80)
        {
            b[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        b[p++] = (byte)v;
        pos = p;
        Grew();
    }

    /// <summary>Zigzag varints of 32-bit values one after the other.</summary>
    internal void WriteZigList(ReadOnlySpan<int> values)
    {
        if (values.Length > int.MaxValue / 5 || !Room(values.Length * 5))
        {
            foreach (var x in values) WriteIntZig64(x);
            return;
        }
        var b = buf;
        var p = pos;
        foreach (var x in values)
        {
            var v = (uint)((x << 1) ^ (x >> 31));
            while (v >= 0x80)
            {
                b[p++] = (byte)(v | 0x80);
                v >>= 7;
            }
            b[p++] = (byte)v;
        }
        pos = p;
        Grew();
    }

    /// <summary>Fills <paramref name="into"/> with zigzag varints truncated to 32 bits.</summary>
    internal void ReadZigList(Span<int> into)
    {
        ref var b = ref MemoryMarshal.GetArrayDataReference(buf);
        var p = pos;
        var end = len;
        for (var i = 0; i < into.Length; i++)
        {
            ulong u;
            // With ten bytes left no varint can run past the data, so the bytes are read unchecked.
            if (end - p >= MaxVarintBytes) u = DecodeVarint(ref b, ref p);
            else
            {
                pos = p;
                u = ReadUInt64();
                p = pos;
            }
            into[i] = (int)((long)(u >> 1) ^ -(long)(u & 1));
        }
        pos = p;
    }

    /// <summary>Decodes one varint at <paramref name="p"/>; the caller guarantees ten readable bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong DecodeVarint(ref byte b, ref int p)
    {
        ulong x = Unsafe.Add(ref b, p++);
        if (x < 0x80) return x;
        var v = x & 0x7F;
        x = Unsafe.Add(ref b, p++);
        v |= (x & 0x7F) << 7;
        if (x < 0x80) return v;
        x = Unsafe.Add(ref b, p++);
        v |= (x & 0x7F) << 14;
        if (x < 0x80) return v;
        for (var s = 21; s < 64; s += 7)
        {
            x = Unsafe.Add(ref b, p++);
            v |= (x & 0x7F) << s;
            if (x < 0x80) break;
        }
        return v;
    }

    // ---- checked helpers for the typed layer ----

    /// <summary>
    /// Reads a byte count (keeping its low 32 bits, as the format does) and checks that that many
    /// bytes remain, so no allocation is ever sized by a count the data cannot back.
    /// </summary>
    internal int ReadLength(string what)
    {
        var count = (uint)ReadUInt64();
        if (count > Remaining)
            throw new VarReadException($"VAR DATA READ LENGTH ERROR: {what} of {count} bytes at position {pos}, only {Remaining} remain");
        return (int)count;
    }

    /// <summary>Checks that <paramref name="n"/> bytes remain before reading them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Require(long n, string what)
    {
        if (n > Remaining) throw PastEnd(what, n);
    }

    internal void Skip(long n, string what)
    {
        Require(n, what);
        pos += (int)n;
    }

    internal byte ReadByteOrThrow(string what)
    {
        if (pos >= len) throw PastEnd(what, 1);
        return buf[pos++];
    }

    internal byte[] ReadBytes(int n)
    {
        Require(n, "bytes");
        var r = n == 0 ? [] : buf.AsSpan(pos, n).ToArray();
        pos += n;
        return r;
    }

    internal ReadOnlySpan<byte> ReadSpan(int n, string what)
    {
        Require(n, what);
        var r = new ReadOnlySpan<byte>(buf, pos, n);
        pos += n;
        return r;
    }

    /// <summary>Reserves <paramref name="n"/> bytes at the position and returns them for writing.</summary>
    internal Span<byte> WriteSpan(int n)
    {
        Ensure(n);
        var r = new Span<byte>(buf, pos, n);
        pos += n;
        Grew();
        return r;
    }

    private VarReadException PastEnd(string what, long n) =>
        new($"VAR DATA READ PAST END: {what} needs {n} byte(s) at position {pos}, {Remaining} remain");

    // ---- capacity ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int n)
    {
        if ((uint)pos + (uint)n > (uint)buf.Length) Grow(n, true);
    }

    /// <summary>True when <paramref name="n"/> bytes fit at the position (growing if allowed).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Room(int n) => (uint)pos + (uint)n <= (uint)buf.Length || Grow(n, false);

    private bool Grow(int n, bool required)
    {
        if (fixedSize)
        {
            if (!required) return false;
            throw new InvalidOperationException($"VarStream over a fixed array of {buf.Length} bytes cannot grow: {n} byte(s) written at position {pos}");
        }
        var need = (long)pos + n;
        if (need > Array.MaxLength) throw new InvalidOperationException("VarStream cannot grow beyond " + Array.MaxLength + " bytes");
        var size = Math.Max(need, Math.Min((long)buf.Length * 2, Array.MaxLength));
        var nb = new byte[size];
        Buffer.BlockCopy(buf, 0, nb, 0, len);
        buf = nb;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Grew()
    {
        if (pos > len) len = pos;
    }

    private void WriteUInt64Exact(ulong v)
    {
        while (v >= 0x80)
        {
            WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        WriteByte((byte)v);
    }
}
