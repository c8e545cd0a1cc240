using System.Net.Sockets;

namespace Framework;

/// <summary>
/// The frame layer on a connected socket: (unsigned varint id, unsigned varint length, body).
/// Reads come out of a receive buffer that is refilled with one socket read at a time, so a frame
/// costs a system call only when the buffer runs dry; the bytes on the wire are the same as when
/// the header is read byte by byte.
/// </summary>
public sealed class NetVarStream
{
    /// <summary>The largest body a frame may announce unless told otherwise (16 MiB).</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    /// <summary>The one array every empty body shares.</summary>
    public static readonly byte[] EmptyBytes = Array.Empty<byte>();

    private const int MaxVarintBytes = 10;

    private readonly Socket socket;
    // Also the lock of writes, so the bytes of one frame never interleave with another's.
    private readonly byte[] writeBuf = new byte[1];
    private readonly byte[] recvBuf;
    private int recvPos;
    private int recvLen;

    /// <summary>A frame announcing a longer body than this is refused before anything is allocated.</summary>
    public int MaxFrameLength = DefaultMaxFrameLength;

    public NetVarStream(Socket socket, int bufferSize = 64 * 1024)
    {
        ArgumentNullException.ThrowIfNull(socket);
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferSize, 16);
        this.socket = socket;
        recvBuf = new byte[bufferSize];
    }

    public Socket Socket => socket;

    /// <summary>Bytes received but not read yet.</summary>
    public int Buffered => recvLen - recvPos;

    // ---- reading (one reader thread) ----

    /// <summary>The next byte; fails with "Net Disconn" when the peer has closed the connection.</summary>
    public byte ReadByte()
    {
        if (recvPos == recvLen) Fill();
        return recvBuf[recvPos++];
    }

    /// <summary>An unsigned varint of at most ten bytes.</summary>
    public ulong ReadUInt64()
    {
        ulong v = 0;
        for (int i = 0, s = 0; i < MaxVarintBytes; i++, s += 7)
        {
            var b = ReadByte();
            v |= (ulong)(b & 0x7F) << s;
            if (b < 0x80) return v;
        }
        throw new IOException("Net bad varint: more than " + MaxVarintBytes + " bytes");
    }

    /// <summary>Exactly <paramref name="count"/> bytes; an empty count gives the shared empty array.</summary>
    public byte[] ReadBytes(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count == 0) return EmptyBytes;
        var data = new byte[count];
        var have = Math.Min(count, recvLen - recvPos);
        Buffer.BlockCopy(recvBuf, recvPos, data, 0, have);
        recvPos += have;
        while (have < count)
        {
            var left = count - have;
            if (left >= recvBuf.Length)
            {
                // A large body goes straight into its own array rather than through the buffer.
                var n = socket.Receive(data, have, left, SocketFlags.None);
                if (n <= 0) throw new IOException("Net Disconn");
                have += n;
            }
            else
            {
                Fill();
                var n = Math.Min(left, recvLen);
                Buffer.BlockCopy(recvBuf, 0, data, have, n);
                recvPos = n;
                have += n;
            }
        }
        return data;
    }

    /// <summary>
    /// One frame: the id (kept to 32 bits), the length and the body. A length above
    /// <see cref="MaxFrameLength"/> fails before the body is allocated.
    /// </summary>
    public void ReadFrame(out uint id, out byte[] body)
    {
        id = (uint)ReadUInt64();
        var len = ReadUInt64();
        if (len > (ulong)Math.Max(0, MaxFrameLength))
            throw new IOException("Net frame too long: id " + id + " length " + len + " > limit " + MaxFrameLength);
        body = ReadBytes((int)len);
    }

    private void Fill()
    {
        recvPos = 0;
        recvLen = 0;
        var n = socket.Receive(recvBuf, 0, recvBuf.Length, SocketFlags.None);
        if (n <= 0) throw new IOException("Net Disconn");
        recvLen = n;
    }

    // ---- writing ----

    /// <summary>One byte, under the write lock.</summary>
    public void WriteByte(byte value)
    {
        lock (writeBuf)
        {
            writeBuf[0] = value;
            SendAll(writeBuf);
        }
    }

    /// <summary>The id, the body length and the body, in one blocking send.</summary>
    public void WriteFrame(uint id, byte[]? body)
    {
        var frame = EncodeFrame(id, body);
        lock (writeBuf) SendAll(frame);
    }

    /// <summary>The bytes of one frame as they go on the wire.</summary>
    public static byte[] EncodeFrame(uint id, byte[]? body)
    {
        body ??= EmptyBytes;
        var frame = new byte[VarintSize(id) + VarintSize((ulong)body.Length) + body.Length];
        var p = PutVarint(frame, 0, id);
        p = PutVarint(frame, p, (ulong)body.Length);
        Buffer.BlockCopy(body, 0, frame, p, body.Length);
        return frame;
    }

    private void SendAll(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            var n = socket.Send(bytes, SocketFlags.None);
            if (n <= 0) throw new IOException("Net Disconn");
            bytes = bytes[n..];
        }
    }

    private static int VarintSize(ulong v)
    {
        var n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }

    private static int PutVarint(byte[] buf, int p, ulong v)
    {
        while (v >= 0x80)
        {
            buf[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buf[p++] = (byte)v;
        return p;
    }
}
