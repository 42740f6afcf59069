using Quillmere.Core;

namespace Quillmere.Levels;

/// <summary>A playable level: placements with types and special tiles, and a winning removal order.</summary>
public sealed class LevelDefinition
{
    public GameMode Mode { get; }
    public int World { get; }
    public int Index { get; }
    public Difficulty Difficulty { get; }
    /// <summary>The seed of the generator attempt that built this level.</summary>
    public ulong Seed { get; }
    public int TrayCapacity { get; }
    public bool RequireFreeSide { get; }
    public IReadOnlyList<TilePlacement> Placements { get; }
    /// <summary>Tile ids in removal order: one per pick in Triple-match, two per pair in Mahjong.</summary>
    public IReadOnlyList<int> Solution { get; }

    public LevelDefinition(GameMode mode, int world, int index, Difficulty difficulty, ulong seed,
        IReadOnlyList<TilePlacement> placements, int trayCapacity, IReadOnlyList<int> solution, bool requireFreeSide)
    {
        ArgumentNullException.ThrowIfNull(placements);
        ArgumentNullException.ThrowIfNull(solution);
        Mode = mode;
        World = world;
        Index = index;
        Difficulty = difficulty;
        Seed = seed;
        // Own copies: nobody holding the caller's lists can change the level afterwards.
        Placements = Array.AsReadOnly(placements.ToArray());
        TrayCapacity = trayCapacity;
        Solution = Array.AsReadOnly(solution.ToArray());
        RequireFreeSide = requireFreeSide;
    }
}
