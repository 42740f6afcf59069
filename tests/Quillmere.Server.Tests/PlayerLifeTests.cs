using System.Net;
using Quillmere.Persistence;
using Quillmere.Progression;
using Quillmere.Protocol;

namespace Quillmere.Server.Tests;

/// <summary>
/// A player's whole life against the real server, with the game's own economy and sync merge as the device,
/// so the server and the client are checked against each other, not against a copy of either.
/// </summary>
public sealed class PlayerLifeTests
{
    private const long Now = 1_766_620_800;

    [SkippableFact]
    public void PostgreSQL_server_is_configured() =>
        Skip.If(TestServer.PostgresServer is null,
            "PostgreSQL runs skipped: no server configured (set " + TestServer.PostgresVariable + "; .ci/run starts one)");

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task A_player_plays_claims_a_gift_recovers_on_a_second_device_and_deletes(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var config = (await server.SendAsync(HttpMethod.Get, ServerProtocol.ConfigPath)).As(ProtocolJson.Types.ConfigDto);
        Assert.False(config.maintenance);

        // First device: an account, wins and a purchase, synced.
        var device = new SaveData();
        var economy = new EconomyService(device, EconomyConfig.Default());
        var account = await server.CreatePlayerAsync();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", account.playerId);
        Assert.Matches("^[A-HJ-NP-Z2-9]{4}-[A-HJ-NP-Z2-9]{4}-[A-HJ-NP-Z2-9]{4}$", account.recoveryCode);
        device.PlayerId = account.playerId!;
        device.AuthToken = account.token!;
        device.RecoveryCode = account.recoveryCode!;
        for (var level = 0; level < 3; level++)
        {
            economy.ApplyWin(1, level, 3, firstTime: true, boss: false, Now);
            device.Completed[1] = level + 1;
        }

        Assert.True(economy.TryBuy(ItemIds.Magnet, Now));
        Assert.True(economy.TryUse(ItemIds.Magnet, Now));
        Assert.True(economy.TryBuy(ItemIds.Hint, Now));
        device.StarsTriple = [3, 3, 2];
        var expectedCoins = device.Coins;
        await SyncDeviceAsync(server, device);
        Assert.Empty(device.Ledger);
        Assert.Equal(expectedCoins, device.Coins);
        Assert.Equal(1, economy.Count(ItemIds.Hint));
        Assert.Equal(0, economy.Count(ItemIds.Magnet));

        // A gift from staff: listed, claimed, paid by the device, credited by the server once.
        var (exit, output) = await server.StaffAsync("gift", account.playerId!, "--title", "Feliz Navidad", "--coins", "50", "--item", "shuffle", "--qty", "2");
        Assert.True(exit == 0, output);
        var inbox = await ListInboxAsync(server, device.AuthToken);
        var gift = Assert.Single(inbox);
        Assert.Equal("Feliz Navidad", gift.title);
        var claim = (await server.SendAsync(HttpMethod.Post, ServerProtocol.ClaimPath(gift.id), ServerProtocol.EmptyObject, device.AuthToken))
            .As(ProtocolJson.Types.ClaimResponseDto);
        economy.ApplyGift(claim.coins, claim.xp, claim.itemId ?? "", claim.itemQty, "inbox:" + claim.id, Now);

        // Until its entry arrives the gift stays listed, so an answer lost before a restart does not lose it.
        Assert.Equal(gift.id, Assert.Single(await ListInboxAsync(server, device.AuthToken)).id);
        var afterGift = await SyncDeviceAsync(server, device);
        Assert.Empty(await ListInboxAsync(server, device.AuthToken));
        Assert.Empty(afterGift.rejected!);
        Assert.Equal(expectedCoins + 50, afterGift.profile!.coins);
        Assert.Equal(2, economy.Count(ItemIds.Shuffle));
        (await server.SendAsync(HttpMethod.Post, ServerProtocol.ClaimPath(gift.id), ServerProtocol.EmptyObject, device.AuthToken))
            .Error(HttpStatusCode.NotFound);

        // A ticket, answered by staff.
        (await server.PostAsync(ServerProtocol.TicketsPath, new TicketRequestDto { contact = "", message = "¿Dónde está mi imán?" },
            ProtocolJson.Types.TicketRequestDto, device.AuthToken)).As(ProtocolJson.Types.TicketDto);
        var ticketId = ServerReplies.Tickets(await server.SendAsync(HttpMethod.Get, ServerProtocol.TicketsPath, token: device.AuthToken)).Single().id;
        Assert.Equal(0, (await server.StaffAsync("answer", ticketId.ToString(), "Lo", "usaste", "en", "el", "nivel", "3.")).Exit);
        var answered = ServerReplies.Tickets(await server.SendAsync(HttpMethod.Get, ServerProtocol.TicketsPath, token: device.AuthToken)).Single();
        Assert.Equal(("answered", "Lo usaste en el nivel 3."), (answered.status, answered.adminReply));

        // Second device: the code as a person types it, lower case without dashes.
        var typed = account.recoveryCode!.Replace("-", " ").ToLowerInvariant();
        var recovered = (await server.PostAsync(ServerProtocol.RecoverPath, new RecoverRequestDto { code = typed }, ProtocolJson.Types.RecoverRequestDto))
            .As(ProtocolJson.Types.RecoverResponseDto);
        var second = new SaveData();
        CloudSync.Adopt(second, recovered.playerId, recovered.token, recovered.profile);
        Assert.Equal(account.playerId, second.PlayerId);
        Assert.Equal((device.Coins, device.Xp, 3, "332"), (second.Coins, second.Xp, second.Completed[1], CloudSync.EncodeStars(second.StarsTriple)));
        Assert.Equal(3, second.WinsTotal);

        // The first device's token is gone: 401 on sync, inbox and tickets.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SyncAsync(device.AuthToken, CloudSync.BuildRequest(device, "1.0.0", "linux"))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(HttpMethod.Get, ServerProtocol.InboxPath, token: device.AuthToken)).Status);

        // Deleting takes everything; a second delete and any later call are 401.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Delete, ServerProtocol.PlayerMePath, token: second.AuthToken)).Status);
        (await server.SendAsync(HttpMethod.Delete, ServerProtocol.PlayerMePath, token: second.AuthToken)).Error(HttpStatusCode.Unauthorized);
        (await server.SyncAsync(second.AuthToken, CloudSync.BuildRequest(second, "1.0.0", "linux"))).Error(HttpStatusCode.Unauthorized);
        var player = await server.StaffAsync("player", account.playerId!);
        Assert.Equal(1, player.Exit);
        Assert.Equal(0, await ServerReplies.CountAsync(server, "SELECT COUNT(*) FROM tickets") + await ServerReplies.CountAsync(server, "SELECT COUNT(*) FROM gift_claims"));
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task A_device_that_deleted_its_account_keeps_its_balance_in_a_new_one_through_an_opening_balance(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var device = new SaveData { Coins = 420, Xp = 3000, LedgerSeq = 77 };
        device.Items = [new ItemStack(ItemIds.Hint, 4), new ItemStack(ItemIds.Defuse, 1)];
        var account = await server.CreatePlayerAsync();
        device.PlayerId = account.playerId!;
        device.AuthToken = account.token!;

        // A purchase made before the account existed, then the opening balance the game records for the new account.
        var economy = new EconomyService(device, EconomyConfig.Default());
        Assert.True(economy.TryBuy(ItemIds.Undo, Now));
        Assert.Equal(2, CloudSync.RecordOpening(device, Now));
        var seq = device.LedgerSeq;

        var response = await SyncDeviceAsync(server, device);
        Assert.Empty(response.rejected!);
        Assert.Equal((410, 3000, 4, 1, 1), (device.Coins, device.Xp, economy.Count(ItemIds.Hint), economy.Count(ItemIds.Defuse), economy.Count(ItemIds.Undo)));

        // Once something else was applied, another opening balance is refused.
        var late = await server.SyncOkAsync(account.token!, Entries.Of(seq + 2, EconomyService.KindOpen, coins: 1000, reference: EconomyService.OpenRef));
        Assert.Equal("open", Assert.Single(late.rejected!).reason);
        Assert.Equal(410, late.profile!.coins);
    }

    private static async Task<SyncResponseDto> SyncDeviceAsync(TestServer server, SaveData device)
    {
        var reply = await server.SyncAsync(device.AuthToken, CloudSync.BuildRequest(device, "1.0.0", "linux"));
        var response = ServerProtocol.ParseSync(reply.Body);
        Assert.True(response is not null, "sync failed: " + (int)reply.Status + " " + reply.Body);
        CloudSync.Apply(device, response);
        return response;
    }

    private static async Task<InboxItemDto[]> ListInboxAsync(TestServer server, string token)
    {
        var reply = await server.SendAsync(HttpMethod.Get, ServerProtocol.InboxPath, token: token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return ServerProtocol.ParseInbox(reply.Body)!.items!;
    }
}

public static class ServerReplies
{
    public static TicketDto[] Tickets(Reply reply)
    {
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return ServerProtocol.ParseTickets(reply.Body)!.items!;
    }

    public static async Task<long> CountAsync(TestServer server, string sql)
    {
        await using var c = await server.Db.OpenAsync();
        return await Dapper.SqlMapper.ExecuteScalarAsync<long>(c, sql);
    }

    public static async Task<string> TextAsync(TestServer server, string sql)
    {
        await using var c = await server.Db.OpenAsync();
        return await Dapper.SqlMapper.ExecuteScalarAsync<string>(c, sql) ?? "";
    }
}
