namespace Framework;

/// <summary>
/// Cells along a straight line between two cells, one sample per unit of length: sample s lies
/// s units from the start in the line's direction, mapped to a cell by the biased rounding of
/// the coordinate plus 0.5 or by truncation.
/// </summary>
internal readonly struct LineSampler
{
    private readonly int startx;
    private readonly int startz;
    private readonly float ux;
    private readonly float uz;
    private readonly bool round;

    public LineSampler(int startx, int startz, int endx, int endz, bool round)
    {
        this.startx = startx;
        this.startz = startz;
        this.round = round;
        float dx = endx - startx;
        float dz = endz - startz;
        Length = MathF.Sqrt(dx * dx + dz * dz);
        // A zero-length line has no samples, so the NaN direction is never used.
        ux = dx / Length;
        uz = dz / Length;
    }

    /// <summary>The line's length in cells; samples are taken for s = 1, 2, … while s &lt; Length + 1.</summary>
    public float Length { get; }

    public void Sample(int s, out int x, out int z)
    {
        var vx = ux * s;
        var vz = uz * s;
        x = startx + (round ? APath.Round(vx + 0.5f) : (int)vx);
        z = startz + (round ? APath.Round(vz + 0.5f) : (int)vz);
    }
}
