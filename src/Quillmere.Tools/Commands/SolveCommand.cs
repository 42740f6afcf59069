using System.Text.Json.Serialization;
using System.Text.Json;
using Quillmere.Core;
using Quillmere.Diagnostics;
using Quillmere.Levels;
using Quillmere.Mahjong;
using Quillmere.TripleMatch;

namespace Quillmere.Tools.Commands;

/// <summary>
/// Solves a board given as {"Placements":[...]} and prints the verdict as one line of JSON. A file with one such
/// object per line is a batch: one verdict line per board, in order, for the cost of one start-up.
/// </summary>
public sealed class SolveCommand : ToolCommand
{
    public override string Name => "solve";

    public override string Usage =>
        "solve mahjong|triple FILE [--tray N] [--free-side] [--max-nodes N] [--deep [--time-limit MS] [--threads T]]";

    public override int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var positional = new List<string>();
        int? tray = null;
        var freeSide = false;
        var maxNodes = MahjongSolver.DefaultMaxNodes;
        var deep = false;
        var nodesGiven = false;
        int? timeLimit = null, threads = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--tray":
                    tray = IntOption(args, ref i, min: 1);
                    break;
                case "--free-side":
                    freeSide = true;
                    break;
                case "--max-nodes":
                    maxNodes = IntOption(args, ref i, min: 0);
                    nodesGiven = true;
                    break;
                case "--deep":
                    deep = true;
                    break;
                case "--time-limit":
                    timeLimit = IntOption(args, ref i, min: 1);
                    break;
                case "--threads":
                    threads = IntOption(args, ref i, min: 1);
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                        throw new UsageException($"unknown option '{args[i]}'; usage: {Usage}");
                    positional.Add(args[i]);
                    break;
            }
        }
        if (positional.Count != 2)
            throw new UsageException("usage: " + Usage);

        var mode = LevelArgs.ParseMode(positional[0]);
        if (mode == GameMode.Mahjong && tray is not null)
            throw new UsageException("--tray applies to triple only");
        if (mode == GameMode.TripleMatch && freeSide)
            throw new UsageException("--free-side applies to mahjong only");
        if (deep && mode != GameMode.Mahjong)
            throw new UsageException("--deep applies to mahjong only");
        if (!deep && (timeLimit is not null || threads is not null))
            throw new UsageException("--time-limit and --threads apply to --deep only");

        var limits = new DeepSolveLimits
        {
            TimeLimit = TimeSpan.FromMilliseconds(timeLimit ?? 10_000),
            Threads = threads ?? Math.Max(1, Environment.ProcessorCount),
            // A node limit given on the command line bounds the deep search's play-outs too.
            MaxNodes = nodesGiven ? maxNodes : long.MaxValue,
        };
        foreach (var placements in ReadBoards(positional[1]))
        {
            SolveOutput output;
            if (deep)
            {
                output = SolveDeep(placements, freeSide, maxNodes, limits);
            }
            else
            {
                var result = mode == GameMode.Mahjong
                    ? MahjongSolver.Solve(placements, maxNodes, freeSide)
                    : TripleMatchSolver.Solve(placements, tray ?? TrayModel.DefaultCapacity, maxNodes);
                output = new SolveOutput { Status = result.Status, Moves = result.Moves.ToArray(), NodesVisited = result.NodesVisited };
            }
            stdout.WriteLine(JsonSerializer.Serialize(output, SolveJsonContext.Default.SolveOutput));
        }
        return 0;
    }

    /// <summary>
    /// The deep solver, or the written one (with the same node limit) for a board with bombs or day/night tiles,
    /// which the deep solver does not take; "Engine" says which answered.
    /// </summary>
    private static SolveOutput SolveDeep(List<TilePlacement> placements, bool freeSide, int maxNodes, DeepSolveLimits limits)
    {
        if (!DeepMahjongSolver.Accepts(placements))
        {
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var written = MahjongSolver.Solve(placements, maxNodes, freeSide);
            return new SolveOutput
            {
                Status = written.Status,
                Moves = written.Moves.ToArray(),
                NodesVisited = written.NodesVisited,
                Engine = "written",
                ElapsedMs = Math.Round(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds, 3),
            };
        }
        var r = DeepMahjongSolver.Solve(placements, freeSide, limits);
        return new SolveOutput
        {
            Status = r.Status,
            Moves = r.Moves.ToArray(),
            NodesVisited = (int)Math.Min(r.Nodes, int.MaxValue),
            Engine = "deep",
            ElapsedMs = Math.Round(r.Elapsed.TotalMilliseconds, 3),
            Playouts = r.Playouts,
            Threads = r.Threads,
        };
    }

    private static int IntOption(IReadOnlyList<string> args, ref int i, int min)
    {
        var name = args[i];
        if (i + 1 >= args.Count)
            throw new UsageException($"{name} needs a number");
        var text = args[++i];
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value)
            || value < min)
        {
            throw new UsageException($"{name} needs a whole number of at least {min}, not '{text}'");
        }

        return value;
    }

    /// <summary>One board, or a batch of one board per line (a file that is not one JSON value).</summary>
    private static List<List<TilePlacement>> ReadBoards(string path)
    {
        var text = ReadText(path);
        try
        {
            return [Parse(path, text, null)];
        }
        catch (UsageException) when (LooksLikeBatch(text))
        {
            var boards = new List<List<TilePlacement>>();
            var lines = text.Split('\n');
            for (var k = 0; k < lines.Length; k++)
            {
                if (lines[k].Trim().Length > 0)
                    boards.Add(Parse(path, lines[k], k + 1));
            }
            return boards;
        }
    }

    /// <summary>A batch: the whole is no JSON value, but its first line alone is a board.</summary>
    private static bool LooksLikeBatch(string text)
    {
        var first = text.Split('\n').FirstOrDefault(l => l.Trim().Length > 0);
        if (first is null || first.Length == text.Trim().Length)
            return false;
        try
        {
            return JsonSerializer.Deserialize(first, SolveJsonContext.Default.SolveInput)?.Placements is not null;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string ReadText(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException(e is FileNotFoundException or DirectoryNotFoundException
                ? $"file not found: {path}"
                : $"cannot read {path}: {OneLine(e.Message)}");
        }
        return text;
    }

    private static List<TilePlacement> Parse(string path, string text, int? line)
    {
        var where0 = line is null ? path : $"{path} line {line}";
        SolveInput? input;
        try
        {
            input = JsonSerializer.Deserialize(text, SolveJsonContext.Default.SolveInput);
        }
        catch (JsonException e)
        {
            // Our own converters' messages carry no location; the serializer's do.
            var where = e.Message.Contains("Path:", StringComparison.Ordinal) || e.Path is null
                ? ""
                : $" (at {e.Path}, line {e.LineNumber + 1})";
            throw new UsageException($"{where0}: malformed JSON: {OneLine(e.Message)}{where}");
        }
        if (input?.Placements is null)
            throw new UsageException($"{where0}: no \"Placements\" list");
        LevelFiles.CheckTileCount(where0, input.Placements.Count);

        var seen = new HashSet<int>();
        foreach (var t in input.Placements)
        {
            if (!seen.Add(t.Id))
                throw new UsageException($"{where0}: duplicate tile id {t.Id}");
        }

        return input.Placements;
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");
}

internal sealed class SolveInput
{
    public List<TilePlacement>? Placements;
}

internal sealed class SolveOutput
{
    public SolveStatus Status;
    public int[] Moves = [];
    public int NodesVisited;

    // Only with --deep: which solver answered, the solve's own time, and the deep search's figures.
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Engine;
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public double? ElapsedMs;
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public long? Playouts;
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Threads;
}

[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(SolveInput))]
[JsonSerializable(typeof(SolveOutput))]
internal sealed partial class SolveJsonContext : JsonSerializerContext;
