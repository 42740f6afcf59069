/*
 * Plays a hostile client against a test server, over HTTP and raw sockets, and checks that its
 * claims are refused or cut down while others are still answered. Each server test starts its own
 * server and sets in its options the limits it is going to reach. Tests that take a backend run
 * once for each one TestServer.Backends yields; the other server tests use Sqlite. The last theory
 * needs no server and checks how a connection limit is worked out.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Quillmere.Persistence;
using Quillmere.Server.Ledger;
using Quillmere.Protocol;
using static Quillmere.Server.Tests.Entries;

namespace Quillmere.Server.Tests;

/// <summary>What a hostile client tries beside honest players: amounts of its own choosing and floods.</summary>
public sealed class HostileTests
{
    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Entries_claiming_amounts_of_their_own_pay_nothing(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var account = await server.CreatePlayerAsync();

        // Wins of 500 coins each within the per-entry cap, and daily claims a day apart from today on.
        var today = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var wins = Enumerable.Range(1, 500).Select(i => Of(i, "win", coins: 500, xp: 500, reference: "m0:" + (i - 1) + ":3")).ToArray();
        // Sequences go on at 501, since an entry at or below the acknowledged one would be
        // skipped. Entry 501 is dated today and can count; 502 is already a day ahead of the
        // server's clock, and 1000 is 499 days ahead.
        var dailies = Enumerable.Range(501, 500).Select(i => Of(i, "daily", coins: 10, time: today + (i - 501) * 86400L)).ToArray();
        var first = await server.SyncOkAsync(account.token!, wins);
        var second = await server.SyncOkAsync(account.token!, dailies);

        Assert.All(first.rejected!, r => Assert.Equal(LedgerReplay.ReasonAmount, r.reason));
        Assert.Equal(500, first.rejected!.Length);
        Assert.Equal(499, second.rejected!.Length);
        // One daily of 10 coins is all that a thousand entries earned. The acknowledged sequence
        // still reaches 1000, because refused entries are acknowledged too.
        Assert.Equal((10, 0, 1, 1000L), (second.profile!.coins, second.profile.xp, second.profile.dailyStreak, second.profile.ackedSeq));
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Accounts_and_tickets_are_limited_per_address_and_a_web_form_creates_nothing(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, configure: o =>
        {
            // The test connects from loopback, so the server must take that address for a proxy
            // before it goes by X-Forwarded-For. Otherwise the addresses below would all count as
            // one.
            o.Proxies.Add(IPAddress.Loopback);
            o.AccountsPerAddressPerHour = 3;
            o.TicketsPerAddressPerDay = 2;
        });
        async Task<Reply> From(string address, string path, string body, string? token = null, string type = "application/json")
        {
            var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, type) };
            request.Headers.Add("X-Forwarded-For", address);
            if (token is not null)
            {
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            }

            return await Reply.ReadAsync(server.Http, request);
        }

        // What a page's form or fetch without a preflight can send.
        foreach (var type in new[] { "text/plain", "application/x-www-form-urlencoded", "multipart/form-data" })
        {
            (await From("198.51.100.1", ServerProtocol.PlayersPath, "{}", type: type)).Error(HttpStatusCode.UnsupportedMediaType);
        }

        // Counted in the database, since an error status alone would not show that no row was
        // written.
        Assert.Equal(0, await ServerReplies.CountAsync(server, "SELECT COUNT(*) FROM players"));
        var tokens = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            tokens.Add((await From("198.51.100.7", ServerProtocol.PlayersPath, "{}")).As(ProtocolJson.Types.CreatePlayerResponseDto).token!);
        }

        Assert.Equal("too_many_accounts", (await From("198.51.100.7", ServerProtocol.PlayersPath, "{}")).Error(HttpStatusCode.TooManyRequests));
        Assert.Equal(HttpStatusCode.OK, (await From("198.51.100.8", ServerProtocol.PlayersPath, "{}")).Status);

        // Each account under its own limit of five, the address under its two.
        Assert.Equal(HttpStatusCode.OK, (await From("198.51.100.7", ServerProtocol.TicketsPath, "{\"message\":\"a\"}", tokens[0])).Status);
        Assert.Equal(HttpStatusCode.OK, (await From("198.51.100.7", ServerProtocol.TicketsPath, "{\"message\":\"b\"}", tokens[1])).Status);
        Assert.Equal("too_many_tickets", (await From("198.51.100.7", ServerProtocol.TicketsPath, "{\"message\":\"c\"}", tokens[2])).Error(HttpStatusCode.TooManyRequests));
        // The same account and message pass from a fresh address, so the refusal above came from
        // the address and not from the account.
        Assert.Equal(HttpStatusCode.OK, (await From("198.51.100.9", ServerProtocol.TicketsPath, "{\"message\":\"c\"}", tokens[2])).Status);
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Stars_are_kept_only_for_levels_the_account_could_have_completed(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var account = await server.CreatePlayerAsync();
        var huge = new string('3', 500_000);
        await server.SyncOkAsync(account.token!);
        var answer = await server.SyncAsync(account.token!, new SyncRequestDto { completed = [int.MaxValue, 2], starsMahjong = huge, starsTriple = huge });
        var profile = answer.As(ProtocolJson.Types.SyncResponseDto).profile!;

        // A new account may bring the levels played before the backup, up to the opening allowance.
        Assert.Equal([Ledger.OpeningLimits.DefaultMaxLevels, 2], profile.completed!);
        // The star strings are held to the completed count of their own mode: int.MaxValue was cut
        // to DefaultMaxLevels and 2 stayed 2, so half a million stars come back as that many
        // characters.
        Assert.Equal((Ledger.OpeningLimits.DefaultMaxLevels, 2), (profile.starsMahjong!.Length, profile.starsTriple!.Length));

        // Past that, only what its own first wins reach; an empty sync is answered small again.
        await server.SyncAsync(account.token!, new SyncRequestDto { completed = [int.MaxValue, int.MaxValue], starsMahjong = huge, starsTriple = huge });
        var empty = await server.SendAsync(HttpMethod.Post, ServerProtocol.SyncPath, "{}", account.token);
        // The second mode claimed int.MaxValue as well this time and still shows 2, as the account
        // has sent no win that could raise it.
        Assert.Equal([Ledger.OpeningLimits.DefaultMaxLevels, 2], empty.As(ProtocolJson.Types.SyncResponseDto).profile!.completed!);
        Assert.True(empty.Body.Length < 6_000, empty.Body.Length + " bytes");
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task A_storm_of_one_tokens_syncs_is_refused_at_once_while_another_player_syncs(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var storm = await server.CreatePlayerAsync();
        var other = await server.CreatePlayerAsync();
        var ledger = Enumerable.Range(1, 500).Select(i => Of(i, "use", item: "hint", delta: -1)).ToArray();
        // ToList starts all forty requests here. Left lazy, the query would send nothing until
        // Task.WhenAll, and the other player's sync would be over before the storm began.
        var storming = Enumerable.Range(0, 40).Select(_ => server.SyncAsync(storm.token!, new SyncRequestDto { ledger = ledger })).ToList();
        var meanwhile = await server.SyncOkAsync(other.token!);
        var replies = await Task.WhenAll(storming);

        Assert.Equal(0L, meanwhile.profile!.ackedSeq);
        Assert.Contains(replies, r => r.Status == HttpStatusCode.TooManyRequests);
        Assert.Contains(replies, r => r.Status == HttpStatusCode.OK);
        // No third status may occur: a server error under the load fails the test, with the
        // reply's body as the message.
        Assert.All(replies, r => Assert.True(r.Status is HttpStatusCode.OK or HttpStatusCode.TooManyRequests, r.Body));
    }

    [Fact]
    public async Task One_tokens_syncs_beyond_its_share_of_a_minute_are_refused_while_another_token_syncs()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite, configure: o => o.SyncsPerMinutePerToken = 3);
        var busy = await server.CreatePlayerAsync();
        var other = await server.CreatePlayerAsync();
        for (var i = 0; i < 3; i++)
        {
            await server.SyncOkAsync(busy.token!);
        }

        // Sent as a plain request because the Retry-After header is read off the response message
        // itself.
        using var refused = new HttpRequestMessage(HttpMethod.Post, ServerProtocol.SyncPath) { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
        refused.Headers.TryAddWithoutValidation("Authorization", "Bearer " + busy.token);
        using var answer = await server.Http.SendAsync(refused);
        Assert.Equal(HttpStatusCode.TooManyRequests, answer.StatusCode);
        Assert.NotNull(answer.Headers.RetryAfter);
        await server.SyncOkAsync(other.token!);
    }

    /// <summary>
    /// Both cases open sixty sockets. In the first, one address holds them all and meets its limit
    /// of 10; in the second, six addresses hold ten each, far below 256, so only the total of 20 is
    /// reached.
    /// </summary>
    [Theory]
    [InlineData(10, 16_384, 1, "past the limit of 10 are closed")]
    [InlineData(256, 20, 6, "past the limit of 20 in all are closed")]
    public async Task Clients_holding_connections_open_take_none_from_others_and_the_server_recovers_by_itself(
        int perAddress, int inAll, int addresses, string logged)
    {
        var sink = new LogSink();
        await using var server = await TestServer.StartAsync(Backend.Sqlite, logs => logs.AddProvider(sink), o =>
        {
            o.MaxConnectionsPerAddress = perAddress;
            o.MaxConnections = inAll;
            o.KeepAliveSeconds = 1;
        });
        var port = new Uri(server.BaseUrl).Port;

        // Other loopback addresses stand for the hostile clients (the whole of 127/8 is this machine).
        var held = new List<Socket>();
        try
        {
            for (var i = 0; i < 60; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Listed before bind and connect, so the finally block disposes it even when one
                // of them throws.
                held.Add(socket);
                socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0." + (2 + i % addresses)), 0));
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, port);
                }
                catch (SocketException)
                {
                    // Reset as it was accepted: one of those past the limit.
                }
            }

            // Under the limit in all the others are still answered; past it only once the idle ones are closed.
            if (addresses == 1)
            {
                Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, Hosting.Health.LivePath)).Status);
            }

            // Those past the limit are closed at once, the idle rest after the keep-alive time.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var closed = await Task.WhenAll(held.Select(async s =>
            {
                try
                {
                    // A read of 0 bytes means the server closed the connection, a SocketException
                    // that it was reset; a socket that never connected counts as closed too. One
                    // still open after the wait ends in a cancellation that is not caught here,
                    // which fails the test.
                    return !s.Connected || await s.ReceiveAsync(new byte[1], SocketFlags.None, wait.Token) == 0;
                }
                catch (SocketException)
                {
                    return true;
                }
            }));
            Assert.All(closed, Assert.True);
            // Dozens of connections go past the limit, yet the log may name it only once and not
            // once per connection.
            Assert.Single(sink.Lines(), l => l.Contains(logged, StringComparison.Ordinal));
        }
        finally
        {
            held.ForEach(s => s.Dispose());
        }

        // Connects from the first of the addresses that held sockets, so an answer shows that the
        // address is admitted again once they are closed.
        using var again = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                await socket.ConnectAsync(context.DnsEndPoint.Host, context.DnsEndPoint.Port, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            },
        }) { BaseAddress = new Uri(server.BaseUrl) };
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, Hosting.Health.LivePath, via: again)).Status);
    }

    /// <summary>
    /// The expected values fit three quarters of the file limit with the configured number as the
    /// ceiling: 1,024 files give 768 and 16,500 give 12,375, while 65,536 would give 49,152 and so
    /// leaves 16,384 as it is. Without a file limit the configured number stands.
    /// </summary>
    [Theory]
    [InlineData(16_384, 65_536L, 16_384)]
    [InlineData(16_384, 1_024L, 768)]
    [InlineData(16_384, 16_500L, 12_375)]
    [InlineData(500, 1_024L, 500)]
    [InlineData(16_384, null, 16_384)]
    public void Connections_stay_below_the_file_limit_of_the_process(int configured, long? files, int kept) =>
        Assert.Equal(kept, Hosting.ConnectionLimits.Effective(configured, files));
}
