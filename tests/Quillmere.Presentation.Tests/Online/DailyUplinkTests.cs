/*
 * Sends daily results over HTTP from an in-memory DailyService to a running server. Two uplinks
 * share that service: the first points at an address where nothing answers, the second at the
 * server, so whatever the first fails to deliver the second must find still waiting. One result is
 * acceptable and one is refused, which shows how each outcome is stored.
 */
using Quillmere.Daily;
using Quillmere.Levels;
using Quillmere.Persistence;
using Quillmere.Presentation.Online;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Tests.Online;

/// <summary>Daily results from the device to the real server: sent when the network is there, kept until then.</summary>
public sealed class DailyUplinkTests
{
    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private static (DailyBoard Board, Quillmere.Play.PlayAttempt Attempt) Won(GameMode mode)
    {
        // The board follows from the current day and the mode, and the attempt is a winning one
        // built for that same board.
        var board = DailyChallenge.Board(DailyChallenge.DayOf(Now), mode);
        return (board, DailyResults.WinningAttempt(board));
    }

    [Fact]
    public async Task AResultPlayedOfflineIsSentWhenTheServerIsThereAndARefusedOneIsNotSentAgain()
    {
        using var server = new RealServer();
        var api = new CloudApi(server.BaseUrl, new HttpTransport(TimeSpan.FromSeconds(10)));
        // The account has to exist first, because both uplinks authenticate with its token.
        var account = (await api.CreatePlayerAsync(new CreatePlayerRequestDto { platform = "linux", appVersion = "1.0.0", deviceModel = "test" })).Value!;
        var daily = DailyService.InMemory();

        var (mahjong, won) = Won(GameMode.Mahjong);
        Assert.True(daily.Finish(mahjong, won, 240_000, Now));
        var (triple, tooFast) = Won(GameMode.TripleMatch);
        // The device accepts a time of 10 and Finish returns true; the refusal comes only from the
        // server.
        Assert.True(daily.Finish(triple, tooFast, 10, Now));
        daily.PickName(4, 2);

        // No network: nothing is lost, everything still waits.
        var offline = new DailyUplink(new CloudApi("http://127.0.0.1:9", new HttpTransport(TimeSpan.FromSeconds(2))), daily, () => account.token, () => Now);
        // Completes without throwing although the connection fails, leaving both results and the
        // chosen name pending.
        await offline.SendPending();
        Assert.Equal(2, daily.Unsent(Now).Count);
        Assert.True(daily.State.NamePending);

        var online = new DailyUplink(api, daily, () => account.token, () => Now);
        await online.SendPending();
        Assert.Empty(daily.Unsent(Now));
        Assert.Equal((1L, 1L), (daily.PlayOf(mahjong.Id)!.Rank, daily.PlayOf(mahjong.Id)!.Players));
        // A refusal settles the result: it leaves the unsent list with its reason stored and rank
        // 0, so it is not retried.
        Assert.Equal("daily_too_fast", daily.PlayOf(triple.Id)!.Refused);
        Assert.Equal(0, daily.PlayOf(triple.Id)!.Rank);
        Assert.False(daily.State.NamePending);

        var board = await online.Leaderboard(mahjong.Id);
        Assert.NotNull(board);
        Assert.Equal((4, 2, true), (board!.top[0].animal, board.top[0].adjective, board.top[0].own));
        // An empty list means the server answered and has no accepted result; a failed request
        // gives null, as the offline uplink shows next.
        Assert.Empty((await online.Leaderboard(triple.Id))!.top);
        Assert.Null(await offline.Leaderboard(mahjong.Id));
    }
}
