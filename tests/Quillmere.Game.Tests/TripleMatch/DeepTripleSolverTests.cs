using CsCheck;
using Quillmere.Core;
using Quillmere.Game.Tests.Core;
using Quillmere.Levels;
using Quillmere.Mahjong;
using Quillmere.TripleMatch;

namespace Quillmere.Game.Tests.TripleMatch;

/// <summary>The deep Triple-match solver against an exhaustive search, with trays part filled and every special.</summary>
public class DeepTripleSolverTests
{
    private static readonly DeepSolveLimits NoLimit = new() { Threads = 1, TimeLimit = null };

    private static TilePlacement T(int id, int type, int x, int z = 0) => new(id, type, x, 0, z);

    private static bool Winnable(TripleMatchRules rules)
    {
        if (rules.IsWon)
            return true;
        foreach (var t in rules.GetSelectable())
        {
            if (rules.Pick(t.Id) == PickOutcome.Rejected)
                continue;
            var won = !rules.IsLost && Winnable(rules);
            rules.Undo();
            if (won)
                return true;
        }
        return false;
    }

    [Fact]
    public void Agrees_with_an_exhaustive_search_and_its_wins_replay()
    {
        Gen.Select(Gen.ULong, Gen.Int[1, 4], Gen.Int[3, 7], Gen.Int[0, 3]).Sample((seed, groups, capacity, inTray) =>
        {
            // Triples with a few tiles taken off into the tray first, as a position in play would be.
            var tiles = RandomBoards.Make(seed, groups, 3, specials: true);
            var start = new TripleMatchRules(new BoardModel(tiles), capacity);
            foreach (var t in start.GetSelectable().Take(inTray))
                start.Pick(t.Id);
            if (start.IsLost)
                return; // play asks nothing about a lost attempt (and a snapshot brings a bomb gone off back)
            var snapshot = start.Board.Snapshot();
            var tray = DeepTripleSolver.TrayTypes(start.Tray);
            var result = DeepTripleSolver.Solve(snapshot, tray, capacity, NoLimit);
            var winnable = Winnable(DeepTripleSolver.Position(snapshot, tray, capacity));
            Assert.Equal(winnable ? SolveStatus.Solvable : SolveStatus.Unsolvable, result.Status);
            if (winnable)
                Assert.True(DeepTripleSolver.WinsUnderRules(snapshot, tray, capacity, result.Moves));
        }, iter: 800, threads: 1);
    }

    [Theory]
    [InlineData(4, SolveStatus.Unsolvable)] // one slot left: any pick fills the tray before a triple clears
    [InlineData(5, SolveStatus.Solvable)]
    public void The_trays_room_decides_a_board_of_free_tiles(int capacity, SolveStatus expected)
    {
        TilePlacement[] tiles = [T(1, 0, 0), T(2, 0, 2), T(3, 1, 4), T(4, 1, 6), T(5, 2, 8), T(6, 2, 10)];
        var result = DeepTripleSolver.Solve(tiles, [0, 1, 2], capacity, NoLimit);
        Assert.Equal(expected, result.Status);
        Assert.Equal(expected == SolveStatus.Solvable, DeepTripleSolver.WinsUnderRules(tiles, [0, 1, 2], capacity, result.Moves));
    }

    [Fact]
    public void A_tray_without_room_for_any_triple_is_proven_lost_without_a_search()
    {
        // Two A in a tray of four: room for two more tiles. The third A lies under four tiles of other kinds (five
        // picks), and every other kind needs three picks: each way fills the tray before a triple clears.
        TilePlacement[] tiles =
        [
            T(1, 0, 0, 0), T(2, 1, 0, 1), T(3, 2, 0, 2), T(4, 3, 0, 3), T(5, 4, 0, 4),
            T(6, 1, 4), T(7, 1, 6), T(8, 2, 8), T(9, 2, 10), T(10, 3, 12), T(11, 3, 14), T(12, 4, 16), T(13, 4, 18),
        ];
        var result = DeepTripleSolver.Solve(tiles, [0, 0], 4, NoLimit);
        Assert.Equal(SolveStatus.Unsolvable, result.Status);
        Assert.False(Winnable(DeepTripleSolver.Position(tiles, [0, 0], 4)));
        Assert.True(result.Nodes <= 1, $"{result.Nodes} nodes");
    }

    [Fact]
    public void Decides_generated_levels_as_dealt_as_the_written_solver_does()
    {
        for (var g = 0; g < 40; g++)
        {
            var level = LevelCurve.Get(GameMode.TripleMatch, g);
            var result = DeepTripleSolver.Solve(level.Placements, [], level.TrayCapacity, NoLimit);
            Assert.Equal(SolveStatus.Solvable, result.Status);
            Assert.True(DeepTripleSolver.WinsUnderRules(level.Placements, [], level.TrayCapacity, result.Moves), $"level {g}");
        }
    }
}
