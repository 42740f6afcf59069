using System.Diagnostics;
using System.Globalization;
using Quillmere.Diagnostics;
using Quillmere.Levels;
using Quillmere.Tools.Playtest;

namespace Quillmere.Tools.Commands;

/// <summary>
/// Measured difficulty of a range of levels: simulated players under the real rules, the solver on the dealt
/// board and the curve's own figures, written as CSV, JSON and a plot, with a short table on standard output.
/// </summary>
public sealed class DifficultyCommand : ToolCommand
{
    public const int DefaultPlayouts = 200;
    public const ulong DefaultSeed = 1;

    /// <summary>Levels one run may cover: far beyond any designer's range, short of exhausting memory.</summary>
    public const int MaxLevels = 100_000;

    public override string Name => "difficulty";

    public override string Usage =>
        "difficulty MODE FROM TO [--playouts N] [--seed S] [--out DIR]   win rates of simulated players per level (CSV, JSON, PNG)";

    public override int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var positional = new List<string>();
        var playouts = DefaultPlayouts;
        var seed = DefaultSeed;
        var outDir = ".";
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--playouts":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out playouts) || playouts < 1)
                    {
                        throw new UsageException("--playouts expects a whole number >= 1");
                    }
                    i++;
                    break;
                case "--seed":
                    if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out seed))
                    {
                        throw new UsageException("--seed expects a whole number >= 0");
                    }
                    i++;
                    break;
                case "--out":
                    if (string.IsNullOrEmpty(value))
                    {
                        throw new UsageException("--out expects a folder");
                    }
                    outDir = value;
                    i++;
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        throw new UsageException($"unknown option '{args[i]}'; usage: {Usage}");
                    }
                    positional.Add(args[i]);
                    break;
            }
        }
        if (positional.Count != 3)
        {
            throw new UsageException("usage: " + Usage);
        }
        var mode = LevelArgs.ParseMode(positional[0]);
        var from = LevelArgs.ParseLevel(positional[1]);
        var to = LevelArgs.ParseLevel(positional[2]);
        if (to < from)
        {
            throw new UsageException($"TO ({to}) is below FROM ({from})");
        }
        if ((long)to - from + 1 > MaxLevels)
        {
            throw new UsageException($"at most {MaxLevels} levels per run");
        }

        // The folder is checked before the run, not after minutes of playouts.
        var stem = Path.Combine(outDir, $"difficulty-{DifficultyRun.ModeName(mode)}-{from}-{to}");
        PrepareFolder(outDir, stem);

        var progress = new ProgressLine(stderr, $"difficulty {DifficultyRun.ModeName(mode)} {from}-{to}");
        var clock = Stopwatch.StartNew();
        var times = new WorkTimes();
        var levels = DifficultyRun.Measure(mode, from, to, playouts, seed, progress.Report, times);
        var elapsed = clock.Elapsed;

        var document = new DifficultyDocument
        {
            Mode = DifficultyRun.ModeName(mode), From = from, To = to, Playouts = playouts, Seed = seed, Levels = levels,
        };
        Write(stem + ".csv", () => File.WriteAllText(stem + ".csv", DifficultyReport.Csv(levels)));
        Write(stem + ".json", () => File.WriteAllText(stem + ".json", DifficultyReport.Json(document)));
        Write(stem + ".png", () => DifficultyPlot.Save(stem + ".png", document));

        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} levels {1}-{2}: {3} playouts of the random and greedy players, 1 of the hint player (it plays the same every time), seed {4}",
            DifficultyRun.ModeName(mode), from, to, playouts, seed));
        stdout.Write(DifficultyReport.Table(levels));
        stdout.WriteLine($"wrote {stem}.csv, .json and .png");
        stderr.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} levels in {1:0.0} s on {2} cores; thread time: levels and solver {3:0.0} s, random {4:0.0} s, greedy {5:0.0} s, hint {6:0.0} s",
            levels.Length, elapsed.TotalSeconds, Environment.ProcessorCount, times[WorkTimes.Level].TotalSeconds,
            times[WorkTimes.Level + 1].TotalSeconds, times[WorkTimes.Level + 2].TotalSeconds, times[WorkTimes.Level + 3].TotalSeconds));
        return 0;
    }

    private static void PrepareFolder(string outDir, string stem)
    {
        try
        {
            Directory.CreateDirectory(outDir);
            File.WriteAllText(stem + ".csv", "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"cannot write to '{outDir}': {e.Message.ReplaceLineEndings(" ")}");
        }
    }

    private static void Write(string path, Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot write '{path}': {e.Message.ReplaceLineEndings(" ")}");
        }
    }

    /// <summary>A progress line on standard error, at most every two seconds, so long runs show they are alive.</summary>
    private sealed class ProgressLine(TextWriter stderr, string what)
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly Lock _lock = new();
        private double _last;

        public void Report(int done, int total)
        {
            lock (_lock)
            {
                var now = _clock.Elapsed.TotalSeconds;
                if (now - _last < 2 || done == total)
                {
                    return;
                }
                _last = now;
                var left = now / done * (total - done);
                stderr.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1:0} % of the playouts, {2:0} s, about {3:0} s left",
                    what, 100.0 * done / total, now, left));
            }
        }
    }
}
