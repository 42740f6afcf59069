using System.Numerics;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Levels;

namespace Quillmere.Presentation.Tests.Play;

/// <summary>
/// Tall boards in a landscape window are drawn turned (the grid's X and Y exchanged) for larger tiles; the level is
/// the same level, so a tap, a hint, the keyboard's ring and undo all reach the same tiles. A level of the classic
/// free-side rule asks about left and right and stays upright.
/// </summary>
public sealed class TurnedBoardTests
{
    [Theory]
    [InlineData(GameMode.TripleMatch, 99, true)]
    [InlineData(GameMode.Mahjong, 99, true)]
    [InlineData(GameMode.Mahjong, 127, false)]
    public void ATurnedBoardPlaysLikeTheUprightOne(GameMode mode, int level, bool turned)
    {
        using var rig = new PlayRig(d => d.Items = [new ItemStack("hint", 3), new ItemStack("undo", 3)], width: 1280, height: 720);
        var screen = rig.Start(mode, level);
        rig.Seconds(1.5f);
        var board = screen.BoardView;
        Assert.Equal(!screen.Level.RequireFreeSide, turned);
        Assert.Equal(turned, board.Turned);

        var ppu = 720f / rig.Game.Layout.Height;
        if (turned)
        {
            // As large as the widest desktop games draw their tiles at this size (52 px).
            Assert.True(board.TileWidth * ppu >= 52f, $"tile {board.TileWidth * ppu:0} px");
        }

        // Every tile that can be taken is hit where it is drawn, by the board's own hit test.
        var free = board.InOrder.Where(t => screen.IsSelectableForTest(t.Id)).ToList();
        Assert.NotEmpty(free);
        Assert.All(free, t => Assert.Same(t, board.HitTest(PlayRig.PointOn(t))));

        // A hint lights tiles that can be taken.
        rig.Host.PressKey(Key.H);
        // A hint the deep solver checks first comes from a worker, a few frames later.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (screen.HintedCount == 0 && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(5);
            rig.Host.Step();
        }

        Assert.True(screen.HintedCount > 0);
        Assert.All(board.InOrder.Where(t => t.Highlighted), t => Assert.True(screen.IsSelectableForTest(t.Id)));

        // The first move of the solution through the keyboard's ring, then undone: everything goes back where it was.
        var move = mode == GameMode.TripleMatch ? 1 : 2;
        var before = screen.RemainingCount + screen.TrayCount;
        rig.Host.PressKey(Key.Right);
        foreach (var id in screen.Level.Solution.Take(move))
        {
            foreach (var key in PlayKeyboardTests.ArrowsTo(screen, id))
            {
                rig.Host.PressKey(key);
            }

            Assert.Equal(id, screen.KeyTile);
            rig.Host.PressKey(Key.Enter);
        }

        Assert.Equal(screen.Level.Placements.Count - (mode == GameMode.TripleMatch ? 0 : 2), screen.RemainingCount + screen.TrayCount);
        rig.Seconds(1f);
        rig.Host.PressKey(Key.Z, KeyModifiers.Control);
        rig.Seconds(1f);
        Assert.Equal(1, screen.UndosUsed);
        Assert.Equal(before, screen.RemainingCount + screen.TrayCount);
        Assert.Equal(0, screen.TrayCount);
        Assert.All(board.InOrder, t => Assert.True(Vector3.Distance(t.BoardPos, t.Go.Position) < 1e-3f, "tile " + t.Id));
    }
}
