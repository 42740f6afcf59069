using BenchmarkDotNet.Attributes;
using Quillmere.Core;
using Quillmere.Mahjong;
using Quillmere.TripleMatch;

namespace Quillmere.Benchmarks;

/// <summary>
/// Both solvers on pyramid boards of about 70, 100 and 140 tiles in 3 to 6 layers. "Solvable" boards are dealt
/// along a winning order; "Shuffled" boards get the same types in random places and usually run the node budget
/// out, which is the validator's worst case. Nodes per operation are printed at setup: nodes/s = nodes / mean.
/// </summary>
[MemoryDiagnoser]
public class SolverBenchmarks
{
    public const int Budget = 100000;

    [Params("72/3", "102/4", "138/6")]
    public string Board { get; set; } = "72/3";

    private List<TilePlacement> _mahjongSolvable = [];
    private List<TilePlacement> _mahjongShuffled = [];
    private List<TilePlacement> _tripleSolvable = [];
    private List<TilePlacement> _tripleShuffled = [];

    [GlobalSetup]
    public void Setup()
    {
        var parts = Board.Split('/');
        var layout = BenchBoards.Pyramid(int.Parse(parts[0]), int.Parse(parts[1]));
        _mahjongSolvable = BenchBoards.Deal(layout, group: 2, types: 18, seed: 11, freeSide: true);
        _mahjongShuffled = BenchBoards.Shuffle(_mahjongSolvable, seed: 12);
        _tripleSolvable = BenchBoards.Deal(layout, group: 3, types: 12, seed: 13, freeSide: false);
        _tripleShuffled = BenchBoards.Shuffle(_tripleSolvable, seed: 14);
        Report("mahjong solvable", MahjongSolvable());
        Report("mahjong shuffled", MahjongShuffled());
        Report("triple solvable", TripleSolvable());
        Report("triple shuffled", TripleShuffled());
    }

    private void Report(string what, SolveResult r) =>
        Console.WriteLine($"// {Board} {what}: {r.Status}, {r.NodesVisited} nodes");

    [Benchmark]
    public SolveResult MahjongSolvable() => MahjongSolver.Solve(_mahjongSolvable, Budget, requireFreeSide: true);

    [Benchmark]
    public SolveResult MahjongShuffled() => MahjongSolver.Solve(_mahjongShuffled, Budget, requireFreeSide: true);

    [Benchmark]
    public SolveResult TripleSolvable() => TripleMatchSolver.Solve(_tripleSolvable, TrayModel.DefaultCapacity, Budget);

    [Benchmark]
    public SolveResult TripleShuffled() => TripleMatchSolver.Solve(_tripleShuffled, TrayModel.DefaultCapacity, Budget);
}

/// <summary>Benchmark boards, built here so the benchmark does not depend on the level generator.</summary>
public static class BenchBoards
{
    /// <summary>Layer k is a (w−k) × (h−k) block shifted half a tile per layer; trimmed from the top to count.</summary>
    public static List<TilePlacement> Pyramid(int count, int layers)
    {
        for (int w = 2; ; w++)
        {
            int h = w - 1, total = 0;
            for (int k = 0; k < layers; k++)
                total += Math.Max(0, w - k) * Math.Max(0, h - k);
            if (total < count)
                continue;
            var tiles = new List<TilePlacement>();
            for (int k = 0; k < layers; k++)
                for (int j = 0; j < h - k; j++)
                    for (int i = 0; i < w - k; i++)
                        tiles.Add(new TilePlacement(tiles.Count, 0, 2 * i + k, 2 * j + k, k));
            return tiles.Take(count).ToList();
        }
    }

    /// <summary>Types given along a random order of removable groups, so the board is winnable by that order.</summary>
    public static List<TilePlacement> Deal(List<TilePlacement> layout, int group, int types, ulong seed, bool freeSide)
    {
        var rng = new SeededRng(seed);
        var board = new BoardModel(layout);
        var typeOf = new int[layout.Count];
        int dealt = 0;
        while (board.CountRemaining() > 0)
        {
            var free = board.Remaining().Where(t => !board.IsCovered(t)
                && (!freeSide || board.IsSideFree(t, -2) || board.IsSideFree(t, 2))).ToList();
            if (free.Count < group)
                throw new InvalidOperationException("layout cannot be dealt");
            int type = dealt++ % types;
            for (int g = 0; g < group; g++)
            {
                var t = free[rng.Next(free.Count)];
                free.Remove(t);
                typeOf[t.Id] = type;
                board.Remove(t.Id);
            }
        }
        return layout.Select(t => t.WithType(typeOf[t.Id])).ToList();
    }

    public static List<TilePlacement> Shuffle(List<TilePlacement> tiles, ulong seed)
    {
        var rng = new SeededRng(seed);
        var types = tiles.Select(t => t.Type).ToArray();
        for (int i = types.Length - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (types[i], types[j]) = (types[j], types[i]);
        }
        return tiles.Select((t, i) => t.WithType(types[i])).ToList();
    }
}
