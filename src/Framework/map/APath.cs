namespace Framework;

/// <summary>
/// The walk grid of one map and the position/cell conversions movement needs. Positions are world
/// coordinates in thousandths of a unit; rows grow towards decreasing world z, so row 0 is the map's
/// top edge. The grid is built once at construction and never changed afterwards.
/// </summary>
public sealed partial class APath
{
    /// <summary>Cell edge in thousandths of a world unit.</summary>
    public readonly int size;

    /// <summary>World x (thousandths) of the grid's left edge.</summary>
    public readonly int offsetx;

    /// <summary>World z (thousandths) of the grid's top edge.</summary>
    public readonly int offsety;

    public readonly int width;

    public readonly int height;

    /// <summary><c>walk[x][z]</c> is true where the cell can be walked.</summary>
    public readonly List<bool[]> walk;

    /// <param name="walk">Walkable cells as inclusive id ranges: first0, last0, first1, last1, …</param>
    /// <param name="isExpandEdge">Shrink the walkable area by one cell next to every blocked cell.</param>
    public APath(IReadOnlyList<int> walk, int width, int height, int offsetx, int offsety, int size, bool isExpandEdge)
    {
        ArgumentNullException.ThrowIfNull(walk);
        // Every conversion divides by the cell size or the width; a map without cells cannot answer anything.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.size = size;
        this.offsetx = offsetx;
        this.offsety = offsety;
        this.width = width;
        this.height = height;
        this.walk = GenerteWalkData(walk, width, height, isExpandEdge);
    }

    /// <summary>The cell of a world position; the division truncates toward zero, so a position less
    /// than one cell left of (or above) the grid still maps to column (row) 0.</summary>
    public Point Point2Tile(int px, int pz) => new((px - offsetx) / size, (offsety - pz) / size);

    /// <summary>The world position of a cell's top-left corner (not its centre).</summary>
    public Point Tile2Point(int tx, int tz) => new(offsetx + tx * size, offsety - tz * size);

    public int Tild2Id(int tx, int tz) => tx + tz * width;

    public Point Id2Tild(int id) => new(id % width, id / width);

    public Point GetPosById(int id) => Tile2Point(id % width, id / width);

    /// <summary>The id of the cell under a position, not clamped to the grid.</summary>
    public int GetIdByPos(int px, int pz)
    {
        var tile = Point2Tile(px, pz);
        return Tild2Id(tile.x, tile.z);
    }

    public bool TileIsWalk(int tx, int tz) =>
        tx >= 0 && tx < width && tz >= 0 && tz < height && walk[tx][tz];

    public bool PosIsWalk(int px, int pz)
    {
        var tile = Point2Tile(px, pz);
        return TileIsWalk(tile.x, tile.z);
    }

    /// <summary>
    /// The id of the cell under a position clamped into the grid, or of its first walkable direct
    /// neighbour (left, right, up, down). Always an id: the clamped cell's when none is walkable.
    /// </summary>
    public int GetWalkIdByPos(int px, int pz)
    {
        var tile = Point2Tile(px, pz);
        var x = Math.Clamp(tile.x, 0, width - 1);
        var z = Math.Clamp(tile.z, 0, height - 1);
        if (walk[x][z])
            return Tild2Id(x, z);
        if (TileIsWalk(x - 1, z))
            return Tild2Id(x - 1, z);
        if (TileIsWalk(x + 1, z))
            return Tild2Id(x + 1, z);
        if (TileIsWalk(x, z - 1))
            return Tild2Id(x, z - 1);
        if (TileIsWalk(x, z + 1))
            return Tild2Id(x, z + 1);
        return Tild2Id(x, z);
    }
}
