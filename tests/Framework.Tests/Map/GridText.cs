using Framework;

namespace Framework.Tests.Map;

/// <summary>Walk grids written as text, one string per row from the top: '.' walkable, '#' blocked.</summary>
public static class GridText
{
    public static List<bool[]> Parse(params string[] rows)
    {
        var grid = new List<bool[]>();
        for (var x = 0; x < rows[0].Length; x++)
        {
            var column = new bool[rows.Length];
            for (var z = 0; z < rows.Length; z++)
                column[z] = rows[z][x] == '.';
            grid.Add(column);
        }

        return grid;
    }

    public static List<bool[]> Open(int width, int height) => Parse(Enumerable.Repeat(new string('.', width), height).ToArray());

    /// <summary>A path as "x,z x,z …" for readable comparisons; "none" for no path.</summary>
    public static string Show(IEnumerable<Point>? path) =>
        path == null ? "none" : string.Join(" ", path.Select(p => p.x + "," + p.z));

    public static List<Point> Points(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => s.Split(','))
            .Select(a => new Point(int.Parse(a[0]), int.Parse(a[1])))
            .ToList();
}
