using System.Globalization;
using Quillmere.Diagnostics;
using Quillmere.Levels;
using Quillmere.Tools.Pictures;

namespace Quillmere.Tools.Commands;

/// <summary>Draws a level's play screen headless to a PNG, optionally after the first moves of its solution.</summary>
public sealed class RenderCommand : ToolCommand
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MaxSide = 4096;

    public override string Name => "render";

    public override string Usage => "render MODE G FILE.png [--size WxH] [--moves K]   the level as the player sees it, drawn headless";

    public override int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var positional = new List<string>();
        int width = DefaultWidth, height = DefaultHeight, moves = 0;
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--size":
                    (width, height) = ParseSize(value);
                    i++;
                    break;
                case "--moves":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out moves))
                    {
                        throw new UsageException("--moves expects a whole number >= 0");
                    }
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
        var g = LevelArgs.ParseLevel(positional[1]);
        var path = positional[2];
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new UsageException($"'{path}' should end in .png");
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!Directory.Exists(dir))
        {
            throw new UsageException($"folder not found: {dir}");
        }
        var solutionMoves = LevelPicture.SolutionMoves(LevelCurve.Get(mode, g));
        if (moves > solutionMoves)
        {
            throw new UsageException($"--moves {moves} is more than the {solutionMoves} moves of the level's solution");
        }

        var shot = LevelPicture.Render(mode, g, width, height, moves);
        try
        {
            LevelPicture.WritePng(shot.Picture, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot write '{path}': {e.Message.ReplaceLineEndings(" ")}");
        }
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{path}: {(mode == GameMode.Mahjong ? "mahjong" : "triple")} level {g} after {moves} of {solutionMoves} moves, {width}x{height}, tile {shot.TilePixels:0} px {(shot.Turned ? "turned" : "upright")}"));
        return 0;
    }

    private static (int Width, int Height) ParseSize(string? text)
    {
        var parts = text?.Split('x', 'X') ?? [];
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= MaxSide && h is >= 64 and <= MaxSide)
        {
            return (w, h);
        }
        throw new UsageException($"--size expects WxH with each side from 64 to {MaxSide}, e.g. 540x960");
    }
}
