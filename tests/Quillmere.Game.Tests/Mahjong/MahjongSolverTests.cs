using Quillmere.Core;
using Quillmere.Mahjong;

namespace Quillmere.Game.Tests.Mahjong;

public class MahjongSolverTests
{
    private static TilePlacement T(int id, int type, int x, int phase = 0, int bomb = 0) =>
        new(id, type, x, 0, 0, phase: phase, bomb: bomb);

    [Fact]
    public void Two_free_tiles_of_a_type_solve_in_one_node()
    {
        var r = MahjongSolver.Solve([T(7, 1, 0), T(3, 1, 4)]);
        Assert.Equal(SolveStatus.Solvable, r.Status);
        Assert.Equal(new[] { 7, 3 }, r.Moves);
        Assert.Equal(1, r.NodesVisited);
    }

    [Fact]
    public void Last_pair_shortcut_takes_the_first_such_pair_only()
    {
        // Untimed A B A B: without the shortcut the first node would also try the B pair after the A pair fails;
        // with it the search goes straight through in two nodes.
        var r = MahjongSolver.Solve([T(1, 0, 0), T(2, 1, 4), T(3, 0, 8), T(4, 1, 12)]);
        Assert.Equal(SolveStatus.Solvable, r.Status);
        Assert.Equal(new[] { 1, 3, 2, 4 }, r.Moves);
        Assert.Equal(2, r.NodesVisited);
    }

    [Fact]
    public void Day_night_tiles_switch_the_shortcut_off()
    {
        // Taking A first makes it night and locks the sun tile; B B then A A wins.
        var r = MahjongSolver.Solve([T(1, 0, 0), T(2, 0, 4), T(3, 1, 8), T(4, 1, 12, phase: 1)]);
        Assert.Equal(SolveStatus.Solvable, r.Status);
        Assert.Equal(new[] { 3, 4, 1, 2 }, r.Moves);
        Assert.Equal(3, r.NodesVisited);
    }

    [Fact]
    public void A_board_whose_only_pair_sets_off_a_bomb_is_unsolvable()
    {
        var r = MahjongSolver.Solve([T(1, 0, 0), T(2, 0, 4), T(3, 1, 8, bomb: 1), T(4, 2, 12)]);
        Assert.Equal(SolveStatus.Unsolvable, r.Status);
        Assert.Empty(r.Moves);
        Assert.Equal(1, r.NodesVisited);
    }

    [Fact]
    public void Node_limit_gives_unknown_and_empty_board_is_solved()
    {
        var r = MahjongSolver.Solve([T(1, 0, 0), T(2, 0, 4)], maxNodes: 0);
        Assert.Equal(SolveStatus.Unknown, r.Status);
        Assert.Empty(r.Moves);
        Assert.Equal(1, r.NodesVisited);
        var empty = MahjongSolver.Solve([]);
        Assert.Equal((SolveStatus.Solvable, 0), (empty.Status, empty.NodesVisited));
    }

    [Fact]
    public void Free_side_rule_is_applied()
    {
        // A B A . B: the middle tile waits until its neighbours go.
        var tiles = new[] { T(1, 0, 0), T(2, 1, 2), T(3, 0, 4), T(4, 1, 10) };
        Assert.Equal(SolveStatus.Solvable, MahjongSolver.Solve(tiles, requireFreeSide: true).Status);
        // A B A B touching: only the two ends are free and they differ.
        var squeezed = new[] { T(1, 0, 0), T(2, 1, 2), T(3, 0, 4), T(4, 1, 6) };
        Assert.Equal(SolveStatus.Unsolvable, MahjongSolver.Solve(squeezed, requireFreeSide: true).Status);
        Assert.Equal(SolveStatus.Solvable, MahjongSolver.Solve(squeezed, requireFreeSide: false).Status);
    }

    [Fact]
    public void Memo_hits_count_as_nodes_and_cut_the_search()
    {
        // Six free A tiles and a lone C: every order of A pairs ends in the same dead state.
        var tiles = Enumerable.Range(0, 6).Select(i => T(i + 1, 0, i * 4)).Append(T(7, 2, 40)).ToList();
        var r = MahjongSolver.Solve(tiles);
        Assert.Equal(SolveStatus.Unsolvable, r.Status);
        // Root 1, its 15 pairs 15, their 6 pairs each 90 (75 of them memo hits), then the last-pair shortcut
        // from each of the 15 distinct four-removed states: 15.
        Assert.Equal(1 + 15 + 90 + 15, r.NodesVisited);
    }
}
