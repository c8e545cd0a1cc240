using BenchmarkDotNet.Attributes;
using Framework;
using TestSupport;

namespace Bench.Pathfinding;

// Figures are per path (each invocation searches all pairs of the map).
[MemoryDiagnoser]
[ShortRunJob]
public class PathfindingBench
{
    private PathMaps maps;
    private readonly Func<List<bool[]>, int, int, int, int, List<Point>> plain = new PlainQueueSearch().Find;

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
    public int Fast() => SearchAll(AStar.FindPathByPos);

    [Benchmark(OperationsPerInvoke = PathMaps.PairCount)]
    public int Oracle() => SearchAll((grid, sx, sy, ex, ey) => AStarOracle.FindPathByPos(grid, sx, sy, ex, ey));

    [Benchmark(OperationsPerInvoke = PathMaps.PairCount)]
    public int PlainQueue() => SearchAll(plain);

    // One delegate call per search is noise next to the search itself.
    private int SearchAll(Func<List<bool[]>, int, int, int, int, List<Point>> find)
    {
        var cells = 0;
        foreach (var (sx, sy, ex, ey) in maps.Pairs)
            cells += find(maps.Grid, sx, sy, ex, ey).Count;
        return cells;
    }
}
