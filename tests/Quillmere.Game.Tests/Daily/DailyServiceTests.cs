using Quillmere.Daily;
using Quillmere.Levels;
using Quillmere.Persistence;
using Quillmere.Protocol;

namespace Quillmere.Game.Tests.Daily;

public sealed class DailyServiceTests : IDisposable
{
    private const long Monday = 20822;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qm-daily-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private static long Noon(long day) => day * 86400 + 43200;

    [Fact]
    public void TheFirstFinishedAttemptScoresAndWaitsForTheNetworkLaterOnesArePractice()
    {
        var daily = DailyService.InFolder(_folder);
        var (board, _) = DailyResultsTests.WonRecord(Monday, GameMode.Mahjong);
        var won = DailyResults.NewAttempt(board);
        for (var i = 0; i < board.Level.Solution.Count; i += 2)
            Assert.True(won.Pair(board.Level.Solution[i], board.Level.Solution[i + 1]));

        Assert.True(daily.Finish(board, won, 321_000, Noon(Monday)));
        Assert.False(daily.Finish(board, DailyResults.NewAttempt(board), 5_000, Noon(Monday)));
        var play = daily.PlayOf(board.Id)!;
        Assert.Equal((true, 0, 0, 321_000L), (play.Solved, play.Boosters, play.Undos, play.TimeMs));
        Assert.True(DailyResults.Check(board, play.Pending!).Accepted);

        // Kept across a restart; sent once the server answers; a day and a half later it is no longer sent.
        var again = DailyService.InFolder(_folder);
        Assert.Single(again.Unsent(Noon(Monday + 1)));
        Assert.Empty(again.Unsent(Noon(Monday + 2)));
        again.Answered(new DailyRankDto { board = board.Id, rank = 28, players = 101, betterThan = 73 });
        Assert.Empty(DailyService.InFolder(_folder).Unsent(Noon(Monday)));
        Assert.Equal((28L, 101L, 73), (again.PlayOf(board.Id)!.Rank, again.PlayOf(board.Id)!.Players, again.PlayOf(board.Id)!.BetterThan));
    }

    [Fact]
    public void TheStreakCountsConsecutiveDaysAndLapsesAfterAMissedDay()
    {
        var daily = DailyService.InMemory();
        void Play(long day, GameMode mode)
        {
            var board = DailyChallenge.Board(day, mode);
            daily.Finish(board, DailyResults.NewAttempt(board), 60_000, Noon(day));
        }

        Play(Monday, GameMode.Mahjong);
        Play(Monday, GameMode.TripleMatch);
        Assert.Equal(1, daily.StreakOn(Monday));
        Play(Monday + 1, GameMode.TripleMatch);
        Assert.Equal(2, daily.StreakOn(Monday + 1));
        Assert.Equal(2, daily.StreakOn(Monday + 2));
        Assert.Equal(0, daily.StreakOn(Monday + 3));
        Play(Monday + 3, GameMode.Mahjong);
        Assert.Equal(1, daily.StreakOn(Monday + 3));
    }

    [Fact]
    public void ADamagedFileIsSetAsideAndTheDeviceStartsFromNothing()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, DailyService.FileName);
        File.WriteAllText(path, "{\"Plays\":[{\"Board\":\"../x\"}],\"Streak\":-4,\"NameAnimal\":99");
        var daily = DailyService.InFolder(_folder);
        Assert.Empty(daily.State.Plays);
        Assert.True(File.Exists(path + FileSaveStore.DamagedSuffix));

        File.WriteAllText(path, "{\"Plays\":[{\"Board\":\"../x\"},null],\"Streak\":-4,\"NameAnimal\":99,\"NameAdjective\":0}");
        daily = DailyService.InFolder(_folder);
        Assert.Empty(daily.State.Plays);
        Assert.Equal((0, -1, -1), (daily.State.Streak, daily.State.NameAnimal, daily.State.NameAdjective));
        Assert.Throws<ArgumentOutOfRangeException>(() => daily.PickName(99, 0));
        daily.PickName(2, 5);
        Assert.True(DailyService.InFolder(_folder).State.NamePending);
    }
}
