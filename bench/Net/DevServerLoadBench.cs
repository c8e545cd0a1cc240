/*
 * Measures a game server and its clients inside one process. Setup registers the users, starts the
 * server, opens the sockets one after another and then logs all of them in concurrently; PingRound
 * reuses those connections, and Cleanup prints the figures. The index i ties everything together:
 * client i logs in as user "u" + i over the socket and stream at _clients[i]. That list is filled
 * before any task starts and only read afterwards, so the concurrent tasks need no lock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServer;
using Framework;
using game;
using mystream;

namespace Bench.Net;

/// <summary>
/// A thousand clients connected to the development server at once, each logged in. One operation:
/// every client sends a ping at the same moment and waits for its pong. Printed at the end: the
/// login round's time and p99, the ping latencies' p50/p99 over every ping of every iteration,
/// and the process's thread count with all clients connected.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 30, invocationCount: 1)]
public class DevServerLoadBench
{
    private const int Clients = 1000;
    private GameServer _server;
    private readonly List<(Socket Socket, NetVarStream Stream)> _clients = new();
    /// <summary>
    /// Appended to after a whole round has finished, not from the tasks. Warm-up rounds are
    /// included.
    /// </summary>
    private readonly List<double> _pingMs = new();
    private double[] _loginMs;
    private double _loginRoundMs;
    private int _threads;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    [GlobalSetup]
    public void Setup()
    {
        var options = new GameServerOptions();
        for (var i = 0; i < Clients; i++) options.Users.Add("u" + i, "p" + i);
        _server = new GameServer(options).Start();
        for (var i = 0; i < Clients; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            s.Connect(IPAddress.Loopback, _server.Port);
            // The server's welcome stays unread on each connection until LoginAsync takes it.
            _clients.Add((s, new NetVarStream(s, 1024)));
        }
        var round = Stopwatch.StartNew();
        // WhenAll enumerates the lazy Select, which starts the logins, and returns their times in
        // client order.
        _loginMs = Task.WhenAll(Enumerable.Range(0, Clients).Select(LoginAsync)).GetAwaiter().GetResult();
        _loginRoundMs = round.Elapsed.TotalMilliseconds;
        if (_server.Sessions.Count(s => s.Name != null) != Clients) throw new InvalidOperationException("not every client logged in");
        using var self = Process.GetCurrentProcess();
        // Counts the server's threads and the benchmark's own, since both live in this process.
        _threads = self.Threads.Count;
    }

    /// <summary>
    /// The welcome must be read first, because the proof is computed from its nonce. The clock
    /// starts after that, so the time covers the login request and reply but not the wait for the
    /// welcome.
    /// </summary>
    private async Task<double> LoginAsync(int i)
    {
        var (socket, stream) = _clients[i];
        var (_, welcomeBody) = await stream.ReadFrameAsync();
        var welcome = (Welcome)game.ProtoInit.Unmarshal((uint)ProtoId.Welcome, welcomeBody)!;
        var started = _clock.Elapsed.TotalMilliseconds;
        await SendAsync(socket, new LoginReq { Name = "u" + i, Proof = LoginProof.Compute("p" + i, welcome.Nonce) });
        var (id, body) = await stream.ReadFrameAsync();
        if (id != (uint)ProtoId.LoginRep || ((LoginRep)game.ProtoInit.Unmarshal(id, body)!).Code != 0) throw new InvalidOperationException("login refused");
        return _clock.Elapsed.TotalMilliseconds - started;
    }

    private static async Task SendAsync(Socket socket, IVarData data)
    {
        var frame = NetVarStream.EncodeFrame(data.GetId(), data.Marshal(null).GetBuf());
        // A socket may accept only part of the frame, so the rest is sent again from the offset
        // reached.
        for (var sent = 0; sent < frame.Length;) sent += await socket.SendAsync(frame.AsMemory(sent), SocketFlags.None);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (s, _) in _clients) s.Dispose();
        _server.Stop();
        // P and the maximum taken from the last element both need ascending order.
        _pingMs.Sort();
        Array.Sort(_loginMs);
        Console.WriteLine($"// dev server, {Clients} clients: {_threads} threads in the process with all connected; " +
                          $"login round {_loginRoundMs:F0} ms, login p50 {P(_loginMs, 0.50):F2} ms p99 {P(_loginMs, 0.99):F2} ms; " +
                          $"{_pingMs.Count} pings p50 {P(_pingMs, 0.50):F2} ms p99 {P(_pingMs, 0.99):F2} ms max {_pingMs[^1]:F2} ms");
    }

    /// <summary>
    /// Needs a sorted list with at least one value. With 1000 logins, 0.50 picks index 500 and 0.99
    /// picks index 990; Min keeps a q of 1 on the last element.
    /// </summary>
    private static double P(IReadOnlyList<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    [Benchmark(Description = "1000 clients ping at once, all pongs back")]
    public void PingRound()
    {
        var times = Task.WhenAll(Enumerable.Range(0, Clients).Select(PingAsync)).GetAwaiter().GetResult();
        _pingMs.AddRange(times);
    }

    private async Task<double> PingAsync(int i)
    {
        var (socket, stream) = _clients[i];
        var started = _clock.Elapsed.TotalMilliseconds;
        await SendAsync(socket, new PingReq { Seq = i, ClientTime = 1 });
        // Each client has one ping outstanding, so the next frame must be its pong; any other id
        // fails the round.
        var (id, _) = await stream.ReadFrameAsync();
        if (id != (uint)ProtoId.PongRep) throw new InvalidOperationException("no pong but " + id);
        return _clock.Elapsed.TotalMilliseconds - started;
    }
}
