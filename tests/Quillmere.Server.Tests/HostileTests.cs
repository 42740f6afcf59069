using System.Net;
using Quillmere.Persistence;
using Quillmere.Server.Ledger;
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
        var dailies = Enumerable.Range(501, 500).Select(i => Of(i, "daily", coins: 10, time: today + (i - 501) * 86400L)).ToArray();
        var first = await server.SyncOkAsync(account.token!, wins);
        var second = await server.SyncOkAsync(account.token!, dailies);

        Assert.All(first.rejected!, r => Assert.Equal(LedgerReplay.ReasonAmount, r.reason));
        Assert.Equal(500, first.rejected!.Length);
        Assert.Equal(499, second.rejected!.Length);
        Assert.Equal((10, 0, 1, 1000L), (second.profile!.coins, second.profile.xp, second.profile.dailyStreak, second.profile.ackedSeq));
    }
}
