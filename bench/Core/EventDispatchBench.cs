/*
 * Registers ten listeners on one EventMgr key and measures an int and a string dispatch to them,
 * reported per listener.
 */
using BenchmarkDotNet.Attributes;
using Framework;

namespace Bench.Core;

/// <summary>Typed dispatch to 10 listeners on one key; a warm dispatch must allocate nothing.</summary>
[MemoryDiagnoser]
public class EventDispatchBench
{
    private const string Key = "BENCH_EVENT";
    private int _sum;

    [GlobalSetup]
    public void Setup()
    {
        EventMgr.ins.RemoveListenerAll();
        for (int i = 0; i < 10; i++)
        {
            // A for loop has one shared i, so without this copy every listener would add 10
            // instead of its own 0 to 9.
            var k = i;
            EventMgr.ins.AddListener(Key, (EventFunc)((_, d) => _sum += d!.intValue + k));
        }
        EventMgr.ins.DispatchInt(Key, 1); // warm the pool
    }

    /// <summary>
    /// One call adds 10 × 3 + 45 = 75 to the sum.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 10, Description = "DispatchInt, per listener")]
    public void DispatchInt() => EventMgr.ins.DispatchInt(Key, 3);

    [Benchmark(OperationsPerInvoke = 10, Description = "DispatchStr, per listener")]
    public void DispatchStr() => EventMgr.ins.DispatchStr(Key, "x");
}
