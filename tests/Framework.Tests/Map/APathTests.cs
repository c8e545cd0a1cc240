using Framework;
using static Framework.Tests.Map.GridText;

namespace Framework.Tests.Map;

public class APathTests
{
    // A 4×3 map whose walkable cells are ids 1..2, 5..7 and 11, with its top-left corner at world
    // (1, 5) and one unit per cell:
    //   # . . #
    //   # . . .
    //   # # # .
    private static APath Map() => new([1, 2, 5, 7, 11, 11], 4, 3, 1000, 5000, 1000, false);

    [Theory]
    [InlineData(new[] { 5, 7 }, "####|#...|####")]
    [InlineData(new[] { 1, 2, 5, 7, 11, 11 }, "#..#|#...|###.")]
    [InlineData(new[] { 5, 7, 9 }, "####|#...|####")]         // the unpaired 9 is ignored
    [InlineData(new[] { -3, 1, 10, 40 }, "..##|####|##..")]   // ids outside the grid are ignored
    [InlineData(new[] { 11, int.MaxValue }, "####|####|###.")] // a range to the end of int stops at the grid's end
    [InlineData(new[] { 6, 4 }, "####|####|####")]            // an inverted range marks nothing
    public void Walk_data_ranges_mark_cells_by_id(int[] ranges, string rows)
    {
        Assert.Equal(Parse(rows.Split('|')), APath.GenerteWalkData(ranges, 4, 3, false));
    }

    [Fact]
    public void Expanding_edges_erodes_next_to_walls_but_not_at_the_border()
    {
        Assert.Equal(Open(5, 4), APath.GenerteWalkData([0, 19], 5, 4, true));
        // Blocked id 7 is cell (2,1): its 3×3 block goes, the rest (border included) stays.
        Assert.Equal(Parse(".###.", ".###.", ".###.", "....."), APath.GenerteWalkData([0, 6, 8, 19], 5, 4, true));
        Assert.Empty(APath.ExpandEdge(Open(2, 2), 0, 2));
        Assert.Empty(APath.GenerteWalkData([0, 3], 0, 2, false));
    }

    [Theory]
    [InlineData(2, 2, true)]  // open 3×3 block
    [InlineData(3, 0, true)]  // corner: cells beyond the border do not count
    [InlineData(1, 2, false)] // diagonal neighbour of the blocked (0,1)
    [InlineData(0, 1, false)] // the blocked cell itself
    [InlineData(2, 1, true)]  // two columns away
    public void Cala9GridWalk_checks_the_3x3_block_inside_the_grid(int x, int y, bool expected)
    {
        var grid = Parse("....", "#...", "....", "....");

        Assert.Equal(expected, APath.Cala9GridWalk(grid, 4, 4, x, y));
    }

    [Theory]
    [InlineData(1000, 5000, 0, 0)]
    [InlineData(1999, 4001, 0, 0)]
    [InlineData(2000, 4000, 1, 1)]
    [InlineData(500, 5500, 0, 0)]    // less than a cell left of and above the grid: still column/row 0
    [InlineData(-500, 6500, -1, -1)] // one cell further
    [InlineData(4500, 2500, 3, 2)]
    public void Point2Tile_truncates_toward_zero(int px, int pz, int tx, int tz)
    {
        var tile = Map().Point2Tile(px, pz);

        Assert.Equal((tx, tz), (tile.x, tile.z));
    }

    [Fact]
    public void Cell_position_and_id_conversions()
    {
        var map = Map();

        Assert.Equal("(x:3000,z=2000)", map.Tile2Point(2, 3).ToString());
        Assert.Equal(9, map.Tild2Id(1, 2));
        Assert.Equal("(x:1,z=2)", map.Id2Tild(9).ToString());
        Assert.Equal("(x:2000,z=3000)", map.GetPosById(9).ToString());
        Assert.Equal(9, map.GetIdByPos(2500, 2500));
        Assert.Equal(-1, map.GetIdByPos(-500, 5500)); // column −1, row 0: not clamped
        Assert.Equal(20, map.GetIdByPos(1500, -500));
        Assert.True(map.PosIsWalk(2500, 4500));
        Assert.False(map.PosIsWalk(500, 4500));  // truncates into the blocked column 0
        Assert.False(map.PosIsWalk(-500, 4500)); // column −1
    }

    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(3, 2, true)]
    [InlineData(4, 2, false)]
    [InlineData(-1, 1, false)]
    [InlineData(1, 3, false)]
    [InlineData(1, -1, false)]
    public void TileIsWalk_is_false_outside_the_grid(int tx, int tz, bool expected)
    {
        Assert.Equal(expected, Map().TileIsWalk(tx, tz));
    }

    [Theory]
    [InlineData(2500, 4500, 1)]  // (1,0) is walkable itself
    [InlineData(1500, 4500, 1)]  // (0,0): left is outside, right (1,0) walkable
    [InlineData(4500, 4500, 2)]  // (3,0): left (2,0) before right
    [InlineData(9000, 9000, 2)]  // clamped to (3,0)
    [InlineData(2500, 2500, 5)]  // (1,2): left and right blocked, up (1,1)
    [InlineData(1500, 2500, 8)]  // (0,2): nothing walkable around, the clamped cell's id
    public void GetWalkIdByPos_probes_left_right_up_down(int px, int pz, int expected)
    {
        Assert.Equal(expected, Map().GetWalkIdByPos(px, pz));
    }

    [Fact]
    public void GetWalkIdByPos_probes_down_last()
    {
        // # #     (1,0) has nothing walkable left, right or up; down is (1,1).
        // # .
        var map = new APath([3, 3], 2, 2, 0, 0, 1000, false);

        Assert.Equal(3, map.GetWalkIdByPos(1500, -500));
    }

    [Fact]
    public void Maps_without_cells_are_rejected()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new APath([0, 1], 2, 1, 0, 0, 0, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => new APath([0, 1], 0, 1, 0, 0, 1000, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => new APath([0, 1], 2, 0, 0, 0, 1000, false));
    }
}
