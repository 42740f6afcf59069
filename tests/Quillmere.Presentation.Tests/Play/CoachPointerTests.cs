using System.Numerics;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Presentation.Play;

namespace Quillmere.Presentation.Tests.Play;

/// <summary>The coach's chevron points at its tile without hiding any other tile the player could take.</summary>
public sealed class CoachPointerTests
{
    [Theory]
    [InlineData(GameMode.Mahjong, 0, 1382, 864)]
    [InlineData(GameMode.Mahjong, 0, 540, 960)]
    [InlineData(GameMode.Mahjong, 0, 1920, 1080)]
    [InlineData(GameMode.TripleMatch, 0, 1280, 720)]
    public void TheChevronCoversNoFreeTile(GameMode mode, int level, int width, int height)
    {
        using var rig = new PlayRig(width: width, height: height);
        var screen = rig.Start(mode, level);
        rig.Seconds(1.5f);
        Assert.True(screen.CoachVisible);
        var target = screen.Probe.CoachTargetId;
        var chevron = Assert.Single(screen.Root.ComponentsInTree<SpriteRenderer>(), r => r.SceneObject.Name == "CoachChevron");
        var centre = new Vector2(chevron.SceneObject.Position.X, chevron.SceneObject.Position.Y);
        foreach (var tile in screen.BoardView.InOrder.Where(t => t.Id != target && screen.IsSelectableForTest(t.Id)))
        {
            var half = new Vector2(tile.BoardScale / 2f, tile.BoardScale * 0.6f);
            var p = new Vector2(tile.BoardPos.X, tile.BoardPos.Y);
            var axis = MathF.Abs(MathF.Sin(chevron.SceneObject.LocalRotationZ * MathF.PI / 180f)) > 0.5f ? Vector2.UnitY : Vector2.UnitX;
            Assert.False(Covers(centre, axis, p, half), $"the chevron at {centre} covers tile {tile.Id} at {p}");
        }
    }

    // Whether the chevron can cover any part of the tile's rectangle as it bobs along its axis: seen at some point
    // of its bob, it may reach a whole swing either way.
    private static bool Covers(Vector2 chevron, Vector2 axis, Vector2 tile, Vector2 half)
    {
        var size = CoachDisplay.ChevronSize / 2f;
        for (var bob = -2f; bob <= 2f; bob += 0.25f)
        {
            var c = chevron + axis * bob * CoachDisplay.ChevronBob;
            if (MathF.Abs(c.X - tile.X) < size + half.X && MathF.Abs(c.Y - tile.Y) < size + half.Y)
                return true;
        }

        return false;
    }
}
