using Framework;
using static Framework.Tests.Map.GridText;

namespace Framework.Tests.Map;

public class AStarPropertyTests
{
    // Random grids of many shapes and densities, including one-column and one-row grids and
    // starts or goals just outside the grid; the fast search must return the oracle's exact path.
    [Theory]
    [InlineData(1, 150, 12)]
    [InlineData(2, 100, 40)]
    [InlineData(3, 40, 90)]
    public void Fast_search_equals_the_oracle(int seed, int grids, int maxSide)
    {
        var rnd = new Random(seed);
        var found = 0;
        for (var t = 0; t < grids; t++)
        {
            var w = rnd.Next(1, maxSide + 1);
            var h = rnd.Next(1, maxSide + 1);
            var density = rnd.NextDouble() * 0.6;
            var grid = new List<bool[]>();
            for (var x = 0; x < w; x++)
                grid.Add(Enumerable.Range(0, h).Select(_ => rnd.NextDouble() >= density).ToArray());
            for (var q = 0; q < 6; q++)
            {
                // Mostly inside the grid; now and then one cell beyond an edge.
                var sx = rnd.Next(-1, w + 1);
                var sy = rnd.Next(-1, h + 1);
                var ex = rnd.Next(-1, w + 1);
                var ey = rnd.Next(-1, h + 1);
                var expected = AStarOracle.FindPathByPos(grid, sx, sy, ex, ey);
                var actual = AStar.FindPathByPos(grid, sx, sy, ex, ey);
                Assert.True(Show(expected) == Show(actual),
                    $"grid {t} ({w}x{h}, seed {seed}) {sx},{sy} -> {ex},{ey}: expected {Show(expected)}, got {Show(actual)}");
                if (expected != null && expected.Count > 1)
                    found++;
            }
        }

        // Guard against a generator that only produces trivial cases.
        Assert.True(found > grids, $"only {found} non-trivial paths");
    }
}
