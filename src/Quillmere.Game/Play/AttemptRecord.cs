using System.Security.Cryptography;
using System.Text;
using Quillmere.Levels;

namespace Quillmere.Play;

/// <summary>
/// Everything a player did in one attempt, in order. Levels are computed from their number, so this and the level
/// rebuild the attempt exactly (<see cref="AttemptReplay"/>): kept beside the save to continue an interrupted level,
/// and the move list a server can check by replaying it. Stored as JSON like the save, field by field.
/// </summary>
public sealed class AttemptRecord
{
    /// <summary>The layout of the record this build writes; another one is not replayed.</summary>
    public const int CurrentFormat = 1;

    public int Format = CurrentFormat;

    /// <summary>The build that wrote the record ("" when not stamped).</summary>
    public string GameVersion = "";

    /// <summary>Mode number: 0 Mahjong, 1 Triple-match.</summary>
    public int Mode;

    /// <summary>0-based global level number within the mode.</summary>
    public int Level;

    /// <summary>Fingerprint of the level's tiles (<see cref="DigestOf"/>): a level generated differently does not replay.</summary>
    public string LevelDigest = "";

    /// <summary>Seed of the attempt's own shuffle stream.</summary>
    public ulong ShuffleSeed;

    public List<AttemptStep> Steps = [];

    // The first level's coach, as far as it got.
    public bool CoachOn;
    public bool CoachDone;
    public int CoachPicks;
    public int CoachMatches;

    /// <summary>Fingerprint of a generated level: the first 16 hex digits of the SHA-256 of its level file.</summary>
    public static string DigestOf(LevelDefinition level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(LevelJson.Write(level)));
        return Convert.ToHexStringLower(hash.AsSpan(0, 8));
    }
}

/// <summary>One thing the player did: a move, an undo, a booster's effect.</summary>
public sealed class AttemptStep
{
    /// <summary>A Triple-match pick of tile <see cref="A"/>.</summary>
    public const string Pick = "pick";

    /// <summary>A Mahjong pair of tiles <see cref="A"/> and <see cref="B"/>.</summary>
    public const string Pair = "pair";

    /// <summary>The last move taken back (from the loss card too).</summary>
    public const string Undo = "undo";

    /// <summary>A hint was shown (it counts against the free hints).</summary>
    public const string Hint = "hint";

    /// <summary>A shuffle was planned from the attempt's stream, whether it was then paid for or not.</summary>
    public const string ShuffleDrawn = "draw";

    /// <summary>The planned shuffle was applied: <see cref="Types"/> holds tile id and new type, in pairs.</summary>
    public const string Shuffle = "shuffle";

    /// <summary>Bomb <see cref="A"/> was defused.</summary>
    public const string Defuse = "defuse";

    /// <summary>The magnet was used: the moves it made follow as ordinary steps.</summary>
    public const string Magnet = "magnet";

    public string Kind = "";
    public int A = -1;
    public int B = -1;
    public int[] Types = [];

    public AttemptStep()
    {
    }

    public AttemptStep(string kind, int a = -1, int b = -1, int[]? types = null)
    {
        Kind = kind;
        A = a;
        B = b;
        Types = types ?? [];
    }
}
