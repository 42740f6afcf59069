using System.Globalization;
using Quillmere.Persistence;
using Quillmere.Progression;
using Quillmere.Server.Storage;

namespace Quillmere.Server.Ledger;

/// <summary>A gift that the player claimed and whose "gift" entry has not been replayed yet.</summary>
public sealed record ClaimedGift(long Id, int Coins, int Xp, string ItemId, int ItemQty);

/// <summary>The caps of an opening balance, all entries of it together.</summary>
public sealed record OpeningLimits(int MaxCoins, int MaxXp, int MaxPerBooster)
{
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

    private const string GiftPrefix = "inbox:";

    private readonly EconomyConfig _economy;
    private readonly OpeningLimits _opening;

    public LedgerReplay(EconomyConfig economy, OpeningLimits opening)
    {
        _economy = economy ?? throw new ArgumentNullException(nameof(economy));
        _opening = opening ?? throw new ArgumentNullException(nameof(opening));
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
            var reason = Check(state, entry, claimed, credited);
            if (reason is null)
            {
                Credit(state, entry);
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

    private string? Check(PlayerState state, LedgerDto e, IReadOnlyDictionary<long, ClaimedGift> claimed, HashSet<long> credited)
    {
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

                return DayOf(e.time) == state.LastDailyDay ? ReasonDaily : null;

            case EconomyService.KindWin:
                return e.itemDelta != 0 ? ReasonItem : null;

            default:
                // chest, levelup, ad: at most one booster each.
                return e.itemDelta is not (0 or 1) ? ReasonItem : null;
        }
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

    private static void Credit(PlayerState state, LedgerDto e)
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
                if (TryParseWin(e.reference, out var mode, out var level) && level >= state.Won[mode])
                {
                    state.Won[mode] = level + 1;
                    state.WinsTotal = Saturate((long)state.WinsTotal + 1);
                }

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

    /// <summary>Completed levels and star ratings only ever rise.</summary>
    private static bool RaiseProgress(PlayerState state, SyncRequestDto request)
    {
        var changed = false;
        for (var mode = 0; mode < SaveData.ModeCount; mode++)
        {
            var reported = request.completed is { } c && mode < c.Length ? c[mode] : 0;
            var raised = Math.Max(state.Completed[mode], Math.Max(reported, state.Won[mode]));
            if (raised != state.Completed[mode])
            {
                state.Completed[mode] = raised;
                changed = true;
            }
        }

        var mahjong = MergeStars(state.StarsMahjong, request.starsMahjong);
        var triple = MergeStars(state.StarsTriple, request.starsTriple);
        changed |= mahjong != state.StarsMahjong || triple != state.StarsTriple;
        state.StarsMahjong = mahjong;
        state.StarsTriple = triple;
        return changed;
    }

    internal static string MergeStars(string stored, string? reported)
    {
        var a = CloudSync.DecodeStars(stored);
        var b = CloudSync.DecodeStars(reported);
        var merged = new int[Math.Max(a.Length, b.Length)];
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

    private static bool TryParseWin(string? reference, out int mode, out int level)
    {
        // "m" + mode + ":" + level + ":" + stars
        mode = 0;
        level = 0;
        var parts = (reference ?? "").Split(':');
        return parts.Length == 3 && parts[0].Length == 2 && parts[0][0] == 'm'
            && int.TryParse(parts[0].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out mode)
            && mode < SaveData.ModeCount
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out level)
            && level < int.MaxValue;
    }

    private static bool TryParseNumber(string? reference, string prefix, out int value)
    {
        value = 0;
        return reference is not null && reference.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(reference.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    private static int Saturate(long value) => (int)Math.Clamp(value, 0, int.MaxValue);
}
