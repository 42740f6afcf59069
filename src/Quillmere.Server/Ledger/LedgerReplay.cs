using System.Globalization;
using Quillmere.Persistence;
using Quillmere.Levels;
using Quillmere.Progression;
using Quillmere.Server.Storage;
using Quillmere.Protocol;

namespace Quillmere.Server.Ledger;

/// <summary>A gift that the player claimed and whose "gift" entry has not been replayed yet.</summary>
public sealed record ClaimedGift(long Id, int Coins, int Xp, string ItemId, int ItemQty);

/// <summary>The caps of an opening balance, all entries of it together.</summary>
/// <summary>
/// The caps of an opening balance, all entries of it together, and the levels per mode an account may report
/// completed before the server has seen any of them (those played before the backup was switched on).
/// </summary>
public sealed record OpeningLimits(int MaxCoins, int MaxXp, int MaxPerBooster, int MaxLevels = OpeningLimits.DefaultMaxLevels)
{
    public const int DefaultMaxLevels = 5000;

    public static OpeningLimits Default { get; } = new(100_000, 1_000_000, 500);
}

public sealed class ReplayResult
{
    public readonly List<RejectedDto> Rejected = [];

    /// <summary>Gifts whose "gift" entry was applied in this replay.</summary>
    public readonly List<long> CreditedGifts = [];

    public int Applied;

    /// <summary>The digests of the entries processed in this replay (applied or rejected), for storing.</summary>
    public readonly List<(long Seq, string Digest)> Processed = [];

    /// <summary>
    /// The lowest number under which the request carried a different entry than the one processed earlier; 0 when
    /// none. With a conflict nothing of the request was applied.
    /// </summary>
    public long ConflictSeq;

    /// <summary>Anything of the state changed (entries processed or progress raised).</summary>
    public bool Changed;
}

/// <summary>
/// Replays a device's ledger into the server's copy of the player, and raises the reported progress. The
/// device never sends balances, so this is where every economy rule is checked: an entry that breaks one is
/// refused with a reason and changes nothing, and is still acknowledged so the device drops it.
/// </summary>
public sealed class LedgerReplay
{
    public const string ReasonKind = "kind";
    public const string ReasonItem = "item";
    public const string ReasonCap = "cap";
    public const string ReasonPrice = "price";
    public const string ReasonFunds = "funds";
    public const string ReasonNotHeld = "not_held";
    public const string ReasonGift = "gift";
    public const string ReasonDaily = "daily";
    public const string ReasonOpen = "open";
    public const string ReasonText = "text";
    public const string ReasonAmount = "amount";

    /// <summary>How far ahead of the server's clock a device's clock may run when it dates a daily claim.</summary>
    public const long ClockToleranceSeconds = 600;

    private const string GiftPrefix = "inbox:";

    private readonly EconomyConfig _economy;
    private readonly OpeningLimits _opening;
    private readonly long _now;
    private readonly int[] _levelBound = new int[SaveData.ModeCount];

    // The economies an entry may have been paid under: the one in force, the one published before it (devices
    // that had not fetched the new one yet), and the built-in one (devices that never fetched one). Each as a
    // service over an empty save, to ask the game's own rules what an operation pays.
    private readonly List<EconomyService> _rules = [];

    /// <summary>Told the reason of every entry refused (for metrics).</summary>
    public Action<string>? OnRejected { get; init; }

    /// <param name="now">The server's clock (Unix seconds): a daily claim dated after it is refused.</param>
    public LedgerReplay(EconomyConfig economy, OpeningLimits opening, long now = long.MaxValue, EconomyConfig? previous = null)
    {
        _economy = economy ?? throw new ArgumentNullException(nameof(economy));
        _opening = opening ?? throw new ArgumentNullException(nameof(opening));
        _now = now;
        // Tried in this order, the first that pays the entry's amount accepts it; a repeated one costs only on a
        // refusal, less than telling configurations apart on every sync would.
        foreach (var config in new[] { economy, previous, EconomyConfig.Default() })
        {
            if (config is not null)
            {
                _rules.Add(new EconomyService(new SaveData(), config));
            }
        }
    }

    /// <summary>
    /// Applies the entries above the state's acknowledged sequence, in sequence order, each at most once, then
    /// raises completed levels and stars. <paramref name="claimed"/> holds the player's claimed, uncredited gifts;
    /// <paramref name="processed"/> the digests stored for the request's numbers at or below the acknowledged one.
    /// A client that renumbers is refused the whole request when one of those numbers brings a different entry
    /// (another copy of the save used it); an older client has such an entry acknowledged unapplied, as before.
    /// </summary>
    public ReplayResult Apply(PlayerState state, SyncRequestDto request, IReadOnlyDictionary<long, ClaimedGift> claimed,
        IReadOnlyDictionary<long, string>? processed = null)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(request);
        var result = new ReplayResult();
        if (request.renumbers && processed is { Count: > 0 })
        {
            // An entry processed before digests were kept has none: it counts as resent, as it always did.
            result.ConflictSeq = (request.ledger ?? [])
                .Where(e => e is not null && e.seq <= state.AckedSeq
                            && processed.TryGetValue(e.seq, out var digest) && digest != EntryDigest.Of(e))
                .Select(e => e.seq)
                .DefaultIfEmpty(0)
                .Min();
            if (result.ConflictSeq > 0)
            {
                return result;
            }
        }

        // What the account may report completed (and win first) in this request: what the server has already
        // seen of it, plus, for a mode it has seen nothing of yet, the levels played before the backup.
        for (var mode = 0; mode < SaveData.ModeCount; mode++)
        {
            var seen = Math.Max(state.Completed[mode], state.Won[mode]);
            _levelBound[mode] = seen == 0 ? _opening.MaxLevels : seen;
        }

        var credited = new HashSet<long>();
        var entries = (request.ledger ?? [])
            .Where(e => e is not null && e.seq > state.AckedSeq)
            .OrderBy(e => e.seq)
            .ToList();
        var last = state.AckedSeq;
        foreach (var entry in entries)
        {
            if (entry.seq == last)
            {
                // The same sequence number twice in one request: the first one counts.
                continue;
            }

            last = entry.seq;
            result.Processed.Add((entry.seq, EntryDigest.Of(entry)));
            var reason = Check(state, entry, claimed, credited, out var firstWin);
            if (reason is null)
            {
                Credit(state, entry, firstWin);
                result.Applied++;
                if (entry.kind == EconomyService.KindGift)
                {
                    var id = GiftId(entry.reference)!.Value;
                    credited.Add(id);
                    result.CreditedGifts.Add(id);
                }
            }
            else
            {
                result.Rejected.Add(new RejectedDto { seq = entry.seq, reason = reason });
                OnRejected?.Invoke(reason);
            }
        }

        if (last > state.AckedSeq)
        {
            state.AckedSeq = last;
            result.Changed = true;
        }

        result.Changed |= RaiseProgress(state, request);
        return result;
    }

    private string? Check(PlayerState state, LedgerDto e, IReadOnlyDictionary<long, ClaimedGift> claimed, HashSet<long> credited, out bool firstWin)
    {
        firstWin = false;
        var kind = e.kind ?? "";
        var itemId = e.itemId ?? "";
        if (!StoredText.AreStorable(kind, itemId, e.reference))
        {
            return ReasonText;
        }

        if (!IsKnownKind(kind))
        {
            return ReasonKind;
        }

        if (e.itemDelta != 0 && !ItemIds.IsValid(itemId))
        {
            return ReasonItem;
        }

        switch (kind)
        {
            case EconomyService.KindGift:
                // Checked against the gift itself, so the per-entry caps do not apply.
                var id = GiftId(e.reference);
                if (id is null || credited.Contains(id.Value) || !claimed.TryGetValue(id.Value, out var gift)
                    || gift.Coins != e.coins || gift.Xp != e.xp || gift.ItemQty != e.itemDelta
                    || (gift.ItemQty != 0 && gift.ItemId != itemId))
                {
                    return ReasonGift;
                }

                return null;

            case EconomyService.KindOpen:
                if (state.AppliedOther || e.coins < 0 || e.xp < 0 || e.itemDelta < 0
                    || (long)state.Coins + e.coins > _opening.MaxCoins
                    || (long)state.Xp + e.xp > _opening.MaxXp
                    || (e.itemDelta > 0 && (long)state.Count(itemId) + e.itemDelta > _opening.MaxPerBooster))
                {
                    return ReasonOpen;
                }

                return null;
        }

        if ((e.coins > _economy.MaxCoinsPerOp || e.xp > _economy.MaxXpPerOp) && !IsLevelUpReward(state, e))
        {
            return ReasonCap;
        }

        switch (kind)
        {
            case EconomyService.KindBuy:
                if (e.itemDelta != 1 || e.xp != 0 || e.coins != -_economy.Price(itemId))
                {
                    return ReasonPrice;
                }

                return state.Coins < -(long)e.coins ? ReasonFunds : null;

            case EconomyService.KindUse:
                if (e.itemDelta != -1 || e.coins != 0 || e.xp != 0)
                {
                    return ReasonItem;
                }

                return state.Count(itemId) < 1 ? ReasonNotHeld : null;

            case EconomyService.KindDaily:
                if (e.itemDelta is not (0 or 1))
                {
                    return ReasonItem;
                }

                // One claim per UTC day, days rising, none from a clock ahead of the server's.
                var day = DayOf(e.time);
                if (day <= state.LastDailyDay || e.time - ClockToleranceSeconds > _now)
                {
                    return ReasonDaily;
                }

                return PaysDaily(state, day, e) ? null : ReasonAmount;

            case EconomyService.KindWin:
                if (e.itemDelta != 0)
                {
                    return ReasonItem;
                }

                return PaysWin(state, e, out firstWin) ? null : ReasonAmount;

            case EconomyService.KindLevelUp:
                if (e.itemDelta is not (0 or 1))
                {
                    return ReasonItem;
                }

                return PaysLevelUp(state, e) ? null : ReasonAmount;

            case EconomyService.KindChest:
                if (e.itemDelta is not (0 or 1))
                {
                    return ReasonItem;
                }

                return PaysChest(state, e) ? null : ReasonAmount;

            default:
                // ad: at most one booster.
                return e.itemDelta is not (0 or 1) ? ReasonItem : null;
        }
    }

    /// <summary>
    /// A win pays what the rules give its stars: a first win (with the boss bonus on a boss level) only for a
    /// level of its mode that has had none yet, a replay otherwise.
    /// </summary>
    private bool PaysWin(PlayerState state, LedgerDto e, out bool firstWin)
    {
        firstWin = false;
        if (!TryParseWin(e.reference, out var mode, out var level, out var stars))
        {
            return false;
        }

        // A first win is for the next level to play: none past what the account could have reached.
        var mayBeFirst = level >= state.Won[mode] && level <= Math.Max(state.Won[mode], _levelBound[mode]);
        var boss = LevelCurve.IsBoss(level);
        foreach (var rules in _rules)
        {
            rules.Preview(stars, firstTime: true, boss, out var coins, out var xp);
            if (mayBeFirst && (e.coins, e.xp) == (coins, xp))
            {
                firstWin = true;
                return true;
            }

            rules.Preview(stars, firstTime: false, boss, out coins, out xp);
            if ((e.coins, e.xp) == (coins, xp))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A daily claim pays its day of the streak the server counts from consecutive days.</summary>
    private bool PaysDaily(PlayerState state, int day, LedgerDto e)
    {
        foreach (var rules in _rules)
        {
            // The game's own claim, on a save holding the account's streak.
            var save = rules.Data;
            save.Ledger = [];
            save.LastDailyDay = state.LastDailyDay;
            save.DailyStreak = state.DailyStreak;
            if (rules.ClaimDaily(day, 0) is not null && save.Ledger.Find(x => x.Kind == EconomyService.KindDaily) is { } paid
                && (e.coins, e.xp, e.itemId ?? "", e.itemDelta) == (paid.Coins, 0, paid.ItemId ?? "", paid.ItemDelta))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A level-up reward once per player level, for a level the replayed experience has reached.</summary>
    private bool PaysLevelUp(PlayerState state, LedgerDto e)
    {
        if (!TryParseNumber(e.reference, "lv:", out var level) || level <= Math.Max(1, state.LevelPaid) || e.xp != 0)
        {
            return false;
        }

        foreach (var rules in _rules)
        {
            var c = rules.Config;
            var item = c.ItemEveryLevels > 0 && level % c.ItemEveryLevels == 0
                ? ItemIds.All[(level / c.ItemEveryLevels + 1) % ItemIds.All.Length]
                : "";
            if (level <= PlayerLevel.FromXp(c, state.Xp).Level
                && e.coins == c.LevelUpCoinsBase + (long)level * c.LevelUpCoinsStep
                && (e.itemId ?? "", e.itemDelta) == (item, item.Length > 0 ? 1 : 0))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A chest once per number, for a number of first wins the account has reached, with that chest's contents.</summary>
    private bool PaysChest(PlayerState state, LedgerDto e)
    {
        if (!TryParseNumber(e.reference, "wins:", out var n) || n <= state.ChestPaid || n > state.WinsTotal || e.xp != 0 || e.itemDelta != 1)
        {
            return false;
        }

        foreach (var rules in _rules)
        {
            var every = rules.Config.ChestEveryWins;
            rules.ChestContents(n, out var coins, out var item);
            if (every > 0 && n % every == 0 && (e.coins, e.itemId ?? "") == (coins, item))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A level-up reward of exactly the configured coins for a level the replayed experience has reached: the
    /// reward grows with the level and passes the per-entry cap from level 97 on with the default economy, so it
    /// is checked by its amount and its level instead (the game records a level-up after the experience that
    /// crossed it, so the level is already reached here).
    /// </summary>
    private bool IsLevelUpReward(PlayerState state, LedgerDto e) =>
        e.kind == EconomyService.KindLevelUp && e.xp == 0 && TryParseNumber(e.reference, "lv:", out var level)
        && e.coins == (long)_economy.LevelUpCoinsBase + (long)level * _economy.LevelUpCoinsStep
        && level <= PlayerLevel.FromXp(_economy, state.Xp).Level;

    private void Credit(PlayerState state, LedgerDto e, bool firstWin)
    {
        state.Coins = Saturate((long)state.Coins + e.coins);
        state.Xp = Saturate((long)state.Xp + e.xp);
        if (e.itemDelta != 0)
        {
            state.Items[e.itemId!] = Saturate((long)state.Count(e.itemId!) + e.itemDelta);
        }

        switch (e.kind)
        {
            case EconomyService.KindDaily:
                var day = DayOf(e.time);
                state.DailyStreak = state.LastDailyDay < 0 || day != state.LastDailyDay + 1 ? 1 : Saturate((long)state.DailyStreak + 1);
                state.LastDailyDay = day;
                break;
            case EconomyService.KindWin:
                // The game pays a first win for the next level to play, so the sequence of first wins rises.
                if (firstWin && TryParseWin(e.reference, out var mode, out var level, out _))
                {
                    state.Won[mode] = level + 1;
                    state.WinsTotal = Saturate((long)state.WinsTotal + 1);
                }

                break;
            case EconomyService.KindChest:
                if (TryParseNumber(e.reference, "wins:", out var chest))
                {
                    state.ChestPaid = Math.Max(state.ChestPaid, chest);
                }

                break;
            case EconomyService.KindOpen:
                // The experience an opening balance brings was reached with its level-up rewards already paid.
                state.LevelPaid = Math.Max(state.LevelPaid, PlayerLevel.FromXp(_economy, state.Xp).Level);
                break;
            case EconomyService.KindLevelUp:
                if (TryParseNumber(e.reference, "lv:", out var reached))
                {
                    state.LevelPaid = Math.Max(state.LevelPaid, reached);
                }

                break;
        }

        if (e.kind != EconomyService.KindOpen)
        {
            state.AppliedOther = true;
        }
    }

    /// <summary>
    /// Completed levels and star ratings only ever rise, up to what the account could have completed; a star text
    /// holds no rating past the completed levels, so what a sync answers stays the size of a real player's.
    /// </summary>
    private bool RaiseProgress(PlayerState state, SyncRequestDto request)
    {
        var changed = false;
        for (var mode = 0; mode < SaveData.ModeCount; mode++)
        {
            var reported = Math.Min(request.completed is { } c && mode < c.Length ? c[mode] : 0, Math.Max(_levelBound[mode], state.Won[mode]));
            var raised = Math.Max(state.Completed[mode], Math.Max(reported, state.Won[mode]));
            if (raised != state.Completed[mode])
            {
                state.Completed[mode] = raised;
                changed = true;
            }
        }

        var mahjong = MergeStars(state.StarsMahjong, request.starsMahjong, state.Completed[0]);
        var triple = MergeStars(state.StarsTriple, request.starsTriple, state.Completed[1]);
        changed |= mahjong != state.StarsMahjong || triple != state.StarsTriple;
        state.StarsMahjong = mahjong;
        state.StarsTriple = triple;
        return changed;
    }

    internal static string MergeStars(string stored, string? reported, int completed)
    {
        var a = CloudSync.DecodeStars(stored);
        var b = CloudSync.DecodeStars(reported is { } r && r.Length > completed ? r[..completed] : reported);
        var merged = new int[Math.Min(Math.Max(a.Length, b.Length), Math.Max(0, completed))];
        for (var i = 0; i < merged.Length; i++)
        {
            merged[i] = Math.Max(i < a.Length ? a[i] : 0, i < b.Length ? b[i] : 0);
        }

        return CloudSync.EncodeStars(merged);
    }

    private static bool IsKnownKind(string kind) => kind is EconomyService.KindWin or EconomyService.KindChest
        or EconomyService.KindLevelUp or EconomyService.KindDaily or EconomyService.KindBuy or EconomyService.KindUse
        or EconomyService.KindAd or EconomyService.KindGift or EconomyService.KindOpen;

    /// <summary>The UTC day of an entry, by the device's clock, as the game counts days.</summary>
    private static int DayOf(long time) => EconomyService.DayNumber(Math.Clamp(time, 0, (long)int.MaxValue * 86400));

    private static long? GiftId(string? reference) =>
        reference is not null && reference.StartsWith(GiftPrefix, StringComparison.Ordinal)
        && long.TryParse(reference.AsSpan(GiftPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            ? id
            : null;

    private static bool TryParseWin(string? reference, out int mode, out int level, out int stars)
    {
        // "m" + mode + ":" + level + ":" + stars
        mode = 0;
        level = 0;
        stars = 0;
        var parts = (reference ?? "").Split(':');
        return parts.Length == 3 && parts[0].Length == 2 && parts[0][0] == 'm'
            && int.TryParse(parts[0].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out mode)
            && mode < SaveData.ModeCount
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out level)
            && level < int.MaxValue
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out stars);
    }

    private static bool TryParseNumber(string? reference, string prefix, out int value)
    {
        value = 0;
        return reference is not null && reference.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(reference.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    private static int Saturate(long value) => (int)Math.Clamp(value, 0, int.MaxValue);
}
