namespace Framework;

// Building the walk grid from a map file's run data.
public sealed partial class APath
{
    /// <summary>
    /// A grid of <paramref name="width"/> columns of <paramref name="height"/> cells from inclusive id
    /// ranges (first, last pairs). An unpaired last number and ids outside the grid are ignored.
    /// </summary>
    public static List<bool[]> GenerteWalkData(IReadOnlyList<int> walk, int width, int height, bool isExpandEdge)
    {
        ArgumentNullException.ThrowIfNull(walk);
        var grid = NewGrid(width, height);

        // Clamp each range to the grid before walking it: ids outside are ignored anyway, and a range
        // ending at int.MaxValue must not loop for ever.
        var lastId = (long)Math.Max(width, 0) * Math.Max(height, 0) - 1;
        for (var i = 0; i + 1 < walk.Count; i += 2)
        {
            long first = Math.Max(walk[i], 0);
            long last = Math.Min(walk[i + 1], lastId);
            for (var id = first; id <= last; id++)
                grid[(int)(id % width)][(int)(id / width)] = true;
        }

        return isExpandEdge ? ExpandEdge(grid, width, height) : grid;
    }

    /// <summary>
    /// A new grid where a cell stays walkable only if no cell of its 3×3 block is blocked. Judged
    /// against the unexpanded grid; the map's outer border does not count as a wall.
    /// </summary>
    public static List<bool[]> ExpandEdge(List<bool[]> walk, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(walk);
        var grid = NewGrid(width, height);
        for (var x = 0; x < grid.Count; x++)
        {
            var column = grid[x];
            for (var z = 0; z < column.Length; z++)
                column[z] = Cala9GridWalk(walk, width, height, x, z);
        }

        return grid;
    }

    /// <summary>True unless a cell of the 3×3 block centred on (x, y) that lies inside the grid is blocked.</summary>
    public static bool Cala9GridWalk(List<bool[]> walk, int width, int height, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(walk);
        for (var i = x - 1; i <= x + 1; i++)
        {
            for (var j = y - 1; j <= y + 1; j++)
            {
                if (i >= 0 && i < width && j >= 0 && j < height && !IsWalkable(walk, i, j))
                    return false;
            }
        }

        return true;
    }

    // Width columns of height blocked cells; no columns for a width of 0 or less.
    private static List<bool[]> NewGrid(int width, int height)
    {
        var grid = new List<bool[]>(Math.Max(width, 0));
        for (var x = 0; x < width; x++)
            grid.Add(new bool[Math.Max(height, 0)]);
        return grid;
    }

    /// <summary>Walkability that treats every cell outside the grid's arrays as blocked.</summary>
    internal static bool IsWalkable(List<bool[]> walk, int x, int z)
    {
        if ((uint)x >= (uint)walk.Count)
            return false;
        var column = walk[x];
        return (uint)z < (uint)column.Length && column[z];
    }
}
