using Quillmere.Persistence;
using Quillmere.Progression;
using Quillmere.Server.Ledger;
using Quillmere.Protocol;
using static Quillmere.Server.Tests.Entries;

namespace Quillmere.Server.Tests;

/// <summary>The replay as a plain class: every rule that refuses an entry, and what an accepted one changes.</summary>
public sealed class LedgerReplayTests
{
    private static readonly ClaimedGift Gift = new(7, 50, 10, ItemIds.Shuffle, 2);

    private static readonly LedgerReplay Replay = new(EconomyConfig.Default(), new OpeningLimits(1000, 5000, 10));

    /// <summary>A player with 30 coins, 40 xp and one hint, who has played (so no opening balance any more).</summary>
    private static PlayerState Played()
    {
        var state = new PlayerState { Coins = 30, Xp = 40, AckedSeq = 10, LastDailyDay = (int)(Time / 86400), AppliedOther = true };
        state.Items[ItemIds.Hint] = 1;
        return state;
    }

    public static TheoryData<string, LedgerDto, string> Refused => new()
    {
        { "unknown kind", Of(11, "steal", coins: 5), LedgerReplay.ReasonKind },
        { "empty kind", Of(11, "", coins: 5), LedgerReplay.ReasonKind },
        { "unknown booster", Of(11, "chest", item: "bomb", delta: 1), LedgerReplay.ReasonItem },
        { "chest with three boosters", Of(11, "chest", coins: 30, item: ItemIds.Magnet, delta: 3), LedgerReplay.ReasonItem },
        { "buy below the price", Of(11, "buy", coins: -1, item: ItemIds.Magnet, delta: 1), LedgerReplay.ReasonPrice },
        { "buy of two at one price", Of(11, "buy", coins: -15, item: ItemIds.Hint, delta: 2), LedgerReplay.ReasonPrice },
        { "buy of an unknown booster", Of(11, "buy", coins: -15, item: "bomb", delta: 1), LedgerReplay.ReasonItem },
        { "buy the balance does not cover", Of(11, "buy", coins: -40, item: ItemIds.Magnet, delta: 1), LedgerReplay.ReasonFunds },
        { "use of a booster not held", Of(11, "use", item: ItemIds.Magnet, delta: -1), LedgerReplay.ReasonNotHeld },
        { "use that pays coins", Of(11, "use", coins: 50, item: ItemIds.Hint, delta: -1), LedgerReplay.ReasonItem },
        { "daily twice on one UTC day", Of(11, "daily", coins: 10, time: Time + 3600), LedgerReplay.ReasonDaily },
        { "coins above the cap", Of(11, "win", coins: 501), LedgerReplay.ReasonCap },
        { "experience above the cap", Of(11, "ad", xp: 501), LedgerReplay.ReasonCap },
        { "level-up reward above the cap that its level does not pay", Of(11, "levelup", coins: 600, reference: "lv:97"), LedgerReplay.ReasonCap },
        { "level-up reward of a level the experience has not reached", Of(11, "levelup", coins: 20 + 5 * 97, reference: "lv:97"), LedgerReplay.ReasonCap },
        { "level-up reward of a level far past any experience", Of(11, "levelup", coins: 20 + 5 * 429_496_725, reference: "lv:429496725"), LedgerReplay.ReasonCap },
        { "gift never claimed", Of(11, "gift", coins: 50, reference: "inbox:8"), LedgerReplay.ReasonGift },
        { "gift with other amounts", Of(11, "gift", coins: 500, xp: 10, item: ItemIds.Shuffle, delta: 2, reference: "inbox:7"), LedgerReplay.ReasonGift },
        { "gift with another booster", Of(11, "gift", coins: 50, xp: 10, item: ItemIds.Magnet, delta: 2, reference: "inbox:7"), LedgerReplay.ReasonGift },
        { "gift without its reference", Of(11, "gift", coins: 50, xp: 10, item: ItemIds.Shuffle, delta: 2, reference: "7"), LedgerReplay.ReasonGift },
        { "opening balance after play", Of(11, "open", coins: 100, reference: "open"), LedgerReplay.ReasonOpen },
        { "win paying more than its stars", Of(11, "win", coins: 27, xp: 25, reference: "m0:0:3"), LedgerReplay.ReasonAmount },
        { "boss bonus on a level that is no boss", Of(11, "win", coins: 46, xp: 25, reference: "m0:0:3"), LedgerReplay.ReasonAmount },
        { "win without its level", Of(11, "win", coins: 26, xp: 25), LedgerReplay.ReasonAmount },
        { "win of a mode the game does not have", Of(11, "win", coins: 26, xp: 25, reference: "m2:0:3"), LedgerReplay.ReasonAmount },
        { "daily paying another day of the streak", Of(11, "daily", coins: 15, time: Time + 86400), LedgerReplay.ReasonAmount },
        { "daily with a booster of no chest day", Of(11, "daily", coins: 10, item: ItemIds.Hint, delta: 1, time: Time + 86400), LedgerReplay.ReasonAmount },
        { "daily dated before the last claim", Of(11, "daily", coins: 10, time: Time - 86400), LedgerReplay.ReasonDaily },
        { "level-up reward of a level not reached", Of(11, "levelup", coins: 30, reference: "lv:2"), LedgerReplay.ReasonAmount },
        { "chest before its first wins", Of(11, "chest", coins: 30, item: ItemIds.Magnet, delta: 1, reference: "wins:10"), LedgerReplay.ReasonAmount },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_entry_changes_nothing_but_is_acknowledged(string why, LedgerDto entry, string reason)
    {
        var state = Played();

        var before = state.ToProfile("p", 1);
        var result = Replay.Apply(state, Request(entry), new Dictionary<long, ClaimedGift> { [Gift.Id] = Gift });

        var rejected = Assert.Single(result.Rejected);
        Assert.True((11L, reason) == (rejected.seq, rejected.reason), why + ": " + rejected.reason);
        Assert.Equal(0, result.Applied);
        var after = state.ToProfile("p", 1);
        Assert.Equal((before.coins, before.xp, before.dailyStreak, Items(before)), (after.coins, after.xp, after.dailyStreak, Items(after)));
        Assert.Equal(11, state.AckedSeq);
    }

    [Fact]
    public void Entries_apply_in_sequence_order_once_each_and_old_ones_are_skipped()
    {
        var state = Played();
        var request = Request(
            Of(13, "use", item: ItemIds.Magnet, delta: -1),
            Of(12, "buy", coins: -40, item: ItemIds.Magnet, delta: 1),
            Of(12, "buy", coins: -40, item: ItemIds.Magnet, delta: 1),
            Of(10, "win", coins: 26, xp: 25, reference: "m0:0:3"),
            Of(9, "win", coins: 26, xp: 25, reference: "m0:0:3"),
            Of(11, "win", coins: 26, xp: 25, reference: "m0:0:3"));

        var result = Replay.Apply(state, request, new Dictionary<long, ClaimedGift>());

        // 11 wins, 12 buys with the new coins, 13 uses what 12 bought: out of order on the wire, in order here.
        Assert.Empty(result.Rejected);
        Assert.Equal(3, result.Applied);
        Assert.Equal((30 + 26 - 40, 65, 0, 13L), (state.Coins, state.Xp, state.Count(ItemIds.Magnet), state.AckedSeq));

        // The same request again changes nothing.
        Assert.Equal(0, Replay.Apply(state, request, new Dictionary<long, ClaimedGift>()).Applied);
        Assert.Equal(16, state.Coins);
    }

    [Fact]
    public void A_gift_is_credited_once_even_when_its_entry_comes_twice()
    {
        var state = Played();
        LedgerDto Entry(long seq) => Of(seq, "gift", coins: 50, xp: 10, item: ItemIds.Shuffle, delta: 2, reference: "inbox:7");
        var claimed = new Dictionary<long, ClaimedGift> { [7] = Gift };

        var result = Replay.Apply(state, Request(Entry(11), Entry(12)), claimed);

        Assert.Equal([7L], result.CreditedGifts);
        Assert.Equal(12L, Assert.Single(result.Rejected).seq);
        Assert.Equal((80, 50, 2), (state.Coins, state.Xp, state.Count(ItemIds.Shuffle)));
    }

    [Fact]
    public void Balances_stop_at_zero_and_saturate_at_the_largest_int()
    {
        var state = Played();
        state.Coins = int.MaxValue - 10;
        state.Xp = 5;
        var result = Replay.Apply(state, Request(Of(11, "ad", coins: 500, xp: -50)), new Dictionary<long, ClaimedGift>());
        Assert.Equal(1, result.Applied);
        Assert.Equal((int.MaxValue, 0), (state.Coins, state.Xp));
    }

    [Fact]
    public void Dailies_on_consecutive_days_build_the_streak_and_a_gap_restarts_it()
    {
        var state = Played();
        state.DailyStreak = 4;
        var day = Time / 86400;
        var result = Replay.Apply(state, Request(
            Of(11, "daily", coins: 30, time: (day + 1) * 86400 + 5),
            Of(12, "daily", coins: 40, time: (day + 2) * 86400 + 80000),
            Of(13, "daily", coins: 40, time: (day + 2) * 86400 + 86399),
            Of(14, "daily", coins: 10, time: (day + 5) * 86400)), new Dictionary<long, ClaimedGift>());
        Assert.Equal([(13L, LedgerReplay.ReasonDaily)], result.Rejected.Select(r => (r.seq, r.reason!)));
        Assert.Equal((1, (int)day + 5, 30 + 30 + 40 + 10), (state.DailyStreak, state.LastDailyDay, state.Coins));
    }

    [Theory]
    [InlineData(1000, 5000, 10, true)]
    [InlineData(1001, 0, 0, false)]
    [InlineData(0, 5001, 0, false)]
    [InlineData(0, 0, 11, false)]
    [InlineData(-5, 0, 0, false)]
    public void An_opening_balance_is_accepted_only_within_its_caps(int coins, int xp, int hints, bool accepted)
    {
        var state = new PlayerState();
        var result = Replay.Apply(state, Request(
            Of(1, "open", coins: coins, xp: xp, item: hints != 0 ? ItemIds.Hint : "", delta: hints, reference: "open"),
            Of(2, "open", item: ItemIds.Undo, delta: 3, reference: "open")), new Dictionary<long, ClaimedGift>());
        Assert.Equal(accepted ? 2 : 1, result.Applied);
        Assert.Equal(accepted ? (coins, xp, hints) : (0, 0, 0), (state.Coins, state.Xp, state.Count(ItemIds.Hint)));
        Assert.Equal(3, state.Count(ItemIds.Undo));
    }

    [Fact]
    public void An_opening_balance_after_another_kind_in_the_same_request_is_refused()
    {
        var state = new PlayerState();
        var result = Replay.Apply(state, Request(Of(1, "ad", coins: 8, xp: 10), Of(2, "open", coins: 900, reference: "open")),
            new Dictionary<long, ClaimedGift>());
        Assert.Equal(LedgerReplay.ReasonOpen, Assert.Single(result.Rejected).reason);
        Assert.Equal(8, state.Coins);
    }

    [Fact]
    public void Progress_only_rises_and_first_wins_are_counted_from_the_ledger()
    {
        // Experience just short of level 120, which the two wins' 50 complete: its reward passes the per-entry cap.
        var state = new PlayerState { StarsMahjong = "302", AppliedOther = true, Xp = (int)PlayerLevel.XpToReach(EconomyConfig.Default(), 120) - 50 };
        state.Completed[0] = 4;
        var request = Request(
            Of(1, "win", coins: 26, xp: 25, reference: "m1:0:3"),
            Of(2, "win", coins: 26, xp: 25, reference: "m1:1:3"),
            Of(3, "win", coins: 8, xp: 3, reference: "m1:0:3"),
            Of(4, "levelup", coins: 30, reference: "lv:2"),
            Of(5, "levelup", coins: 20 + 5 * 120, item: ItemIds.Hint, delta: 1, reference: "lv:120"));
        request.completed = [1, 2];
        request.starsMahjong = "1131";
        request.starsTriple = "33";

        var result = Replay.Apply(state, request, new Dictionary<long, ClaimedGift>());

        Assert.True(result.Changed);
        Assert.Equal([4, 2], state.Completed);
        Assert.Equal(("3131", "33"), (state.StarsMahjong, state.StarsTriple));
        Assert.Empty(result.Rejected);
        Assert.Equal((2, 120), (state.WinsTotal, state.LevelPaid));
    }

    [Fact]
    public void A_first_win_pays_once_per_level_and_a_replay_pays_the_replay_amount()
    {
        var state = Played();
        var result = Replay.Apply(state, Request(
            Of(11, "win", coins: 26, xp: 25, reference: "m0:0:3"),
            Of(12, "win", coins: 26, xp: 25, reference: "m0:0:3"),
            Of(13, "win", coins: 8, xp: 3, reference: "m0:0:3"),
            Of(14, "win", coins: 46, xp: 25, reference: "m0:4:3"),
            Of(15, "win", coins: 26, xp: 25, reference: "m1:0:3"),
            Of(16, "win", coins: 5, xp: 3, reference: "m1:7:1")), new Dictionary<long, ClaimedGift>());

        // A level played before the server counted it (an opening after the server's data was deleted) pays as a
        // replay and counts no first win.
        Assert.Equal([(12L, LedgerReplay.ReasonAmount)], result.Rejected.Select(r => (r.seq, r.reason!)));
        Assert.Equal((30 + 26 + 8 + 46 + 26 + 5, 3, 5, 1), (state.Coins, state.WinsTotal, state.Won[0], state.Won[1]));
    }

    [Fact]
    public void Level_ups_and_chests_pay_once_each_and_only_once_reached()
    {
        var economy = EconomyConfig.Default();
        var state = Played();
        state.Xp = (int)PlayerLevel.XpToReach(economy, 5);
        state.WinsTotal = 10;
        var result = Replay.Apply(state, Request(
            Of(11, "levelup", coins: 30, reference: "lv:2"),
            Of(12, "levelup", coins: 30, reference: "lv:2"),
            Of(13, "levelup", coins: 45, item: ItemIds.Magnet, delta: 1, reference: "lv:5"),
            Of(14, "levelup", coins: 50, reference: "lv:6"),
            Of(15, "chest", coins: 30, item: Chest(economy, 10), delta: 1, reference: "wins:10"),
            Of(16, "chest", coins: 30, item: Chest(economy, 10), delta: 1, reference: "wins:10")), new Dictionary<long, ClaimedGift>());
        Assert.Equal([12L, 14L, 16L], result.Rejected.Select(r => r.seq));
        Assert.Equal((30 + 30 + 45 + 30, 5, 10), (state.Coins, state.LevelPaid, state.ChestPaid));
    }

    [Fact]
    public void A_week_of_offline_daily_claims_pays_the_streak_the_server_counts_and_none_from_the_future()
    {
        var now = Time + 30 * 86400L;
        var replay = new LedgerReplay(EconomyConfig.Default(), OpeningLimits.Default, now);
        var state = new PlayerState { AppliedOther = true };

        // Claimed on seven days in a row a month ago, sent together now; the seventh opens the day's chest.
        var device = new EconomyService(new SaveData(), EconomyConfig.Default());
        for (var day = 0; day < 7; day++)
        {
            device.ClaimDaily((int)(Time / 86400) + day, Time + day * 86400L);
        }

        var week = device.Data.Ledger!.Select((e, i) => Of(i + 1, e.Kind, e.Coins, e.Xp, e.ItemId, e.ItemDelta, e.Ref, e.Time)).ToList();
        week.Add(Of(8, "daily", coins: 10, time: now + 86400));
        week.Add(Of(9, "daily", coins: 10, time: now + LedgerReplay.ClockToleranceSeconds));
        var result = replay.Apply(state, Request([.. week]), new Dictionary<long, ClaimedGift>());

        Assert.Equal([(8L, LedgerReplay.ReasonDaily)], result.Rejected.Select(r => (r.seq, r.reason!)));
        Assert.Equal((device.Data.Coins + 10, 1, (int)((now + 600) / 86400)), (state.Coins, state.DailyStreak, state.LastDailyDay));
        Assert.Equal(1, state.Items.Values.Sum());
    }

    [Fact]
    public void Entries_paid_under_the_economy_in_force_the_one_before_it_or_the_defaults_are_accepted()
    {
        static EconomyConfig With(int coinsBase)
        {
            var c = EconomyConfig.Default();
            c.CoinsBase = coinsBase;
            return c;
        }

        var replay = new LedgerReplay(With(100), OpeningLimits.Default, previous: With(50));
        var state = Played();
        var result = replay.Apply(state, Request(
            Of(11, "win", coins: 100 + 12 + 6, xp: 25, reference: "m0:0:3"),
            Of(12, "win", coins: 50 + 12 + 6, xp: 25, reference: "m0:1:3"),
            Of(13, "win", coins: 8 + 12 + 6, xp: 25, reference: "m0:2:3"),
            Of(14, "win", coins: 70 + 12 + 6, xp: 25, reference: "m0:3:3")), new Dictionary<long, ClaimedGift>());
        Assert.Equal([(14L, LedgerReplay.ReasonAmount)], result.Rejected.Select(r => (r.seq, r.reason!)));
    }

    private static string Chest(EconomyConfig economy, int n)
    {
        new EconomyService(new SaveData(), economy).ChestContents(n, out _, out var item);
        return item;
    }

    private static SyncRequestDto Request(params LedgerDto[] entries) => new() { completed = [0, 0], ledger = entries };

    private static string Items(ProfileDto p) => string.Join(",", p.items!.Select(i => i.id + i.count));
}
