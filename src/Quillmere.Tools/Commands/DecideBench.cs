using System.Diagnostics;
using System.Globalization;
using Quillmere.Core;
using Quillmere.Diagnostics;
using Quillmere.Levels;
using Quillmere.Mahjong;
using Quillmere.Tools.Playtest;
using Quillmere.TripleMatch;

namespace Quillmere.Tools.Commands;

/// <summary>
/// "bench decide": how often the deep solvers of both modes decide the positions players meet, within a time limit
/// on one thread. The positions are those along the hint player's play-out and one greedy play-out of each level;
/// every win found is replayed under the real rules, so a wrong answer is counted, never hidden.
/// </summary>
internal static class DecideBench
{
    public const string Usage =
        "bench decide [--levels A-B] [--mode mahjong|triple] [--time-limit MS] [--greedy N] [--workers W]   deep solver coverage of positions in play (default levels 0-999 of both modes, 50 ms)";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout)
    {
        int from = 0, to = 999, timeLimit = 50, greedy = 1, workers = Math.Max(1, Environment.ProcessorCount / 4);
        List<GameMode> modes = [GameMode.Mahjong, GameMode.TripleMatch];
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : "";
            switch (args[i])
            {
                case "--levels":
                    var parts = value.Split('-');
                    if (parts.Length != 2)
                        throw new UsageException("--levels expects A-B, e.g. 0-999");
                    (from, to) = (LevelArgs.ParseLevel(parts[0]), LevelArgs.ParseLevel(parts[1]));
                    if (to < from)
                        throw new UsageException("--levels: the range ends before it starts");
                    i++;
                    break;
                case "--mode":
                    modes = [LevelArgs.ParseMode(value)];
                    i++;
                    break;
                case "--time-limit":
                    timeLimit = Whole(args[i], value, 1);
                    i++;
                    break;
                case "--greedy":
                    greedy = Whole(args[i], value, 0);
                    i++;
                    break;
                case "--workers":
                    workers = Whole(args[i], value, 1);
                    i++;
                    break;
                default:
                    throw new UsageException($"unexpected argument '{args[i]}'; usage: {Usage}");
            }
        }
        var limits = new DeepSolveLimits { Threads = 1, TimeLimit = TimeSpan.FromMilliseconds(timeLimit) };
        var inv = CultureInfo.InvariantCulture;
        foreach (var mode in modes)
        {
            // Levels run side by side (each solve on one thread of its own), so the figures are per solve.
            var all = new List<(double Ms, SolveStatus Status, bool Wrong)>[to - from + 1];
            Parallel.For(from, to + 1, new ParallelOptions { MaxDegreeOfParallelism = workers }, g =>
            {
                var level = LevelCurve.Get(mode, g);
                var found = new List<(double, SolveStatus, bool)>();
                var players = new List<(SimPlayer Player, IRng Rng)> { (new HintPlayer(), new SeededRng(1)) };
                for (var k = 0; k < greedy; k++)
                    players.Add((new GreedyPlayer(), new SeededRng((ulong)g * 1000 + (ulong)k + 1)));
                foreach (var (player, rng) in players)
                    Walk(level, player, rng, limits, found);
                all[g - from] = found;
            });
            var times = new List<double>();
            int solvable = 0, unsolvable = 0, unknown = 0, wrong = 0;
            foreach (var list in all)
            {
                foreach (var (ms, status, bad) in list)
                {
                    times.Add(ms);
                    if (bad)
                        wrong++;
                    if (status == SolveStatus.Solvable)
                        solvable++;
                    else if (status == SolveStatus.Unsolvable)
                        unsolvable++;
                    else
                        unknown++;
                }
            }
            times.Sort();
            var decided = solvable + unsolvable;
            stdout.WriteLine(string.Format(inv,
                "{0} levels {1}-{2}, {3} ms limit, 1 thread per solve: {4} positions, decided {5} ({6:0.00}%: {7} solvable, {8} unsolvable), {9} unknown, {10} wrong; per position median {11:0.000} ms, p99 {12:0.000} ms, max {13:0.000} ms",
                mode, from, to, timeLimit, times.Count, decided, times.Count == 0 ? 100 : 100.0 * decided / times.Count,
                solvable, unsolvable, unknown, wrong, Percentile(times, 0.5), Percentile(times, 0.99),
                times.Count == 0 ? 0 : times[^1]));
        }
        return 0;
    }

    private static void Walk(LevelDefinition level, SimPlayer player, IRng rng, DeepSolveLimits limits,
        List<(double, SolveStatus, bool)> found)
    {
        var board = new BoardModel(level.Placements);
        if (level.Mode == GameMode.TripleMatch)
        {
            var rules = new TripleMatchRules(board, level.TrayCapacity);
            while (!rules.IsWon && !rules.IsLost)
            {
                var snapshot = board.Snapshot();
                var tray = DeepTripleSolver.TrayTypes(rules.Tray);
                var t0 = Stopwatch.GetTimestamp();
                var r = DeepTripleSolver.Solve(snapshot, tray, rules.Tray.Capacity, limits);
                var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                var bad = r.Status == SolveStatus.Solvable && !DeepTripleSolver.WinsUnderRules(snapshot, tray, rules.Tray.Capacity, r.Moves);
                found.Add((ms, r.Status, bad));
                var id = player.PickTriple(rules, rng);
                if (id < 0 || rules.Pick(id) == PickOutcome.Rejected)
                    break;
            }
            return;
        }
        var mahjong = new MahjongRules(board, level.RequireFreeSide);
        while (!mahjong.IsWon && !mahjong.IsLost)
        {
            var snapshot = board.Snapshot();
            var t0 = Stopwatch.GetTimestamp();
            var r = DeepMahjongSolver.Decide(snapshot, level.RequireFreeSide, limits);
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var bad = r.Status == SolveStatus.Solvable && !DeepMahjongSolver.WinsUnderRules(snapshot, level.RequireFreeSide, r.Moves);
            found.Add((ms, r.Status, bad));
            if (player.PairMahjong(mahjong, rng) is not { } pair || !mahjong.TryPair(pair.A, pair.B))
                break;
        }
    }

    private static double Percentile(List<double> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(sorted.Count * q) - 1, 0, sorted.Count - 1)];

    private static int Whole(string name, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min)
            throw new UsageException($"{name} expects a whole number >= {min}");
        return v;
    }
}
