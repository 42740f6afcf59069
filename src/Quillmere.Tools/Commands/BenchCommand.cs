using System.Diagnostics;
using System.Globalization;
using Quillmere.Diagnostics;
using Quillmere.Levels;

namespace Quillmere.Tools.Commands;

/// <summary>
/// Level generation as a level start sees it, single thread: time per level (spec and generation), attempts
/// needed, and how much of the time goes to choosing the shape.
/// </summary>
public sealed class BenchCommand : ToolCommand
{
    public override string Name => "bench";
    public override string Usage =>
        "bench [--from G] [--count N] [--repeat R] [--warmup W] [--mode mahjong|triple]   level generation times (default levels 0-1999 of both modes)\n  "
        + SolveBench.Usage + "\n  " + DecideBench.Usage;

    public override int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count > 0 && args[0] == "solve")
            return SolveBench.Run(args.Skip(1).ToArray(), stdout);
        if (args.Count > 0 && args[0] == "decide")
            return DecideBench.Run(args.Skip(1).ToArray(), stdout);
        int from = 0, count = 2000, repeat = 3, warmup = 300;
        List<GameMode> modes = [GameMode.Mahjong, GameMode.TripleMatch];
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : "";
            switch (args[i])
            {
                case "--from":
                    from = LevelArgs.ParseLevel(value);
                    i++;
                    break;
                case "--count":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1)
                        throw new UsageException("--count expects a whole number >= 1");
                    i++;
                    break;
                case "--repeat":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out repeat) || repeat < 1)
                        throw new UsageException("--repeat expects a whole number >= 1");
                    i++;
                    break;
                case "--warmup":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out warmup))
                        throw new UsageException("--warmup expects a whole number >= 0");
                    i++;
                    break;
                case "--mode":
                    modes = [LevelArgs.ParseMode(value)];
                    i++;
                    break;
                default:
                    throw new UsageException($"unexpected argument '{args[i]}'; usage: {Usage}");
            }
        }
        if ((long)from + count - 1 > int.MaxValue)
            throw new UsageException("--from plus --count runs past the largest level number");

        // The very first level of a run pays for compilation and the shape tables: what the first tap costs.
        var c0 = Stopwatch.GetTimestamp();
        LevelCurve.Get(modes[0], from);
        var cold = Stopwatch.GetElapsedTime(c0).TotalMilliseconds;
        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "first level of the run (cold): {0:0.0} ms", cold));

        // Then warm up until the tiered JIT has settled, so the figures describe the steady state.
        for (var g = 0; g < warmup; g++)
        {
            foreach (var mode in modes)
                LevelCurve.Get(mode, g);
        }

        foreach (var mode in modes)
            stdout.WriteLine(Measure(mode, from, count, repeat));
        return 0;
    }

    // Each level is timed repeat times and counts with the median, so one preemption on a shared machine
    // does not pose as a slow level; every repetition still pays its own allocations and collections.
    private static string Measure(GameMode mode, int from, int count, int repeat)
    {
        var totals = new double[count];
        double shapeSum = 0, totalSum = 0;
        int retried = 0, maxAttempts = 0;
        var ticksToMs = Stopwatch.Frequency / 1000.0;
        for (var k = 0; k < count; k++)
        {
            var g = from + k;
            var runs = new double[repeat];
            var shapes = new double[repeat];
            LevelSpec spec = null!;
            LevelDefinition level = null!;
            for (var r = 0; r < repeat; r++)
            {
                var t0 = Stopwatch.GetTimestamp();
                spec = LevelCurve.SpecFor(mode, g);
                level = LevelGenerator.Generate(spec);
                var t1 = Stopwatch.GetTimestamp();
                LevelCurve.ShapeFor(g, spec.TargetTiles, spec.Layers);
                var t2 = Stopwatch.GetTimestamp();
                runs[r] = (t1 - t0) / ticksToMs;
                shapes[r] = (t2 - t1) / ticksToMs;
            }
            Array.Sort(runs);
            Array.Sort(shapes);
            totals[k] = runs[repeat / 2];
            totalSum += totals[k];
            shapeSum += shapes[repeat / 2];
            var attempts = (int)((level.Seed - spec.Seed) / 1000003UL) + 1;
            if (attempts > 1)
                retried++;
            maxAttempts = Math.Max(maxAttempts, attempts);
        }
        Array.Sort(totals);
        var median = count % 2 == 1 ? totals[count / 2] : (totals[count / 2 - 1] + totals[count / 2]) / 2;
        var p99 = totals[Math.Max(0, (int)Math.Ceiling(count * 0.99) - 1)];
        var max = totals[^1];
        var inv = CultureInfo.InvariantCulture;
        return string.Format(inv,
            "{0} levels {1}-{2}: per level median {3:0.000} ms, p99 {4:0.000} ms, max {5:0.000} ms, sum {6:0} ms; "
            + "{7} of {8} levels needed more than one attempt (most {9}); ShapeFor {10:0.0}% of the time",
            mode, from, from + count - 1, median, p99, max, totalSum, retried, count, maxAttempts,
            totalSum > 0 ? 100 * shapeSum / totalSum : 0);
    }
}
