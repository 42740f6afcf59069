using Quillmere.Play;

namespace Quillmere.Daily;

/// <summary>What a daily attempt carries beside the play itself: its board, its time and how it ended.</summary>
public sealed class DailyRun
{
    public DailyRun(DailyBoard board)
    {
        Board = board ?? throw new ArgumentNullException(nameof(board));
    }

    public DailyBoard Board { get; }

    /// <summary>Time played, counted only while the board is on screen and the attempt has not ended.</summary>
    public double Seconds { get; set; }

    public long TimeMs => (long)Math.Round(Seconds * 1000);

    /// <summary>The attempt's result was kept (finished); whether it scored is <see cref="Scored"/>.</summary>
    public bool Finished { get; private set; }

    /// <summary>This attempt was the board's first finished one: its result is the one that counts.</summary>
    public bool Scored { get; private set; }

    /// <summary>A new attempt on a day's board, with the board's own shuffle stream.</summary>
    public static PlayAttempt Start(DailyBoard board) =>
        new(board.Level, board.CurveLevel, DailyResults.ShuffleSeedOf(board)) { Daily = new DailyRun(board) };

    /// <summary>Keeps the ended attempt's result once; true when it scores.</summary>
    public bool Finish(DailyService daily, PlayAttempt attempt, long now)
    {
        ArgumentNullException.ThrowIfNull(daily);
        if (Finished)
            return Scored;
        Finished = true;
        Scored = daily.Finish(Board, attempt, TimeMs, now);
        return Scored;
    }
}
