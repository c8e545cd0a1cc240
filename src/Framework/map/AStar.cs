using System.Runtime.InteropServices;

namespace Framework;

/// <summary>
/// A* over a walk grid (<c>grid[x][y]</c>, true = walkable) with eight-way moves. The result is
/// the exact path the server computes for the same grid: a straight step costs 10 and a diagonal
/// one 11, the heuristic (14 per diagonal, 10 per straight step) is taken from the node being
/// expanded, diagonal moves pass wall corners, and ties between open nodes of equal cost go to the
/// node in the earliest slot of the open set, where a new node takes the most recently freed slot.
/// Because the heuristic can overestimate, the path is not guaranteed to be the shortest.
/// </summary>
public static partial class AStar
{
    public static readonly int straightCost = 10;

    public static readonly int diagCost = 14;

    /// <summary>The diagonal step the search charges; cheaper than the heuristic's diagonal.</summary>
    internal const int DiagStep = 11;

    // Each thread searches with its own reusable buffers, so a search allocates only its result.
    [ThreadStatic]
    private static GridSearch? search;

    /// <summary>
    /// The cells from (sx, sy) to (ex, ey), both included, or null when the goal cannot be reached.
    /// A start equal to the goal gives that single cell, walkable or not.
    /// </summary>
    public static List<Point>? FindPathByPos(List<bool[]> grid, int sx, int sy, int ex, int ey)
    {
        ArgumentNullException.ThrowIfNull(grid);
        return (search ??= new GridSearch()).Find(Columns(grid), sx, sy, ex, ey);
    }

    /// <summary><see cref="FindPathByPos"/> between two cell ids (x = id % columns, y = id / columns).</summary>
    public static List<Point>? FindPathById(List<bool[]> grid, int start, int end)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var w = grid.Count;
        // No column means no cell an id could name.
        if (w == 0)
            return null;
        return FindPathByPos(grid, start % w, start / w, end % w, end / w);
    }

    /// <summary>The heuristic between two cells: 14 per diagonal step, 10 per straight one.</summary>
    internal static int diagonal(int x, int y, int ex, int ey)
    {
        var dx = Math.Abs(x - ex);
        var dy = Math.Abs(y - ey);
        return Math.Min(dx, dy) * diagCost + Math.Abs(dx - dy) * straightCost;
    }

    // The search indexes columns directly; every column must have the first one's height.
    private static ReadOnlySpan<bool[]> Columns(List<bool[]> grid)
    {
        var columns = CollectionsMarshal.AsSpan(grid);
        if (columns.Length == 0)
            return columns;
        var h = columns[0]?.Length ?? -1;
        foreach (var column in columns)
        {
            if (column == null || column.Length != h)
                throw new ArgumentException("every column of the walk grid must be an array of the same height", nameof(grid));
        }

        return columns;
    }
}
