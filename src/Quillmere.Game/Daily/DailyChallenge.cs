using System.Globalization;
using Quillmere.Core;
using Quillmere.Levels;

namespace Quillmere.Daily;

/// <summary>One day's board of one mode: the same on every device and on the server.</summary>
public sealed record DailyBoard(long Day, GameMode Mode, int CurveLevel, Feature Focus, LevelDefinition Level)
{
    /// <summary>The board's name on the wire and in stored results, e.g. "2027-01-04-mahjong".</summary>
    public string Id => DailyChallenge.BoardId(Day, Mode);

    public DateOnly Date => DailyChallenge.DateOf(Day);
}

/// <summary>
/// The daily challenge's boards. A day's board borrows the specification of one level from the middle of the curve
/// (every special tile unlocked, past the introductions and the breathers), picked among the levels whose focus is
/// the weekday's feature, and is generated from a seed of its own. Normal levels seed from their number with values
/// far below 2^63, so a daily board, whose seed has the top bit set, is never one of them.
/// </summary>
public static class DailyChallenge
{
    /// <summary>The curve levels a daily board may borrow its specification from.</summary>
    public const int FirstCurveLevel = 120;

    public const int CurveLevelCount = 120;

    public const long SecondsPerDay = 86400;

    private const ulong DailySeedBit = 1UL << 63;

    /// <summary>Monday to Sunday: the feature that day's boards focus on.</summary>
    private static readonly Feature[] WeekFocus =
    [
        Feature.Ice, Feature.Locks, Feature.Order, Feature.Cocoon, Feature.Bomb, Feature.DayNight, Feature.Mixed,
    ];

    /// <summary>The UTC day number of a time in Unix seconds (days since 1970-01-01).</summary>
    public static long DayOf(long unixSeconds)
    {
        var day = unixSeconds / SecondsPerDay;
        return unixSeconds % SecondsPerDay < 0 ? day - 1 : day;
    }

    public static DateOnly DateOf(long day) => DateOnly.FromDayNumber(checked((int)(day + DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber)));

    public static string BoardId(long day, GameMode mode) =>
        DateOf(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + (mode == GameMode.Mahjong ? "-mahjong" : "-triple");

    /// <summary>Reads a board id back; false for anything that is not one.</summary>
    public static bool TryParseBoardId(string? id, out long day, out GameMode mode)
    {
        day = 0;
        mode = GameMode.Mahjong;
        if (id is null || id.Length < 11 || id[10] != '-')
            return false;
        var suffix = id[11..];
        if (suffix == "mahjong")
            mode = GameMode.Mahjong;
        else if (suffix == "triple")
            mode = GameMode.TripleMatch;
        else
            return false;
        if (!DateOnly.TryParseExact(id[..10], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            return false;
        day = date.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;
        return true;
    }

    public static Feature FocusOf(long day) => WeekFocus[((int)DateOf(day).DayOfWeek + 6) % 7];

    /// <summary>The curve level whose specification the day's board uses.</summary>
    public static int CurveLevelOf(long day, GameMode mode)
    {
        var focus = FocusOf(day);
        var candidates = Candidates(mode, focus);
        return candidates[(int)(Mix(day, mode) % (ulong)candidates.Count)];
    }

    public static LevelSpec SpecOf(long day, GameMode mode)
    {
        var spec = LevelCurve.SpecFor(mode, CurveLevelOf(day, mode));
        spec.Seed = DailySeedBit | (Mix(day, mode) >> 1);
        return spec;
    }

    public static DailyBoard Board(long day, GameMode mode)
    {
        var spec = SpecOf(day, mode);
        return new DailyBoard(day, mode, CurveLevelOf(day, mode), spec.Focus, LevelGenerator.Generate(spec));
    }

    /// <summary>The levels of the window whose focus is the feature, without introductions and breathers.</summary>
    internal static List<int> Candidates(GameMode mode, Feature focus)
    {
        var list = new List<int>();
        for (var g = FirstCurveLevel; g < FirstCurveLevel + CurveLevelCount; g++)
        {
            if (!LevelCurve.IsIntroLevel(mode, g) && !LevelCurve.IsBreather(g) && LevelCurve.FeatureOf(mode, g) == focus)
                list.Add(g);
        }
        return list;
    }

    // SplitMix64 over the day and the mode: a day's two boards and neighbouring days share nothing.
    private static ulong Mix(long day, GameMode mode)
    {
        var z = unchecked((ulong)day * 2UL + (ulong)mode + 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return z ^ (z >> 31);
    }
}
