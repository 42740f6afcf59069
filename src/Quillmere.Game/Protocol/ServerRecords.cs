namespace Quillmere.Protocol;

// Records that cross the wire to the game's server. Keys are the field names exactly; an absent key leaves
// null, 0 or false; a null string is written as "".

public sealed class CreatePlayerRequestDto
{
    public string? platform;
    public string? appVersion;
    public string? deviceModel;
}

public sealed class RecoverRequestDto
{
    public string? code;
}

public sealed class LedgerDto
{
    public long seq;
    public string? kind;
    public int coins;
    public int xp;
    public string? itemId;
    public int itemDelta;
    public string? reference;
    public long time;
}

public sealed class SyncRequestDto
{
    public int[]? completed;
    public string? starsMahjong;
    public string? starsTriple;
    public LedgerDto[]? ledger;
    public string? appVersion;
    public string? platform;

    /// <summary>
    /// The client renumbers its entries when told that one of their numbers was taken by another copy of the
    /// save (answer 409 with a <see cref="SeqConflictDto"/>); a client without it keeps the older answer, where
    /// an entry under a processed number is acknowledged without being applied.
    /// </summary>
    public bool renumbers;
}

public sealed class TicketRequestDto
{
    public string? contact;
    public string? message;
}

public sealed class CrashDto
{
    public string? appVersion;
    public string? platform;
    public string? deviceModel;
    public string? os;
    public string? message;
    public string? stack;
    public bool fatal;
    public int count;
}

public sealed class ConfigDto
{
    public string? minVersion;
    public bool maintenance;
    public string? message;
    public string? economyJson;
    public long serverTime;
    public bool adsEnabled;
}

public sealed class CreatePlayerResponseDto
{
    public string? playerId;
    public string? token;
    public string? recoveryCode;
    public long serverTime;
}

public sealed class RecoverResponseDto
{
    public string? playerId;
    public string? token;
    public ProfileDto? profile;
    public long serverTime;
}

public sealed class ItemDto
{
    public string? id;
    public int count;
}

public sealed class ProfileDto
{
    public string? playerId;
    public int coins;
    public int xp;
    public ItemDto[]? items;
    public int dailyStreak;
    public int lastDailyDay;
    public int winsTotal;
    public int[]? completed;
    public string? starsMahjong;
    public string? starsTriple;
    public long revision;
    public int recoveryRev;
    public long ackedSeq;
    public int levelPaid;
}

public sealed class RejectedDto
{
    public long seq;
    public string? reason;
}

public sealed class SyncResponseDto
{
    public ProfileDto? profile;
    public RejectedDto[]? rejected;
    public long serverTime;
}

public sealed class InboxItemDto
{
    public long id;
    public string? title;
    public string? body;
    public int coins;
    public int xp;
    public string? itemId;
    public int itemQty;
    public long createdAt;
}

public sealed class ClaimResponseDto
{
    public long id;
    public int coins;
    public int xp;
    public string? itemId;
    public int itemQty;
}

public sealed class TicketDto
{
    public long id;
    public string? contact;
    public string? message;
    public string? status;
    public long createdAt;
    public string? adminReply;
    public long updatedAt;
}

public sealed class ErrorDto
{
    public string? error;
    public string? message;
}

/// <summary>
/// A sync refused whole because an entry came under a number the account already used for a different entry:
/// the entries from <see cref="conflictSeq"/> on are to be sent again numbered from <see cref="nextSeq"/>.
/// </summary>
public sealed class SeqConflictDto
{
    public string? error;
    public string? message;
    public long conflictSeq;
    public long nextSeq;
}

/// <summary>Wrapper for the inbox's bare JSON array.</summary>
public sealed class InboxListDto
{
    public InboxItemDto[]? items;
}

/// <summary>Wrapper for the ticket list's bare JSON array.</summary>
public sealed class TicketListDto
{
    public TicketDto[]? items;
}

/// <summary>Wrapper for a list of crash reports; also the record of the crash file.</summary>
public sealed class CrashListDto
{
    public CrashDto[]? items;
}
