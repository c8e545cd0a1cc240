namespace Framework;

// Line of sight between cells and path thinning. The sampling is done in single precision on
// purpose: the server samples the same way, and both sides must drop the same points.
public sealed partial class APath
{
    /// <summary>
    /// Biased rounding: with t = w truncated toward zero and f = w − t, t − 1 when f &lt; 0.2,
    /// t + 1 when f ≥ 0.8, else t. The line tests apply it to a coordinate plus 0.5.
    /// </summary>
    public static int Round(float w)
    {
        var t = (int)w;
        var f = w - t;
        if (f < 0.2f)
            return t - 1;
        if (f >= 0.8f)
            return t + 1;
        return t;
    }

    /// <summary>
    /// True when the straight line from the start cell reaches the end cell over walkable cells
    /// inside the grid. The start cell itself is not tested; a zero-length line is true.
    /// </summary>
    public static bool TestLine(List<bool[]> walk, int startx, int startz, int endx, int endz, bool round)
    {
        ArgumentNullException.ThrowIfNull(walk);
        var line = new LineSampler(startx, startz, endx, endz, round);
        for (var s = 1; s < line.Length + 1; s++)
        {
            line.Sample(s, out var x, out var z);
            if (x == endx && z == endz)
                return true;
            if (!IsWalkable(walk, x, z))
                return false;
        }

        return true;
    }

    /// <summary>
    /// A new list with the points of <paramref name="path"/> that line of sight makes unnecessary
    /// removed. Each kept point stays one point short of the farthest point visible from the previous
    /// one, which keeps the thinned path clear of wall corners. The result shares the input's points.
    /// </summary>
    public static List<Point> SlimPathLine2(List<bool[]> walk, List<Point> path, int width, int height, bool round)
    {
        ArgumentNullException.ThrowIfNull(walk);
        ArgumentNullException.ThrowIfNull(path);
        var result = new List<Point>();
        var n = path.Count;
        if (n == 0)
            return result;
        result.Add(path[0]);
        var a = 0;
        while (a < n - 1)
        {
            if (a == n - 2)
            {
                result.Add(path[n - 1]);
                return result;
            }

            var next = -1;
            for (var i = a + 2; i < n; i++)
            {
                if (IsVisible(walk, path[a], path[i], width, height, round))
                    continue;
                var q = i - 1;
                next = q - a > 1 ? q - 1 : q;
                break;
            }

            if (next < 0)
            {
                result.Add(path[n - 1]);
                return result;
            }

            result.Add(path[next]);
            a = next;
        }

        return result;
    }

    // Unlike TestLine this does not stop at the end cell: every sample must be inside and walkable.
    private static bool IsVisible(List<bool[]> walk, Point from, Point to, int width, int height, bool round)
    {
        var line = new LineSampler(from.x, from.z, to.x, to.z, round);
        for (var s = 1; s < line.Length + 1; s++)
        {
            line.Sample(s, out var x, out var z);
            if (x < 0 || z < 0 || x >= width || z >= height || !IsWalkable(walk, x, z))
                return false;
        }

        return true;
    }
}
