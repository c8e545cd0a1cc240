/*
 * Times one request and its reply on a single connection that Setup opens and every call reuses.
 * RoundTrip writes a ping frame and blocks until the next frame arrives, so nothing else may be
 * left unread on the stream.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using DevServer;
using Framework;
using game;

namespace Bench.Net;

/// <summary>One ping and its pong through the development game server on loopback.</summary>
public class PingRoundTripBench
{
    private GameServer _server;
    private Socket _socket;
    private NetVarStream _stream;
    /// <summary>
    /// Marshalled once, so building the message is not part of the measured time.
    /// </summary>
    private readonly byte[] _ping = new PingReq { Seq = 1, ClientTime = 1 }.Marshal(null).GetBuf();

    [GlobalSetup]
    public void Setup()
    {
        _server = new GameServer(new GameServerOptions()).Start();
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _socket.Connect(IPAddress.Loopback, _server.Port);
        _stream = new NetVarStream(_socket);
        // Left unread, it would be taken for the first ping's reply.
        _stream.ReadFrame(out _, out _); // the welcome
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _socket.Dispose();
        _server.Stop();
    }

    [Benchmark(Description = "ping -> pong round trip")]
    public uint RoundTrip()
    {
        _stream.WriteFrame((uint)ProtoId.PingReq, _ping);
        _stream.ReadFrame(out var id, out _);
        return id;
    }
}
