using System.Net;
using System.Text;
using Quillmere.Persistence;
using Microsoft.Extensions.Logging;
using Quillmere.Progression;
using Quillmere.Server.Api;
using Quillmere.Protocol;
using static Quillmere.Server.Tests.Entries;

namespace Quillmere.Server.Tests;

/// <summary>What the wire promises: error answers, caps, refusals, maintenance, blocking and the rate limits.</summary>
public sealed class ProtocolTests
{
    public static TheoryData<Backend, string, string, string?, HttpStatusCode> BadRequests()
    {
        var data = new TheoryData<Backend, string, string, string?, HttpStatusCode>();
        foreach (var backend in TestServer.Backends)
        {
            data.Add(backend, "POST", ServerProtocol.SyncPath, "not json", HttpStatusCode.BadRequest);
            data.Add(backend, "POST", ServerProtocol.SyncPath, "[1,2]", HttpStatusCode.BadRequest);
            data.Add(backend, "POST", ServerProtocol.SyncPath, "{\"ledger\":[{\"seq\":\"one\"}]}", HttpStatusCode.BadRequest);
            data.Add(backend, "POST", ServerProtocol.SyncPath, "{\"ledger\":[{\"coins\":99999999999}]}", HttpStatusCode.BadRequest);
            data.Add(backend, "POST", ServerProtocol.SyncPath, new string('[', 5000), HttpStatusCode.BadRequest);
            data.Add(backend, "POST", ServerProtocol.SyncPath, "", HttpStatusCode.BadRequest);
            data.Add(backend, "POST", ServerProtocol.SyncPath, "{\"ledger\":[" + string.Join(",", Enumerable.Range(1, 501).Select(i => "{\"seq\":" + i + "}")) + "]}", HttpStatusCode.BadRequest);
            data.Add(backend, "POST", ServerProtocol.SyncPath, "{\"starsMahjong\":\"" + new string('3', Wire.SyncBodyLimit) + "\"}", HttpStatusCode.RequestEntityTooLarge);
            data.Add(backend, "POST", ServerProtocol.TicketsPath, "{\"message\":\"" + new string('a', 70_000) + "\"}", HttpStatusCode.RequestEntityTooLarge);
            data.Add(backend, "POST", ServerProtocol.TicketsPath, "{\"message\":\"   \"}", HttpStatusCode.BadRequest);
            data.Add(backend, "POST", ServerProtocol.PlayersPath, "{\"platform\":", HttpStatusCode.BadRequest);
            data.Add(backend, "POST", ServerProtocol.RecoverPath, "null", HttpStatusCode.BadRequest);
            data.Add(backend, "POST", ServerProtocol.CrashesPath, "{\"message\":\"\"}", HttpStatusCode.BadRequest);
            data.Add(backend, "POST", ServerProtocol.CrashesPath, "{\"message\":\"" + new string('x', 301) + "\"}", HttpStatusCode.BadRequest);
            data.Add(backend, "POST", ServerProtocol.ClaimPath(1), "oops", HttpStatusCode.BadRequest);
            data.Add(backend, "POST", "/api/v1/inbox/abc/claim", "{}", HttpStatusCode.NotFound);
            data.Add(backend, "GET", "/api/v1/nothing", null, HttpStatusCode.NotFound);
            data.Add(backend, "PUT", ServerProtocol.SyncPath, "{}", HttpStatusCode.MethodNotAllowed);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Anything_that_does_not_parse_or_is_too_large_is_refused_with_an_error_record(
        Backend backend, string method, string path, string? body, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync(backend);
        var account = await server.CreatePlayerAsync();
        var reply = await server.SendAsync(new HttpMethod(method), path, body, account.token);
        reply.Error(expected);
        Assert.Equal("application/json", reply.ContentType);
        Assert.Equal(HttpStatusCode.OK, (await server.SyncAsync(account.token!, new SyncRequestDto())).Status);
    }

    [Fact]
    public async Task A_body_that_is_not_utf8_is_refused_with_an_error_record()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var account = await server.CreatePlayerAsync();
        var request = new HttpRequestMessage(HttpMethod.Post, ServerProtocol.TicketsPath)
        {
            Content = Json(new ByteArrayContent([.. "{\"message\":\"a"u8, 0xFF, 0xFE, .. "\"}"u8])),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + account.token);
        (await Reply.ReadAsync(server.Http, request)).Error(HttpStatusCode.BadRequest);
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task A_sync_without_a_valid_token_is_401_a_blocked_account_403_and_maintenance_503(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var account = await server.CreatePlayerAsync();
        (await server.SyncAsync("", new SyncRequestDto())).Error(HttpStatusCode.Unauthorized);
        (await server.SyncAsync("made-up", new SyncRequestDto())).Error(HttpStatusCode.Unauthorized);

        Assert.Equal(0, (await server.StaffAsync("block", account.playerId!)).Exit);
        Assert.Equal("blocked", (await server.SyncAsync(account.token!, new SyncRequestDto())).Error(HttpStatusCode.Forbidden));
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(ServerProtocol.TicketsPath, new TicketRequestDto { message = "¿Por qué?" },
            ProtocolJson.Types.TicketRequestDto, account.token)).Status);
        Assert.Equal(0, (await server.StaffAsync("unblock", account.playerId!)).Exit);

        Assert.Equal(0, (await server.StaffAsync("maintenance", "on", "Volvemos", "a", "las", "10")).Exit);
        var config = (await server.SendAsync(HttpMethod.Get, ServerProtocol.ConfigPath)).As(ProtocolJson.Types.ConfigDto);
        Assert.Equal((true, "Volvemos a las 10"), (config.maintenance, config.message));
        var down = await server.SyncAsync(account.token!, new SyncRequestDto());
        Assert.Equal("maintenance", down.Error(HttpStatusCode.ServiceUnavailable));
        Assert.Equal("Volvemos a las 10", GameJson.Parse(down.Body, ProtocolJson.Types.ErrorDto).message);

        // Without a message from staff the answer carries none, so the game shows its own text in the player's language.
        Assert.Equal(0, (await server.StaffAsync("maintenance", "on")).Exit);
        var silent = await server.SyncAsync(account.token!, new SyncRequestDto());
        Assert.Equal("maintenance", silent.Error(HttpStatusCode.ServiceUnavailable));
        Assert.Equal("", GameJson.Parse(silent.Body, ProtocolJson.Types.ErrorDto).message);
        Assert.Equal(0, (await server.StaffAsync("maintenance", "off")).Exit);

        Assert.Equal(0, (await server.StaffAsync("min-version", "1.2")).Exit);
        Assert.Equal("1.2", (await server.SendAsync(HttpMethod.Get, ServerProtocol.ConfigPath)).As(ProtocolJson.Types.ConfigDto).minVersion);
        (await server.SyncAsync(account.token!, new SyncRequestDto { appVersion = "1.1.9" })).Error(HttpStatusCode.UpgradeRequired);
        Assert.Equal(HttpStatusCode.OK, (await server.SyncAsync(account.token!, new SyncRequestDto { appVersion = "1.10" })).Status);
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task A_token_of_a_deleted_account_is_told_apart_from_one_replaced_by_a_recovery(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var first = await server.CreatePlayerAsync();
        var other = await server.CreatePlayerAsync();
        async Task<RecoverResponseDto> RecoverAsync(string code) =>
            (await server.PostAsync(ServerProtocol.RecoverPath, new RecoverRequestDto { code = code }, ProtocolJson.Types.RecoverRequestDto))
                .As(ProtocolJson.Types.RecoverResponseDto);

        // Recovered on a second device: the first device's token is one of an account that moved.
        var second = await RecoverAsync(first.recoveryCode!);
        Assert.Equal("unauthorized", (await server.SyncAsync(first.token!, new SyncRequestDto())).Error(HttpStatusCode.Unauthorized));

        // Deleted there: both the second device's token and the first's are now of a deleted account.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Delete, ServerProtocol.PlayerMePath, token: second.token)).Status);
        foreach (var token in new[] { first.token!, second.token! })
        {
            Assert.Equal(ServerProtocol.AccountDeletedError, (await server.SyncAsync(token, new SyncRequestDto())).Error(HttpStatusCode.Unauthorized));
        }

        // Another account's replaced token is untouched by that deletion.
        await RecoverAsync(other.recoveryCode!);
        Assert.Equal("unauthorized", (await server.SyncAsync(other.token!, new SyncRequestDto())).Error(HttpStatusCode.Unauthorized));
        Assert.Equal("unauthorized", (await server.SyncAsync("made-up", new SyncRequestDto())).Error(HttpStatusCode.Unauthorized));
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Too_many_recovery_attempts_and_too_many_tickets_are_429(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var account = await server.CreatePlayerAsync();
        for (var i = 0; i < Api.AccountEndpoints.RecoverAttempts - 1; i++)
        {
            (await server.PostAsync(ServerProtocol.RecoverPath, new RecoverRequestDto { code = "AAAA-BBBB-CCCC" }, ProtocolJson.Types.RecoverRequestDto))
                .Error(HttpStatusCode.NotFound);
        }

        // The last allowed attempt still works with the right code; after it even the right code waits.
        (await server.PostAsync(ServerProtocol.RecoverPath, new RecoverRequestDto { code = account.recoveryCode }, ProtocolJson.Types.RecoverRequestDto))
            .As(ProtocolJson.Types.RecoverResponseDto);
        (await server.PostAsync(ServerProtocol.RecoverPath, new RecoverRequestDto { code = account.recoveryCode }, ProtocolJson.Types.RecoverRequestDto))
            .Error(HttpStatusCode.TooManyRequests);

        var other = await server.CreatePlayerAsync();
        async Task<HttpStatusCode> Ticket(int i) => (await server.PostAsync(ServerProtocol.TicketsPath,
            new TicketRequestDto { contact = "yo@example.com", message = "Ayuda " + i }, ProtocolJson.Types.TicketRequestDto, other.token)).Status;
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < Api.TicketEndpoints.MaxOpen + 1; i++)
        {
            statuses.Add(await Ticket(i));
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);

        // Answered tickets are no longer open, but the daily count still holds.
        var (_, list) = await server.StaffAsync("tickets");
        foreach (var id in list.Split('\n').Where(l => l.StartsWith('#')).Select(l => l[1..l.IndexOf(' ')]))
        {
            Assert.Equal(0, (await server.StaffAsync("answer", id, "Hecho")).Exit);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], [await Ticket(4), await Ticket(5), await Ticket(6)]);
    }

    [Fact]
    public async Task Behind_a_known_balancer_the_recovery_limit_counts_each_player_address()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite, configure: o => o.Proxies.Add(IPAddress.Loopback));
        async Task<HttpStatusCode> Attempt(string from)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, ServerProtocol.RecoverPath) { Content = new StringContent("{\"code\":\"AAAA-BBBB-CCCC\"}", System.Text.Encoding.UTF8, "application/json") };
            request.Headers.Add("X-Forwarded-For", from);
            return (await Reply.ReadAsync(server.Http, request)).Status;
        }

        var first = new List<HttpStatusCode>();
        for (var i = 0; i <= AccountEndpoints.RecoverAttempts; i++)
        {
            first.Add(await Attempt("198.51.100.7"));
        }

        Assert.Equal(HttpStatusCode.TooManyRequests, first[^1]);
        Assert.All(first[..^1], s => Assert.Equal(HttpStatusCode.NotFound, s));
        Assert.Equal(HttpStatusCode.NotFound, await Attempt("198.51.100.8"));
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task A_gift_to_all_reaches_every_existing_account_once_each(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var ana = await server.CreatePlayerAsync();
        var ben = await server.CreatePlayerAsync();
        Assert.Equal(0, (await server.StaffAsync("gift", "all", "--title", "Para todos", "--xp", "30", "--body", "Gracias")).Exit);
        Assert.Equal(1, (await server.StaffAsync("gift", "no-such-player", "--title", "x", "--coins", "1")).Exit);
        var gift = ServerProtocol.ParseInbox((await server.SendAsync(HttpMethod.Get, ServerProtocol.InboxPath, token: ana.token)).Body)!.items!.Single();
        Assert.Equal(("Para todos", "Gracias", 30), (gift.title, gift.body, gift.xp));

        var entry = Of(1, "gift", xp: 30, reference: "inbox:" + gift.id);
        foreach (var player in new[] { ana, ben })
        {
            (await server.SendAsync(HttpMethod.Post, ServerProtocol.ClaimPath(gift.id), "{}", player.token)).As(ProtocolJson.Types.ClaimResponseDto);
            Assert.Equal(30, (await server.SyncOkAsync(player.token!, entry)).profile!.xp);
        }

        // Already credited for both; a later account never had it.
        var late = await server.CreatePlayerAsync();
        Assert.Equal("[]", (await server.SendAsync(HttpMethod.Get, ServerProtocol.InboxPath, token: ana.token)).Body);
        Assert.Equal("[]", (await server.SendAsync(HttpMethod.Get, ServerProtocol.InboxPath, token: late.token)).Body);
        (await server.SendAsync(HttpMethod.Post, ServerProtocol.ClaimPath(gift.id), "{}", ben.token)).Error(HttpStatusCode.NotFound);
        Assert.Equal("gift", Assert.Single((await server.SyncOkAsync(late.token!, entry)).rejected!).reason);
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Crash_reports_are_kept_once_with_their_counts_summed(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var crash = new CrashDto { appVersion = "1.0", platform = "Linux", deviceModel = "pc", os = "Debian", message = "NullReferenceException", stack = "at A.B()", fatal = true, count = 2 };
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(ServerProtocol.CrashesPath, crash, ProtocolJson.Types.CrashDto)).Status);
        crash.count = 3;
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(ServerProtocol.CrashesPath, crash, ProtocolJson.Types.CrashDto)).Status);
        Assert.Equal(1, await ServerReplies.CountAsync(server, "SELECT COUNT(*) FROM crashes"));
        Assert.Equal(5, await ServerReplies.CountAsync(server, "SELECT count FROM crashes"));

        // Kept for a year, as the privacy page says.
        var lastAt = await ServerReplies.CountAsync(server, "SELECT last_at FROM crashes");
        await Hosting.Housekeeping.RunOnceAsync(server.Db, lastAt + Hosting.Housekeeping.CrashKeepSeconds);
        Assert.Equal(1, await ServerReplies.CountAsync(server, "SELECT COUNT(*) FROM crashes"));
        await Hosting.Housekeeping.RunOnceAsync(server.Db, lastAt + Hosting.Housekeeping.CrashKeepSeconds + 1);
        Assert.Equal(0, await ServerReplies.CountAsync(server, "SELECT COUNT(*) FROM crashes"));
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task A_sync_refuses_the_entries_that_break_a_rule_and_acknowledges_all(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var account = await server.CreatePlayerAsync();
        var response = await server.SyncOkAsync(account.token!,
            Of(1, "win", coins: 26, xp: 25, reference: "m0:0:3"),
            Of(2, "buy", coins: -1, item: ItemIds.Magnet, delta: 1),
            Of(3, "use", item: ItemIds.Undo, delta: -1),
            Of(4, "win", coins: 10_000),
            Of(5, "daily", coins: 10, reference: "day:1"),
            Of(6, "daily", coins: 10, reference: "day:1", time: Time + 60),
            Of(7, "gift", coins: 100, reference: "inbox:1"),
            Of(8, "hack", coins: 5));
        Assert.Equal([(2L, "price"), (3L, "not_held"), (4L, "cap"), (6L, "daily"), (7L, "gift"), (8L, "kind")],
            response.rejected!.Select(r => (r.seq, r.reason!)).ToArray());
        Assert.Equal((36, 25, 8L, 1, 1), (response.profile!.coins, response.profile.xp, response.profile.ackedSeq, response.profile.dailyStreak, response.profile.winsTotal));

        // A published economy moves the price, the pay of a win and the caps with it.
        var file = Path.Combine(Path.GetTempPath(), "economy-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllTextAsync(file, "{\"Prices\":[1,2,3,4,5],\"CoinsBase\":9982,\"MaxCoinsPerOp\":20000}");
        try
        {
            Assert.Equal(0, (await server.StaffAsync("economy", file)).Exit);
        }
        finally
        {
            File.Delete(file);
        }

        var later = await server.SyncOkAsync(account.token!, Of(9, "buy", coins: -3, item: ItemIds.Magnet, delta: 1), Of(10, "win", coins: 10_000, xp: 25, reference: "m0:1:3"));
        Assert.Empty(later.rejected!);
        Assert.Equal(36 - 3 + 10_000, later.profile!.coins);
        var config = (await server.SendAsync(HttpMethod.Get, ServerProtocol.ConfigPath)).As(ProtocolJson.Types.ConfigDto);
        Assert.True(EconomyConfig.TryParseFromServer(config.economyJson, out var economy, out _));
        Assert.Equal([1, 2, 3, 4, 5], economy.Prices);
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task The_same_sync_twice_concurrent_syncs_and_a_resent_sync_credit_each_entry_once(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, configure: Unlimited);
        var account = await server.CreatePlayerAsync();
        var first = new[] { Of(1, "win", coins: 26, xp: 25, reference: "m0:0:3"), Of(2, "ad", coins: 30, item: ItemIds.Hint, delta: 1) };
        var a = await server.SyncOkAsync(account.token!, first);
        var b = await server.SyncOkAsync(account.token!, first);
        Assert.Equal((56, 2L), (a.profile!.coins, a.profile.ackedSeq));
        Assert.Equal((56, a.profile.revision), (b.profile!.coins, b.profile.revision));

        // Eight copies of one request at once: one applies, the rest find it acknowledged.
        var batch = Enumerable.Range(3, 20).Select(s => Of(s, "ad", coins: 10, xp: 1)).ToArray();
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.SyncOkAsync(account.token!, batch)));
        Assert.All(replies, r => Assert.Empty(r.rejected!));
        Assert.Equal(56 + 200, replies.Max(r => r.profile!.coins));

        // A sync whose answer was lost is sent again with one more entry: only the new one counts.
        var resent = await server.SyncOkAsync(account.token!, [.. batch, Of(23, "ad", coins: 5)]);
        Assert.Equal((56 + 200 + 5, 23L), (resent.profile!.coins, resent.profile.ackedSeq));
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task A_different_entry_under_a_processed_number_is_a_conflict_naming_the_next_free_number(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var token = (await server.CreatePlayerAsync()).token!;
        Task<Reply> Sync(params LedgerDto[] ledger) =>
            server.SyncAsync(token, new SyncRequestDto { completed = [0, 0], ledger = ledger, appVersion = "1.0.0", renumbers = true });

        var first = new[] { Of(1, "win", coins: 26, xp: 25, reference: "m0:0:3"), Of(2, "ad", coins: 30, item: ItemIds.Hint, delta: 1) };
        var applied = (await Sync(first)).As(ProtocolJson.Types.SyncResponseDto).profile!;
        var resent = (await Sync(first)).As(ProtocolJson.Types.SyncResponseDto).profile!;
        Assert.Equal((56, 2L, applied.revision), (resent.coins, resent.ackedSeq, resent.revision));

        // Another copy of the save made its own entry 2: nothing of its request is applied.
        var conflict = await Sync(Of(1, "win", coins: 26, xp: 25, reference: "m0:0:3"), Of(2, "ad", coins: 5), Of(3, "ad", coins: 7));
        Assert.Equal("seq_conflict", conflict.Error(HttpStatusCode.Conflict));
        var named = GameJson.Parse(conflict.Body, ProtocolJson.Types.SeqConflictDto);
        Assert.Equal((2L, 3L), (named.conflictSeq, named.nextSeq));
        var renumbered = (await Sync(Of(3, "ad", coins: 5), Of(4, "ad", coins: 7))).As(ProtocolJson.Types.SyncResponseDto).profile!;
        Assert.Equal((56 + 12, 4L), (renumbered.coins, renumbered.ackedSeq));

        // A client that does not renumber gets the older answer: the taken number acknowledged, unapplied.
        var older = await server.SyncOkAsync(token, Of(4, "ad", coins: 100), Of(5, "ad", coins: 1));
        Assert.Equal((56 + 12 + 1, 5L), (older.profile!.coins, older.profile.ackedSeq));
        Assert.Equal(5L, GameJson.Parse((await Sync(Of(5, "ad", coins: 2))).Body, ProtocolJson.Types.SeqConflictDto).conflictSeq);
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Two_instances_on_one_database_credit_one_accounts_syncs_once(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, configure: Unlimited);
        using var second = new HttpClient { BaseAddress = new Uri(await server.StartInstanceAsync(configure: Unlimited)) };
        var account = await server.CreatePlayerAsync();

        // The same growing ledger sent alternately to both instances at once, as a retrying device behind a balancer would.
        var ledger = Enumerable.Range(1, 60).Select(s => Of(s, "ad", coins: 7, xp: 2)).ToArray();
        var sends = Enumerable.Range(0, 24).Select(i => server.SyncAsync(account.token!,
            new SyncRequestDto { completed = [0, 0], ledger = ledger[..(20 + (i % 3) * 20)] }, i % 2 == 0 ? null : second));
        var replies = await Task.WhenAll(sends);
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));

        var gift = await server.StaffAsync("gift", account.playerId!, "--title", "Hola", "--coins", "100");
        var giftId = long.Parse(gift.Output.Split('#', ' ')[2]);
        var claims = await Task.WhenAll(
            server.SendAsync(HttpMethod.Post, ServerProtocol.ClaimPath(giftId), "{}", account.token),
            server.SendAsync(HttpMethod.Post, ServerProtocol.ClaimPath(giftId), "{}", account.token, second));
        Assert.All(claims, c => Assert.Equal(HttpStatusCode.OK, c.Status));
        var giftEntry = Of(61, "gift", coins: 100, reference: "inbox:" + giftId);
        await Task.WhenAll(
            server.SyncAsync(account.token!, new SyncRequestDto { ledger = [giftEntry, Of(62, "gift", coins: 100, reference: "inbox:" + giftId)] }),
            server.SyncAsync(account.token!, new SyncRequestDto { ledger = [giftEntry] }, second));

        var final = await server.SyncOkAsync(account.token!);
        Assert.Equal((60 * 7 + 100, 120, 62L), (final.profile!.coins, final.profile.xp, final.profile.ackedSeq));
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task No_log_line_holds_a_token_a_recovery_code_or_a_ticket_text(Backend backend)
    {
        var sink = new LogSink();
        await using var server = await TestServer.StartAsync(backend, logs => logs.AddProvider(sink));
        var account = await server.CreatePlayerAsync();
        const string secretText = "mi contraseña del banco es 1234";
        await server.PostAsync(ServerProtocol.TicketsPath, new TicketRequestDto { contact = "ana@example.com", message = secretText }, ProtocolJson.Types.TicketRequestDto, account.token);
        var recovered = (await server.PostAsync(ServerProtocol.RecoverPath, new RecoverRequestDto { code = account.recoveryCode }, ProtocolJson.Types.RecoverRequestDto))
            .As(ProtocolJson.Types.RecoverResponseDto);
        await server.SyncAsync(recovered.token!, new SyncRequestDto());
        await server.SendAsync(HttpMethod.Post, ServerProtocol.SyncPath, "{broken", recovered.token);

        var lines = sink.Lines();
        Assert.Contains(lines, l => l.Contains("/api/v1/sync") && l.Contains("200"));
        foreach (var secret in new[] { account.token!, recovered.token!, account.recoveryCode!, account.recoveryCode!.Replace("-", ""), secretText, "ana@example.com" })
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_request_is_logged_with_the_status_it_was_answered()
    {
        var sink = new LogSink();
        await using var server = await TestServer.StartAsync(Backend.Sqlite, logs => logs.AddProvider(sink));
        var account = await server.CreatePlayerAsync();

        // Past what the server reads at all: still a 413 error record, logged as a 413 and not as a server fault.
        var huge = new HttpRequestMessage(HttpMethod.Post, ServerProtocol.CrashesPath) { Content = Json(new ByteArrayContent(new byte[3 * Wire.SyncBodyLimit])) };
        huge.Headers.TransferEncodingChunked = true;
        (await Reply.ReadAsync(server.Http, huge)).Error(HttpStatusCode.RequestEntityTooLarge);

        // A database fault is a 500, and the log says so.
        await using (var c = await server.Db.OpenAsync())
        {
            await Dapper.SqlMapper.ExecuteAsync(c, "DROP TABLE tickets");
        }

        (await server.SendAsync(HttpMethod.Get, ServerProtocol.TicketsPath, token: account.token)).Error(HttpStatusCode.InternalServerError);

        var lines = sink.Lines();
        Assert.Contains(lines, l => l.Contains("POST " + ServerProtocol.CrashesPath + " 413 "));
        Assert.Contains(lines, l => l.Contains("GET " + ServerProtocol.TicketsPath + " 500 "));
        Assert.DoesNotContain(lines, l => l.Contains(" 200 ") && !l.Contains(ServerProtocol.PlayersPath));
        Assert.DoesNotContain(lines, l => l.Contains("BadHttpRequestException"));
    }

    [Fact]
    public async Task The_privacy_page_says_what_is_stored_and_how_to_delete_it_in_both_languages()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var es = await server.SendAsync(HttpMethod.Get, "/privacidad?lang=es");
        var en = await server.SendAsync(HttpMethod.Get, "/privacidad?lang=en");
        var fallback = await server.SendAsync(HttpMethod.Get, "/privacidad?lang=<script>");
        Assert.Equal(("text/html", "text/html"), (es.ContentType, en.ContentType));
        Assert.Contains("<html lang=\"es\">", es.Body);
        Assert.Contains("correo electrónico", es.Body);
        Assert.Contains("borrar", es.Body);
        Assert.Contains("<html lang=\"en\">", en.Body);
        Assert.Contains("e-mail", en.Body);
        Assert.Contains("delete", en.Body);
        Assert.Contains("reto diario se borran a los 90 días", es.Body);
        Assert.Contains("leaderboard shows everyone that name", en.Body);
        Assert.Equal(es.Body, fallback.Body);
        Assert.Equal("{\"status\":\"ok\"}", (await server.SendAsync(HttpMethod.Get, "/health")).Body);
    }

    /// <summary>One token's syncs all at once, as these tests send them to prove each entry is credited once.</summary>
    private static void Unlimited(Hosting.ServerOptions options) => options.SyncsInFlightPerToken = 1000;

    private static HttpContent Json(HttpContent content)
    {
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        return content;
    }
}

/// <summary>Collects every log line the server writes, from any thread.</summary>
public sealed class LogSink : Microsoft.Extensions.Logging.ILoggerProvider
{
    private readonly List<string> _lines = [];

    public List<string> Lines()
    {
        lock (_lines)
        {
            return [.. _lines];
        }
    }

    public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogSink sink, string category) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state,
            Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var line = new StringBuilder(category).Append(' ').Append(formatter(state, exception));
            if (state is IEnumerable<KeyValuePair<string, object?>> fields)
            {
                foreach (var (key, value) in fields)
                {
                    line.Append(' ').Append(key).Append('=').Append(value);
                }
            }

            lock (sink._lines)
            {
                sink._lines.Add(line.Append(' ').Append(exception).ToString());
            }
        }
    }
}
