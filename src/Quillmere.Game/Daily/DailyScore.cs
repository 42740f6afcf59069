namespace Quillmere.Daily;

/// <summary>
/// A daily result's place: solved first, then fewest boosters, fewest undos, least time. <see cref="RankKey"/> packs
/// that order into one number, smaller is better, so a database answers a rank and the top of a board from one index
/// range over (board, key).
/// </summary>
public readonly record struct DailyScore(bool Solved, int Boosters, int Undos, long TimeMs) : IComparable<DailyScore>
{
    public const int MaxBoosters = 999;
    public const int MaxUndos = 9999;

    /// <summary>Times past this (a little over 24 days) rank as this; no real attempt is that long.</summary>
    public const long MaxTimeMs = uint.MaxValue;

    public long RankKey
    {
        get
        {
            long head = Solved ? 0 : 1;
            head = head * (MaxBoosters + 1) + Math.Clamp(Boosters, 0, MaxBoosters);
            head = head * (MaxUndos + 1) + Math.Clamp(Undos, 0, MaxUndos);
            return (head << 32) | Math.Clamp(TimeMs, 0, MaxTimeMs);
        }
    }

    public int CompareTo(DailyScore other) => RankKey.CompareTo(other.RankKey);

    /// <summary>The share of the other players of a board whose result is strictly worse, in whole percent.</summary>
    public static int BetterThanPercent(long worse, long players) =>
        players <= 1 ? 0 : (int)(Math.Clamp(worse, 0, players - 1) * 100 / (players - 1));
}
