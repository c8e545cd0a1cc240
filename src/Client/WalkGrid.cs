using Framework;

namespace Client;

/// <summary>The start scene's walk grid: one-unit cells over the ground, blocked under the props.</summary>
public static class WalkGrid
{
    public const int Size = 40;

    // Props as (centre x, centre z, half width, half depth), a little larger than they look.
    private static readonly (float X, float Z, float Hx, float Hz)[] Blocks =
    {
        (-3, 2, 1.3f, 1.3f), (2.5f, -1, 1.0f, 1.0f), (0.5f, 1.5f, 1.2f, 1.2f), (4, 3, 0.9f, 0.9f),
    };

    public static APath ForStartScene()
    {
        int half = Size / 2;
        var ranges = new List<int>();
        int start = -1;
        for (int id = 0; id <= Size * Size; id++)
        {
            bool walk = id < Size * Size && Walkable(id % Size - half + 0.5f, half - id / Size - 0.5f);
            if (walk && start < 0) start = id;
            if (!walk && start >= 0) { ranges.Add(start); ranges.Add(id - 1); start = -1; }
        }
        return new APath(ranges, Size, Size, -half * 1000, half * 1000, 1000, false);
    }

    private static bool Walkable(float x, float z)
    {
        if (MathF.Abs(x) > 18 || MathF.Abs(z) > 18) return false;
        foreach (var b in Blocks)
            if (MathF.Abs(x - b.X) < b.Hx && MathF.Abs(z - b.Z) < b.Hz) return false;
        return true;
    }
}
