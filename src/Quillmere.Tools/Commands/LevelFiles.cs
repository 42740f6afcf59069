using Quillmere.Diagnostics;

namespace Quillmere.Tools.Commands;

/// <summary>What the tool accepts in a level file it is given.</summary>
internal static class LevelFiles
{
    /// <summary>
    /// The most tiles a level file may hold. Generated levels hold at most about 160 and hand-made ones stay near
    /// that; a file far beyond it is a mistake or a trap, and checking or solving it would only take long.
    /// </summary>
    public const int MaxTiles = 1000;

    /// <summary>Refuses a file with more tiles than <see cref="MaxTiles"/> as a usage error (one line, exit 2).</summary>
    public static void CheckTileCount(string path, int tiles)
    {
        if (tiles > MaxTiles)
            throw new UsageException($"{path}: {tiles} tiles; level files may hold at most {MaxTiles}");
    }
}
