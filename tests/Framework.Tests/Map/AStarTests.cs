using Framework;
using static Framework.Tests.Map.GridText;

namespace Framework.Tests.Map;

public class AStarTests
{
    public static TheoryData<string[], int, int, int, int, string> Cases => new()
    {
        // Diagonal steps pass the wall's corner without a corner check.
        { ["..#..", "..#..", "..#..", "..#..", "....."], 0, 0, 4, 0, "0,0 1,0 1,1 1,2 1,3 2,4 3,3 3,2 3,1 4,0" },
        { ["...", "...", "..."], 0, 0, 2, 2, "0,0 1,1 2,2" },
        // A start equal to the goal is returned even on a blocked cell.
        { ["#.", ".."], 0, 0, 0, 0, "0,0" },
        { ["...", "...", "..."], 1, 1, 1, 1, "1,1" },
        // Unwalkable or unreachable goals exhaust the reachable area and give none.
        { ["...", "..#"], 0, 0, 2, 1, "none" },
        { ["..#..", "###..", "....."], 0, 0, 4, 2, "none" },
        { ["...", "..."], 0, 0, 5, 0, "none" },
        // Equal-cost ties go to the earliest open slot, and the slot freed by the node just expanded
        // is the first one a new node takes; filling slots in insertion order gives 2,1 1,1 0,2 0,3.
        { ["...", "...", ".#.", "..."], 2, 1, 0, 3, "2,1 2,2 1,3 0,3" },
        // A start just outside the grid steps into it.
        { ["...", "..."], 3, 0, 0, 0, "3,0 2,0 1,0 0,0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FindPathByPos_returns_the_defined_path(string[] rows, int sx, int sy, int ex, int ey, string expected)
    {
        var grid = Parse(rows);

        Assert.Equal(expected, Show(AStar.FindPathByPos(grid, sx, sy, ex, ey)));
        Assert.Equal(expected, Show(AStarOracle.FindPathByPos(grid, sx, sy, ex, ey)));
    }

    [Fact]
    public void Tie_fixture_depends_on_slot_reuse()
    {
        var grid = Parse("...", "...", ".#.", "...");

        Assert.Equal("2,1 1,1 0,2 0,3", Show(AStarOracle.FindPathByPos(grid, 2, 1, 0, 3, reuseFreedSlots: false)));
    }

    [Fact]
    public void FindPathById_splits_ids_by_the_column_count()
    {
        var grid = Parse("..#..", "..#..", "..#..", "..#..", ".....");

        Assert.Equal("0,0 1,0 1,1 1,2 1,3 2,4 3,3 3,2 3,1 4,0", Show(AStar.FindPathById(grid, 0, 4)));
        Assert.Equal("1,1 2,2", Show(AStar.FindPathById(Open(3, 3), 4, 8)));
    }

    [Fact]
    public void Empty_grid_has_no_path_but_the_start_itself()
    {
        Assert.Null(AStar.FindPathByPos([], 0, 0, 1, 0));
        Assert.Equal("0,0", Show(AStar.FindPathByPos([], 0, 0, 0, 0)));
        Assert.Null(AStar.FindPathById([], 0, 1));
    }

    [Fact]
    public void Ragged_grid_is_rejected()
    {
        var grid = new List<bool[]> { new bool[3], new bool[2] };

        Assert.Throws<ArgumentException>(() => AStar.FindPathByPos(grid, 0, 0, 1, 1));
    }

    [Fact]
    public void Consecutive_searches_on_different_grids_do_not_leak_state()
    {
        // The fast search keeps its buffers between calls; a large grid followed by a smaller one
        // and the first again must give the same answers as fresh searches.
        var big = Parse("..#..", "..#..", "..#..", "..#..", ".....");
        var small = Parse("...", "...", ".#.", "...");
        for (var round = 0; round < 3; round++)
        {
            Assert.Equal("0,0 1,0 1,1 1,2 1,3 2,4 3,3 3,2 3,1 4,0", Show(AStar.FindPathByPos(big, 0, 0, 4, 0)));
            Assert.Equal("2,1 2,2 1,3 0,3", Show(AStar.FindPathByPos(small, 2, 1, 0, 3)));
            Assert.Null(AStar.FindPathByPos(small, 0, 0, 1, 2));
        }
    }

    [Fact]
    public void Block_ids_and_equality()
    {
        var a = new AStar.block(2, 3, 5);
        var b = new AStar.block(2, 3, 7);

        Assert.Equal(17, a.id);
        Assert.Equal((0, 0, 0), (a.g, a.h, a.f));
        Assert.Null(a.parent);
        Assert.True(a.Equal(b));
        Assert.False(a.Equal(new AStar.block(3, 2, 5)));
        Assert.Equal((10, 14), (AStar.straightCost, AStar.diagCost));
    }
}
