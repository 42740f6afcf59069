using Quillmere.Persistence;
using Quillmere.Progression;
using Quillmere.Protocol;

namespace Quillmere.Game.Tests.Progression;

public class CloudSyncTests
{
    [Theory]
    [InlineData(new[] { 3, 0, 2, 0, 0 }, "302")]
    [InlineData(new[] { 0, 0 }, "")]
    [InlineData(new int[0], "")]
    [InlineData(null, "")]
    [InlineData(new[] { 5, -1, 1 }, "301")]
    [InlineData(new[] { 0, 0, 1, -3 }, "001")]
    public void Star_text_encoding(int[]? stars, string text) => Assert.Equal(text, CloudSync.EncodeStars(stars));

    [Theory]
    [InlineData("302", new[] { 3, 0, 2 })]
    [InlineData("", new int[0])]
    [InlineData(null, new int[0])]
    [InlineData("a9/1", new[] { 3, 3, 0, 1 })]
    public void Star_text_decoding(string? text, int[] stars) => Assert.Equal(stars, CloudSync.DecodeStars(text));

    [Fact]
    public void Request_carries_the_oldest_500_entries_progress_and_stars()
    {
        var data = new SaveData { Completed = [12, 3], StarsMahjong = [3, 0, 2, 0], StarsTriple = [] };
        data.Ledger = [.. Enumerable.Range(1, 700).Select(i => new LedgerEntry { Seq = i, Kind = "use", ItemId = null!, Ref = null! })];
        data.Ledger[0] = null!;

        var request = CloudSync.BuildRequest(data, null, "linux");

        Assert.Equal(500, request.ledger!.Length);
        Assert.Equal(2, request.ledger[0].seq);
        Assert.Equal(501, request.ledger[^1].seq);
        Assert.Equal("", request.ledger[0].itemId);
        Assert.Equal("", request.ledger[0].reference);
        Assert.Equal([12, 3], request.completed!);
        Assert.NotSame(data.Completed, request.completed);
        Assert.Equal(("302", "", "", "linux"), (request.starsMahjong, request.starsTriple, request.appVersion, request.platform));
        Assert.Equal(700, data.Ledger.Count);
    }

    private static SaveData WithPending(params LedgerEntry[] pending)
    {
        var data = new SaveData { LedgerSeq = 10 };
        data.Ledger = [new LedgerEntry { Seq = 9, Kind = "win", Coins = 26 }, new LedgerEntry { Seq = 10, Kind = "win", Coins = 26 }, .. pending];
        if (pending.Length > 0)
        {
            data.LedgerSeq = pending[^1].Seq;
        }

        return data;
    }

    private static ProfileDto Profile(int coins = 100, long acked = 10) => new()
    {
        coins = coins,
        xp = 500,
        items = [new ItemDto { id = "hint", count = 2 }],
        ackedSeq = acked,
        lastDailyDay = -1,
        revision = 5,
    };

    [Theory]
    [InlineData(12, 20, new long[] { 11, 20, 21 }, 21L)]
    [InlineData(11, 20, new long[] { 20, 21, 22 }, 22L)]
    [InlineData(12, 12, new long[] { 11, 12, 13 }, 13L)]
    [InlineData(14, 20, new long[] { 11, 12, 13 }, 13L)]
    [InlineData(0, 20, new long[] { 11, 12, 13 }, 13L)]
    [InlineData(12, long.MaxValue, new long[] { 11, 12, 13 }, 13L)]
    public void Renumbering_moves_the_entries_from_the_taken_number_after_the_accounts_last(long from, long next, long[] seqs, long ledgerSeq)
    {
        var data = new SaveData { LedgerSeq = 13 };
        data.Ledger = [.. new long[] { 11, 12, 13 }.Select(s => new LedgerEntry { Seq = s, Kind = "ad", Coins = (int)s })];

        CloudSync.Renumber(data, from, next);

        Assert.Equal(seqs, data.Ledger.Select(e => e.Seq));
        Assert.Equal([11, 12, 13], data.Ledger.Select(e => e.Coins));
        Assert.Equal(ledgerSeq, data.LedgerSeq);
    }

    [Theory]
    [InlineData("p-1", true, 126, 21L)]
    [InlineData("p-2", false, 100, 20L)]
    public void A_recovered_account_keeps_the_unsent_entries_only_when_it_is_the_one_the_save_held(string recovered, bool kept, int coins, long ledgerSeq)
    {
        var data = new SaveData { PlayerId = "p-1", LedgerSeq = 12, Completed = [3, 7], StarsTriple = [3, 3] };
        data.Ledger = [new LedgerEntry { Seq = 12, Kind = "win", Coins = 26, Ref = "m1:6:3" }];
        var profile = new ProfileDto { coins = 100, completed = [5, 5], starsTriple = "12", ackedSeq = 20, lastDailyDay = -1, recoveryRev = 1 };

        Assert.Equal(kept, CloudSync.Recovered(data, recovered, "tok-2", profile));

        Assert.Equal((recovered, "tok-2", coins, ledgerSeq), (data.PlayerId, data.AuthToken, data.Coins, data.LedgerSeq));
        Assert.Equal(kept ? [21L] : [], data.Ledger.Select(e => e.Seq));
        Assert.Equal(kept ? [5, 7] : [5, 5], data.Completed);
        Assert.Equal(kept ? [3, 3] : [1, 2], data.StarsTriple);
    }

    [Theory]
    [InlineData(100, 60)]
    [InlineData(30, 0)]
    public void Pending_purchases_are_replayed_on_the_server_balance(int serverCoins, int coins)
    {
        var data = WithPending(new LedgerEntry { Seq = 11, Kind = "buy", Coins = -40, ItemId = "magnet", ItemDelta = 1, Ref = "buy:magnet" });

        CloudSync.Apply(data, new SyncResponseDto { profile = Profile(serverCoins) });

        Assert.Equal(coins, data.Coins);
        Assert.Equal([11L], data.Ledger.Select(e => e.Seq));
        Assert.Equal(11, data.LedgerSeq);
        Assert.Equal([("hint", 2), ("magnet", 1)], data.Items.Select(i => (i.Id, i.Count)));
        Assert.Equal(5, data.SyncRevision);
    }

    [Fact]
    public void An_acknowledged_ledger_empties_and_takes_the_servers_balances_and_items()
    {
        var data = WithPending();
        data.Coins = 999;
        data.Xp = 999;
        data.Items = [new ItemStack("shuffle", 4), new ItemStack("hint", 0)];
        var profile = Profile();
        profile.ackedSeq = 12;
        profile.items = [new ItemDto { id = "undo", count = -3 }, new ItemDto { id = "" }, null!, new ItemDto { id = "hint", count = 1 }, new ItemDto { id = "undo", count = 2 }];

        CloudSync.Apply(data, new SyncResponseDto { profile = profile });

        Assert.Empty(data.Ledger);
        Assert.Equal(12, data.LedgerSeq);
        Assert.Equal((100, 500), (data.Coins, data.Xp));
        Assert.Equal([("undo", 2), ("hint", 1)], data.Items.Select(i => (i.Id, i.Count)));
    }

    [Fact]
    public void Pending_uses_can_empty_a_stack_and_empty_stacks_disappear()
    {
        var data = WithPending(
            new LedgerEntry { Seq = 11, Kind = "use", ItemId = "hint", ItemDelta = -1 },
            new LedgerEntry { Seq = 12, Kind = "use", ItemId = "hint", ItemDelta = -1 },
            new LedgerEntry { Seq = 13, Kind = "use", ItemId = "hint", ItemDelta = -1 },
            new LedgerEntry { Seq = 14, Kind = "gift", Xp = -900, ItemId = "defuse", ItemDelta = 0 });

        CloudSync.Apply(data, new SyncResponseDto { profile = Profile() });

        Assert.Empty(data.Items);
        Assert.Equal(0, data.Xp);
    }

    [Fact]
    public void Progress_stars_and_wins_rise_to_the_further_copy()
    {
        var data = new SaveData { Completed = [12, 3], StarsMahjong = [3, 1], StarsTriple = [2], WinsTotal = 20 };
        var profile = Profile();
        profile.completed = [10, 5, 99];
        profile.starsMahjong = "221";
        profile.starsTriple = "";
        profile.winsTotal = 15;

        CloudSync.Apply(data, new SyncResponseDto { profile = profile });

        Assert.Equal([12, 5], data.Completed);
        Assert.Equal([3, 2, 1], data.StarsMahjong);
        Assert.Equal([2], data.StarsTriple);
        Assert.Equal(20, data.WinsTotal);
    }

    [Fact]
    public void A_profile_with_values_past_any_player_is_taken_in_bounds()
    {
        var data = new SaveData { Completed = [12, 3], LastDailyDay = 50, DailyStreak = 3 };
        var profile = Profile();
        profile.completed = [int.MaxValue, 5];
        profile.lastDailyDay = 60;
        profile.dailyStreak = -1;
        profile.starsMahjong = new string('3', SaveData.MaxLevels + 10);

        CloudSync.Apply(data, new SyncResponseDto { profile = profile });

        Assert.Equal([SaveData.MaxLevels, 5], data.Completed);
        Assert.Equal(SaveData.MaxLevels, data.StarsMahjong.Length);
        Assert.Equal((60, 0), (data.LastDailyDay, data.DailyStreak));
        Assert.True(new ProgressService(data).RecordWin(1, 5, 3));
        Assert.Equal(1, new EconomyService(data, null).ClaimDaily(61, 0)!.Streak);
    }

    [Theory]
    [InlineData(false, 50, 52, 52, 9)]
    [InlineData(false, 52, 50, 52, 3)]
    [InlineData(true, 50, 52, 50, 3)]
    public void Daily_state_comes_from_the_server_unless_a_claim_is_pending(bool pendingDaily, int localDay, int serverDay, int day, int streak)
    {
        var data = pendingDaily ? WithPending(new LedgerEntry { Seq = 11, Kind = "daily", Coins = 10, Ref = "day:3" }) : WithPending();
        data.LastDailyDay = localDay;
        data.DailyStreak = 3;
        var profile = Profile();
        profile.lastDailyDay = serverDay;
        profile.dailyStreak = 9;

        CloudSync.Apply(data, new SyncResponseDto { profile = profile });

        Assert.Equal((day, streak), (data.LastDailyDay, data.DailyStreak));
    }

    [Theory]
    [InlineData(0, 3, "AB12-CD34-EF56", false)]
    [InlineData(2, 2, "AB12-CD34-EF56", false)]
    [InlineData(2, 3, "", true)]
    public void A_changed_recovery_revision_withdraws_the_stored_code(int localRev, int serverRev, string code, bool withdrawn)
    {
        var data = new SaveData { RecoveryRev = localRev, RecoveryCode = "AB12-CD34-EF56" };
        var profile = Profile();
        profile.recoveryRev = serverRev;

        var result = CloudSync.Apply(data, new SyncResponseDto { profile = profile });

        Assert.Equal(withdrawn, result.RecoveryCodeInvalidated);
        Assert.Equal(code, data.RecoveryCode);
        Assert.Equal(serverRev, data.RecoveryRev);
    }

    [Fact]
    public void Rejections_are_counted_with_the_first_reason()
    {
        var data = WithPending();

        var result = CloudSync.Apply(data, new SyncResponseDto
        {
            profile = Profile(),
            rejected = [new RejectedDto { seq = 9, reason = "saldo insuficiente" }, new RejectedDto { seq = 10 }],
        });
        var nullFirst = CloudSync.Apply(data, new SyncResponseDto { profile = Profile(), rejected = [null!] });

        Assert.Equal((2, "saldo insuficiente"), (result.Rejected, result.FirstRejectedReason));
        Assert.Equal((1, ""), (nullFirst.Rejected, nullFirst.FirstRejectedReason));
    }

    [Fact]
    public void A_response_without_profile_changes_nothing()
    {
        var data = WithPending();
        data.Coins = 7;
        var before = GameJson.Serialize(data);

        var result = CloudSync.Apply(data, new SyncResponseDto { rejected = [new RejectedDto()] });
        CloudSync.Apply(data, null);

        Assert.Equal(0, result.Rejected);
        Assert.Equal(before, GameJson.Serialize(data));
    }

    [Fact]
    public void Adopting_a_recovered_account_replaces_player_data_and_keeps_settings()
    {
        var data = new SaveData
        {
            PlayerId = "old", AuthToken = "old-token", RecoveryCode = "OLD", RecoveryRev = 4, Coins = 300, Xp = 40,
            Completed = [9, 9], StarsMahjong = [3, 3], WinsTotal = 9, DailyStreak = 2, LastDailyDay = 70,
            SoundOn = false, Language = "en", TipsSeen = 3, AdCount = 5, CloudOptOut = true, ConfigJson = "{}",
            Items = [new ItemStack("hint", 5)], Ledger = [new LedgerEntry { Seq = 3, Coins = 50 }],
        };
        var profile = Profile(coins: 80, acked: 40);
        profile.completed = [2, 1];
        profile.starsTriple = "12";
        profile.recoveryRev = 7;

        CloudSync.Adopt(data, "p9", "tok9", profile);

        Assert.Equal(("p9", "tok9", ""), (data.PlayerId, data.AuthToken, data.RecoveryCode));
        Assert.Equal((80, 500, 40L, 7), (data.Coins, data.Xp, data.LedgerSeq, data.RecoveryRev));
        Assert.Empty(data.Ledger);
        Assert.Equal([("hint", 2)], data.Items.Select(i => (i.Id, i.Count)));
        Assert.Equal([2, 1], data.Completed);
        Assert.Empty(data.StarsMahjong);
        Assert.Equal([1, 2], data.StarsTriple);
        Assert.Equal((0, -1, 0), (data.WinsTotal, data.LastDailyDay, data.DailyStreak));
        Assert.Equal((false, "en", 3, 5, true, "{}"), (data.SoundOn, data.Language, data.TipsSeen, data.AdCount, data.CloudOptOut, data.ConfigJson));
    }

    [Fact]
    public void Adopting_without_profile_resets_to_zero()
    {
        var data = new SaveData { Coins = 300, LedgerSeq = 90, RecoveryRev = 4, Completed = [3, 3] };

        CloudSync.Adopt(data, "p9", "tok9", null);

        Assert.Equal((0, 0L, 4), (data.Coins, data.LedgerSeq, data.RecoveryRev));
        Assert.Equal([0, 0], data.Completed);
    }
    // What a new account's server does with the first sync: replay every entry from zero balances.
    private static SaveData ReplayedFromZero(SaveData d)
    {
        var copy = GameJson.ParseSave(GameJson.Serialize(d));
        CloudSync.Apply(copy, new SyncResponseDto { profile = new ProfileDto { completed = [0, 0] } });
        return copy;
    }

    private static (int, int, string) Balances(SaveData d) =>
        (d.Coins, d.Xp, string.Join(",", d.Items.Where(i => i.Count > 0).OrderBy(i => i.Id, StringComparer.Ordinal).Select(i => i.Id + i.Count)));

    [Fact]
    public void Opening_entries_carry_the_balances_a_deleted_account_left_on_the_device()
    {
        var d = new SaveData { Coins = 120, Xp = 900, LedgerSeq = 57 };
        d.Items = [new ItemStack("hint", 3), new ItemStack("undo", 0), new ItemStack("magnet", 1)];

        Assert.Equal(2, CloudSync.RecordOpening(d, 1234));

        Assert.Equal(
            [(58L, "open", 120, 900, "hint", 3, "open", 1234L), (59L, "open", 0, 0, "magnet", 1, "open", 1234L)],
            d.Ledger.Select(e => (e.Seq, e.Kind, e.Coins, e.Xp, e.ItemId, e.ItemDelta, e.Ref, e.Time)));
        Assert.Equal(59, d.LedgerSeq);
        Assert.Equal(Balances(d), Balances(ReplayedFromZero(d)));
    }

    [Fact]
    public void Opening_entries_go_before_entries_recorded_since_the_deletion()
    {
        var d = new SaveData { Coins = 120, Xp = 900, LedgerSeq = 57, Items = [new ItemStack("hint", 3)] };
        var economy = new EconomyService(d, null);
        economy.ApplyWin(1, 12, 3, firstTime: true, boss: false, now: 50);
        Assert.True(economy.TryUse("hint", 51));
        Assert.True(economy.TryUse("hint", 52));
        Assert.True(economy.TryUse("hint", 53));
        Assert.True(economy.TryBuy("magnet", 54));
        var kinds = d.Ledger.Select(e => e.Kind).ToList();
        var balances = Balances(d);
        var seq = d.LedgerSeq;

        CloudSync.RecordOpening(d, 60);

        Assert.Equal(["open", .. kinds], d.Ledger.Select(e => e.Kind));
        Assert.Equal(Enumerable.Range(1, d.Ledger.Count()).Select(i => seq + i), d.Ledger.Select(e => e.Seq));
        Assert.Equal((120, 900, "hint", 3), (d.Ledger[0].Coins, d.Ledger[0].Xp, d.Ledger[0].ItemId, d.Ledger[0].ItemDelta));
        Assert.Equal(balances, Balances(ReplayedFromZero(d)));
    }

    [Fact]
    public void A_ledger_that_explains_the_balances_and_an_empty_save_need_no_opening()
    {
        var fresh = new SaveData();
        var economy = new EconomyService(fresh, null);
        economy.ApplyWin(0, 0, 3, firstTime: true, boss: false, now: 1);
        economy.ApplyGift(40, 5, "shuffle", 2, "inbox:3", 2);
        var before = GameJson.Serialize(fresh);

        Assert.Equal(0, CloudSync.RecordOpening(fresh, 9));
        Assert.Equal(0, CloudSync.RecordOpening(new SaveData { LedgerSeq = 4 }, 9));
        Assert.Equal(before, GameJson.Serialize(fresh));
    }

    [Fact]
    public void An_opening_of_experience_alone_names_no_booster()
    {
        var d = new SaveData { Xp = 30, Items = [new ItemStack("unknown", 4)] };

        CloudSync.RecordOpening(d, 9);

        var entry = Assert.Single(d.Ledger);
        Assert.Equal((0, 30, "", 0), (entry.Coins, entry.Xp, entry.ItemId, entry.ItemDelta));
    }
}
