using Quillmere.Server.Ledger;

namespace Quillmere.Server.Storage;

/// <summary>One row of the players table, as Dapper reads it.</summary>
public sealed class PlayerRow
{
    public string Id { get; set; } = "";
    public string TokenHash { get; set; } = "";
    public string RecoveryHash { get; set; } = "";
    public long RecoveryRev { get; set; }
    public long CreatedAt { get; set; }
    public long LastSeen { get; set; }
    public string Platform { get; set; } = "";
    public string AppVersion { get; set; } = "";
    public string DeviceModel { get; set; } = "";
    public long Blocked { get; set; }
    public long Coins { get; set; }
    public long Xp { get; set; }
    public string Items { get; set; } = "";
    public long DailyStreak { get; set; }
    public long LastDailyDay { get; set; } = -1;
    public long WinsTotal { get; set; }
    public long WonMahjong { get; set; }
    public long WonTriple { get; set; }
    public long CompletedMahjong { get; set; }
    public long CompletedTriple { get; set; }
    public string StarsMahjong { get; set; } = "";
    public string StarsTriple { get; set; } = "";
    public long Revision { get; set; }
    public long AckedSeq { get; set; }
    public long LevelPaid { get; set; }
    public long ChestPaid { get; set; }
    public long AppliedOther { get; set; }

    /// <summary>The highest gift id when the account was created; gifts to all above it are the account's.</summary>
    public long GiftFloor { get; set; }

    public bool IsBlocked => Blocked != 0;

    public PlayerState ToState()
    {
        var state = new PlayerState
        {
            Coins = (int)Coins,
            Xp = (int)Xp,
            DailyStreak = (int)DailyStreak,
            LastDailyDay = (int)LastDailyDay,
            WinsTotal = (int)WinsTotal,
            StarsMahjong = StarsMahjong,
            StarsTriple = StarsTriple,
            LevelPaid = (int)LevelPaid,
            ChestPaid = (int)ChestPaid,
            AckedSeq = AckedSeq,
            Revision = Revision,
            AppliedOther = AppliedOther != 0,
        };
        state.ReadItems(Items);
        state.Won[0] = (int)WonMahjong;
        state.Won[1] = (int)WonTriple;
        state.Completed[0] = (int)CompletedMahjong;
        state.Completed[1] = (int)CompletedTriple;
        return state;
    }

    public void Take(PlayerState state)
    {
        Coins = state.Coins;
        Xp = state.Xp;
        Items = state.ItemsText();
        DailyStreak = state.DailyStreak;
        LastDailyDay = state.LastDailyDay;
        WinsTotal = state.WinsTotal;
        WonMahjong = state.Won[0];
        WonTriple = state.Won[1];
        CompletedMahjong = state.Completed[0];
        CompletedTriple = state.Completed[1];
        StarsMahjong = state.StarsMahjong;
        StarsTriple = state.StarsTriple;
        Revision = state.Revision;
        AckedSeq = state.AckedSeq;
        LevelPaid = state.LevelPaid;
        ChestPaid = state.ChestPaid;
        AppliedOther = state.AppliedOther ? 1 : 0;
    }
}
