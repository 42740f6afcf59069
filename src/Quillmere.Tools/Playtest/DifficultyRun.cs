using System.Diagnostics;
using Quillmere.Core;
using Quillmere.Levels;
using Quillmere.Mahjong;
using Quillmere.TripleMatch;

namespace Quillmere.Tools.Playtest;

/// <summary>
/// Measures a range of levels: the curve's figures, the solver's verdict on the dealt board and the playouts of
/// every simulated player. Levels, then blocks of playouts, run in parallel; every playout draws its random
/// numbers from a seed of its own (run seed, mode, level, player, playout) and the counts add up exactly, so the
/// figures never depend on which thread ran what.
/// </summary>
internal static class DifficultyRun
{
    /// <summary>Play-outs the deep solver may spend on one dealt board.</summary>
    public const long DeepSolverNodes = 200_000;

    /// <summary>Playouts of one player on one level handed to a thread at a time.</summary>
    public const int BlockSize = 25;

    // A clock or several racing workers would make the verdict depend on the machine's load.
    private static readonly DeepSolveLimits DeepLimits = new() { TimeLimit = null, Threads = 1, MaxNodes = DeepSolverNodes };

    public static SimPlayer[] Players() => [new RandomPlayer(), new GreedyPlayer(), new HintPlayer()];

    /// <summary>
    /// The figures of levels from to to, in level order. Progress gets (blocks of playouts done, blocks in all).
    /// Short ranges use every core too: the playouts of one level are shared out in blocks.
    /// </summary>
    public static LevelFigures[] Measure(GameMode mode, int from, int to, int playouts, ulong seed,
        Action<int, int>? progress = null, WorkTimes? times = null)
    {
        var count = to - from + 1;
        var prepared = new (LevelDefinition Level, LevelFigures Figures)[count];
        Parallel.For(0, count, i => prepared[i] = Prepare(mode, from + i, times));

        var players = Players();
        var blocks = new List<(int Level, int Player, int Start, int Count)>();
        for (var i = 0; i < count; i++)
        {
            for (var p = 0; p < players.Length; p++)
            {
                var runs = Runs(players[p], playouts);
                for (var start = 0; start < runs; start += BlockSize)
                {
                    blocks.Add((i, p, start, Math.Min(BlockSize, runs - start)));
                }
            }
        }
        var outcomes = new (int Wins, long Moves)[blocks.Count];
        var done = 0;
        Parallel.For(0, blocks.Count, b =>
        {
            var (i, p, start, n) = blocks[b];
            outcomes[b] = PlayBlock(prepared[i].Level, players[p], p, start, n, seed, times);
            progress?.Invoke(Interlocked.Increment(ref done), blocks.Count);
        });

        var sums = new (int Wins, long Moves)[count, players.Length];
        for (var b = 0; b < blocks.Count; b++)
        {
            var (i, p, _, _) = blocks[b];
            sums[i, p] = (sums[i, p].Wins + outcomes[b].Wins, sums[i, p].Moves + outcomes[b].Moves);
        }
        var results = new LevelFigures[count];
        for (var i = 0; i < count; i++)
        {
            var figures = prepared[i].Figures;
            figures.Random = Figures(Runs(players[0], playouts), sums[i, 0]);
            figures.Greedy = Figures(Runs(players[1], playouts), sums[i, 1]);
            figures.Hint = Figures(Runs(players[2], playouts), sums[i, 2]);
            results[i] = figures;
        }
        return results;
    }

    /// <summary>One level, start to end on the calling thread: what <see cref="Measure"/> must agree with.</summary>
    public static LevelFigures MeasureLevel(GameMode mode, int g, int playouts, ulong seed)
    {
        var (level, figures) = Prepare(mode, g, null);
        var players = Players();
        PlayerFigures Play(int p) => Figures(Runs(players[p], playouts), PlayBlock(level, players[p], p, 0, Runs(players[p], playouts), seed, null));
        figures.Random = Play(0);
        figures.Greedy = Play(1);
        figures.Hint = Play(2);
        return figures;
    }

    // The level as generated and the figures that need no player.
    private static (LevelDefinition, LevelFigures) Prepare(GameMode mode, int g, WorkTimes? times)
    {
        var started = Stopwatch.GetTimestamp();
        var spec = LevelCurve.SpecFor(mode, g);
        var level = LevelGenerator.Generate(spec);
        var placements = level.Placements;
        var solve = mode == GameMode.Mahjong
            ? MahjongSolver.Solve(placements, MahjongSolver.DefaultMaxNodes, level.RequireFreeSide)
            : TripleMatchSolver.Solve(placements, level.TrayCapacity, TripleMatchSolver.DefaultMaxNodes);
        var deep = mode == GameMode.Mahjong
            ? DeepMahjongSolver.Decide(placements, level.RequireFreeSide, DeepLimits)
            : DeepTripleSolver.Solve(placements, [], level.TrayCapacity, DeepLimits);
        times?.Add(WorkTimes.Level, started);
        var figures = new LevelFigures
        {
            Mode = ModeName(mode),
            Level = g,
            World = spec.World,
            Focus = spec.Focus.ToString(),
            Difficulty = spec.Difficulty.ToString(),
            Boss = LevelCurve.IsBoss(g),
            Breather = LevelCurve.IsBreather(g),
            Intro = LevelCurve.IsIntroLevel(mode, g),
            Tiles = placements.Count,
            Layers = placements.Select(p => p.Z).Distinct().Count(),
            Types = placements.Select(p => p.Type).Distinct().Count(),
            Tray = mode == GameMode.TripleMatch ? level.TrayCapacity : 0,
            FreeSide = level.RequireFreeSide,
            Ice = placements.Count(p => p.IceLevel > 0),
            Locks = placements.Count(p => p.LockedBy >= 0 || p.LockedBy2 >= 0),
            Cocoons = placements.Count(p => p.OpensAfter > 0),
            Order = placements.Count(p => p.Order > 0),
            Bombs = placements.Count(p => p.Bomb > 0),
            Phases = placements.Count(p => p.Phase > 0),
            Solver = solve.Status.ToString(),
            SolverNodes = solve.NodesVisited,
            DeepSolver = deep.Status.ToString(),
            DeepSolverNodes = deep.Nodes,
        };
        return (level, figures);
    }

    public static string ModeName(GameMode mode) => mode == GameMode.Mahjong ? "mahjong" : "triple";

    private static int Runs(SimPlayer player, int playouts) => player.IsDeterministic ? 1 : playouts;

    private static (int Wins, long Moves) PlayBlock(LevelDefinition level, SimPlayer player, int playerIndex, int start,
        int count, ulong seed, WorkTimes? times)
    {
        var started = Stopwatch.GetTimestamp();
        var g = level.World * LevelCurve.LevelsPerWorld + level.Index;
        var wins = 0;
        long moves = 0;
        for (var k = start; k < start + count; k++)
        {
            var result = Playout.Run(level, player, new SeededRng(PlayoutSeed(seed, level.Mode, g, playerIndex, k)));
            if (result.Won)
            {
                wins++;
            }
            moves += result.Moves;
        }
        times?.Add(WorkTimes.Level + 1 + playerIndex, started);
        return (wins, moves);
    }

    private static PlayerFigures Figures(int runs, (int Wins, long Moves) sum) =>
        new() { Playouts = runs, Wins = sum.Wins, WinRate = (double)sum.Wins / runs, MeanMoves = (double)sum.Moves / runs };

    /// <summary>A seed of its own for every playout, well mixed so that neighbouring playouts share no pattern.</summary>
    public static ulong PlayoutSeed(ulong seed, GameMode mode, int level, int player, int playout)
    {
        var x = Mix(seed);
        x = Mix(x ^ (ulong)mode);
        x = Mix(x ^ (ulong)(uint)level);
        x = Mix(x ^ (ulong)(uint)player);
        return Mix(x ^ (ulong)(uint)playout);
    }

    // SplitMix64's finaliser.
    private static ulong Mix(ulong z)
    {
        unchecked
        {
            z += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}

/// <summary>Thread time spent on each part of a run, summed over all threads: where the cores went.</summary>
internal sealed class WorkTimes
{
    /// <summary>Generating the level and solving the dealt board; the players follow in the order of <see cref="DifficultyRun.Players"/>.</summary>
    public const int Level = 0;

    private readonly long[] _ticks = new long[4];

    public void Add(int part, long startedAt) => Interlocked.Add(ref _ticks[part], Stopwatch.GetTimestamp() - startedAt);

    public TimeSpan this[int part] => TimeSpan.FromSeconds((double)Volatile.Read(ref _ticks[part]) / Stopwatch.Frequency);
}
