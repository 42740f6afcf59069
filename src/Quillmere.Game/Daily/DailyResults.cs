using Quillmere.Core;
using Quillmere.Levels;
using Quillmere.Play;
using Quillmere.Protocol;

namespace Quillmere.Daily;

/// <summary>What a daily result is worth once checked, or why it is refused.</summary>
/// <param name="Score">The checked score; meaningful only when <paramref name="Refusal"/> is empty.</param>
/// <param name="Refusal">A short code ("record", "replay", "not_won", "not_finished", "boosters", "undos", "too_fast",
/// "time"), "" when accepted.</param>
/// <param name="Moves">The moves the replay made (picks or pairs), for the time floor.</param>
public readonly record struct DailyVerdict(DailyScore Score, string Refusal, int Moves)
{
    public bool Accepted => Refusal.Length == 0;
}

/// <summary>
/// Checks a daily result by replaying its move list with the real rules on the day's board: the same check on the
/// server (which trusts nothing the client says) and in the client (which keeps only results the server will take).
/// </summary>
public static class DailyResults
{
    /// <summary>No player takes a tile faster than this, over a whole board.</summary>
    public const int MinMsPerMove = 250;

    /// <summary>The shuffle stream of a day's board: the same for everyone, so no player can draw a kinder one.</summary>
    public static ulong ShuffleSeedOf(DailyBoard board)
    {
        ArgumentNullException.ThrowIfNull(board);
        return board.Level.Seed ^ 0x5DEECE66DUL;
    }

    /// <summary>A new daily attempt on the board, recording its moves like any attempt.</summary>
    public static PlayAttempt NewAttempt(DailyBoard board) => new(board.Level, board.CurveLevel, ShuffleSeedOf(board));

    /// <summary>A daily attempt that played the board's own winning order: a result every check accepts (tools, load tests).</summary>
    public static PlayAttempt WinningAttempt(DailyBoard board)
    {
        var attempt = NewAttempt(board);
        var solution = board.Level.Solution;
        for (var i = 0; i < solution.Count; i += board.Mode == GameMode.Mahjong ? 2 : 1)
        {
            if (board.Mode == GameMode.Mahjong)
                attempt.Pair(solution[i], solution[i + 1]);
            else
                attempt.Pick(solution[i]);
        }
        return attempt;
    }

    /// <summary>Boosters an attempt's record shows used: hints, shuffles, magnets and defuses.</summary>
    public static int BoostersIn(AttemptRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var n = 0;
        foreach (var step in record.Steps)
        {
            if (step?.Kind is AttemptStep.Hint or AttemptStep.Shuffle or AttemptStep.Magnet or AttemptStep.Defuse)
                n++;
        }
        return n;
    }

    public static DailyVerdict Check(DailyBoard board, DailySubmitDto result)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(result);
        var record = result.record;
        if (record is null || record.Mode != (int)board.Mode || record.Level != board.CurveLevel || record.ShuffleSeed != ShuffleSeedOf(board))
            return Refuse("record");
        var replay = AttemptReplay.Replay(board.Level, record);
        if (replay.Attempt is not { } attempt)
            return Refuse("replay");

        var won = attempt.Rules.IsWon;
        if (result.solved != won)
            return Refuse(result.solved ? "not_won" : "not_finished");
        if (!won && !attempt.Rules.IsLost && !attempt.WasExploded)
            return Refuse("not_finished");
        if (result.boosters != BoostersIn(record))
            return Refuse("boosters");
        if (result.undos != attempt.Undos)
            return Refuse("undos");

        var moves = 0;
        foreach (var step in record.Steps)
        {
            if (step?.Kind is AttemptStep.Pick or AttemptStep.Pair)
                moves++;
        }
        if (result.timeMs < (long)moves * MinMsPerMove)
            return Refuse("too_fast", moves);
        if (result.timeMs > DailyScore.MaxTimeMs)
            return Refuse("time", moves);
        return new DailyVerdict(new DailyScore(won, result.boosters, result.undos, result.timeMs), "", moves);
    }

    private static DailyVerdict Refuse(string why, int moves = 0) => new(default, why, moves);
}
