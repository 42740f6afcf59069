using Quillmere.Core;
using Quillmere.Levels;
using Quillmere.Play;
using Quillmere.TripleMatch;

namespace Quillmere.Game.Tests.Play;

/// <summary>What an attempt tells its listeners: each change of the board once, nothing for a refused one, and the end.</summary>
public class AttemptEventTests
{
    private static TilePlacement T(int id, int type, int x, int y = 0, int z = 0) => new(id, type, x, y, z);

    private static (PlayAttempt Attempt, List<AttemptChange> Changes, List<AttemptEnd> Ends) Watched(GameMode mode, params TilePlacement[] tiles)
    {
        var attempt = new PlayAttempt(new LevelDefinition(mode, 0, 0, Difficulty.Easy, 1, tiles, 7, [], false), 0, 7);
        var changes = new List<AttemptChange>();
        var ends = new List<AttemptEnd>();
        attempt.BoardChanged += changes.Add;
        attempt.Finished += ends.Add;
        return (attempt, changes, ends);
    }

    [Fact]
    public void TripleMatchPicksUndosShufflesAndDefusesAreEachToldOnce()
    {
        // Tile 6 lies on tile 0, so 0 cannot be picked until 6 is gone.
        var (attempt, changes, _) = Watched(GameMode.TripleMatch,
            T(0, 1, 0), T(1, 1, 4), T(2, 1, 8), T(3, 2, 12).WithBomb(9), T(4, 2, 16), T(5, 2, 20), T(6, 3, 0, 0, 1));

        Assert.Equal(PickOutcome.Rejected, attempt.Pick(0));
        Assert.Empty(changes);
        attempt.Pick(1);
        attempt.Pick(2);
        Assert.True(attempt.Undo());
        attempt.Pick(2);
        Assert.Equal(
            [new(DeadEndWatch.Change.Move, false, 1), new(DeadEndWatch.Change.Move, false, 2),
                new(DeadEndWatch.Change.Undo), new(DeadEndWatch.Change.Move, false, 2)],
            changes);

        changes.Clear();
        Assert.False(attempt.Defuse(4));
        Assert.True(attempt.Defuse(3));
        var plan = new Dictionary<int, int> { [4] = 3, [6] = 2 };
        attempt.ApplyShuffle(plan);
        Assert.Equal([new(DeadEndWatch.Change.Defuse, Tile: 3), new(DeadEndWatch.Change.Shuffle, Types: plan)], changes);
        Assert.Equal(3, attempt.Board.Get(4).Type);
        Assert.Equal(2, attempt.Board.Get(6).Type);
    }

    [Fact]
    public void APickThatCompletesATripleIsAMatchAndAFullTrayIsToldAsALoss()
    {
        var (attempt, changes, ends) = Watched(GameMode.TripleMatch, T(0, 1, 0), T(1, 1, 4), T(2, 1, 8), T(3, 2, 12));
        foreach (var id in new[] { 0, 1, 2 })
            attempt.Pick(id);
        Assert.Equal([false, false, true], changes.Select(c => c.Matched));
        Assert.Equal(AttemptEnd.None, attempt.CheckEnd());
        Assert.Empty(ends);

        var (full, _, fullEnds) = Watched(GameMode.TripleMatch,
            T(0, 1, 0), T(1, 2, 4), T(2, 3, 8), T(3, 4, 12), T(4, 5, 16), T(5, 6, 20), T(6, 7, 24));
        for (var id = 0; id < 7; id++)
            full.Pick(id);
        Assert.Equal(AttemptEnd.Lost, full.CheckEnd());
        Assert.Equal([AttemptEnd.Lost], fullEnds);
    }

    [Fact]
    public void AMahjongPairIsToldWithItsSecondTileAndARefusedPairIsNot()
    {
        var (attempt, changes, ends) = Watched(GameMode.Mahjong, T(0, 1, 0), T(1, 2, 4), T(2, 1, 8), T(3, 2, 12));
        Assert.False(attempt.Pair(0, 1));
        Assert.Empty(changes);
        Assert.True(attempt.Pair(0, 2));
        Assert.True(attempt.Pair(1, 3));
        Assert.Equal([new(DeadEndWatch.Change.Move, true, 2), new(DeadEndWatch.Change.Move, true, 3)], changes);
        Assert.Equal(AttemptEnd.Won, attempt.CheckEnd());
        Assert.Equal([AttemptEnd.Won], ends);
        Assert.Throws<InvalidOperationException>(() => attempt.Pick(0));
    }
}
