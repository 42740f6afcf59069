using Quillmere.Levels;
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Play;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Ui;

namespace Quillmere.Presentation.Tests.Play;

/// <summary>The play screen at a desktop: the board's keyboard ring, the booster keys, the lifted tile and the question before leaving.</summary>
public sealed class PlayKeyboardTests
{
    [Theory]
    [InlineData(GameMode.Mahjong)]
    [InlineData(GameMode.TripleMatch)]
    public void LevelZeroIsWonWithTheKeyboardAlone(GameMode mode)
    {
        using var rig = new PlayRig();
        var screen = rig.Start(mode, 0);
        rig.Seconds(1f);

        rig.Host.PressKey(Key.Right);
        Assert.True(screen.KeyRingShown);
        foreach (var id in screen.Level.Solution)
        {
            foreach (var key in ArrowsTo(screen, id))
            {
                rig.Host.PressKey(key);
            }

            Assert.Equal(id, screen.KeyTile);
            rig.Host.PressKey(Key.Enter);
        }

        rig.Seconds(1.5f);
        Assert.True(screen.WasWon);
        Assert.Equal(0, screen.RemainingCount);
    }

    /// <summary>
    /// The arrow keys that walk the ring from where it stands to the target, found by a breadth-first search over
    /// where each arrow leads from each free tile; a free tile that no arrows reach fails the test.
    /// </summary>
    internal static List<Key> ArrowsTo(PlayScreen screen, int target)
    {
        var free = screen.BoardView.InOrder.Where(t => t.State == TileState.OnBoard && screen.IsSelectableForTest(t.Id)).ToList();
        Assert.Contains(free, t => t.Id == target);
        var start = free.Single(t => t.Id == screen.KeyTile);
        var from = new Dictionary<TileView, (TileView Prev, Key Key)>();
        var queue = new Queue<TileView>([start]);
        var seen = new HashSet<TileView> { start };
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            foreach (var key in new[] { Key.Left, Key.Right, Key.Up, Key.Down })
            {
                var next = Spatial.Nearest(Flat(t.BoardPos), free.Where(o => o != t), o => Flat(o.BoardPos), Spatial.Direction(KeyMap.Default.ActionOf(new KeyPress(key))));
                if (next != null && seen.Add(next))
                {
                    from[next] = (t, key);
                    queue.Enqueue(next);
                }
            }
        }

        var goal = free.Single(t => t.Id == target);
        Assert.True(seen.Contains(goal), "tile " + target + " cannot be reached with the arrows");
        var keys = new List<Key>();
        for (var t = goal; t != start; t = from[t].Prev)
        {
            keys.Add(from[t].Key);
        }

        keys.Reverse();
        return keys;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    [Fact]
    public void BoosterKeysPressTheirButtonsAndEscapeDropsASelectionBeforeItGoesBack()
    {
        using var rig = new PlayRig();
        var screen = rig.Start(GameMode.Mahjong, 0);
        rig.Seconds(1f);

        rig.Host.PressKey(Key.H);
        Assert.Equal(1, screen.HintsUsed);
        rig.Host.PressKey(Key.L);
        Assert.True(screen.Attempt.LayerView);
        rig.Host.PressKey(Key.L);

        var pair = screen.Level.Solution.Take(2).ToList();
        rig.TapTile(pair[0]);
        rig.TapTile(pair[1]);
        rig.Host.PressKey(Key.Z, KeyModifiers.Control);
        Assert.Equal(1, screen.UndosUsed);
        Assert.Equal(screen.Level.Placements.Count, screen.RemainingCount);

        rig.TapTile(pair[0]);
        rig.Host.PressKey(Key.Escape);
        Assert.Same(screen, rig.Game.Current);
        Assert.Equal(-1, screen.Probe.SelectedId);
        Assert.False(screen.OverlayVisible);
    }

    // Back button, Escape, and the window's close: each asks once a move was made, and not before.
    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    [InlineData("close")]
    public void LeavingAnAttemptWithMovesAsksFirstAndClosingTheWindowWhileAskingCloses(string way)
    {
        using var rig = new PlayRig();
        var screen = rig.Start(GameMode.TripleMatch, 0);
        rig.Seconds(1f);

        // Nothing moved yet: it leaves without a word.
        Assert.True(Leave(rig, screen, way));
        if (way != "close")
        {
            Assert.IsType<LevelSelectScreen>(rig.Game.Current);
        }

        screen = rig.Start(GameMode.TripleMatch, 0);
        rig.Seconds(1f);
        rig.TapTile(screen.Level.Solution[0]);
        var remaining = screen.RemainingCount;

        Assert.False(Leave(rig, screen, way));
        Assert.Same(screen, rig.Game.Current);
        Assert.True(screen.LeaveQuestionOpen);
        // Long texts are wrapped onto lines of the card.
        var texts = screen.Root.ComponentsInTree<TextRenderer>().Select(t => t.Text.Replace('\n', ' ')).ToList();
        // Closing the game keeps the level to continue at the next start; leaving it gives the attempt up.
        Assert.Contains(way == "close" ? "¿Salir del juego?" : "¿Salir del nivel?", texts);
        Assert.Contains(way == "close" ? "Podrás seguir este nivel al volver." : "Perderás este intento.", texts);

        // Escape, like "Cancelar", only closes the question; the attempt goes on untouched.
        rig.Host.PressKey(Key.Escape);
        Assert.False(screen.OverlayVisible);
        Assert.Equal(remaining, screen.RemainingCount);

        // Closing the window while the question is open closes it.
        Assert.False(Leave(rig, screen, way));
        Assert.True(rig.Host.RequestClose());

        // "Salir" leaves: to the map, or out of the game when the window was being closed.
        rig.TapButton("Salir");
        if (way == "close")
        {
            Assert.True(rig.Game.QuitRequested);
        }
        else
        {
            Assert.IsType<LevelSelectScreen>(rig.Game.Current);
        }
    }

    // A card opens with its default focused, so Enter answers it; the pointer hiding the ring changes nothing.
    // Where yes loses the attempt (leaving, restarting) the gold default is "Cancelar".
    [Theory]
    [InlineData("leave", "Cancelar")]
    [InlineData("restart", "Cancelar")]
    [InlineData("win", "Siguiente nivel")]
    public void EnterAnswersAnOpenedCardWithItsGoldDefault(string card, string answer)
    {
        using var rig = new PlayRig();
        var screen = rig.Start(GameMode.TripleMatch, 0);
        rig.Seconds(1f);
        if (card == "win")
        {
            foreach (var id in screen.Level.Solution)
                rig.TapTile(id);
            rig.Seconds(2f);
        }
        else
        {
            rig.TapTile(screen.Level.Solution[0]);
            rig.Host.PressKey(card == "leave" ? Key.Escape : Key.R);
        }

        Assert.True(screen.OverlayVisible);
        var focused = Assert.IsType<UiButton>(screen.KeyButton);
        Assert.Equal(answer, focused.Label?.Text);
        Assert.Equal(Palette.Gold, focused.FaceColor);
        Assert.True(focused.KeyFocused);

        rig.Host.Input.FeedPointerMove(new Vector2(3f, 3f));
        rig.Host.PressKey(Key.Enter);
        if (card == "win")
        {
            Assert.Equal(1, rig.Screen.Attempt.GlobalLevel);
            return;
        }

        Assert.Same(screen, rig.Game.Current);
        Assert.False(screen.OverlayVisible);
        Assert.Equal(1, screen.TrayCount);
    }

    [Fact]
    public void RRestartsAtOnceBeforeAMoveAndAfterOneOnlyWhenAnswered()
    {
        using var rig = new PlayRig();
        var screen = rig.Start(GameMode.Mahjong, 0);
        rig.Seconds(1f);
        rig.Host.PressKey(Key.R);
        Assert.NotSame(screen, rig.Game.Current);

        screen = rig.Screen;
        rig.Seconds(1f);
        var pair = screen.Level.Solution.Take(2).ToList();
        rig.TapTile(pair[0]);
        rig.TapTile(pair[1]);
        rig.Host.PressKey(Key.R);
        Assert.Same(screen, rig.Game.Current);
        Assert.Contains("¿Reiniciar el nivel?", screen.Root.ComponentsInTree<TextRenderer>().Select(t => t.Text));
        rig.TapButton("Reiniciar");
        Assert.NotSame(screen, rig.Game.Current);
        Assert.Equal(screen.Level.Placements.Count, rig.Screen.RemainingCount);
    }

    // F1 or a typed '?' lists the keys; the key or click that closes the list does nothing else.
    [Theory]
    [InlineData("F1")]
    [InlineData("?")]
    public void TheListOfKeysOpensAndTheKeyThatClosesItDoesNothingElse(string how)
    {
        using var rig = new PlayRig();
        var screen = rig.Start(GameMode.Mahjong, 0);
        rig.Seconds(1f);
        if (how == "F1")
            rig.Host.PressKey(Key.F1);
        else
            rig.Host.Type("?");

        Assert.True(screen.KeyHelpOpen);
        var texts = screen.Root.ComponentsInTree<TextRenderer>().Select(t => t.Text).ToList();
        Assert.Contains("Reiniciar el nivel", texts);
        Assert.Contains("Pantalla completa", texts);

        rig.Host.PressKey(Key.H);
        Assert.False(screen.KeyHelpOpen);
        Assert.Equal(0, screen.HintsUsed);
        rig.Host.PressKey(Key.H);
        Assert.Equal(1, screen.HintsUsed);
    }

    [Fact]
    public void CtrlQAsksInALevelWithMovesAndASecondCtrlQQuits()
    {
        using var rig = new PlayRig();
        var screen = rig.Start(GameMode.TripleMatch, 0);
        rig.Seconds(1f);
        rig.TapTile(screen.Level.Solution[0]);

        rig.Host.PressKey(Key.Q, KeyModifiers.Control);
        Assert.True(screen.LeaveQuestionOpen);
        Assert.False(rig.Game.QuitRequested);
        rig.Host.PressKey(Key.Q, KeyModifiers.Control);
        Assert.True(rig.Game.QuitRequested);
    }

    /// <summary>Tries to leave one way; true when it left (or the window may close) without asking.</summary>
    private static bool Leave(PlayRig rig, PlayScreen screen, string way)
    {
        switch (way)
        {
            case "button":
                rig.Game.SimulateTap(screen.Buttons[0].WorldCenter);
                rig.Host.Step();
                return rig.Game.Current != screen;
            case "escape":
                rig.Host.PressKey(Key.Escape);
                return rig.Game.Current != screen;
            default:
                return rig.Host.RequestClose();
        }
    }

    [Fact]
    public void AFreeTileLiftsUnderThePointerAndABlockedOneDoesNot()
    {
        using var rig = new PlayRig();
        var screen = rig.Start(GameMode.Mahjong, 0);
        rig.Seconds(1f);
        var free = screen.BoardView.InOrder.First(t => screen.IsSelectableForTest(t.Id));

        rig.Host.Input.FeedPointerMove(rig.Host.Camera.WorldToScreen(PlayRig.PointOn(free)));
        rig.Host.Step();
        Assert.True(free.Lifted);
        Assert.Equal(PointerCursor.Hand, rig.Host.Input.Cursor);

        rig.Host.Input.FeedPointerMove(rig.Host.Camera.WorldToScreen(new Vector2(0f, rig.Game.Layout.Bottom + 0.1f)));
        rig.Host.Step();
        Assert.False(free.Lifted);
        Assert.All(screen.BoardView.InOrder.Where(t => !screen.IsSelectableForTest(t.Id)), t => Assert.False(t.Lifted));
    }
}
