using Quillmere.Play;

namespace Quillmere.Protocol;

/// <summary>The daily challenge's operations on the server.</summary>
public static class DailyProtocol
{
    public const string Put = "PUT";
    public const string ResultsPath = "/api/v1/daily/results";
    public const string NamePath = "/api/v1/daily/name";
    public const string BoardPathPattern = "/api/v1/daily/boards/{board}";

    public static string BoardPath(string board) => "/api/v1/daily/boards/" + Uri.EscapeDataString(board ?? "");
}

// The daily challenge's records on the wire, in the protocol's own style: public lower-camel fields.

/// <summary>A finished daily attempt: the move list the server replays, and what the client says it cost.</summary>
public sealed class DailySubmitDto
{
    public string? board;
    public AttemptRecord? record;
    public bool solved;
    public int boosters;
    public int undos;
    public long timeMs;
}

/// <summary>Where a result stands on its board.</summary>
public sealed class DailyRankDto
{
    public string? board;
    public long rank;
    public long players;
    /// <summary>Whole percent of the other players with a worse result.</summary>
    public int betterThan;
    public bool solved;
    public int boosters;
    public int undos;
    public long timeMs;
}

/// <summary>One row of a leaderboard. The name is the two list indices, or -1 for an anonymous player.</summary>
public sealed class DailyEntryDto
{
    public long rank;
    public int animal = -1;
    public int adjective = -1;
    /// <summary>The number an anonymous player is shown with.</summary>
    public int number;
    public bool solved;
    public int boosters;
    public int undos;
    public long timeMs;
    public bool own;
}

/// <summary>A board's top and, when the player has a result there, the player's own row.</summary>
public sealed class DailyBoardDto
{
    public string? board;
    public long players;
    public DailyEntryDto[] top = [];
    public DailyEntryDto? own;
}

/// <summary>A picked leaderboard name; -1 and -1 go back to the anonymous one.</summary>
public sealed class DailyNameDto
{
    public int animal = -1;
    public int adjective = -1;
}
