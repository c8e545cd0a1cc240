namespace Framework;

/// <summary>
/// A cell (column <see cref="x"/>, row <see cref="z"/>) or a world position in thousandths of a unit.
/// A reference type on purpose: path lists hold references, and thinning a path returns a list that
/// shares its points with the input.
/// </summary>
public sealed class Point
{
    public int x;
    public int z;

    public Point()
    {
    }

    public Point(int x, int z)
    {
        this.x = x;
        this.z = z;
    }

    public override string ToString() => "(x:" + x + ",z=" + z + ")";
}
