using Framework;
using static Framework.Tests.Map.GridText;

namespace Framework.Tests.Map;

public class LineTests
{
    [Theory]
    [InlineData(3.1f, 2)]
    [InlineData(3.5f, 3)]
    [InlineData(3.9f, 4)]
    [InlineData(-0.3f, -1)]
    [InlineData(3.0f, 2)]
    [InlineData(3.79f, 3)]
    [InlineData(3.85f, 4)]
    public void Round_is_biased(float w, int expected)
    {
        Assert.Equal(expected, APath.Round(w));
    }

    [Fact]
    public void Rounded_samples_shift_toward_the_far_cell()
    {
        // A sample 2.6 cells along falls on column +2, one 2.4 cells along on column +3.
        Assert.Equal(2, APath.Round(2.6f + 0.5f));
        Assert.Equal(3, APath.Round(2.4f + 0.5f));
    }

    public static TheoryData<string[], int, int, int, int, bool, bool> TestLineCases => new()
    {
        { ["......", "......", "......"], 0, 0, 5, 2, true, true },
        // (1,1) is sampled only with the biased rounding.
        { ["......", ".#....", "......"], 0, 0, 5, 2, true, false },
        { ["......", ".#....", "......"], 0, 0, 5, 2, false, true },
        { ["..#...", "......"], 0, 0, 4, 0, true, false },
        // The end cell ends the test before its walkability is looked at; the start is never tested.
        { ["#...#"], 0, 0, 4, 0, true, true },
        { ["#"], 0, 0, 0, 0, true, true },
    };

    [Theory]
    [MemberData(nameof(TestLineCases))]
    public void TestLine_samples_the_line(string[] rows, int sx, int sz, int ex, int ez, bool round, bool expected)
    {
        Assert.Equal(expected, APath.TestLine(Parse(rows), sx, sz, ex, ez, round));
    }

    [Fact]
    public void TestLine_fails_when_a_sample_leaves_the_grid()
    {
        // The end is outside the grid, so the sample before it is the first one outside.
        Assert.False(APath.TestLine(Open(3, 1), 0, 0, 5, 0, false));
    }

    public static TheoryData<string[], string, bool, string> SlimCases => new()
    {
        { ["........", "........"], "0,0 1,0 2,0 3,0 4,0", true, "0,0 4,0" },
        { ["........"], "", true, "" },
        // Around a wall each kept point is one short of the farthest visible one.
        { ["..#..", "..#..", "..#..", "..#..", "....."], "0,0 1,0 1,1 1,2 1,3 2,4 3,3 3,2 3,1 4,0", false, "0,0 1,3 2,4 3,3 4,0" },
        { ["..#..", "..#..", "..#..", "..#..", "....."], "0,0 1,0 1,1 1,2 1,3 2,4 3,3 3,2 3,1 4,0", true, "0,0 1,0 1,2 1,3 2,4 3,3 3,2 3,1 4,0" },
    };

    [Theory]
    [MemberData(nameof(SlimCases))]
    public void SlimPathLine2_drops_points_in_line_of_sight(string[] rows, string path, bool round, string expected)
    {
        var result = APath.SlimPathLine2(Parse(rows), Points(path), rows[0].Length, rows.Length, round);

        Assert.Equal(expected, Show(result));
    }

    [Fact]
    public void SlimPathLine2_keeps_short_paths_and_shares_their_points()
    {
        var grid = Open(3, 3);
        var one = Points("1,1");
        var two = Points("0,0 2,2");

        Assert.Equal(one, APath.SlimPathLine2(grid, one, 3, 3, true));
        var slim = APath.SlimPathLine2(grid, two, 3, 3, true);
        Assert.NotSame(two, slim);
        Assert.Same(two[0], slim[0]);
        Assert.Same(two[1], slim[1]);
    }

    [Fact]
    public void SlimPathLine2_bounds_samples_by_the_given_size()
    {
        // The grid is open, but the caller's width of 3 makes columns 3 and 4 blocked.
        var path = Points("0,0 1,0 2,0 3,0 4,0");

        Assert.Equal("0,0 4,0", Show(APath.SlimPathLine2(Open(5, 1), path, 5, 1, false)));
        Assert.Equal("0,0 1,0 2,0 3,0 4,0", Show(APath.SlimPathLine2(Open(5, 1), path, 3, 1, false)));
    }

    public static TheoryData<string[], string, string> EdgeCases => new()
    {
        // Columns: a wall on the left pushes right by two if possible, then a wall on the right pushes left.
        { ["#...."], "1,0", "3,0" },
        { ["#..#."], "1,0", "1,0" },
        { ["...#"], "2,0", "0,0" },
        // Rows: a wall below with open ground above moves up one to three rows ...
        { [".", ".", ".", ".", "#", "."], "0,3", "0,0" },
        { [".", "#", ".", ".", "#", "."], "0,3", "0,2" },
        { ["#", ".", ".", ".", "#", "."], "0,3", "0,1" },
        { [".", ".", ".", "#", ".", "."], "0,2", "0,1" }, // two rows up only from row 3 on
        // ... and a wall above moves down two rows if possible, else one.
        { ["#", ".", ".", ".", "."], "0,1", "0,3" },
        { ["#", ".", ".", "#", "."], "0,1", "0,2" },
        // On the left border only the row rule applies; two rows down would leave the grid.
        { ["#..", "...", "..."], "0,1", "0,2" },
        // Gaps are refilled with search cells, keeping both end points.
        { ["......", "......", "......"], "0,1 3,1", "0,1 1,1 2,1 3,1" },
        { [".....", "..#..", "..#.."], "0,1 4,1", "0,1 1,1 2,0 3,0 4,1" },
        // Nudged first, then compared: the moved point is next to the following one.
        { ["#.....", "#.....", "......"], "1,1 4,1", "3,1 4,1" },
        // No path between the two: nothing inserted.
        { ["..#..", "..#..", "..#.."], "0,1 4,1", "0,1 4,1" },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void EdgePathLine_nudges_and_refills(string[] rows, string path, string expected)
    {
        var points = Points(path);

        var result = APath.EdgePathLine(Parse(rows), points, rows[0].Length, rows.Length);

        Assert.Same(points, result);
        Assert.Equal(expected, Show(result));
    }
}
