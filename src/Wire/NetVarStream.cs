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

    /// <summary>The next byte; fails with <see cref="NetClosedException"/> when the peer has closed the connection.</summary>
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
        throw new NetFrameException("Net bad varint: more than " + MaxVarintBytes + " bytes");
    }

    /// <summary>
    /// Exactly <paramref name="count"/> bytes; an empty count gives the shared empty array. The
    /// array grows as the bytes arrive (doubling from the receive buffer's size), so a header that
    /// announces a large body and then sends nothing costs no more than what did arrive.
    /// </summary>
    public byte[] ReadBytes(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count == 0) return EmptyBytes;
        var data = new byte[FirstSize(count)];
        var have = 0;
        while (have < count)
        {
            if (have == data.Length) Array.Resize(ref data, NextSize(count, have));
            var room = data.Length - have;
            if (recvPos < recvLen)
            {
                var n = Math.Min(room, recvLen - recvPos);
                Buffer.BlockCopy(recvBuf, recvPos, data, have, n);
                recvPos += n;
                have += n;
            }
            else if (count - have >= recvBuf.Length)
            {
                // A large body goes straight into its own array rather than through the buffer.
                var n = socket.Receive(data, have, room, SocketFlags.None);
                Received(n);
                have += n;
            }
            else
            {
                Fill();
            }
        }
        return data;
    }

    // The body array starts with what has arrived (buffered here or waiting in the socket) and
    // grows by at least doubling, never past the announced count: a body that is all there costs one
    // allocation, one that never comes costs no more than what did.
    private int FirstSize(int count)
    {
        var buffered = recvLen - recvPos;
        if (count <= Math.Max(recvBuf.Length, buffered)) return count;
        return (int)Math.Min(count, Math.Max(recvBuf.Length, (long)buffered + Waiting()));
    }

    private int NextSize(int count, int have) => (int)Math.Min(count, Math.Max(2L * have, (long)have + Waiting()));

    private int Waiting()
    {
        try { return socket.Available; }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { return 0; }
    }

    /// <summary>
    /// One frame: the id (kept to 32 bits), the length and the body. A length above
    /// <see cref="MaxFrameLength"/> fails before the body is allocated.
    /// </summary>
    public void ReadFrame(out uint id, out byte[] body)
    {
        id = (uint)ReadUInt64();
        body = ReadBytes(CheckLength(id, ReadUInt64()));
    }

    private int CheckLength(uint id, ulong len)
    {
        if (len > (ulong)Math.Max(0, MaxFrameLength))
            throw new NetFrameException("Net frame too long: id " + id + " length " + len + " > limit " + MaxFrameLength);
        return (int)len;
    }

    /// <summary>When the last bytes arrived, as <see cref="Environment.TickCount64"/> (ms); the creation time before any.</summary>
    public long LastReceived => Volatile.Read(ref lastReceived);

    private long lastReceived = Environment.TickCount64;

    private void Fill()
    {
        recvPos = 0;
        recvLen = 0;
        var n = socket.Receive(recvBuf, 0, recvBuf.Length, SocketFlags.None);
        Received(n);
        recvLen = n;
    }

    private void Received(int n)
    {
        if (n <= 0) throw new NetClosedException();
        Volatile.Write(ref lastReceived, Environment.TickCount64);
    }

    // ---- asynchronous reading (one reader at a time; a server holds many connections without a thread each) ----

    /// <summary>One frame, as <see cref="ReadFrame"/>, without holding a thread while the bytes are awaited.</summary>
    public async ValueTask<(uint Id, byte[] Body)> ReadFrameAsync(CancellationToken cancel = default)
    {
        var id = (uint)await ReadUInt64Async(cancel).ConfigureAwait(false);
        var len = CheckLength(id, await ReadUInt64Async(cancel).ConfigureAwait(false));
        return (id, await ReadBytesAsync(len, cancel).ConfigureAwait(false));
    }

    private async ValueTask<ulong> ReadUInt64Async(CancellationToken cancel)
    {
        ulong v = 0;
        for (int i = 0, s = 0; i < MaxVarintBytes; i++, s += 7)
        {
            if (recvPos == recvLen) await FillAsync(cancel).ConfigureAwait(false);
            var b = recvBuf[recvPos++];
            v |= (ulong)(b & 0x7F) << s;
            if (b < 0x80) return v;
        }
        throw new NetFrameException("Net bad varint: more than " + MaxVarintBytes + " bytes");
    }

    private async ValueTask<byte[]> ReadBytesAsync(int count, CancellationToken cancel)
    {
        if (count == 0) return EmptyBytes;
        var data = new byte[FirstSize(count)];
        var have = 0;
        while (have < count)
        {
            if (have == data.Length) Array.Resize(ref data, NextSize(count, have));
            var room = data.Length - have;
            if (recvPos < recvLen)
            {
                var n = Math.Min(room, recvLen - recvPos);
                Buffer.BlockCopy(recvBuf, recvPos, data, have, n);
                recvPos += n;
                have += n;
            }
            else if (count - have >= recvBuf.Length)
            {
                var n = await socket.ReceiveAsync(data.AsMemory(have, room), SocketFlags.None, cancel).ConfigureAwait(false);
                Received(n);
                have += n;
            }
            else
            {
                await FillAsync(cancel).ConfigureAwait(false);
            }
        }
        return data;
    }

    private async ValueTask FillAsync(CancellationToken cancel)
    {
        recvPos = 0;
        recvLen = 0;
        var n = await socket.ReceiveAsync(recvBuf.AsMemory(), SocketFlags.None, cancel).ConfigureAwait(false);
        Received(n);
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
            if (n <= 0) throw new NetClosedException();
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
