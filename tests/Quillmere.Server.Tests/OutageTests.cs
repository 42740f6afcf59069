/*
 * Checks how the server behaves when its storage fails or cannot hold a value. The PostgreSQL test
 * puts a LoopbackRelay between server and database, cuts it, and expects 503 answers until it is
 * restored. The SQLite tests provoke real driver errors for Database.IsOutage to classify, and ask
 * for more free space than a disk can have. The last test sends control characters to several
 * endpoints and expects the same refusals on each backend.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quillmere.Persistence;
using Quillmere.Server.Hosting;
using Quillmere.Server.Storage;
using Quillmere.Protocol;
using static Quillmere.Server.Tests.Entries;

namespace Quillmere.Server.Tests;

/// <summary>An unavailable database, a full disk and text that one database would store and the other not.</summary>
public sealed class OutageTests
{
    [SkippableFact]
    public async Task With_the_database_down_requests_are_503_with_retry_after_health_fails_and_both_recover_by_themselves()
    {
        // The outage is made by cutting a TCP connection, so the test needs a PostgreSQL server
        // and is reported as skipped when none is configured.
        Skip.If(TestServer.PostgresServer is null, TestServer.PostgresVariable + " is not set");
        var direct = new NpgsqlConnectionStringBuilder(TestServer.PostgresServer);
        await using var relay = new LoopbackRelay(direct.Host!, direct.Port);
        // Only the host, port and timeout of the server's own connection string change, so the
        // database chosen by the test server is kept. The timeout bounds each connection attempt
        // to three seconds.
        await using var server = await TestServer.StartAsync(Backend.Postgres, configure: o =>
            o.Postgres = new NpgsqlConnectionStringBuilder(o.Postgres) { Host = "127.0.0.1", Port = relay.Port, Timeout = 3 }.ToString());
        // The account and the first readiness check must succeed through the relay; otherwise the
        // 503s below would not show that the cut caused them.
        var account = await server.CreatePlayerAsync();
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, Health.ReadyPath)).Status);

        relay.Cut();
        foreach (var reply in new[]
        {
            await server.SyncAsync(account.token!, new SyncRequestDto { ledger = [Of(1, "use", item: "hint", delta: -1)] }),
            await server.SendAsync(HttpMethod.Get, ServerProtocol.ConfigPath),
            await server.SendAsync(HttpMethod.Post, ServerProtocol.PlayersPath, "{}"),
        })
        {
            Assert.Equal("unavailable", reply.Error(HttpStatusCode.ServiceUnavailable));
        }

        using (var raw = await server.Http.GetAsync(ServerProtocol.ConfigPath))
        {
            // Delta is filled only when Retry-After is given in seconds; a date form would leave
            // it null and fail here.
            Assert.Equal(TimeSpan.FromSeconds(ServerApp.RetryAfterSeconds), raw.Headers.RetryAfter?.Delta);
        }

        Assert.Equal("database", (await server.SendAsync(HttpMethod.Get, Health.LivePath)).Error(HttpStatusCode.ServiceUnavailable));
        Assert.Equal("database", (await server.SendAsync(HttpMethod.Get, Health.ReadyPath)).Error(HttpStatusCode.ServiceUnavailable));

        relay.Restore();
        // There is no wait and no server restart after Restore, so the very first request has to
        // get a working connection.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, Health.ReadyPath)).Status);
        // The entry refused during the outage goes out again under the same number 1, and this
        // time it is acknowledged.
        Assert.Equal(1L, (await server.SyncOkAsync(account.token!, Of(1, "use", item: "hint", delta: -1))).profile!.ackedSeq);
    }

    [Fact]
    public async Task The_outages_of_sqlite_are_told_from_faults_of_a_statement()
    {
        var file = Path.Combine(Path.GetTempPath(), "qm-outage-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            await using (var create = new SqliteConnection("Data Source=" + file))
            {
                await create.OpenAsync();
                await new SqliteCommand("CREATE TABLE t (x INTEGER)", create).ExecuteNonQueryAsync();
            }

            await using var holder = new SqliteConnection("Data Source=" + file + ";Pooling=False");
            await holder.OpenAsync();
            // A transaction that is not deferred takes the write lock at once. A deferred one
            // would take it only at its first write, and the BEGIN IMMEDIATE below would succeed
            // instead of failing as busy.
            await using var hold = holder.BeginTransaction(deferred: false);
            // Default Timeout=1 limits how long the driver retries a locked database, so the
            // expected busy error comes after about a second.
            await using var other = new SqliteConnection("Data Source=" + file + ";Pooling=False;Default Timeout=1");
            await other.OpenAsync();
            var busy = await Assert.ThrowsAsync<SqliteException>(() => new SqliteCommand("BEGIN IMMEDIATE", other).ExecuteNonQueryAsync());
            // This fails while the statement is being parsed, so the lock held by the other
            // connection plays no part in it.
            var syntax = await Assert.ThrowsAsync<SqliteException>(() => new SqliteCommand("SELEKT 1", other).ExecuteNonQueryAsync());
            await using var reader = new SqliteConnection("Data Source=" + file + ";Mode=ReadOnly;Pooling=False");
            await reader.OpenAsync();
            var readOnly = await Assert.ThrowsAsync<SqliteException>(() => new SqliteCommand("INSERT INTO t VALUES (1)", reader).ExecuteNonQueryAsync());

            Assert.True(Database.IsOutage(busy));
            Assert.True(Database.IsOutage(readOnly));
            Assert.False(Database.IsOutage(syntax));
            Assert.False(Database.IsOutage(new InvalidOperationException()));
        }
        finally
        {
            // The connection that created the table used pooling, so its file handle can outlive
            // its disposal. The pools are cleared first because Windows does not delete a file
            // that is still open.
            SqliteConnection.ClearAllPools();
            File.Delete(file);
        }
    }

    [Fact]
    public async Task Readiness_fails_while_the_data_folder_has_too_little_free_space_and_liveness_holds()
    {
        // The quotient is 8,796,093,022,207, the largest number of megabytes whose byte count
        // still fits in a long. No real disk has that much free, so readiness must fail without
        // filling anything.
        await using var server = await TestServer.StartAsync(Backend.Sqlite, configure: o => o.MinFreeMegabytes = long.MaxValue / (1024 * 1024));
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, Health.LivePath)).Status);
        Assert.Equal("disk", (await server.SendAsync(HttpMethod.Get, Health.ReadyPath)).Error(HttpStatusCode.ServiceUnavailable));
    }

    /// <summary>
    /// The doubled backslashes keep the escapes as plain text in the test data. They become control
    /// characters only when the server parses the JSON.
    /// </summary>
    public static TheoryData<Backend, string> UnstorableTexts()
    {
        var data = new TheoryData<Backend, string>();
        foreach (var backend in TestServer.Backends)
        {
            // As written in the JSON body: a NUL, an escape sequence, a bell.
            foreach (var text in new[] { "a\\u0000b", "\\u001b[2J", "bell \\u0007" })
            {
                data.Add(backend, text);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(UnstorableTexts))]
    public async Task Text_one_database_cannot_store_is_refused_alike_on_both_and_holds_nothing_back(Backend backend, string bad)
    {
        await using var server = await TestServer.StartAsync(backend);
        var account = await server.CreatePlayerAsync();
        string Json(string s) => "\"" + s + "\"";

        Assert.Equal("bad_text", (await server.SendAsync(HttpMethod.Post, ServerProtocol.PlayersPath,
            "{\"platform\":\"linux\",\"deviceModel\":" + Json(bad) + "}")).Error(HttpStatusCode.BadRequest));
        Assert.Equal("bad_text", (await server.SendAsync(HttpMethod.Post, ServerProtocol.TicketsPath,
            "{\"contact\":" + Json(bad) + ",\"message\":\"hola\"}", account.token)).Error(HttpStatusCode.BadRequest));

        // A crash report refused for good (400) is dropped by the game, so the reports after it go on.
        Assert.Equal("bad_crash", (await server.SendAsync(HttpMethod.Post, ServerProtocol.CrashesPath,
            "{\"message\":\"boom\",\"os\":" + Json(bad) + "}")).Error(HttpStatusCode.BadRequest));
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Post, ServerProtocol.CrashesPath, "{\"message\":\"boom\"}")).Status);

        // In a sync the entry is refused and acknowledged, and a device field keeps its stored value.
        var sync = await server.SendAsync(HttpMethod.Post, ServerProtocol.SyncPath,
            "{\"appVersion\":" + Json(bad) + ",\"platform\":" + Json(bad)
            + ",\"ledger\":[{\"seq\":1,\"kind\":\"use\",\"itemId\":\"hint\",\"itemDelta\":-1,\"reference\":" + Json(bad) + "}]}", account.token);
        var answer = sync.As(ProtocolJson.Types.SyncResponseDto);
        Assert.Equal([(1L, "text")], answer.rejected!.Select(r => (r.seq, r.reason!)).ToArray());
        // The sync offered a bad appVersion, so the value from before it must remain. The query
        // needs no filter because this test creates a single player.
        Assert.Equal("1.0.0", await ServerReplies.TextAsync(server, "SELECT app_version FROM players"));
    }
}
