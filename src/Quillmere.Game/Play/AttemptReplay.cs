using System.Globalization;
using Quillmere.Levels;
using Quillmere.Persistence;
using Quillmere.TripleMatch;

namespace Quillmere.Play;

/// <summary>The attempt a record rebuilt, or why it could not be rebuilt.</summary>
/// <param name="Attempt">The rebuilt attempt; null when the record does not replay.</param>
/// <param name="Failure">Why it does not replay (a log line, in Spanish); "" on success.</param>
public sealed record ReplayResult(PlayAttempt? Attempt, string Failure)
{
    public bool Succeeded => Attempt is not null;
}

/// <summary>
/// Rebuilds an attempt from its record on the regenerated level with the real rules: every step is done again
/// through the same operations the player used, so the board, the tray, the counts, the free uses left, the stars
/// at stake and the shuffle stream come out exactly as they were. Nothing is paid: what the steps cost was paid
/// when they were made. A step the rules refuse means the record is not of this level or this build.
/// </summary>
public static class AttemptReplay
{
    /// <summary>More steps than any real attempt takes; a longer record is refused rather than replayed.</summary>
    public const int MaxSteps = 100_000;

    /// <summary>Rebuilds the attempt of <paramref name="record"/> on the level from <see cref="LevelCurve"/>.</summary>
    public static ReplayResult Replay(AttemptRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.Mode is < 0 or > 1 || record.Level is < 0 or >= SaveData.MaxLevels)
            return Fail(string.Format(CultureInfo.InvariantCulture, "modo {0}, nivel {1} no existen", record.Mode, record.Level));
        return Replay(LevelCurve.Get(PlayAttempt.ModeOf(record.Mode), record.Level), record);
    }

    /// <summary>Rebuilds the attempt of <paramref name="record"/> on an already generated level.</summary>
    public static ReplayResult Replay(LevelDefinition level, AttemptRecord record)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(record);
        if (record.Format != AttemptRecord.CurrentFormat)
            return Fail("formato " + record.Format.ToString(CultureInfo.InvariantCulture) + " desconocido");
        if (record.Mode != (int)level.Mode)
            return Fail("el registro es de otro modo de juego");
        if (record.LevelDigest != AttemptRecord.DigestOf(level))
            return Fail("el nivel generado no es el del registro");
        if (record.Steps is null || record.Steps.Count > MaxSteps)
            return Fail("pasos ausentes o demasiados");

        var attempt = new PlayAttempt(level, record.Level, record.ShuffleSeed);
        IReadOnlyDictionary<int, int>? drawn = null;
        for (var i = 0; i < record.Steps.Count; i++)
        {
            var step = record.Steps[i];
            if (step is null || !Apply(attempt, step, ref drawn))
                return Fail(string.Format(CultureInfo.InvariantCulture, "paso {0} ({1}) rechazado", i, step?.Kind ?? "null"));
            // The screen checks the end after every move; undos, shuffles, defuses and hints never end a level.
            attempt.CheckEnd();
        }
        attempt.Coach.Restore(record.CoachOn, record.CoachDone, record.CoachPicks, record.CoachMatches);
        return new ReplayResult(attempt, "");
    }

    private static bool Apply(PlayAttempt attempt, AttemptStep step, ref IReadOnlyDictionary<int, int>? drawn)
    {
        if (attempt.Ended)
        {
            // Only the loss card's undo goes on from an ended attempt.
            if (step.Kind != AttemptStep.Undo || attempt.Rules.IsWon)
                return false;
            attempt.Resume();
        }
        var board = attempt.Board;
        switch (step.Kind)
        {
            case AttemptStep.Pick:
                return attempt.IsTriple && board.HasId(step.A) && attempt.Pick(step.A) != PickOutcome.Rejected;
            case AttemptStep.Pair:
                return !attempt.IsTriple && board.HasId(step.A) && board.HasId(step.B) && attempt.Pair(step.A, step.B);
            case AttemptStep.Undo:
                return attempt.Undo();
            case AttemptStep.Hint:
                attempt.CountHint();
                return true;
            case AttemptStep.ShuffleDrawn:
                drawn = attempt.PlanShuffle();
                return true;
            case AttemptStep.Shuffle:
                if (drawn is null || !SamePlan(drawn, step.Types))
                    return false;
                attempt.ApplyShuffle(drawn);
                drawn = null;
                return true;
            case AttemptStep.Defuse:
                return attempt.Defuse(step.A);
            case AttemptStep.Magnet:
                attempt.UseMagnet();
                return true;
            default:
                return false;
        }
    }

    /// <summary>The applied shuffle is the one the stream dealt: a record cannot choose its own types.</summary>
    private static bool SamePlan(IReadOnlyDictionary<int, int> plan, int[]? types)
    {
        if (types is null || types.Length != plan.Count * 2)
            return false;
        for (var i = 0; i < types.Length; i += 2)
        {
            if (!plan.TryGetValue(types[i], out var type) || type != types[i + 1])
                return false;
        }
        return true;
    }

    private static ReplayResult Fail(string why) => new(null, why);
}
