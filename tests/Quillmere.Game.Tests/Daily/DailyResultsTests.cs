using Quillmere.Levels;
using Quillmere.Daily;
using Quillmere.Play;
using Quillmere.Protocol;

namespace Quillmere.Game.Tests.Daily;

public class DailyResultsTests
{
    private const long Friday = 20826; // bombs

    /// <summary>The board's own winning order played through an attempt, as a player would.</summary>
    internal static (DailyBoard Board, AttemptRecord Record) WonRecord(long day, GameMode mode, bool withHintAndUndo = false)
    {
        var board = DailyChallenge.Board(day, mode);
        var attempt = DailyResults.NewAttempt(board);
        var solution = board.Level.Solution;
        var step = mode == GameMode.Mahjong ? 2 : 1;
        for (var i = 0; i < solution.Count; i += step)
        {
            if (withHintAndUndo && i == step)
            {
                attempt.CountHint();
                Assert.True(attempt.Undo());
                i -= 2 * step;
                withHintAndUndo = false;
                continue;
            }
            if (mode == GameMode.Mahjong)
                Assert.True(attempt.Pair(solution[i], solution[i + 1]));
            else
                attempt.Pick(solution[i]);
        }
        Assert.True(attempt.Rules.IsWon);
        return (board, attempt.Record);
    }

    private static DailySubmitDto Claim(DailyBoard board, AttemptRecord record, int boosters = 0, int undos = 0, long timeMs = 600_000) =>
        new() { board = board.Id, record = record, solved = true, boosters = boosters, undos = undos, timeMs = timeMs };

    [Theory]
    [InlineData(GameMode.Mahjong)]
    [InlineData(GameMode.TripleMatch)]
    public void AWonMoveListIsAcceptedWithItsScore(GameMode mode)
    {
        var (board, record) = WonRecord(Friday, mode);
        var verdict = DailyResults.Check(board, Claim(board, record));
        Assert.True(verdict.Accepted, verdict.Refusal);
        Assert.Equal(new DailyScore(true, 0, 0, 600_000), verdict.Score);

        var (board2, record2) = WonRecord(Friday, mode, withHintAndUndo: true);
        Assert.True(DailyResults.Check(board2, Claim(board2, record2, boosters: 1, undos: 1)).Accepted);
        Assert.Equal("boosters", DailyResults.Check(board2, Claim(board2, record2, boosters: 0, undos: 1)).Refusal);
        Assert.Equal("undos", DailyResults.Check(board2, Claim(board2, record2, boosters: 1, undos: 0)).Refusal);
    }

    [Fact]
    public void ForgedShortOrForeignMoveListsAndImplausibleTimesAreRefused()
    {
        var (board, record) = WonRecord(Friday, GameMode.Mahjong);

        var forged = Copy(record);
        (forged.Steps[0], forged.Steps[^1]) = (forged.Steps[^1], forged.Steps[0]);
        Assert.Equal("replay", DailyResults.Check(board, Claim(board, forged)).Refusal);

        var unfinished = Copy(record);
        unfinished.Steps.RemoveAt(unfinished.Steps.Count - 1);
        Assert.Equal("not_won", DailyResults.Check(board, Claim(board, unfinished)).Refusal);
        var quitEarly = Claim(board, unfinished);
        quitEarly.solved = false;
        Assert.Equal("not_finished", DailyResults.Check(board, quitEarly).Refusal);

        var otherSeed = Copy(record);
        otherSeed.ShuffleSeed++;
        Assert.Equal("record", DailyResults.Check(board, Claim(board, otherSeed)).Refusal);

        var yesterday = DailyChallenge.Board(Friday - 1, GameMode.Mahjong);
        Assert.False(DailyResults.Check(yesterday, Claim(yesterday, record)).Accepted);

        var moves = record.Steps.Count;
        Assert.Equal("too_fast", DailyResults.Check(board, Claim(board, record, timeMs: moves * DailyResults.MinMsPerMove - 1)).Refusal);
        Assert.True(DailyResults.Check(board, Claim(board, record, timeMs: moves * DailyResults.MinMsPerMove)).Accepted);
    }

    private static AttemptRecord Copy(AttemptRecord r) =>
        Quillmere.Persistence.GameJson.Parse(Quillmere.Persistence.GameJson.Serialize(r, Quillmere.Persistence.GameJson.Types.AttemptRecord),
            Quillmere.Persistence.GameJson.Types.AttemptRecord);
}
