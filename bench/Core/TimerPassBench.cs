using BenchmarkDotNet.Attributes;
using Engine;
using Framework;

namespace Bench.Core;

/// <summary>One frame's timer pass over 10 000 live timers; a warm pass must allocate nothing.</summary>
[MemoryDiagnoser]
public class TimerPassBench
{
    private HeadlessHost _host = null!;
    private int _fired;

    [Params(10_000)]
    public int Timers;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _host = HeadlessHost.Start(new HostOptions { PersistentFolder = Path.Combine(Path.GetTempPath(), "bench-timers") });
        var tool = DelayTool.ins!;
        Action tick = () => _fired++;
        // Half fire every frame, half wait a long time: the pass examines all of them.
        for (int i = 0; i < Timers; i++) tool.AddDelay(tick, i % 2 == 0 ? 0 : 1_000_000, -1);
        _host.Steps(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = 10_000, Description = "frame with timer pass, per timer")]
    public void Frame() => _host.Step();
}
