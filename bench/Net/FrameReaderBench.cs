/*
 * Compares three ways of cutting the same endless byte stream into frames. Setup joins two
 * loopback sockets, encodes a block of 2000 frames and starts a thread that sends the block over
 * and over. Each benchmark call reads exactly 2000 frames, passes them to Enqueue and leaves its
 * reader at a frame boundary for the next call. Only one reader may be used per Setup:
 * BufferedStream reads ahead into its own buffer, and another reader would miss those bytes.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Framework;

namespace Bench.Net;

/// <summary>
/// Reading and queueing frames from a loopback socket that a writer thread keeps full, per frame:
/// the client's frame reader against a header read one byte per system call and a plain
/// buffered-stream reader. (The receive loop's 1 ms yield is left out on purpose.)
/// </summary>
[MemoryDiagnoser]
public class FrameReaderBench
{
    private const int Frames = 2000;

    [Params(32, 4096)]
    public int BodySize;

    private Socket _listener, _writerSide, _readerSide;
    private Thread _writer;
    private volatile bool _stop;
    private NetVarStream _net;
    private BufferedStream _buffered;
    private readonly byte[] _one = new byte[1];
    private readonly Queue<SocketItem.PackageByte> _queue = new();

    [GlobalSetup]
    public void Setup()
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(1);
        _readerSide = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _readerSide.Connect(_listener.LocalEndPoint!);
        _writerSide = _listener.Accept();
        var block = new List<byte>();
        var body = new byte[BodySize];
        // Ids run from 0 to 299, so headers vary in length: ids from 128 up take two varint bytes.
        // A length of 32 takes one byte and 4096 takes two.
        for (int i = 0; i < Frames; i++) block.AddRange(NetVarStream.EncodeFrame((uint)(i % 300), body));
        var bytes = block.ToArray();
        _writer = new Thread(() =>
        {
            // Send blocks while the socket buffers are full, which paces the writer to the reader.
            // Disposing the sockets ends a blocked Send with one of the caught exceptions.
            try { while (!_stop) _writerSide.Send(bytes); }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }) { IsBackground = true };
        _writer.Start();
        _net = new NetVarStream(_readerSide);
        _buffered = new BufferedStream(new NetworkStream(_readerSide), 64 * 1024);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Set before the sockets are disposed, so the writer does not begin another block once its
        // current Send returns.
        _stop = true;
        _readerSide.Dispose();
        _writerSide.Dispose();
        _listener.Dispose();
    }

    private void Enqueue(uint id, byte[] body)
    {
        var p = new SocketItem.PackageByte { id = id, bytes = body };
        lock (_queue)
        {
            _queue.Enqueue(p);
            // Nothing dequeues here, so the queue is emptied when it reaches 65 entries, which
            // bounds the bodies kept alive.
            if (_queue.Count > 64) _queue.Clear();
        }
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "NetVarStream.ReadFrame + queue")]
    public void FrameReader()
    {
        for (int i = 0; i < Frames; i++)
        {
            _net.ReadFrame(out var id, out var body);
            Enqueue(id, body);
        }
    }

    [Benchmark(OperationsPerInvoke = Frames, Baseline = true, Description = "header byte by byte + queue")]
    public void ByteAtATime()
    {
        for (int i = 0; i < Frames; i++)
        {
            var id = (uint)SlowVarint();
            var len = (int)SlowVarint();
            var body = new byte[len];
            // Receive may return fewer bytes than asked for, so the body is gathered piece by
            // piece.
            var have = 0;
            while (have < len) have += _readerSide.Receive(body, have, len - have, SocketFlags.None);
            Enqueue(id, body);
        }
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "BufferedStream reader + queue")]
    public void Buffered()
    {
        for (int i = 0; i < Frames; i++)
        {
            var id = (uint)BufVarint();
            var len = (int)BufVarint();
            var body = new byte[len];
            _buffered.ReadExactly(body, 0, len);
            Enqueue(id, body);
        }
    }

    /// <summary>
    /// Reads seven bits per byte, lowest group first, until a byte below 0x80. The bytes 0xAB 0x02
    /// give 43 + (2 &lt;&lt; 7) = 299, at a cost of two system calls.
    /// </summary>
    private ulong SlowVarint()
    {
        ulong v = 0;
        for (int s = 0; ; s += 7)
        {
            if (_readerSide.Receive(_one, 0, 1, SocketFlags.None) != 1) throw new IOException("Net Disconn");
            v |= (ulong)(_one[0] & 0x7F) << s;
            if (_one[0] < 0x80) return v;
        }
    }

    private ulong BufVarint()
    {
        ulong v = 0;
        for (int s = 0; ; s += 7)
        {
            var b = _buffered.ReadByte();
            // The end of the stream is -1, which must be caught before the mask: it would
            // otherwise pass as a final byte holding 127.
            if (b < 0) throw new IOException("Net Disconn");
            v |= (ulong)(b & 0x7F) << s;
            if (b < 0x80) return v;
        }
    }
}
