namespace Quillmere.Daily;
using Quillmere.Protocol;

/// <summary>What this device knows of its daily challenges: kept in "daily.json" beside the save.</summary>
public sealed class DailyState
{
    public int Format = 1;

    /// <summary>The boards of the last days with their first finished result (the one that scores).</summary>
    public List<DailyPlay> Plays = [];

    /// <summary>Consecutive UTC days with a finished daily board, ending on <see cref="StreakDay"/>.</summary>
    public int Streak;

    public long StreakDay = -1;

    /// <summary>The leaderboard name picked from the lists; -1 while anonymous.</summary>
    public int NameAnimal = -1;

    public int NameAdjective = -1;

    /// <summary>The picked name still has to reach the server.</summary>
    public bool NamePending;
}

/// <summary>A board's scoring result on this device and, once the server took it, its place.</summary>
public sealed class DailyPlay
{
    public string Board = "";
    public long Day;
    public int Mode;
    public bool Solved;
    public int Boosters;
    public int Undos;
    public long TimeMs;

    /// <summary>The result as it goes to the server, until the server has answered it.</summary>
    public DailySubmitDto? Pending;

    /// <summary>The server's answer: 0 until known.</summary>
    public long Rank;

    public long Players;
    public int BetterThan;

    /// <summary>Why the server refused the result ("" when it did not).</summary>
    public string Refused = "";
}
