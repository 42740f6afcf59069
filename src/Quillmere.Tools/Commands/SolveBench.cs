using System.Diagnostics;
using System.Globalization;
using Quillmere.Core;
using Quillmere.Diagnostics;
using Quillmere.Levels;
using Quillmere.Mahjong;

namespace Quillmere.Tools.Commands;

/// <summary>
/// "bench solve": both Mahjong solvers over seeded random deals of a layout (the Turtle by default) and over
/// generated levels, bombs and day/night tiles included: how many boards each decides, and the time per board
/// (median, p90, max). Every win found is replayed under the real rules, so a figure never counts a wrong answer.
/// </summary>
internal static class SolveBench
{
    public const string Usage =
        "bench solve [--deals N] [--seed S] [--layout FILE] [--levels A-B] [--engine deep|written|both] "
        + "[--time-limit MS] [--threads T] [--max-nodes N] [--playouts N] [--verbose]   Mahjong solver figures (default 200 Turtle deals and levels 0-999)";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout)
    {
        int deals = 200, threads = Math.Max(1, Environment.ProcessorCount), timeLimit = 1000, maxNodes = 5_000_000;
        ulong seed = 1;
        string? layoutPath = null;
        (int From, int To)? levels = (0, 999);
        var engines = new List<string> { "deep" };
        var verbose = false;
        var playouts = DeepMahjongSolver.DefaultPlayouts;
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : "";
            switch (args[i])
            {
                case "--deals":
                    deals = Whole(args[i], value, 0);
                    i++;
                    break;
                case "--seed":
                    seed = (ulong)Whole(args[i], value, 0);
                    i++;
                    break;
                case "--layout":
                    layoutPath = value.Length > 0 ? value : throw new UsageException("--layout needs a file");
                    i++;
                    break;
                case "--levels":
                    levels = value == "none" ? null : Range(value);
                    i++;
                    break;
                case "--engine":
                    engines = value switch
                    {
                        "deep" => ["deep"],
                        "written" => ["written"],
                        "both" => ["deep", "written"],
                        _ => throw new UsageException("--engine expects deep, written or both"),
                    };
                    i++;
                    break;
                case "--time-limit":
                    timeLimit = Whole(args[i], value, 1);
                    i++;
                    break;
                case "--threads":
                    threads = Whole(args[i], value, 1);
                    i++;
                    break;
                case "--playouts":
                    playouts = Whole(args[i], value, 0);
                    i++;
                    break;
                case "--verbose":
                    verbose = true;
                    break;
                case "--max-nodes":
                    maxNodes = Whole(args[i], value, 0);
                    i++;
                    break;
                default:
                    throw new UsageException($"unexpected argument '{args[i]}'; usage: {Usage}");
            }
        }

        var boards = new List<(string Set, List<TilePlacement> Tiles, bool FreeSide)>();
        if (deals > 0)
        {
            var places = ReadLayout(layoutPath);
            var copies = 4;
            for (var d = 0; d < deals; d++)
                boards.Add(("deals", MahjongDeals.Deal(places, copies, seed + (ulong)d), true));
        }
        if (levels is { } range)
        {
            for (var g = range.From; g <= range.To; g++)
            {
                var level = LevelCurve.Get(GameMode.Mahjong, g);
                boards.Add(("levels", level.Placements.ToList(), level.RequireFreeSide));
            }
        }

        var inv = CultureInfo.InvariantCulture;
        foreach (var engine in engines)
        {
            var limits = new DeepSolveLimits
            {
                TimeLimit = TimeSpan.FromMilliseconds(timeLimit),
                Threads = threads,
                Seed = seed,
                Playouts = playouts,
            };
            Warm(engine, boards, limits, maxNodes);
            foreach (var set in boards.Select(b => b.Set).Distinct())
            {
                var times = new List<double>();
                int solvable = 0, unsolvable = 0, unknown = 0, wrong = 0, multi = 0;
                foreach (var (_, tiles, freeSide) in boards.Where(b => b.Set == set))
                {
                    var t0 = Stopwatch.GetTimestamp();
                    SolveStatus status;
                    IReadOnlyList<int> moves;
                    if (engine == "deep")
                    {
                        var r = DeepMahjongSolver.Decide(tiles, freeSide, limits);
                        (status, moves) = (r.Status, r.Moves);
                        if (verbose)
                        {
                            stdout.WriteLine(string.Format(inv, "  {0} #{1}: {2}, {3} nodes, {4} play-outs, {5} threads, {6:0.000} ms",
                                set, times.Count, r.Status, r.Nodes, r.Playouts, r.Threads, r.Elapsed.TotalMilliseconds));
                        }
                        if (r.Threads > 1)
                            multi++;
                    }
                    else
                    {
                        var r = MahjongSolver.Solve(tiles, maxNodes, freeSide);
                        (status, moves) = (r.Status, r.Moves);
                    }
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    switch (status)
                    {
                        case SolveStatus.Solvable:
                            solvable++;
                            if (!Replays(tiles, freeSide, moves))
                                wrong++;
                            break;
                        case SolveStatus.Unsolvable:
                            unsolvable++;
                            break;
                        default:
                            unknown++;
                            break;
                    }
                }
                if (times.Count == 0)
                    continue;
                times.Sort();
                var what = engine == "deep"
                    ? string.Format(inv, "deep, {0} ms limit, {1} threads", timeLimit, threads)
                    : string.Format(inv, "written, {0} nodes", maxNodes);
                var name = set == "deals"
                    ? string.Format(inv, "{0} random deals of {1} (seeds {2}-{3})", deals, layoutPath is null ? "the Turtle" : layoutPath, seed, seed + (ulong)deals - 1)
                    : string.Format(inv, "levels {0}-{1}", levels!.Value.From, levels.Value.To);
                stdout.WriteLine(string.Format(inv,
                    "{0}, {1}: decided {2}/{3} ({4} solvable, {5} unsolvable, {6} unknown); per board median {7:0.000} ms, "
                    + "p90 {8:0.000} ms, max {9:0.000} ms{10}{11}",
                    name, what, solvable + unsolvable, times.Count, solvable, unsolvable, unknown,
                    Percentile(times, 0.5), Percentile(times, 0.9), times[^1],
                    multi > 0 ? string.Format(inv, "; {0} boards shared out", multi) : "",
                    wrong > 0 ? string.Format(inv, "; {0} WINS THAT DO NOT REPLAY", wrong) : ""));
            }
        }
        return 0;
    }

    /// <summary>
    /// The tiered JIT settles before anything is timed: the deep solver runs over every board once, the
    /// written one (slow at its full node limit) over the first hundred with a small limit.
    /// </summary>
    private static void Warm(string engine, List<(string Set, List<TilePlacement> Tiles, bool FreeSide)> boards,
        DeepSolveLimits limits, int maxNodes)
    {
        foreach (var (_, tiles, freeSide) in engine == "deep" ? boards : boards.Take(100))
        {
            if (engine == "deep")
                DeepMahjongSolver.Decide(tiles, freeSide, limits);
            else if (engine == "written")
                MahjongSolver.Solve(tiles, Math.Min(maxNodes, 20000), freeSide);
        }
    }

    internal static bool Replays(IReadOnlyList<TilePlacement> tiles, bool freeSide, IReadOnlyList<int> moves)
    {
        var rules = new MahjongRules(new BoardModel(tiles), freeSide);
        for (var i = 0; i + 1 < moves.Count; i += 2)
        {
            if (!rules.TryPair(moves[i], moves[i + 1]))
                return false;
        }
        return rules.IsWon;
    }

    /// <summary>Nearest-rank percentile of a sorted list.</summary>
    private static double Percentile(List<double> sorted, double q) =>
        sorted[Math.Clamp((int)Math.Ceiling(sorted.Count * q) - 1, 0, sorted.Count - 1)];

    private static List<(int X, int Y, int Z)> ReadLayout(string? path)
    {
        path ??= FindTurtle();
        try
        {
            return MahjongDeals.ReadLayout(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot read layout {path}: {e.Message}");
        }
        catch (FormatException e)
        {
            throw new UsageException($"{path}: {e.Message}");
        }
    }

    /// <summary>The Turtle layout ships beside the tool; from a source tree it is found under bench/data.</summary>
    private static string FindTurtle()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "turtle-layout.json");
        if (File.Exists(beside))
            return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "bench", "data", "turtle-layout.json");
            if (File.Exists(candidate))
                return candidate;
        }
        throw new UsageException("turtle-layout.json not found; pass --layout FILE");
    }

    private static int Whole(string name, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min)
            throw new UsageException($"{name} expects a whole number >= {min}");
        return v;
    }

    private static (int, int) Range(string text)
    {
        var parts = text.Split('-');
        if (parts.Length != 2)
            throw new UsageException("--levels expects A-B, e.g. 0-999, or none");
        int a = LevelArgs.ParseLevel(parts[0]), b = LevelArgs.ParseLevel(parts[1]);
        if (b < a)
            throw new UsageException("--levels: the range ends before it starts");
        return (a, b);
    }
}
