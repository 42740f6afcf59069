namespace Quillmere.Play;

/// <summary>One change of an attempt's board, as told to whatever draws or watches it.</summary>
/// <param name="Kind">What was done: a move (a pick or a pair), an undo, a shuffle or a defuse.</param>
/// <param name="Matched">A move that cleared tiles: every pair, a pick that completed a triple.</param>
/// <param name="Tile">The tile picked or defused; the second tile of a pair; −1 for an undo or a shuffle.</param>
/// <param name="Types">A shuffle's new types by tile id; null for other changes.</param>
public readonly record struct AttemptChange(
    DeadEndWatch.Change Kind,
    bool Matched = false,
    int Tile = -1,
    IReadOnlyDictionary<int, int>? Types = null);
