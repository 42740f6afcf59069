using Quillmere.Core;
using Quillmere.TripleMatch;

namespace Quillmere.Game.Tests.TripleMatch;

public class TripleMatchSolverTests
{
    private static List<TilePlacement> Row(params int[] types) =>
        types.Select((t, i) => new TilePlacement(i + 1, t, i * 4, 0, 0)).ToList();

    [Fact]
    public void Three_of_a_type_solve_in_id_order_in_three_nodes()
    {
        var r = TripleMatchSolver.Solve(Row(5, 5, 5), 7, TripleMatchSolver.DefaultMaxNodes);
        Assert.Equal(SolveStatus.Solvable, r.Status);
        Assert.Equal(new[] { 1, 2, 3 }, r.Moves);
        Assert.Equal(3, r.NodesVisited);
    }

    [Fact]
    public void Three_types_in_a_tray_of_two_is_unsolvable()
    {
        var r = TripleMatchSolver.Solve(Row(1, 2, 3), 2, TripleMatchSolver.DefaultMaxNodes);
        Assert.Equal(SolveStatus.Unsolvable, r.Status);
        Assert.Empty(r.Moves);
        // Root, then each first pick leads to one node whose picks all fill the tray.
        Assert.Equal(4, r.NodesVisited);
    }

    [Fact]
    public void Picks_that_build_on_a_tray_group_come_first()
    {
        // Types 1 2 2 1 1 2: after picking 1 (id 1), the tray holds a 1, so ids 4 and 5 come before 2.
        var r = TripleMatchSolver.Solve(Row(1, 2, 2, 1, 1, 2), 7, 1000);
        Assert.Equal(new[] { 1, 4, 5, 2, 3, 6 }, r.Moves);
        Assert.Equal(6, r.NodesVisited);
    }

    [Fact]
    public void Node_limit_and_empty_board()
    {
        var r = TripleMatchSolver.Solve(Row(1, 1, 1), 7, 0);
        Assert.Equal((SolveStatus.Unknown, 1), (r.Status, r.NodesVisited));
        Assert.Empty(r.Moves);
        var empty = TripleMatchSolver.Solve([], 7, 10);
        Assert.Equal((SolveStatus.Solvable, 0), (empty.Status, empty.NodesVisited));
        Assert.Empty(empty.Moves);
    }

    [Fact]
    public void A_buried_tile_is_dug_out_in_the_right_order()
    {
        // Tile 4 (type 1) lies on top of tile 1 (type 2): 4 must go before 1 can be taken.
        var tiles = new List<TilePlacement>
        {
            new(1, 2, 0, 0, 0), new(2, 1, 4, 0, 0), new(3, 1, 8, 0, 0), new(4, 1, 0, 0, 1),
            new(5, 2, 12, 0, 0), new(6, 2, 16, 0, 0),
        };
        var r = TripleMatchSolver.Solve(tiles, 3, 1000);
        Assert.Equal(SolveStatus.Solvable, r.Status);
        Assert.Equal(new[] { 2, 3, 4, 1, 5, 6 }, r.Moves);
    }
}
