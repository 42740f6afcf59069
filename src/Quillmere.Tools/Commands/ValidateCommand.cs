using System.Globalization;
using Quillmere.Diagnostics;
using Quillmere.Levels;

namespace Quillmere.Tools.Commands;

/// <summary>Checks a level file: structure, then a win by its recorded solution or by the mode's solver.</summary>
public sealed class ValidateCommand : ToolCommand
{
    public const int DefaultMaxNodes = 300000;

    public override string Name => "validate";
    public override string Usage => "validate FILE [--max-nodes N]   the validation errors of a level file (exit 1 when invalid)";

    public override int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        string? path = null;
        var maxNodes = DefaultMaxNodes;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--max-nodes")
            {
                if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out maxNodes))
                    throw new UsageException("--max-nodes expects a whole number >= 0");
                i++;
            }
            else if (path is null && !args[i].StartsWith("--", StringComparison.Ordinal))
            {
                path = args[i];
            }
            else
            {
                throw new UsageException($"unexpected argument '{args[i]}'; usage: {Usage}");
            }
        }
        if (path is null)
            throw new UsageException("validate expects a level FILE");

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"cannot read '{path}': {e.Message}");
        }

        LevelDefinition level;
        try
        {
            level = LevelJson.ReadDefinition(text);
        }
        catch (FormatException e)
        {
            throw new UsageException($"'{path}' is not a level: {OneLine(e.Message)}");
        }
        LevelFiles.CheckTileCount(path, level.Placements.Count);

        var result = LevelValidator.Validate(level, maxNodes);
        foreach (var error in result.Errors)
            stdout.WriteLine(error);
        if (!result.IsValid)
            return 1;
        var solve = result.Solve!;
        stdout.WriteLine($"OK: {solve.Status}, {solve.Moves.Count} moves, {solve.NodesVisited} nodes");
        return 0;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
