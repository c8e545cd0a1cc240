using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Framework;

namespace Bench.Net;

/// <summary>
/// A hostile server floods the client with 1 MiB frames (at a given rate, or as fast as the socket
/// takes them); now and then it sends one small, well-behaved message. Measured: the time from
/// asking the server for that message to its handler running while the client runs 60 frames a
/// second (a close for a full queue and the reconnect that follows included), and the client's
/// memory while the flood goes on. Printed at the end: peak working set, peak managed heap,
/// closes for a full queue, probes lost with them, probes given up after 5 s.
/// The client dispatches 5 messages a frame, 300 MiB/s of such frames: a slower flood is absorbed,
/// a faster one fills the 8 MiB queue and is cut off.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 40, invocationCount: 1)]
public class FloodBench
{
    private const double FrameSeconds = 1.0 / 60;
    private const uint FloodId = 1, ProbeId = 2;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly byte[] _floodFrame = NetVarStream.EncodeFrame(FloodId, new byte[1024 * 1024]);
    private Socket _listener;
    private Thread _server;
    private volatile bool _stop;
    private volatile bool _probeWanted;
    private volatile bool _probeArrived;
    private volatile bool _connected;
    private HeadlessHost _host;
    private int _closes;
    private int _lost;
    private long _peakWorkingSet;
    private long _peakHeap;
    private int _givenUp;

    /// <summary>MiB of flood a second; 0 as fast as the socket takes them.</summary>
    [Params(100, 0)]
    public int FloodMiBPerSecond;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(4);
        _server = new Thread(Serve) { IsBackground = true, Name = "flooding server" };
        _server.Start();
        _host = HeadlessHost.Start(new HostOptions { PersistentFolder = Path.Combine(Path.GetTempPath(), "bench-flood") });
        var net = SocketBase.ins;
        net.AddHandler(ProbeId, (_, _) => _probeArrived = true);
        net.SetClosedFunc(() =>
        {
            // The usual reconnect; a probe that waited in the dropped queue went with it.
            _closes++;
            _connected = false;
            Connect();
        });
        Connect();
        var deadline = _clock.Elapsed.TotalSeconds + 5;
        while (!_connected && _clock.Elapsed.TotalSeconds < deadline) Frame();
        if (!_connected) throw new InvalidOperationException("no connection to the flooding server");
    }

    private void Connect() => SocketBase.ins.Connect("127.0.0.1", ((IPEndPoint)_listener.LocalEndPoint).Port, ok => _connected = ok, 3000);

    // Accepts the client (again after every close) and writes flood frames, or the probe when asked.
    private void Serve()
    {
        while (!_stop)
        {
            Socket client;
            try { client = _listener.Accept(); }
            catch (SocketException) { return; }
            using (client)
            {
                try
                {
                    var started = _clock.Elapsed.TotalSeconds;
                    var flooded = 0;
                    while (!_stop)
                    {
                        if (_probeWanted)
                        {
                            _probeWanted = false;
                            client.Send(NetVarStream.EncodeFrame(ProbeId, BitConverter.GetBytes(_clock.ElapsedTicks)));
                            continue;
                        }
                        if (FloodMiBPerSecond > 0 && flooded > (_clock.Elapsed.TotalSeconds - started) * FloodMiBPerSecond)
                        {
                            Thread.Sleep(1);
                            continue;
                        }
                        client.Send(_floodFrame);
                        flooded++;
                    }
                }
                catch (SocketException) { /* the client closed: accept its reconnect */ }
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop = true;
        SocketBase.ins.SetClosedFunc(null);
        SocketBase.ins.Close(false);
        _listener.Close();
        _host.Dispose();
        Console.WriteLine($"// flood: peak working set {_peakWorkingSet / (1024 * 1024)} MiB, peak managed heap {_peakHeap / (1024 * 1024)} MiB, " +
                          $"closes for a full queue {_closes}, probes lost with a close {_lost}, given up after 5 s {_givenUp} (flood {FloodMiBPerSecond} MiB/s)");
    }

    [Benchmark(Description = "well-behaved message under a 1 MiB-frame flood, 60 frames/s")]
    public double ProbeLatency()
    {
        _probeArrived = false;
        var closesBefore = _closes;
        var sent = _clock.Elapsed.TotalSeconds;
        _probeWanted = true;
        while (!_probeArrived)
        {
            if (_clock.Elapsed.TotalSeconds - sent > 5)
            {
                _givenUp++;
                break;
            }
            Frame();
            // Dropped with a full queue before its turn: ask again on the new connection.
            if (_closes != closesBefore && !_probeWanted && _connected)
            {
                closesBefore = _closes;
                _lost++;
                _probeWanted = true;
            }
        }
        return _clock.Elapsed.TotalSeconds - sent;
    }

    private void Frame()
    {
        var next = (Math.Floor(_clock.Elapsed.TotalSeconds / FrameSeconds) + 1) * FrameSeconds;
        while (_clock.Elapsed.TotalSeconds < next) Thread.Sleep(1);
        _host.Step((float)FrameSeconds);
        using var self = Process.GetCurrentProcess();
        _peakWorkingSet = Math.Max(_peakWorkingSet, self.WorkingSet64);
        _peakHeap = Math.Max(_peakHeap, GC.GetTotalMemory(false));
    }
}
