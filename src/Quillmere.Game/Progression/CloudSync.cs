using Quillmere.Persistence;
using Quillmere.Protocol;

namespace Quillmere.Progression;

/// <summary>What a recovery would replace of a device's progress that the server has not received.</summary>
public readonly record struct UnsentProgress(int Entries, int Wins, int Coins);

/// <summary>What merging a sync response found.</summary>
public sealed class SyncApplyResult
{
    public int Rejected;
    public string FirstRejectedReason = "";
    public bool RecoveryCodeInvalidated;
}

/// <summary>
/// Merges the server's profile into the save. The device never sends balances: it sends its ledger, and its
/// balances become the server's plus the entries the server has not acknowledged yet. Progress and stars rise
/// to whichever copy is further.
/// </summary>
public static class CloudSync
{
    public const int MaxLedgerPerSync = 500;

    public static SyncRequestDto BuildRequest(SaveData d, string? appVersion, string? platform)
    {
        ArgumentNullException.ThrowIfNull(d);
        var ledger = new List<LedgerDto>(Math.Min(MaxLedgerPerSync, d.Ledger?.Count ?? 0));
        foreach (var e in d.Ledger ?? [])
        {
            if (ledger.Count == MaxLedgerPerSync)
            {
                break;
            }

            if (e is null)
            {
                continue;
            }

            ledger.Add(new LedgerDto
            {
                seq = e.Seq,
                kind = e.Kind ?? "",
                coins = e.Coins,
                xp = e.Xp,
                itemId = e.ItemId ?? "",
                itemDelta = e.ItemDelta,
                reference = e.Ref ?? "",
                time = e.Time,
            });
        }

        var completed = d.Completed ?? [];
        return new SyncRequestDto
        {
            completed = [completed.Length > 0 ? completed[0] : 0, completed.Length > 1 ? completed[1] : 0],
            starsMahjong = EncodeStars(d.StarsMahjong),
            starsTriple = EncodeStars(d.StarsTriple),
            ledger = [.. ledger],
            appVersion = appVersion ?? "",
            platform = platform ?? "",
            renumbers = true,
        };
    }

    /// <summary>One digit per level from 0, clamped to 0..3, trailing unrated levels left out.</summary>
    public static string EncodeStars(int[]? stars)
    {
        if (stars is null)
        {
            return "";
        }

        var last = Array.FindLastIndex(stars, s => s > 0);
        if (last < 0)
        {
            return "";
        }

        var text = new char[last + 1];
        for (var i = 0; i <= last; i++)
        {
            text[i] = (char)('0' + Math.Clamp(stars[i], 0, 3));
        }

        return new string(text);
    }

    /// <summary>
    /// One entry per character, clamped to 0..3: a letter counts as 3, a character below "0" as 0. Characters
    /// beyond the most levels a mode can hold are ignored.
    /// </summary>
    public static int[] DecodeStars(string? s)
    {
        if (string.IsNullOrEmpty(s))
        {
            return [];
        }

        var stars = new int[Math.Min(s.Length, SaveData.MaxLevels)];
        for (var i = 0; i < stars.Length; i++)
        {
            stars[i] = Math.Clamp(s[i] - '0', 0, 3);
        }

        return stars;
    }

    public static SyncApplyResult Apply(SaveData d, SyncResponseDto? response)
    {
        ArgumentNullException.ThrowIfNull(d);
        var result = new SyncApplyResult();
        var p = response?.profile;
        if (p is null)
        {
            return result;
        }

        if (response!.rejected is { } rejected)
        {
            result.Rejected = rejected.Length;
            if (rejected.Length > 0)
            {
                result.FirstRejectedReason = rejected[0]?.reason ?? "";
            }
        }

        var pending = d.Ledger ?? [];
        pending.RemoveAll(e => e is null || e.Seq <= p.ackedSeq);
        d.Ledger = pending;
        d.LedgerSeq = Math.Max(d.LedgerSeq, p.ackedSeq);

        // Balances: the server's, then every entry it has not seen yet, each floored at 0.
        var coins = Math.Max(0, p.coins);
        var xp = Math.Max(0, p.xp);
        var ids = new List<string>();
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var item in p.items ?? [])
        {
            if (string.IsNullOrEmpty(item?.id))
            {
                continue;
            }

            if (!counts.ContainsKey(item.id))
            {
                ids.Add(item.id);
            }

            counts[item.id] = Math.Max(0, item.count);
        }

        var pendingDaily = false;
        foreach (var e in pending)
        {
            coins = AddFloored(coins, e.Coins);
            xp = AddFloored(xp, e.Xp);
            if (!string.IsNullOrEmpty(e.ItemId) && e.ItemDelta != 0)
            {
                if (!counts.TryGetValue(e.ItemId, out var count))
                {
                    ids.Add(e.ItemId);
                }

                counts[e.ItemId] = AddFloored(count, e.ItemDelta);
            }

            pendingDaily |= e.Kind == EconomyService.KindDaily;
        }

        d.Coins = coins;
        d.Xp = xp;
        var items = new List<ItemStack>(ids.Count);
        foreach (var id in ids)
        {
            if (counts[id] >= 1)
            {
                items.Add(new ItemStack(id, counts[id]));
            }
        }

        d.Items = [.. items];

        if (p.completed is { } serverCompleted)
        {
            d.Completed ??= new int[SaveData.ModeCount];
            for (var i = 0; i < SaveData.ModeCount && i < serverCompleted.Length && i < d.Completed.Length; i++)
            {
                d.Completed[i] = Math.Max(d.Completed[i], Math.Min(serverCompleted[i], SaveData.MaxLevels));
            }
        }

        d.StarsMahjong = MergeStars(d.StarsMahjong, DecodeStars(p.starsMahjong));
        d.StarsTriple = MergeStars(d.StarsTriple, DecodeStars(p.starsTriple));
        d.WinsTotal = Math.Max(d.WinsTotal, p.winsTotal);

        // A daily claim the server has not seen yet keeps the device's streak.
        if (!pendingDaily && p.lastDailyDay >= d.LastDailyDay)
        {
            d.LastDailyDay = p.lastDailyDay;
            d.DailyStreak = Math.Max(0, p.dailyStreak);
        }

        d.SyncRevision = p.revision;

        if (d.RecoveryRev > 0 && d.RecoveryRev != p.recoveryRev)
        {
            d.RecoveryCode = "";
            result.RecoveryCodeInvalidated = true;
        }

        d.RecoveryRev = p.recoveryRev;
        return result;
    }

    /// <summary>Replaces the device's account and player data by a recovered account's.</summary>
    public static void Adopt(SaveData d, string? playerId, string? token, ProfileDto? p)
    {
        ArgumentNullException.ThrowIfNull(d);
        d.PlayerId = playerId ?? "";
        d.AuthToken = token ?? "";
        d.RecoveryCode = "";

        d.Ledger = [];
        d.LedgerSeq = p?.ackedSeq ?? 0;
        d.Coins = 0;
        d.Xp = 0;
        d.Items = [];
        d.Completed = new int[SaveData.ModeCount];
        d.StarsMahjong = [];
        d.StarsTriple = [];
        d.WinsTotal = 0;
        d.DailyStreak = 0;
        d.LastDailyDay = -1;
        if (p is null)
        {
            return;
        }

        d.RecoveryRev = 0;
        Apply(d, new SyncResponseDto { profile = p, rejected = [] });
    }

    /// <summary>
    /// Takes a recovered account: back, with the unsent entries, when it is the one this save held (see
    /// <see cref="TakeBack"/>); in place of the device's progress otherwise (<see cref="Adopt"/>). Returns whether
    /// entries were kept (they are to be sent).
    /// </summary>
    public static bool Recovered(SaveData d, string playerId, string token, ProfileDto p)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (playerId == d.PlayerId && d.Ledger?.Any(e => e is not null) == true)
        {
            TakeBack(d, playerId, token, p);
            return true;
        }

        Adopt(d, playerId, token, p);
        return false;
    }

    /// <summary>
    /// A recovery of the account this save already holds (taken back from another device): as <see cref="Adopt"/>,
    /// but the unsent entries are that account's own, so they are kept, numbered after the server's last, and count
    /// on the balances until the server acknowledges them; completed levels and stars keep the further copy.
    /// </summary>
    public static void TakeBack(SaveData d, string? playerId, string? token, ProfileDto p)
    {
        ArgumentNullException.ThrowIfNull(d);
        ArgumentNullException.ThrowIfNull(p);
        var unsent = (d.Ledger ?? []).Where(e => e is not null).ToList();
        var (completed, mahjong, triple) = (d.Completed ?? [], d.StarsMahjong, d.StarsTriple);
        Adopt(d, playerId, token, p);
        foreach (var e in unsent)
        {
            e.Seq = ++d.LedgerSeq;
        }

        d.Ledger = unsent;
        Apply(d, new SyncResponseDto { profile = p, rejected = [] });
        if (d.Completed is { } merged)
        {
            for (var mode = 0; mode < Math.Min(completed.Length, merged.Length); mode++)
            {
                merged[mode] = Math.Max(merged[mode], completed[mode]);
            }
        }

        d.StarsMahjong = MergeStars(d.StarsMahjong, mahjong);
        d.StarsTriple = MergeStars(d.StarsTriple, triple);
    }

    /// <summary>
    /// Records the opening balance of an account just created for this save, before its first sync: the part of
    /// the balances that the unsent ledger does not explain (all of them after the server data was deleted and
    /// the ledger emptied), as "open" entries: coins and experience on the first with the first booster held,
    /// one further entry per other booster. They take the lowest sequence numbers and the unsent entries are
    /// numbered after them (nothing was ever sent without an account), because the server accepts "open" entries
    /// only ahead of everything else. Without such a balance nothing changes. Returns the entries recorded.
    /// </summary>
    public static int RecordOpening(SaveData d, long now)
    {
        ArgumentNullException.ThrowIfNull(d);
        var unsent = new List<LedgerEntry>();
        foreach (var e in d.Ledger ?? [])
        {
            if (e is not null)
            {
                unsent.Add(e);
            }
        }

        // Opening = balance now minus what the unsent entries add, per coin, experience and booster.
        var coins = (long)d.Coins;
        var xp = (long)d.Xp;
        var ids = new List<string>();
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var stack in d.Items ?? [])
        {
            if (stack is not null && ItemIds.IsValid(stack.Id))
            {
                Add(stack.Id, stack.Count);
            }
        }

        foreach (var e in unsent)
        {
            coins -= e.Coins;
            xp -= e.Xp;
            if (ItemIds.IsValid(e.ItemId) && e.ItemDelta != 0)
            {
                Add(e.ItemId, -e.ItemDelta);
            }
        }

        var boosters = ids.FindAll(id => counts[id] >= 1);
        var openCoins = (int)Math.Clamp(coins, 0, int.MaxValue);
        var openXp = (int)Math.Clamp(xp, 0, int.MaxValue);
        if (openCoins == 0 && openXp == 0 && boosters.Count == 0)
        {
            return 0;
        }

        var opening = new List<LedgerEntry>();
        for (var i = 0; i < Math.Max(1, boosters.Count); i++)
        {
            var id = i < boosters.Count ? boosters[i] : "";
            opening.Add(new LedgerEntry
            {
                Kind = EconomyService.KindOpen,
                Coins = i == 0 ? openCoins : 0,
                Xp = i == 0 ? openXp : 0,
                ItemId = id,
                ItemDelta = id.Length > 0 ? (int)Math.Min(counts[id], int.MaxValue) : 0,
                Ref = EconomyService.OpenRef,
                Time = now,
            });
        }

        var seq = d.LedgerSeq;
        foreach (var e in opening)
        {
            e.Seq = ++seq;
        }

        foreach (var e in unsent)
        {
            e.Seq = ++seq;
        }

        d.LedgerSeq = seq;
        d.Ledger = [.. opening, .. unsent];
        return opening.Count;

        void Add(string id, long delta)
        {
            if (!counts.TryGetValue(id, out var count))
            {
                ids.Add(id);
            }

            counts[id] = count + delta;
        }
    }

    /// <summary>
    /// Gives the entries numbered <paramref name="fromSeq"/> or higher, in their order, the numbers from
    /// <paramref name="nextSeq"/> on: another copy of the save took theirs. Entries below keep their numbers (the
    /// server processed them already). Returns how many were renumbered; a conflict that cannot be one (a next
    /// number not above the first one, or no entry concerned) changes nothing.
    /// </summary>
    public static int Renumber(SaveData d, long fromSeq, long nextSeq)
    {
        ArgumentNullException.ThrowIfNull(d);
        var moved = (d.Ledger ?? []).Where(e => e is not null && e.Seq >= fromSeq).ToList();
        if (fromSeq < 1 || nextSeq <= fromSeq || moved.Count == 0 || nextSeq > long.MaxValue - moved.Count)
        {
            return 0;
        }

        var seq = nextSeq;
        foreach (var e in moved)
        {
            e.Seq = seq++;
        }

        d.LedgerSeq = Math.Max(d.LedgerSeq, seq - 1);
        return moved.Count;
    }

    /// <summary>
    /// Takes a new account: its id, token and recovery code, and an opening balance for what the device already holds
    /// (the server data was deleted earlier), otherwise the first merge would set the balances to the new account's
    /// zeros.
    /// </summary>
    public static void Open(SaveData d, string playerId, string token, string? recoveryCode, long now)
    {
        ArgumentNullException.ThrowIfNull(d);
        d.PlayerId = playerId;
        d.AuthToken = token;
        d.RecoveryCode = recoveryCode ?? "";
        d.RecoveryRev = 0;
        RecordOpening(d, now);
    }

    /// <summary>
    /// The server data is gone (deleted here or elsewhere): the device drops the account, its unsent ledger and the
    /// backup switch; progress, coins, experience and boosters stay.
    /// </summary>
    public static void Forget(SaveData d)
    {
        ArgumentNullException.ThrowIfNull(d);
        d.PlayerId = "";
        d.AuthToken = "";
        d.RecoveryCode = "";
        d.RecoveryRev = 0;
        d.Ledger = [];
        d.SyncRevision = 0;
        d.CloudOptOut = true;
    }

    /// <summary>
    /// What a recovery would replace that the server has not received: the ledger entries not yet acknowledged,
    /// the wins among them and the coins they earned (spending not counted).
    /// </summary>
    public static UnsentProgress Unsent(SaveData d)
    {
        ArgumentNullException.ThrowIfNull(d);
        var (entries, wins, coins) = (0, 0, 0L);
        foreach (var e in d.Ledger ?? [])
        {
            if (e is not null)
            {
                entries++;
                wins += e.Kind == EconomyService.KindWin ? 1 : 0;
                coins += Math.Max(0, e.Coins);
            }
        }

        return new UnsentProgress(entries, wins, (int)Math.Min(coins, int.MaxValue));
    }

    private static int[] MergeStars(int[]? local, int[]? server)
    {
        local ??= [];
        server ??= [];
        var merged = new int[Math.Max(local.Length, server.Length)];
        for (var i = 0; i < merged.Length; i++)
        {
            merged[i] = Math.Max(i < local.Length ? local[i] : 0, i < server.Length ? server[i] : 0);
        }

        return merged;
    }

    private static int AddFloored(int balance, int change) => (int)Math.Clamp((long)balance + change, 0, int.MaxValue);
}
