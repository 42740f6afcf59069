using System.Numerics;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Persistence;
using Quillmere.Presentation.Play;
using Quillmere.Presentation.Shell;
using StbImageWriteSharp;

namespace Quillmere.Tools.Pictures;

/// <summary>
/// A level as the player sees it: the game booted headless over a throw-away save, the level opened on its play
/// screen, the first moves of its recorded solution tapped through the real hit test, and the frame drawn by
/// the engine's software renderer.
/// </summary>
internal static class LevelPicture
{
    /// <summary>Game time for the screen to settle after opening and after the last move (tweens, fly-ins).</summary>
    public const float SettleSeconds = 2.5f;

    /// <summary>Game time between two taps: enough for the tap's own animation to start, as a quick player taps.</summary>
    public const float TapSeconds = 0.35f;

    /// <summary>Moves of the level's recorded solution: picks in Triple-match, pairs in Mahjong.</summary>
    public static int SolutionMoves(LevelDefinition level) =>
        level.Mode == GameMode.TripleMatch ? level.Solution.Count : level.Solution.Count / 2;

    /// <summary>The picture of a level's play screen, the width of one board tile in it and whether the board is turned.</summary>
    public sealed record Shot(Texture Picture, float TilePixels, bool Turned);

    public static Shot Render(GameMode mode, int g, int width, int height, int moves)
    {
        var solution = LevelCurve.Get(mode, g).Solution;
        using var host = new HeadlessHost(width, height);
        var game = GameBoot.Start(host.Context, new MemorySaveStore());
        host.Step();
        game.Push(game.Levels.Screen(mode, g));
        if (game.Current is not PlayScreen screen)
        {
            throw new InvalidOperationException($"level {g} did not open on a play screen");
        }
        host.RunSeconds(SettleSeconds);

        var perMove = mode == GameMode.TripleMatch ? 1 : 2;
        for (var k = 0; k < moves; k++)
        {
            var ids = solution.Skip(k * perMove).Take(perMove).ToList();
            foreach (var id in ids)
            {
                Tap(host, screen.BoardView, id);
            }
            if (ids.Any(id => screen.BoardView.Tiles[id].State == TileState.OnBoard))
            {
                throw new InvalidOperationException($"move {k + 1} of the recorded solution was not accepted on screen");
            }
            host.RunSeconds(TapSeconds);
        }
        host.RunSeconds(SettleSeconds);
        var pixelsPerUnit = height / game.Layout.Height;
        return new Shot(host.Screenshot(), screen.BoardView.TileWidth * pixelsPerUnit, screen.BoardView.Turned);
    }

    // A tile may be partly overlapped by a neighbour drawn over it; tap a point where the board's own hit test
    // finds this tile, as a player's finger would.
    private static void Tap(HeadlessHost host, BoardView board, int id)
    {
        var tile = board.Tiles[id];
        var half = new Vector2(tile.BoardScale * 0.45f, tile.BoardScale * 1.2f * 0.45f);
        var centre = new Vector2(tile.BoardPos.X, tile.BoardPos.Y);
        foreach (var (fx, fy) in Probes)
        {
            var p = centre + new Vector2(fx * half.X, fy * half.Y);
            if (board.HitTest(p) == tile)
            {
                host.TapWorld(p);
                return;
            }
        }
        throw new InvalidOperationException($"tile {id} cannot be reached by a tap");
    }

    private static readonly (float, float)[] Probes =
        [(0, 0), (0, 0.8f), (0, -0.8f), (-0.8f, 0), (0.8f, 0), (-0.8f, 0.8f), (0.8f, 0.8f), (-0.8f, -0.8f), (0.8f, -0.8f)];

    /// <summary>Writes the texture as an RGBA PNG, top row first, through a temporary file.</summary>
    public static void WritePng(Texture texture, string path)
    {
        var w = texture.Width;
        var h = texture.Height;
        var bytes = new byte[w * h * 4];
        var pixels = texture.Pixels;
        for (var y = 0; y < h; y++)
        {
            var row = (h - 1 - y) * w;
            for (var x = 0; x < w; x++)
            {
                var c = pixels[row + x];
                var o = (y * w + x) * 4;
                bytes[o] = c.R;
                bytes[o + 1] = c.G;
                bytes[o + 2] = c.B;
                bytes[o + 3] = c.A;
            }
        }
        var full = Path.GetFullPath(path);
        var tmp = full + ".tmp";
        using (var stream = File.Create(tmp))
        {
            new ImageWriter().WritePng(bytes, w, h, ColorComponents.RedGreenBlueAlpha, stream);
        }
        File.Move(tmp, full, overwrite: true);
    }
}
