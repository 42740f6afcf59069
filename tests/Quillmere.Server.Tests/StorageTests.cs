using Quillmere.Server.Storage;

namespace Quillmere.Server.Tests;

public sealed class StorageTests
{
    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task A_replay_is_stored_only_over_the_row_it_was_read_from(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var account = await server.CreatePlayerAsync();
        PlayerRow read;
        await using (var c = await server.Db.OpenAsync())
        {
            read = (await Players.ByIdAsync(server.Db, c, null, account.playerId!, forUpdate: false))!;
        }

        // Another sync changes the row in between (its revision rises).
        await server.SyncOkAsync(account.token!, Entries.Of(1, "ad", coins: 10));
        read.Coins = 1_000;
        read.Revision++;
        Assert.False(await server.Db.WriteAsync((c, t) => Players.SaveStateAsync(server.Db, c, t, read, read.Revision - 1)));
        Assert.Equal(10, (await server.SyncOkAsync(account.token!)).profile!.coins);

        // Blocked, or recovered on another device, since it was read: refused too.
        var fresh = await ReadAsync(server, account.playerId!);
        Assert.Equal(0, (await server.StaffAsync("block", account.playerId!)).Exit);
        Assert.False(await server.Db.WriteAsync((c, t) => Players.SaveStateAsync(server.Db, c, t, fresh, fresh.Revision)));
        Assert.Equal(0, (await server.StaffAsync("unblock", account.playerId!)).Exit);
        Assert.True(await server.Db.WriteAsync((c, t) => Players.SaveStateAsync(server.Db, c, t, fresh, fresh.Revision)));
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public async Task Sqlite_commits_reach_the_disk_before_the_answer_unless_the_operator_trades_that_away(bool durable, long synchronous)
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite, configure: o => o.DurableCommits = durable);

        // Read on the writer's own connection, the one whose commits acknowledge entries (2 is FULL, 1 NORMAL).
        Assert.Equal(synchronous, await server.Db.WriteAsync((c, t) => Dapper.SqlMapper.ExecuteScalarAsync<long>(c, "PRAGMA synchronous", transaction: t)));
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task A_request_gone_before_its_write_writes_nothing_and_its_reads_stop(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var gone = new CancellationTokenSource();
        await gone.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() =>
            server.Db.WriteAsync((c, t) => ServerSettings.SetAsync(c, t, "probe", "x"), gone.Token));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () =>
        {
            await using var c = await server.Db.OpenAsync();
            await Players.ByTokenAsync(server.Db, c, null, "nobody", forUpdate: false, gone.Token);
        });
        Assert.Equal(0, await ServerReplies.CountAsync(server, "SELECT COUNT(*) FROM settings WHERE name = 'probe'"));
    }

    [Fact]
    public async Task Options_out_of_range_stop_the_start_with_one_line()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var refused = await Assert.ThrowsAsync<Quillmere.Diagnostics.UsageException>(() =>
            server.StartInstanceAsync(configure: o => o.MaxConnectionsPerAddress = 0));
        Assert.Single(refused.Message.Split('\n'));
        Assert.Contains("--max-connections-per-address", refused.Message);
    }

    private static async Task<PlayerRow> ReadAsync(TestServer server, string id)
    {
        await using var c = await server.Db.OpenAsync();
        return (await Players.ByIdAsync(server.Db, c, null, id, forUpdate: false))!;
    }
}
