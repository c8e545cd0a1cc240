using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServer;
using Engine;
using Framework;
using game;

namespace Bench.Net;

/// <summary>
/// Time from a server message leaving the server to its handler running on the main thread while
/// the client runs frames at 60 per second (frame boundaries paced by the wall clock). The expected
/// figure is about half a frame: a message waits for the next frame's dispatch.
/// </summary>
// One invocation per iteration: the setup moves to a random point inside a frame outside the measured time.
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 60, invocationCount: 1)]
public class DispatchLatencyBench
{
    private const double FrameSeconds = 1.0 / 60;
    private GameServer _server;
    private HeadlessHost _host;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Random _phase = new(7);
    private volatile bool _got;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _server = new GameServer(new GameServerOptions()).Start();
        _host = HeadlessHost.Start(new HostOptions { PersistentFolder = Path.Combine(Path.GetTempPath(), "bench-latency") });
        bool connected = false;
        SocketBase.ins.Connect("127.0.0.1", _server.Port, ok => connected = ok, 3000);
        var deadline = _clock.Elapsed.TotalSeconds + 5;
        while (!connected && _clock.Elapsed.TotalSeconds < deadline) { _host.Step(); Thread.Sleep(1); }
        if (!connected) throw new InvalidOperationException("no connection to the development server");
        SocketBase.ins.AddHandler((uint)ProtoId.ServerPush, (_, _) => _got = true);
        while (_server.Sessions.Count == 0) Thread.Sleep(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SocketBase.ins.Close(false);
        _host.Dispose();
        _server.Stop();
    }

    [IterationSetup]
    public void RandomPhase()
    {
        // Send at a random point inside a frame, as real traffic does.
        var now = _clock.Elapsed.TotalSeconds;
        var frameStart = (Math.Floor(now / FrameSeconds) + 1) * FrameSeconds;
        SpinUntil(frameStart + _phase.NextDouble() * FrameSeconds);
    }

    [Benchmark(Description = "server push -> handler at 60 frames/s")]
    public double ArrivalToDispatch()
    {
        _got = false;
        var sent = _clock.Elapsed.TotalSeconds;
        _server.Sessions.First().Send(new ServerPush { Kind = 1, Text = "x", Time = 0 });
        while (true)
        {
            var next = (Math.Floor(_clock.Elapsed.TotalSeconds / FrameSeconds) + 1) * FrameSeconds;
            SpinUntil(next);
            _host.Step((float)FrameSeconds);
            if (_got) return _clock.Elapsed.TotalSeconds - sent;
        }
    }

    private void SpinUntil(double t)
    {
        while (true)
        {
            var left = t - _clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(1); else Thread.SpinWait(50);
        }
    }
}
