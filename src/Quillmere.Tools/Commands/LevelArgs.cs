using System.Globalization;
using Quillmere.Diagnostics;
using Quillmere.Levels;

namespace Quillmere.Tools.Commands;

/// <summary>The MODE and G arguments every level-facing command takes, read one way everywhere.</summary>
internal static class LevelArgs
{
    public static (GameMode Mode, int Level) Parse(string command, IReadOnlyList<string> args)
    {
        if (args.Count != 2)
            throw new UsageException($"{command} expects MODE and G, e.g. '{command} mahjong 12'");
        return (ParseMode(args[0]), ParseLevel(args[1]));
    }

    public static GameMode ParseMode(string text) => text.ToLowerInvariant() switch
    {
        "mahjong" => GameMode.Mahjong,
        "triple" or "triplematch" => GameMode.TripleMatch,
        _ => throw new UsageException($"unknown mode '{text}' (use mahjong or triple)"),
    };

    public static int ParseLevel(string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var g))
            throw new UsageException($"level '{text}' is not a whole number");
        if (g < 0)
            throw new UsageException($"level {g} is negative; levels count from 0");
        return g;
    }
}
