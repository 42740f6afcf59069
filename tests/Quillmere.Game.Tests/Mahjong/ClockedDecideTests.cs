using CsCheck;
using Quillmere.Core;
using Quillmere.Game.Tests.Core;
using Quillmere.Levels;
using Quillmere.Mahjong;

namespace Quillmere.Game.Tests.Mahjong;

/// <summary>Deciding Mahjong boards whose bombs and day/night tiles matter.</summary>
public class ClockedDecideTests
{
    private static readonly DeepSolveLimits OneThread = new() { Threads = 1, TimeLimit = null };

    private static TilePlacement T(int id, int type, int x, int z = 0) => new(id, type, x, 0, z);

    // Exhaustive over the real rules: the reference every verdict is held to.
    private static bool Winnable(MahjongRules rules)
    {
        if (rules.IsWon)
            return true;
        var avail = rules.GetAvailable();
        for (var i = 0; i < avail.Count; i++)
        {
            for (var j = i + 1; j < avail.Count; j++)
            {
                if (!rules.TryPair(avail[i].Id, avail[j].Id))
                    continue;
                var won = !rules.IsExploded && Winnable(rules);
                rules.Undo();
                if (won)
                    return true;
            }
        }
        return false;
    }

    [Fact]
    public void Agrees_with_an_exhaustive_search_on_boards_with_every_special_and_its_wins_replay()
    {
        Gen.Select(Gen.ULong, Gen.Int[1, 6], Gen.Bool).Sample((seed, pairs, freeSide) =>
        {
            var tiles = RandomBoards.Make(seed, pairs, 2, specials: true);
            var result = DeepMahjongSolver.Decide(tiles, freeSide, OneThread);
            var winnable = Winnable(new MahjongRules(new BoardModel(tiles), freeSide));
            Assert.Equal(winnable ? SolveStatus.Solvable : SolveStatus.Unsolvable, result.Status);
            if (winnable)
                Assert.True(DeepMahjongSolver.WinsUnderRules(tiles, freeSide, result.Moves));
        }, iter: 800, threads: 1);
    }

    public static TheoryData<string, TilePlacement[]> LostBoards => new()
    {
        {
            // Four of a kind in one column: only the top tile is ever free, whatever the bomb and the sun do.
            "stacked", [T(1, 0, 0, 0), T(2, 0, 0, 1), T(3, 0, 0, 2).WithPhase(1), T(4, 0, 0, 3), T(5, 1, 4).WithBomb(9), T(6, 1, 8)]
        },
        {
            // The bomb under A must go in the first move, but A has to go first.
            "bomb out of reach", [T(1, 1, 0, 0).WithBomb(1), T(2, 0, 0, 1), T(3, 1, 4), T(4, 0, 8)]
        },
        {
            // Two moon tiles pair only by night; the only other pair must be taken by day first... and is a moon
            // pair too: nothing can ever start.
            "night only", [T(1, 0, 0).WithPhase(2), T(2, 0, 4).WithPhase(2), T(3, 1, 8).WithPhase(2), T(4, 1, 12).WithPhase(2)]
        },
    };

    [Theory]
    [MemberData(nameof(LostBoards))]
    public void A_board_lost_by_its_clocks_or_whatever_they_do_is_proven_lost(string name, TilePlacement[] tiles)
    {
        _ = name;
        Assert.False(Winnable(new MahjongRules(new BoardModel(tiles), false)));
        Assert.Equal(SolveStatus.Unsolvable, DeepMahjongSolver.Decide(tiles, false, OneThread).Status);
    }

    [Fact]
    public void A_relaxed_win_that_sets_a_bomb_off_is_reordered_under_the_real_rules()
    {
        // Relaxed, A then B wins in either order; the bomb on B wants B first.
        TilePlacement[] tiles = [T(1, 0, 0), T(2, 0, 4), T(3, 1, 8).WithBomb(1), T(4, 1, 12)];
        var result = DeepMahjongSolver.Decide(tiles, false, OneThread);
        Assert.Equal(SolveStatus.Solvable, result.Status);
        Assert.Equal([3, 4], result.Moves.Take(2));
        Assert.True(DeepMahjongSolver.WinsUnderRules(tiles, false, result.Moves));
    }

    [Fact]
    public void A_limit_that_runs_out_gives_unknown_not_a_guess()
    {
        var level = Enumerable.Range(0, 1000).Select(g => LevelCurve.Get(GameMode.Mahjong, g))
            .First(l => !DeepMahjongSolver.Accepts(l.Placements));
        var result = DeepMahjongSolver.Decide(level.Placements, level.RequireFreeSide,
            new DeepSolveLimits { Threads = 1, TimeLimit = null, MaxNodes = 0 });
        Assert.Equal(SolveStatus.Unknown, result.Status);
        Assert.Empty(result.Moves);
    }
}
