using Quillmere.Daily;
using Quillmere.Levels;

namespace Quillmere.Game.Tests.Daily;

public class DailyChallengeTests
{
    // 2027-01-04 is a Monday.
    private const long Monday = 20822;

    [Fact]
    public void EveryDayOfAWeekHasAWinnableBoardOfItsFeatureInBothModes()
    {
        var seen = new HashSet<Feature>();
        for (var day = Monday; day < Monday + 7; day++)
        {
            foreach (var mode in new[] { GameMode.Mahjong, GameMode.TripleMatch })
            {
                var board = DailyChallenge.Board(day, mode);
                Assert.Equal(DailyChallenge.FocusOf(day), board.Focus);
                Assert.InRange(board.CurveLevel, DailyChallenge.FirstCurveLevel, DailyChallenge.FirstCurveLevel + DailyChallenge.CurveLevelCount - 1);
                Assert.True(LevelValidator.Replay(board.Level, board.Level.Solution), board.Id);
                Assert.True(board.Level.Seed >= 1UL << 63, "a daily seed is outside every normal level's seed");
                seen.Add(board.Focus);
            }
        }
        Assert.Equal(7, seen.Count);
        Assert.Equal(Feature.Ice, DailyChallenge.FocusOf(Monday));
        Assert.Equal(Feature.Mixed, DailyChallenge.FocusOf(Monday + 6));
    }

    [Fact]
    public void ADaysBoardIsTheSameEachTimeAndDiffersFromOtherDaysAndFromItsCurveLevel()
    {
        var a = DailyChallenge.Board(Monday, GameMode.Mahjong);
        var b = DailyChallenge.Board(Monday, GameMode.Mahjong);
        Assert.Equal(a.Level.Placements, b.Level.Placements);
        Assert.Equal(a.Level.Solution, b.Level.Solution);

        var nextWeek = DailyChallenge.Board(Monday + 7, GameMode.Mahjong);
        Assert.NotEqual(a.Level.Placements, nextWeek.Level.Placements);

        var curve = LevelCurve.Get(GameMode.Mahjong, a.CurveLevel);
        Assert.NotEqual(curve.Placements, a.Level.Placements);
    }

    [Theory]
    [InlineData(Monday, GameMode.Mahjong, "2027-01-04-mahjong")]
    [InlineData(0L, GameMode.TripleMatch, "1970-01-01-triple")]
    public void BoardIdsRoundTrip(long day, GameMode mode, string id)
    {
        Assert.Equal(id, DailyChallenge.BoardId(day, mode));
        Assert.True(DailyChallenge.TryParseBoardId(id, out var d, out var m));
        Assert.Equal((day, mode), (d, m));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("2027-01-04")]
    [InlineData("2027-01-04-chess")]
    [InlineData("2027-02-30-mahjong")]
    [InlineData("2027-1-4--mahjong")]
    [InlineData("../../etc-mahjong")]
    public void AnythingElseIsNotABoardId(string? id) => Assert.False(DailyChallenge.TryParseBoardId(id, out _, out _));

    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(86399L, 0L)]
    [InlineData(86400L, 1L)]
    [InlineData(-1L, -1L)]
    [InlineData(1799020800L, Monday)]
    public void DaysAreUtcDayNumbers(long seconds, long day) => Assert.Equal(day, DailyChallenge.DayOf(seconds));
}
