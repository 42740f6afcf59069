using System.Net;
using Dapper;
using Quillmere.Daily;
using Quillmere.Levels;
using Quillmere.Persistence;
using Quillmere.Play;
using Quillmere.Server.Api;
using Quillmere.Server.Storage;
using Quillmere.Protocol;

namespace Quillmere.Server.Tests;

/// <summary>The daily challenge against the real server: results checked by replay, ranks and leaderboards.</summary>
public sealed class DailyTests
{
    private static long Today => DailyChallenge.DayOf(DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    /// <summary>A finished attempt on the day's board: its winning order, with a hint and an undo when asked.</summary>
    private static DailySubmitDto Played(long day, GameMode mode, long timeMs = 300_000, bool hintAndUndo = false, int stopAfter = int.MaxValue)
    {
        var board = DailyChallenge.Board(day, mode);
        var attempt = DailyResults.NewAttempt(board);
        var solution = board.Level.Solution;
        var step = mode == GameMode.Mahjong ? 2 : 1;
        if (hintAndUndo)
        {
            attempt.CountHint();
            Assert.True(mode == GameMode.Mahjong ? attempt.Pair(solution[0], solution[1]) : attempt.Pick(solution[0]) != Quillmere.TripleMatch.PickOutcome.Rejected);
            Assert.True(attempt.Undo());
        }
        for (var i = 0; i < solution.Count && i / step < stopAfter; i += step)
        {
            if (mode == GameMode.Mahjong)
                Assert.True(attempt.Pair(solution[i], solution[i + 1]));
            else
                attempt.Pick(solution[i]);
        }
        return new DailySubmitDto
        {
            board = board.Id, record = attempt.Record, solved = attempt.Rules.IsWon,
            boosters = hintAndUndo ? 1 : 0, undos = hintAndUndo ? 1 : 0, timeMs = timeMs,
        };
    }

    private static Task<Reply> SubmitAsync(TestServer server, string token, DailySubmitDto result) =>
        server.PostAsync(DailyEndpoints.ResultsPath, result, ProtocolJson.Types.DailySubmitDto, token);

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task A_won_result_is_ranked_once_and_a_resend_or_a_later_attempt_changes_nothing(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var a = await server.CreatePlayerAsync();
        var b = await server.CreatePlayerAsync();

        var first = (await SubmitAsync(server, a.token!, Played(Today, GameMode.Mahjong, timeMs: 400_000))).As(ProtocolJson.Types.DailyRankDto);
        Assert.Equal((1L, 1L, 0), (first.rank, first.players, first.betterThan));

        var again = (await SubmitAsync(server, a.token!, Played(Today, GameMode.Mahjong, timeMs: 400_000))).As(ProtocolJson.Types.DailyRankDto);
        Assert.Equal((1L, 1L), (again.rank, again.players));
        var practice = (await SubmitAsync(server, a.token!, Played(Today, GameMode.Mahjong, timeMs: 200_000))).As(ProtocolJson.Types.DailyRankDto);
        Assert.Equal(400_000, practice.timeMs);

        // Faster and clean beats slower; a hint and an undo fall behind both.
        var fast = (await SubmitAsync(server, b.token!, Played(Today, GameMode.Mahjong, timeMs: 100_000))).As(ProtocolJson.Types.DailyRankDto);
        Assert.Equal((1L, 2L, 100), (fast.rank, fast.players, fast.betterThan));
        var c = await server.CreatePlayerAsync();
        var helped = (await SubmitAsync(server, c.token!, Played(Today, GameMode.Mahjong, timeMs: 50_000, hintAndUndo: true))).As(ProtocolJson.Types.DailyRankDto);
        Assert.Equal((3L, 3L, 0), (helped.rank, helped.players, helped.betterThan));

        // The other mode is another board.
        var triple = (await SubmitAsync(server, a.token!, Played(Today, GameMode.TripleMatch))).As(ProtocolJson.Types.DailyRankDto);
        Assert.Equal((1L, 1L), (triple.rank, triple.players));

        var board = (await server.SendAsync(HttpMethod.Get, DailyEndpoints.BoardPath(DailyChallenge.BoardId(Today, GameMode.Mahjong)), token: a.token))
            .As(ProtocolJson.Types.DailyBoardDto);
        Assert.Equal(3, board.players);
        Assert.Equal([100_000L, 400_000L, 50_000L], board.top.Select(e => e.timeMs));
        Assert.Equal([1L, 2L, 3L], board.top.Select(e => e.rank));
        Assert.True(board.top[1].own);
        Assert.Equal(2, board.own!.rank);
        Assert.InRange(board.top[0].number, 1000, 9999);

        // A picked name shows on the board; a name outside the lists is refused.
        var named = await server.SendAsync(HttpMethod.Put, DailyEndpoints.NamePath, """{"animal":3,"adjective":7}""", a.token);
        Assert.Equal(HttpStatusCode.OK, named.Status);
        Assert.Equal("bad_name", (await server.SendAsync(HttpMethod.Put, DailyEndpoints.NamePath, """{"animal":99,"adjective":0}""", a.token)).Error(HttpStatusCode.BadRequest));
        board = (await server.SendAsync(HttpMethod.Get, DailyEndpoints.BoardPath(DailyChallenge.BoardId(Today, GameMode.Mahjong)), token: b.token))
            .As(ProtocolJson.Types.DailyBoardDto);
        Assert.Equal((3, 7), (board.top[1].animal, board.top[1].adjective));
        Assert.Equal((-1, -1), (board.top[0].animal, board.top[0].adjective));
        Assert.True(board.top[0].own);

        // Staff hide a result: it leaves the board and the counts; its owner still sees it, unranked.
        var boardId = DailyChallenge.BoardId(Today, GameMode.Mahjong);
        Assert.Equal(0, (await server.StaffAsync("daily-hide", boardId, b.playerId!)).Exit);
        Assert.Equal(1, (await server.StaffAsync("daily-hide", boardId, "nobody")).Exit);
        Assert.Equal(2, (await server.StaffAsync("daily-hide", "yesterday", b.playerId!)).Exit);
        // The staff command writes beside the server, whose counts of other buckets are at most a second old.
        await Task.Delay(DailyRanks.MaxAge + TimeSpan.FromMilliseconds(100));
        board = (await server.SendAsync(HttpMethod.Get, DailyEndpoints.BoardPath(boardId), token: b.token)).As(ProtocolJson.Types.DailyBoardDto);
        Assert.Equal(2, board.players);
        Assert.Equal([400_000L, 50_000L], board.top.Select(e => e.timeMs));
        Assert.Equal(0, board.own!.rank);
        Assert.Equal(0, (await server.StaffAsync("daily-show", boardId, b.playerId!)).Exit);
        Assert.Equal(1, (await SubmitAsync(server, b.token!, Played(Today, GameMode.Mahjong, timeMs: 100_000))).As(ProtocolJson.Types.DailyRankDto).rank);
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Every_answer_ranks_as_a_full_sort_of_the_results_stored_so_far(Backend backend)
    {
        // Sent one after another within the instance's second, so its counts follow each stored result themselves:
        // into a bucket already counted, a new bucket, ahead of and behind the others, and into the top or not.
        await using var server = await TestServer.StartAsync(backend);
        var stored = new List<(long Key, long TimeMs)>();
        string? lastToken = null;
        for (var i = 0; i < 24; i++)
        {
            var account = await server.CreatePlayerAsync();
            var timeMs = 300_000 + i * 7 % 9 * 4_000L;
            var helped = i % 5 == 4;
            var answer = (await SubmitAsync(server, account.token!, Played(Today, GameMode.Mahjong, timeMs, helped))).As(ProtocolJson.Types.DailyRankDto);
            var key = new DailyScore(true, helped ? 1 : 0, helped ? 1 : 0, timeMs).RankKey;
            stored.Add((key, timeMs));
            Assert.Equal(1 + stored.Count(s => s.Key < key), answer.rank);
            Assert.Equal(stored.Count, answer.players);
            Assert.Equal(DailyScore.BetterThanPercent(stored.Count(s => s.Key > key), stored.Count), answer.betterThan);
            lastToken = account.token;
        }

        var board = (await server.SendAsync(HttpMethod.Get, DailyEndpoints.BoardPath(DailyChallenge.BoardId(Today, GameMode.Mahjong)), token: lastToken))
            .As(ProtocolJson.Types.DailyBoardDto);
        Assert.Equal(stored.OrderBy(s => s.Key).Select(s => s.TimeMs), board.top.Select(e => e.timeMs));
        Assert.Equal(1 + stored.Count(s => s.Key < stored[^1].Key), board.own!.rank);
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Results_that_do_not_replay_to_their_claim_are_refused(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var a = await server.CreatePlayerAsync();

        var forged = Played(Today, GameMode.Mahjong);
        (forged.record!.Steps[0], forged.record.Steps[1]) = (forged.record.Steps[1], forged.record.Steps[0]);
        forged.record.Steps[0] = new AttemptStep(AttemptStep.Pair, forged.record.Steps[0].A, forged.record.Steps[2].B);
        Assert.Equal("daily_replay", (await SubmitAsync(server, a.token!, forged)).Error(HttpStatusCode.UnprocessableEntity));

        var unfinished = Played(Today, GameMode.Mahjong, stopAfter: 3);
        unfinished.solved = true;
        Assert.Equal("daily_not_won", (await SubmitAsync(server, a.token!, unfinished)).Error(HttpStatusCode.UnprocessableEntity));

        var hidden = Played(Today, GameMode.Mahjong, hintAndUndo: true);
        hidden.boosters = 0;
        Assert.Equal("daily_boosters", (await SubmitAsync(server, a.token!, hidden)).Error(HttpStatusCode.UnprocessableEntity));

        Assert.Equal("daily_too_fast", (await SubmitAsync(server, a.token!, Played(Today, GameMode.Mahjong, timeMs: 1_000))).Error(HttpStatusCode.UnprocessableEntity));

        var old = Played(Today - 2, GameMode.Mahjong);
        Assert.Equal("board_closed", (await SubmitAsync(server, a.token!, old)).Error(HttpStatusCode.BadRequest));
        var tomorrow = Played(Today + 1, GameMode.Mahjong);
        Assert.Equal("board_closed", (await SubmitAsync(server, a.token!, tomorrow)).Error(HttpStatusCode.BadRequest));
        var wrongBoard = Played(Today, GameMode.Mahjong);
        wrongBoard.board = DailyChallenge.BoardId(Today - 1, GameMode.Mahjong);
        Assert.Equal("daily_record", (await SubmitAsync(server, a.token!, wrongBoard)).Error(HttpStatusCode.UnprocessableEntity));
        var junk = Played(Today, GameMode.Mahjong);
        junk.board = "../etc/passwd";
        Assert.Equal("bad_board", (await SubmitAsync(server, a.token!, junk)).Error(HttpStatusCode.BadRequest));
        Assert.Equal("unauthorized", (await SubmitAsync(server, "no-such-token", Played(Today, GameMode.Mahjong))).Error(HttpStatusCode.Unauthorized));
        Assert.Equal("unauthorized", (await server.SendAsync(HttpMethod.Get, DailyEndpoints.BoardPath(DailyChallenge.BoardId(Today, GameMode.Mahjong)),
            token: "no-such-token")).Error(HttpStatusCode.Unauthorized));
        Assert.Equal(0, (await server.StaffAsync("block", a.playerId!)).Exit);
        Assert.Equal("blocked", (await SubmitAsync(server, a.token!, Played(Today, GameMode.Mahjong))).Error(HttpStatusCode.Forbidden));
        Assert.Equal(0, (await server.StaffAsync("unblock", a.playerId!)).Exit);
        Assert.Equal(0, (await server.StaffAsync("maintenance", "on", "Volvemos", "pronto")).Exit);
        var down = await SubmitAsync(server, a.token!, Played(Today, GameMode.Mahjong));
        Assert.Equal("maintenance", down.Error(HttpStatusCode.ServiceUnavailable));
        Assert.Equal("Volvemos pronto", GameJson.Parse(down.Body, ProtocolJson.Types.ErrorDto).message);
        Assert.Equal(0, (await server.StaffAsync("maintenance", "off")).Exit);

        // Yesterday's board still takes a result played offline and sent late.
        var late = (await SubmitAsync(server, a.token!, Played(Today - 1, GameMode.TripleMatch))).As(ProtocolJson.Types.DailyRankDto);
        Assert.Equal(1, late.rank);

        // None of the refused ones was stored.
        var board = (await server.SendAsync(HttpMethod.Get, DailyEndpoints.BoardPath(DailyChallenge.BoardId(Today, GameMode.Mahjong)), token: a.token))
            .As(ProtocolJson.Types.DailyBoardDto);
        Assert.Equal(0, board.players);
        Assert.Null(board.own);
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task The_rank_from_buckets_equals_a_full_sort_and_follows_hiding_and_deletion(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        const string board = "2027-01-04-mahjong";
        var rng = new Random(7);
        var scores = new List<(string Player, DailyScore Score)>();
        await server.Db.WriteAsync(async (c, t) =>
        {
            for (var i = 0; i < 400; i++)
            {
                // Few heads and times that often share a second, so most buckets hold several results.
                var score = new DailyScore(rng.Next(5) > 0, rng.Next(3), rng.Next(2), 30_000 + rng.Next(40) * 250);
                var player = "p" + i;
                scores.Add((player, score));
                Assert.True(await DailyStore.InsertAsync(c, t, board, 20822, player, score, 0));
            }
            Assert.False(await DailyStore.InsertAsync(c, t, board, 20822, "p0", new DailyScore(true, 0, 0, 1), 0));
        });

        async Task CheckAsync(IReadOnlyCollection<(string Player, DailyScore Score)> shown)
        {
            await using var c = await server.Db.OpenAsync();
            // A fresh instance's ranks: the writes above went round the instance, as another instance's would.
            var ranks = new DailyRanks(TimeProvider.System);
            foreach (var (_, score) in shown.Take(60))
            {
                var (rank, worse, players) = await ranks.StandingAsync(c, board, score.RankKey, CancellationToken.None);
                Assert.Equal(1 + shown.Count(s => s.Score.RankKey < score.RankKey), rank);
                Assert.Equal(shown.Count(s => s.Score.RankKey > score.RankKey), worse);
                Assert.Equal(shown.Count, players);
            }
            var top = await DailyStore.TopAsync(c, board);
            Assert.Equal(shown.Select(s => s.Score.RankKey).Order().Take(DailyStore.TopCount), top.Select(r => r.RankKey));
        }

        await CheckAsync(scores);

        // Buckets counted otherwise (as at ten-second steps, or not at all) are counted again from the results when the
        // last schema step runs.
        await using (var c = await server.Db.OpenAsync())
        {
            await c.ExecuteAsync("UPDATE daily_buckets SET players = 0");
            await c.ExecuteAsync("DELETE FROM schema_version WHERE version = @v", new { v = Schema.Version });
        }
        await Schema.MigrateAsync(server.Db);
        await CheckAsync(scores);

        await server.Db.WriteAsync(async (c, t) =>
        {
            Assert.True(await DailyStore.SetHiddenAsync(c, t, board, "p1", hidden: true));
            Assert.True(await DailyStore.SetHiddenAsync(c, t, board, "p1", hidden: true));
            Assert.False(await DailyStore.SetHiddenAsync(c, t, board, "nobody", hidden: true));
            await DailyStore.DeletePlayerAsync(c, t, "p2");
        });
        await CheckAsync(scores.Where(s => s.Player is not ("p1" or "p2")).ToList());

        await server.Db.WriteAsync((c, t) => DailyStore.PruneAsync(c, t, 20822 + DailyStore.KeepDays + 1));
        await using var after = await server.Db.OpenAsync();
        Assert.Equal(0, await after.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM daily_results"));
        Assert.Equal(0, await new DailyRanks(TimeProvider.System).PlayersAsync(after, board, CancellationToken.None));
    }
}
