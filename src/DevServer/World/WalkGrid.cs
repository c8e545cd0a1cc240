using map;

namespace DevServer.World;

/// <summary>
/// The walkable cells of a map file as the server needs them: cell ids to world positions (in
/// thousandths) and back, and whether a straight walk between two points stays on walkable ground.
/// </summary>
public sealed class WalkGrid
{
    private readonly bool[] walk;

    public WalkGrid(MapData data)
    {
        if (data.Width <= 0 || data.Height <= 0 || data.Size <= 0 || (long)data.Width * data.Height > 16_000_000)
            throw new InvalidDataException($"a map of {data.Width}x{data.Height} cells of size {data.Size} cannot be walked");
        Width = data.Width;
        Height = data.Height;
        Size = data.Size;
        Left = data.Offset?.X ?? 0;
        Top = data.Offset?.Y ?? 0;
        walk = new bool[Width * Height];
        // The file lists walkable cells as ascending inclusive ranges: first, last, first, last...
        var w = data.Walk ?? [];
        for (var i = 0; i + 1 < w.Count; i += 2)
        {
            var first = Math.Max(0, w[i]);
            var last = Math.Min(walk.Length - 1, w[i + 1]);
            for (var c = first; c <= last; c++) walk[c] = true;
        }
        WalkableCells = Enumerable.Range(0, walk.Length).Where(c => walk[c]).ToArray();
    }

    public int Width { get; }
    public int Height { get; }
    public int Size { get; }
    /// <summary>World x of the grid's left edge.</summary>
    public int Left { get; }
    /// <summary>World z of the grid's top edge (rows grow towards decreasing z).</summary>
    public int Top { get; }
    public IReadOnlyList<int> WalkableCells { get; }

    public bool IsWalkable(int cell) => cell >= 0 && cell < walk.Length && walk[cell];

    public (int X, int Z) CellCentre(int cell) =>
        (Left + (cell % Width) * Size + Size / 2, Top - (cell / Width) * Size - Size / 2);

    /// <summary>The cell under a world point, or -1 off the grid.</summary>
    public int CellAt(long x, long z)
    {
        var col = (int)Math.Floor((x - Left) / (double)Size);
        var row = (int)Math.Floor((Top - z) / (double)Size);
        return col < 0 || row < 0 || col >= Width || row >= Height ? -1 : col + row * Width;
    }

    public bool IsWalkable(long x, long z) => IsWalkable(CellAt(x, z));

    /// <summary>True when every point of the straight line, sampled at a quarter cell, is walkable.</summary>
    public bool LineWalkable(long x0, long z0, long x1, long z1)
    {
        var length = Math.Sqrt((double)(x1 - x0) * (x1 - x0) + (double)(z1 - z0) * (z1 - z0));
        var steps = Math.Max(1, (int)Math.Ceiling(length / (Size / 4.0)));
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (double)steps;
            if (!IsWalkable((long)Math.Round(x0 + (x1 - x0) * t), (long)Math.Round(z0 + (z1 - z0) * t))) return false;
        }
        return true;
    }
}
