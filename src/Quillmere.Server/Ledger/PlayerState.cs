using System.Globalization;
using System.Text;
using Quillmere.Persistence;
using Quillmere.Progression;
using Quillmere.Protocol;

namespace Quillmere.Server.Ledger;

/// <summary>The economy and progress of one account as the server keeps it; the replay changes it in memory.</summary>
public sealed class PlayerState
{
    public int Coins;
    public int Xp;

    /// <summary>Booster counts by identifier; only the identifiers of <see cref="ItemIds.All"/> ever enter.</summary>
    public readonly Dictionary<string, int> Items = new(StringComparer.Ordinal);

    public int DailyStreak;
    public int LastDailyDay = -1;

    /// <summary>First-time wins, counted from the replayed "win" entries.</summary>
    public int WinsTotal;

    /// <summary>Per mode, one past the highest level a replayed "win" entry paid: the next first win.</summary>
    public readonly int[] Won = new int[SaveData.ModeCount];

    /// <summary>Per mode, levels completed as the devices report them (raised, never lowered).</summary>
    public readonly int[] Completed = new int[SaveData.ModeCount];

    public string StarsMahjong = "";
    public string StarsTriple = "";

    /// <summary>The highest player level whose level-up reward was replayed.</summary>
    public int LevelPaid;

    /// <summary>The highest chest number (first wins) whose chest was replayed.</summary>
    public int ChestPaid;

    /// <summary>Highest ledger sequence number processed, applied or rejected.</summary>
    public long AckedSeq;

    public long Revision;

    /// <summary>Something other than an opening balance was applied; from then on "open" entries are refused.</summary>
    public bool AppliedOther;

    public int Count(string itemId) => Items.TryGetValue(itemId, out var count) ? count : 0;

    /// <summary>Items as stored: "hint:3,magnet:1", in the order of <see cref="ItemIds.All"/>, zero counts left out.</summary>
    public string ItemsText()
    {
        var text = new StringBuilder();
        foreach (var id in ItemIds.All)
        {
            var count = Count(id);
            if (count > 0)
            {
                if (text.Length > 0)
                {
                    text.Append(',');
                }

                text.Append(id).Append(':').Append(count.ToString(CultureInfo.InvariantCulture));
            }
        }

        return text.ToString();
    }

    public void ReadItems(string? text)
    {
        Items.Clear();
        foreach (var part in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = part.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && ItemIds.IsValid(part[..colon])
                && int.TryParse(part.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var count))
            {
                Items[part[..colon]] = count;
            }
        }
    }

    public ProfileDto ToProfile(string playerId, int recoveryRev) => new()
    {
        playerId = playerId,
        coins = Coins,
        xp = Xp,
        items = ItemIds.All.Where(id => Count(id) > 0).Select(id => new ItemDto { id = id, count = Count(id) }).ToArray(),
        dailyStreak = DailyStreak,
        lastDailyDay = LastDailyDay,
        winsTotal = WinsTotal,
        completed = [Completed[0], Completed[1]],
        starsMahjong = StarsMahjong,
        starsTriple = StarsTriple,
        revision = Revision,
        recoveryRev = recoveryRev,
        ackedSeq = AckedSeq,
        levelPaid = LevelPaid,
    };
}
