namespace Quillmere.Core;

public enum SolveStatus
{
    Solvable = 0,
    Unsolvable = 1,
    /// <summary>The search hit its node limit before deciding.</summary>
    Unknown = 2,
}

/// <summary>A solver's verdict. <see cref="Moves"/> holds tile ids in solution order (two per Mahjong pair).</summary>
public sealed class SolveResult
{
    public SolveStatus Status { get; }
    public IReadOnlyList<int> Moves { get; }
    public int NodesVisited { get; }

    public SolveResult(SolveStatus status, IReadOnlyList<int> moves, int nodesVisited)
    {
        ArgumentNullException.ThrowIfNull(moves);
        Status = status;
        Moves = moves;
        NodesVisited = nodesVisited;
    }
}
