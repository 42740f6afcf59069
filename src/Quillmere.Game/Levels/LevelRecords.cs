namespace Quillmere.Levels;

/// <summary>The two game modes. The numbers index every per-mode array of the save.</summary>
public enum GameMode
{
    Mahjong = 0,
    TripleMatch = 1,
}

public enum Difficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>The special feature a level focuses on.</summary>
public enum Feature
{
    None = 0,
    Ice = 1,
    Locks = 2,
    Order = 3,
    Cocoon = 4,
    Bomb = 5,
    DayNight = 6,
    /// <summary>A bigger board without tricks.</summary>
    Marathon = 7,
    /// <summary>Mahjong only: a tile needs a free side.</summary>
    Classic = 8,
    /// <summary>Triple-match only: fewer tray slots.</summary>
    ShortTray = 9,
    /// <summary>Boss levels with everything.</summary>
    Mixed = 10,
}

/// <summary>Title and introduction tip of a level; both are source texts for the translation table.</summary>
public readonly record struct LevelInfo(Feature Feature, string? Title, string? Tip);

/// <summary>Everything the generator needs to build one level, filled by <see cref="LevelCurve.SpecFor"/>.</summary>
public sealed class LevelSpec
{
    public GameMode Mode;
    public int World;
    public int Index;
    public Difficulty Difficulty;
    public ulong Seed;
    public LayoutShape Shape;
    public int TargetTiles;
    public int Layers;
    public int TypeCount;
    /// <summary>Triple-match: how many triples are interleaved in the solution order.</summary>
    public int Interleave = 1;
    public int TrayCapacity = 7;
    /// <summary>Tiles with ice, thick ones included.</summary>
    public int IceCount;
    /// <summary>Of the iced tiles, those with thick ice (level 2 or 3).</summary>
    public int IceThick;
    /// <summary>Locked tiles, double ones included.</summary>
    public int LockCount;
    /// <summary>Of the locked tiles, those with two keys.</summary>
    public int DoubleLocks;
    public int BombCount;
    /// <summary>Spare moves a bomb gives beyond what the solution needs.</summary>
    public int BombSlack = 3;
    public int CocoonCount;
    public int OrderCount;
    public int PhaseCount;
    /// <summary>Shift of picture types per world.</summary>
    public int TypeOffset;
    /// <summary>Number of picture types in the art.</summary>
    public int TypeModulus = 52;
    public Feature Focus;
    /// <summary>Mahjong: a tile needs a free left or right side.</summary>
    public bool RequireFreeSide;
}
