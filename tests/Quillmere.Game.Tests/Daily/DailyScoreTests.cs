using Quillmere.Daily;

namespace Quillmere.Game.Tests.Daily;

public class DailyScoreTests
{
    [Fact]
    public void SolvedThenBoostersThenUndosThenTimeDecide()
    {
        DailyScore[] best = [
            new(true, 0, 0, 60_000),
            new(true, 0, 0, 61_000),
            new(true, 0, 1, 10_000),
            new(true, 1, 0, 5_000),
            new(true, 2, 9999, 1_000),
            new(false, 0, 0, 1_000),
            new(false, 0, 0, long.MaxValue),
        ];
        var shuffled = best.Reverse().ToArray();
        Array.Sort(shuffled);
        Assert.Equal(best, shuffled);
        for (var i = 1; i < best.Length; i++)
        {
            Assert.True(best[i - 1].RankKey < best[i].RankKey, $"{best[i - 1]} before {best[i]}");
        }
    }

    [Fact]
    public void ValuesPastTheirRangeRankAtItsEndInsteadOfWrapping()
    {
        Assert.Equal(new DailyScore(false, 999, 9999, uint.MaxValue).RankKey, new DailyScore(false, int.MaxValue, int.MaxValue, long.MaxValue).RankKey);
        Assert.Equal(new DailyScore(true, 0, 0, 0).RankKey, new DailyScore(true, -5, -5, -5).RankKey);
        Assert.True(new DailyScore(false, 999, 9999, uint.MaxValue).RankKey > 0);
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 2, 100)]
    [InlineData(0, 2, 0)]
    [InlineData(73, 101, 73)]
    [InlineData(999_999, 1_000_000, 100)]
    [InlineData(0, 1_000_000, 0)]
    [InlineData(5, 3, 100)]
    public void BetterThanCountsTheOthersStrictlyBelow(long worse, long players, int percent) =>
        Assert.Equal(percent, DailyScore.BetterThanPercent(worse, players));
}
