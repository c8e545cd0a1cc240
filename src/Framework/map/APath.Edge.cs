namespace Framework;

// Keeping path points off walls, so that a mover following the points does not scrape along them.
public sealed partial class APath
{
    /// <summary>
    /// Nudges every point of <paramref name="path"/> (in place) away from a blocked neighbour column
    /// or row, then refills every gap of two or more cells between consecutive points with the cells
    /// of a search between them. Returns the same list.
    /// </summary>
    public static List<Point> EdgePathLine(List<bool[]> walk, List<Point> path, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(walk);
        ArgumentNullException.ThrowIfNull(path);
        foreach (var p in path)
        {
            NudgeColumn(walk, p, width);
            NudgeRow(walk, p, height);
        }

        for (var i = 0; i < path.Count - 1; i++)
        {
            var a = path[i];
            var b = path[i + 1];
            if (Math.Abs(a.x - b.x) < 2 && Math.Abs(a.z - b.z) < 2)
                continue;
            var fill = AStar.FindPathByPos(walk, a.x, a.z, b.x, b.z);
            if (fill == null)
                continue;
            foreach (var c in fill)
            {
                if ((c.x == a.x && c.z == a.z) || (c.x == b.x && c.z == b.z))
                    continue;
                path.Insert(++i, c);
            }
        }

        return path;
    }

    // A wall on the left pushes the point right (two cells if possible), then a wall on the right
    // of where it now stands pushes it left.
    private static void NudgeColumn(List<bool[]> walk, Point p, int width)
    {
        var x = p.x;
        var z = p.z;
        if (x - 1 < 0 || x + 1 >= width)
            return;
        if (!IsWalkable(walk, x - 1, z))
        {
            if (x + 2 < width && IsWalkable(walk, x + 2, z))
                x += 2;
            else if (IsWalkable(walk, x + 1, z))
                x += 1;
        }

        if (x + 1 < width && !IsWalkable(walk, x + 1, z))
        {
            if (x - 2 >= 0 && IsWalkable(walk, x - 2, z))
                x -= 2;
            else if (IsWalkable(walk, x - 1, z))
                x -= 1;
        }

        p.x = x;
    }

    // A wall below with open ground above moves the point up by one to three rows; a wall above
    // moves it down by two rows if possible, else one.
    private static void NudgeRow(List<bool[]> walk, Point p, int height)
    {
        var x = p.x;
        var z = p.z;
        if (z - 1 < 0 || z + 1 >= height)
            return;
        if (IsWalkable(walk, x, z - 1))
        {
            if (IsWalkable(walk, x, z + 1))
                return;
            if (z - 2 >= 1 && IsWalkable(walk, x, z - 2))
                z -= 2;
            if (IsWalkable(walk, x, z - 1))
                z -= 1;
        }
        else if (z + 2 < height && IsWalkable(walk, x, z + 2))
        {
            z += 2;
        }
        else if (IsWalkable(walk, x, z + 1))
        {
            z += 1;
        }

        p.z = z;
    }
}
