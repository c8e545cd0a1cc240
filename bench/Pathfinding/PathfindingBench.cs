using BenchmarkDotNet.Attributes;
using Framework;
using Framework.Tests.Map;

namespace Bench.Pathfinding;

// Figures are per path (each invocation searches all pairs of the map).
[MemoryDiagnoser]
[ShortRunJob]
public class PathfindingBench
{
    private PathMaps maps;
    private readonly PlainQueueSearch plain = new();

    [ParamsAllValues]
    public PathMapKind Map { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        maps = PathMaps.Create(Map);
        // Warm the reusable buffers so the measured searches show their steady state.
        Fast();
        PlainQueue();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PathMaps.PairCount)]
    public int Fast()
    {
        var cells = 0;
        foreach (var (sx, sy, ex, ey) in maps.Pairs)
            cells += AStar.FindPathByPos(maps.Grid, sx, sy, ex, ey).Count;
        return cells;
    }

    [Benchmark(OperationsPerInvoke = PathMaps.PairCount)]
    public int Oracle()
    {
        var cells = 0;
        foreach (var (sx, sy, ex, ey) in maps.Pairs)
            cells += AStarOracle.FindPathByPos(maps.Grid, sx, sy, ex, ey).Count;
        return cells;
    }

    [Benchmark(OperationsPerInvoke = PathMaps.PairCount)]
    public int PlainQueue()
    {
        var cells = 0;
        foreach (var (sx, sy, ex, ey) in maps.Pairs)
            cells += plain.Find(maps.Grid, sx, sy, ex, ey).Count;
        return cells;
    }
}
