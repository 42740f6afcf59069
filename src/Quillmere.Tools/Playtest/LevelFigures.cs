namespace Quillmere.Tools.Playtest;

/// <summary>What the level curve says about one level and what the simulated players met on it.</summary>
internal sealed class LevelFigures
{
    public string Mode = "";
    public int Level;
    public int World;
    public string Focus = "";
    public string Difficulty = "";
    public bool Boss;
    public bool Breather;
    public bool Intro;
    public int Tiles;
    public int Layers;
    public int Types;
    public int Tray;
    public bool FreeSide;
    public int Ice;
    public int Locks;
    public int Cocoons;
    public int Order;
    public int Bombs;
    public int Phases;
    /// <summary>The mode's solver on the dealt board: Solvable, Unsolvable or Unknown (node limit).</summary>
    public string Solver = "";
    public int SolverNodes;
    /// <summary>
    /// The deep solver of the mode on the dealt board, on one thread and a node budget, never a clock, so the
    /// verdict repeats.
    /// </summary>
    public string DeepSolver = "";
    public long DeepSolverNodes;
    public PlayerFigures Random = new();
    public PlayerFigures Greedy = new();
    public PlayerFigures Hint = new();
}

/// <summary>One player's playouts of one level.</summary>
internal sealed class PlayerFigures
{
    public int Playouts;
    public int Wins;
    public double WinRate;
    /// <summary>Moves made until the win or the loss, over all playouts.</summary>
    public double MeanMoves;
}
