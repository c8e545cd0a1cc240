using Framework;

namespace Bench.Pathfinding;

public enum PathMapKind
{
    /// <summary>25% of the cells blocked at random; long paths between far-apart cells.</summary>
    Random,

    /// <summary>An open map with a large cup-shaped wall whose bottom lies between start and goal,
    /// so the search floods the pocket before it finds the way round.</summary>
    Concave,
}

/// <summary>The two 512×512 benchmark maps and their start/goal pairs, built from fixed seeds.</summary>
public sealed class PathMaps
{
    public const int Side = 512;
    public const int PairCount = 20;

    public List<bool[]> Grid { get; }

    public (int sx, int sy, int ex, int ey)[] Pairs { get; }

    private PathMaps(List<bool[]> grid, (int, int, int, int)[] pairs)
    {
        Grid = grid;
        Pairs = pairs;
    }

    public static PathMaps Create(PathMapKind kind) => kind == PathMapKind.Random ? RandomMap() : ConcaveMap();

    private static PathMaps RandomMap()
    {
        var rnd = new Random(20240512);
        var grid = NewGrid(true);
        foreach (var column in grid)
        {
            for (var y = 0; y < Side; y++)
                column[y] = rnd.NextDouble() >= 0.25;
        }

        var pairs = new List<(int, int, int, int)>();
        while (pairs.Count < PairCount)
        {
            int sx = rnd.Next(Side), sy = rnd.Next(Side), ex = rnd.Next(Side), ey = rnd.Next(Side);
            var far = (sx - ex) * (sx - ex) + (sy - ey) * (sy - ey) >= 380 * 380;
            if (far && grid[sx][sy] && grid[ex][ey] && AStar.FindPathByPos(grid, sx, sy, ex, ey) != null)
                pairs.Add((sx, sy, ex, ey));
        }

        return new PathMaps(grid, pairs.ToArray());
    }

    private static PathMaps ConcaveMap()
    {
        var grid = NewGrid(true);
        // The cup opens to the left: two arms along rows 96 and 416 from column 120 to 380, joined
        // by its bottom at column 380. Starts lie inside, goals beyond the bottom.
        for (var x = 120; x <= 382; x++)
        {
            for (var t = 0; t < 3; t++)
            {
                grid[x][96 + t] = false;
                grid[x][414 + t] = false;
            }
        }

        for (var y = 96; y <= 416; y++)
        {
            for (var t = 0; t < 3; t++)
                grid[380 + t][y] = false;
        }

        var rnd = new Random(512);
        var pairs = new (int, int, int, int)[PairCount];
        for (var i = 0; i < PairCount; i++)
            pairs[i] = (rnd.Next(250, 370), rnd.Next(150, 360), rnd.Next(400, 500), rnd.Next(150, 360));
        return new PathMaps(grid, pairs);
    }

    private static List<bool[]> NewGrid(bool walkable)
    {
        var grid = new List<bool[]>(Side);
        for (var x = 0; x < Side; x++)
        {
            var column = new bool[Side];
            Array.Fill(column, walkable);
            grid.Add(column);
        }

        return grid;
    }
}
