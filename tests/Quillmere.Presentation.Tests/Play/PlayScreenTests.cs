using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Play;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Play;
using Quillmere.Presentation.Sound;

namespace Quillmere.Presentation.Tests.Play;

/// <summary>Whole attempts on the real play screen: taps through hit-testing, time through the frame clock.</summary>
public class PlayScreenTests
{
    /// <summary>Plays the hint's choice, tap by tap, until the level ends.</summary>
    internal static void PlayToEnd(PlayRig rig)
    {
        var screen = rig.Screen;
        for (var guard = 0; guard < 400 && !screen.IsFinished; guard++)
        {
            if (screen.Probe.TripleRules is { } tm)
            {
                rig.TapTile(HintPlanner.HintTriple(tm)[0]);
            }
            else
            {
                var pair = HintPlanner.HintMahjong(screen.Probe.MahjongRules!);
                rig.TapTile(pair[0]);
                Assert.Equal(pair[0], screen.Probe.SelectedId);
                rig.TapTile(pair[1]);
            }
        }
        Assert.True(screen.IsFinished);
    }

    [Fact]
    public void TripleLevelZeroIsWonThroughTapsWithTheCoachAndSavedBeforeTheCard()
    {
        using var rig = new PlayRig();
        var screen = rig.Start(1, 0);
        Assert.True(screen.CoachVisible);
        Assert.False(screen.Probe.ToastVisible || screen.Probe.BannerVisible);
        Assert.Equal("Toca una ficha libre: se va a la bandeja de abajo.", screen.Probe.CoachCardText.Replace("\n", " "));
        var target = screen.Probe.CoachTargetId;
        Assert.Equal(HintPlanner.HintTriple(screen.Probe.TripleRules!)[0], target);
        Assert.True(screen.BoardView.Tiles[target].Highlighted);

        rig.TapTile(target);
        Assert.Equal(1, screen.TrayCount);
        Assert.StartsWith("Junta 3 iguales", screen.Probe.CoachCardText.Replace("\n", " "));

        PlayToEnd(rig);
        // The win is on disk the moment it is found, before the card opens.
        Assert.False(screen.OverlayVisible);
        var saved = rig.Saved();
        Assert.Equal(1, saved.Completed[1]);
        Assert.Equal(3, saved.StarsTriple[0]);
        Assert.Equal(26, saved.Coins);
        Assert.Equal(25, saved.Xp);
        Assert.Equal(2, saved.TipsSeen & 2);
        Assert.Equal("0", screen.Probe.CounterText);

        rig.Seconds(0.8f);
        Assert.True(screen.OverlayVisible);
        Assert.True(screen.WasWon);
        Assert.False(screen.CoachVisible);
        // Confetti falls over the dimmed board but under the card and its buttons.
        var confetti = rig.Host.Context.Roots.SelectMany(r => r.SelfAndDescendants())
            .Select(o => o.GetComponent<ParticleSystem>()).OfType<ParticleSystem>().Single(p => p.SceneObject.Name == "FxConfetti");
        var card = screen.Root.FindChild("Overlay")!.FindChild("Card")!.GetComponent<SpriteRenderer>()!;
        Assert.True(confetti.SortingOrder < card.SortingOrder);
        Assert.True(confetti.SortingOrder > PlayScreen.OverlayOrder);
        rig.Host.PressBack();
        Assert.Same(screen, rig.Game.Current);
        Assert.NotNull(rig.FindButton("Siguiente nivel"));
        Assert.Null(rig.FindButton("Duplicar monedas (anuncio)"));
    }

    [Fact]
    public void ATapMovesTheTileInTheSameFrame()
    {
        using var rig = new PlayRig(d => d.TipsSeen = 3);
        var screen = rig.Start(1, 0);
        var id = HintPlanner.HintTriple(screen.Probe.TripleRules!)[0];
        var tile = screen.BoardView.Tiles[id];
        rig.Game.SimulateTap(PlayRig.PointOn(tile));
        Assert.NotNull(rig.Game.Tweens.Find(tile.Go, "move"));
        Assert.Equal(TileState.InTray, tile.State);
    }

    [Fact]
    public void MahjongLevelZeroIsWonThroughTaps()
    {
        using var rig = new PlayRig();
        var screen = rig.Start(0, 0);
        Assert.True(screen.CoachVisible);
        PlayToEnd(rig);
        Assert.True(screen.Probe.MahjongRules!.IsWon);
        rig.Seconds(0.8f);
        Assert.True(screen.WasWon);
        var saved = rig.Saved();
        Assert.Equal(1, saved.Completed[0]);
        Assert.Equal(3, saved.StarsMahjong[0]);
        Assert.Equal(26, saved.Coins);
        Assert.Equal(1, saved.TipsSeen & 1);
    }

    [Fact]
    public void TheMahjongCoachPointsAtThePartnerOfTheSelectedTile()
    {
        using var rig = new PlayRig();
        var screen = rig.Start(0, 0);
        var mj = screen.Probe.MahjongRules!;
        var hint = HintPlanner.HintMahjong(mj);
        Assert.Equal(hint[0], screen.Probe.CoachTargetId);

        var available = mj.GetAvailable();
        var off = available.First(t => !hint.Contains(t.Id) && available.Any(o => o.Type == t.Type && o.Id != t.Id));
        rig.TapTile(off.Id);
        Assert.Equal(off.Id, screen.Probe.SelectedId);
        Assert.Equal("Ahora toca su pareja: la que tiene el mismo dibujo.", screen.Probe.CoachCardText.Replace("\n", " "));
        Assert.Equal(available.First(o => o.Type == off.Type && o.Id != off.Id).Id, screen.Probe.CoachTargetId);

        rig.TapTile(off.Id);
        Assert.Equal(-1, screen.Probe.SelectedId);
        Assert.Equal(hint[0], screen.Probe.CoachTargetId);
    }

    [Theory]
    [InlineData(0, 540, 960)]
    [InlineData(1, 540, 960)]
    [InlineData(0, 1280, 720)]
    [InlineData(1, 1280, 720)]
    public void WhenTheCoachEndsNoTileMovesAndNoNoticeCoversTheBoard(int mode, int width, int height)
    {
        using var rig = new PlayRig(width: width, height: height);
        var screen = rig.Start(mode, 0);
        var board = screen.BoardView;
        rig.Seconds(1f);
        var before = board.InOrder.ToDictionary(t => t.Id, t => (t.BoardPos, t.BoardScale));
        var boardTop = board.InOrder.Max(t => t.BoardPos.Y + t.BoardScale * 0.6f);
        var boardRight = board.InOrder.Max(t => t.BoardPos.X + t.BoardScale * 0.5f);

        // The first step names the place where this layout shows the tray.
        if (mode == 1)
        {
            var where = screen.Probe.IsDocked ? "de la derecha." : "de abajo.";
            Assert.Equal("Toca una ficha libre: se va a la bandeja " + where, screen.Probe.CoachCardText.Replace("\n", " "));
        }

        // The coach's card sits clear of the board's rectangle.
        var card = screen.Root.FindChild("CoachCard")!.ComponentsInTree<SpriteRenderer>().First();
        Assert.True(card.Bounds.YMin > boardTop || card.Bounds.XMin > boardRight, $"coach card {card.Bounds} over the board");

        while (screen.CoachVisible)
        {
            if (screen.Probe.TripleRules is { } tm)
            {
                rig.TapTile(HintPlanner.HintTriple(tm)[0]);
            }
            else
            {
                var pair = HintPlanner.HintMahjong(screen.Probe.MahjongRules!);
                rig.TapTile(pair[0]);
                rig.TapTile(pair[1]);
            }
        }
        rig.Seconds(1f);

        foreach (var tile in board.InOrder.Where(t => t.State == TileState.OnBoard))
        {
            Assert.Equal(before[tile.Id], (tile.BoardPos, tile.BoardScale));
            Assert.Equal(tile.BoardPos.X, tile.Go.Position.X, 3);
            Assert.Equal(tile.BoardPos.Y, tile.Go.Position.Y, 3);
        }
    }

    [Fact]
    public void PraiseTakesTheToastsPlaceInsteadOfCoveringIt()
    {
        using var rig = new PlayRig(d => d.TipsSeen = 3);
        var screen = rig.Start(0, 150);
        Assert.True(screen.Probe.ToastVisible);
        var mj = screen.Probe.MahjongRules!;
        for (var i = 0; i < 2; i++)
        {
            var pair = HintPlanner.HintMahjong(mj);
            rig.TapTile(pair[0]);
            rig.TapTile(pair[1]);
        }
        Assert.False(screen.Probe.ToastVisible);
        Assert.NotNull(screen.Root.FindChild("Float"));
    }

    [Theory]
    [InlineData(1, 150, 1.4f, 1280, 720)]
    [InlineData(0, 20, 1.1f, 1280, 720)]
    [InlineData(1, 58, 1.4f, 1024, 768)]
    public void WideWindowsDockTrayAndBoostersBesideALargerBoard(int mode, int global, float gain, int width, int height)
    {
        float portrait;
        using (var tall = new PlayRig(d => d.TipsSeen = 3))
        {
            var s = tall.Start(mode, global);
            Assert.False(s.Probe.IsDocked);
            portrait = s.BoardView.TileWidth;
        }

        using var rig = new PlayRig(d => d.TipsSeen = 3, width: width, height: height);
        var screen = rig.Start(mode, global);
        var l = rig.Game.Layout;
        Assert.True(screen.Probe.IsDocked);
        Assert.True(screen.BoardView.TileWidth > portrait * gain);
        var bar = screen.Buttons.Where(b => b.Order == 100).ToList();
        Assert.NotEmpty(bar);
        // The board takes the window's width left of the dock.
        var dockLeft = bar.Min(b => b.Center.X - b.Size.X / 2f);
        foreach (var tile in screen.BoardView.InOrder)
            Assert.InRange(tile.BoardPos.X, l.Left + tile.BoardScale / 2f, dockLeft - tile.BoardScale / 2f);
        // From 16:9 on the HUD moves into the dock as well: every button sits right of the board.
        var boardRight = screen.BoardView.InOrder.Max(t => t.BoardPos.X + t.BoardScale / 2f);
        Assert.Equal(width * 9 >= height * 16, screen.Buttons.All(b => b.Center.X - b.Size.X / 2f > boardRight));
        foreach (var b in bar)
        {
            Assert.True(b.Center.X - b.Size.X / 2f > l.ContentRight);
            Assert.True(b.Center.X + b.Size.X / 2f < l.Right);
            // Readable buttons, apart from each other and below the tray.
            Assert.True(b.Size.X >= 1.5f, "button width " + b.Size.X);
            foreach (var o in bar.Where(o => o != b))
            {
                Assert.True(MathF.Abs(o.Center.X - b.Center.X) >= (o.Size.X + b.Size.X) / 2f
                    || MathF.Abs(o.Center.Y - b.Center.Y) >= (o.Size.Y + b.Size.Y) / 2f);
            }

            if (screen.Probe.TrayView is { } tray)
                Assert.True(b.Center.Y + b.Size.Y / 2f < tray.SlotPos(0).Y - tray.TileWidth * 0.6f);
        }

        if (screen.Probe.TripleRules is { } tm)
        {
            var id = HintPlanner.HintTriple(tm)[0];
            rig.TapTile(id);
            Assert.Equal(1, screen.TrayCount);
            var slotX = screen.Probe.TrayView!.SlotPos(0).X;
            Assert.InRange(slotX, l.ContentRight, l.Right);
            rig.Seconds(0.5f);
            Assert.Equal(slotX, screen.BoardView.Tiles[id].Go.Position.X, 3);
        }
        else
        {
            // The docked buttons answer taps at their new place.
            rig.TapButton("Pista");
            Assert.Equal(1, screen.HintsUsed);
        }
    }

    [Fact]
    public void AResizeMidLevelCarriesTheAttemptOverToANewLayout()
    {
        using var rig = new PlayRig(d => d.TipsSeen = 3);
        var screen = rig.Start(1, 0);
        var tm = screen.Probe.TripleRules!;
        rig.TapTile(HintPlanner.HintTriple(tm)[0]);
        rig.TapTile(HintPlanner.HintTriple(tm)[0]);
        screen.DebugToggleLayers();
        rig.Seconds(0.5f);
        var counter = screen.Probe.CounterText;

        rig.Host.Camera.PixelWidth = 1280;
        rig.Host.Camera.PixelHeight = 720;
        rig.Game.OnScreenResized();
        rig.Host.Step();

        var wide = rig.Screen;
        Assert.NotSame(screen, wide);
        Assert.True(wide.Probe.IsDocked);
        Assert.Same(screen.Attempt, wide.Attempt);
        Assert.Same(tm, wide.Probe.TripleRules);
        Assert.Equal(2, wide.TrayCount);
        Assert.Equal(counter, wide.Probe.CounterText);
        Assert.True(wide.Probe.GhostOn);
        foreach (var slot in tm.Tray.Slots)
            Assert.Equal(TileState.InTray, wide.BoardView.Tiles[slot.Id].State);

        // Back to a tall window while the win waits for its card: the card still opens, paid once.
        PlayToEnd(rig);
        Assert.True(tm.IsWon);
        var coins = rig.Saved().Coins;
        rig.Host.Camera.PixelWidth = 540;
        rig.Host.Camera.PixelHeight = 960;
        rig.Game.OnScreenResized();
        rig.Host.Step();
        var tall = rig.Screen;
        Assert.False(tall.Probe.IsDocked);
        Assert.True(tall.OverlayVisible);
        Assert.NotNull(rig.FindButton("Siguiente nivel"));
        Assert.Equal(coins, rig.Saved().Coins);
        Assert.Equal(coins, rig.Game.Economy.Coins);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void AfterAResizeOnlyTheNewScreenFollowsTheAttempt(int mode)
    {
        using var rig = new PlayRig(d => d.TipsSeen = 3);
        var old = rig.Start(mode, 0);
        var oldTiles = old.BoardView.Tiles.Values.ToList();
        rig.Host.Camera.PixelWidth = 1280;
        rig.Host.Camera.PixelHeight = 720;
        rig.Game.OnScreenResized();
        rig.Host.Step();
        var sounds = new List<string>();
        SoundPort.Of(rig.Host.Context).EffectRequested += (name, _, _) => sounds.Add(name);

        var screen = rig.Screen;
        Assert.NotSame(old, screen);
        var move = screen.Attempt.Rules.Hint();
        foreach (var id in move)
            rig.TapTile(id);
        rig.Seconds(0.5f);

        // One screen's sounds, and the tiles of the screen that went stay as they were left.
        Assert.Single(sounds, s => s == (mode == 1 ? "place" : "pair"));
        Assert.All(move, id => Assert.NotEqual(TileState.OnBoard, screen.BoardView.Tiles[id].State));
        Assert.All(oldTiles, t => Assert.Equal(TileState.OnBoard, t.State));
    }

    [Fact]
    public void TheCoinsOfAWinAreDoubledOnceEvenWhenAResizeReopensTheCard()
    {
        using var rig = new PlayRig(d => d.TipsSeen = 3, dev: true);
        var screen = rig.Start(1, 0);
        rig.Game.Ads.RemoteEnabled = true;
        PlayToEnd(rig);
        rig.Seconds(0.8f);
        rig.TapButton("Duplicar monedas (anuncio)");
        Assert.Equal(52, rig.Saved().Coins);
        Assert.Contains("+52", OverlayTexts(screen));

        rig.Host.Camera.PixelWidth = 1280;
        rig.Host.Camera.PixelHeight = 720;
        rig.Game.OnScreenResized();
        rig.Host.Step();
        var wide = rig.Screen;
        Assert.True(wide.OverlayVisible);
        Assert.Null(rig.FindButton("Duplicar monedas (anuncio)"));
        Assert.NotNull(rig.FindButton("Siguiente nivel"));
        Assert.Contains("+52", OverlayTexts(wide));
        Assert.Equal(52, rig.Game.Economy.Coins);
    }

    [Fact]
    public void LeavingDuringTheEndPauseKeepsTheWin()
    {
        using var rig = new PlayRig(d => d.TipsSeen = 3);
        rig.Start(1, 0);
        PlayToEnd(rig);
        rig.Host.PressBack();
        Assert.IsType<LevelSelectScreen>(rig.Game.Current);
        Assert.Equal(1, rig.Saved().Completed[1]);
        Assert.Equal(26, rig.Saved().Coins);
    }

    [Fact]
    public void AFullTrayLosesAndTheLossCardUndoesForFree()
    {
        using var rig = new PlayRig(d => d.TipsSeen = 3);
        var screen = rig.Start(1, 0);
        var tm = screen.Probe.TripleRules!;
        for (var taps = 0; !screen.IsFinished; taps++)
        {
            Assert.True(taps < 200, "the tray never filled");
            // The dead-end warning may open on the way (its watch answers from another thread): closed as a player would.
            if (screen.OverlayVisible)
                Assert.True(screen.DebugTapOverlay("Seguir jugando"));
            // Never a third of a kind: the tray fills with pairs and singles.
            var counts = tm.Tray.Slots.CountBy(s => s.Type).ToDictionary();
            var pick = tm.GetSelectable().First(t => counts.GetValueOrDefault(t.Type) < 2);
            rig.TapTile(pick.Id);
        }
        Assert.True(tm.IsLost);
        Assert.Equal(tm.Tray.Capacity, screen.TrayCount);
        var trayTile = tm.Tray.Slots[0].Id;
        rig.TapTile(tm.GetSelectable().FirstOrDefault().Id);
        Assert.Equal(tm.Tray.Capacity, screen.TrayCount);

        rig.Seconds(0.5f);
        Assert.False(screen.OverlayVisible);
        rig.Seconds(0.3f);
        Assert.True(screen.OverlayVisible);
        Assert.Contains("¡Bandeja llena!", OverlayTexts(screen));
        Assert.False(screen.WasWon);

        rig.TapButton("Deshacer");
        Assert.False(screen.OverlayVisible);
        Assert.False(screen.IsFinished);
        Assert.Equal(tm.Tray.Capacity - 1, screen.TrayCount);
        Assert.Equal(1, screen.UndosUsed);
        var saved = rig.Saved();
        Assert.Equal(0, saved.Completed[1]);
        Assert.Empty(saved.Ledger);
        Assert.Equal(TileState.InTray, screen.BoardView.Tiles[trayTile].State);
    }

    [Fact]
    public void ABombGoesOffFlashesAtOnceAndTheCardUndoesIt()
    {
        using var rig = new PlayRig(d => d.TipsSeen = 3);
        var screen = rig.Start(1, 58);
        var tm = screen.Probe.TripleRules!;
        var bomb = screen.Level.Placements.First(p => p.Bomb > 0);
        // The recorded solution, with the bomb and whatever it covers left alone, runs its clock out.
        foreach (var id in screen.Level.Solution)
        {
            if (screen.IsFinished)
                break;
            if (id != bomb.Id && tm.IsSelectable(id))
                rig.TapTile(id);
        }
        Assert.True(screen.WasExploded);
        Assert.True(tm.IsExploded);
        Assert.NotNull(screen.Root.FindChild("Flash"));
        rig.Seconds(0.8f);
        Assert.False(screen.OverlayVisible);
        rig.Seconds(0.3f);
        Assert.Contains("¡Bum!", OverlayTexts(screen));

        rig.TapButton("Deshacer");
        Assert.False(screen.IsFinished);
        Assert.False(tm.IsExploded);
        Assert.Equal(1, screen.UndosUsed);
    }

    [Fact]
    public void QuickMatchesArePraisedAndThePauseResetsTheStreak()
    {
        using var rig = new PlayRig(d => d.TipsSeen = 3);
        var screen = rig.Start(0, 0);
        var mj = screen.Probe.MahjongRules!;
        var fill = screen.Root.FindChild("ProgressFill")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(0f, fill.Color.A);
        Assert.Equal(0.3f, fill.Size.X, 3);

        void Pair()
        {
            var pair = HintPlanner.HintMahjong(mj);
            rig.TapTile(pair[0]);
            rig.TapTile(pair[1]);
        }
        string[] Floats() => screen.Root.Children.Where(c => c.Name == "Float")
            .Select(c => c.ComponentsInTree<TextRenderer>().Last().Text).ToArray();

        Pair();
        Assert.Empty(Floats());
        Assert.Equal(1f, fill.Color.A);
        rig.Seconds(1f);
        Pair();
        Assert.Contains("¡Bien!", Floats());
        rig.Seconds(0.5f);
        Pair();
        // The newer praise replaces the one still on screen.
        Assert.Equal(["¡Genial!"], Floats());
        rig.Seconds(4f);
        Assert.Empty(Floats());
        Pair();
        Assert.Empty(Floats());
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(58, 6)]
    public void LevelsWithBombsGetTheDefuseButton(int global, int boosters)
    {
        using var rig = new PlayRig(d => d.TipsSeen = 3);
        var screen = rig.Start(1, global);
        var bar = screen.Buttons.Where(b => b.Order == 100).ToList();
        Assert.Equal(boosters, bar.Count);
        Assert.Equal(boosters == 6, rig.FindButton("Desactivar") != null);
        var step = bar[1].Center.X - bar[0].Center.X;
        Assert.Equal(step - 0.12f, bar[0].Size.X, 3);
    }

    [Fact]
    public void RefusedTapsSayWhyOnceForCoveredTiles()
    {
        using var rig = new PlayRig(d => d.TipsSeen = 3);
        var screen = rig.Start(1, 0);
        var board = screen.Probe.TripleRules!.Board;
        var covered = board.Remaining().First(p => board.IsCovered(p) && HasOwnPoint(screen, p.Id));
        var before = board.RemovedCount;
        rig.TapTile(covered.Id);
        Assert.Equal("Tiene fichas encima: retira primero las de arriba", screen.Probe.ToastText.Replace("\n", " "));
        rig.Seconds(3f);
        Assert.False(screen.Probe.ToastVisible);
        rig.TapTile(covered.Id);
        Assert.False(screen.Probe.ToastVisible);
        Assert.Equal(before, board.RemovedCount);

        // Once per attempt, also when a new window shape rebuilds the screen.
        rig.Host.Camera.PixelWidth = 1280;
        rig.Host.Camera.PixelHeight = 720;
        rig.Game.OnScreenResized();
        rig.Host.Step();
        Assert.NotSame(screen, rig.Screen);
        rig.TapTile(covered.Id);
        Assert.False(rig.Screen.Probe.ToastVisible);
    }

    public static TheoryData<int, int, string> SpecialLevels => new()
    {
        { 6, 0, "Está helada" },
        { 18, 1, "Tiene candado" },
        { 44, 2, "El capullo se abre en" },
        { 30, 3, "Antes hay que retirar la ficha número" },
    };

    /// <summary>The first blocking rule of a tile, in the order the explanation tests them; -1 when free.</summary>
    private static int FirstRule(BoardModel b, TilePlacement p) =>
        b.IsFrozen(p) ? 0 : b.IsKeyLocked(p) ? 1 : b.IsTimeLocked(p) ? 2 : b.IsOrderLocked(p) ? 3 : -1;

    [Theory]
    [MemberData(nameof(SpecialLevels))]
    public void RefusedSpecialTilesExplainTheirRule(int global, int rule, string reason)
    {
        using var rig = new PlayRig(d => d.TipsSeen = 3);
        var screen = rig.Start(1, global);
        var board = screen.Probe.TripleRules!.Board;
        var blocked = board.Remaining().First(p => !board.IsCovered(p) && FirstRule(board, p) == rule && HasOwnPoint(screen, p.Id));
        rig.TapTile(blocked.Id);
        Assert.StartsWith(reason, screen.Probe.ToastText.Replace("\n", " "));
        Assert.False(board.IsRemoved(blocked.Id));
    }

    private static bool HasOwnPoint(PlayScreen screen, int id)
    {
        try
        {
            PlayRig.PointOn(screen.BoardView.Tiles[id]);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    internal static List<string> OverlayTexts(PlayScreen screen) =>
        screen.Root.FindChild("Overlay")!.ComponentsInTree<TextRenderer>().Select(t => t.Text).ToList();

    // Spanish is the language every other test reads, so this case runs in parallel with them.
    [Fact]
    public void EveryIntroBannerKeepsItsTextInsideTheCardInSpanish() => PlayScreenLanguageTests.CheckIntroBanners("es");
}

/// <summary>The play screen in the player's language.</summary>
[Collection(LanguageCollection.Name)]
public sealed class PlayScreenLanguageTests
{
    [Fact]
    public void EveryIntroBannerKeepsItsTextInsideTheCardInEnglish() => CheckIntroBanners("en");

    internal static void CheckIntroBanners(string lang)
    {
        var levels = Enumerable.Range(1, 199).Where(g => Quillmere.Levels.LevelCurve.Describe(Quillmere.Levels.GameMode.Mahjong, g).Tip != null)
            .Select(g => (Mode: 0, Global: g))
            .Concat(Enumerable.Range(1, 199).Where(g => Quillmere.Levels.LevelCurve.Describe(Quillmere.Levels.GameMode.TripleMatch, g).Tip != null)
                .Select(g => (Mode: 1, Global: g)))
            .ToList();
        Assert.NotEmpty(levels);
        try
        {
            using var rig = new PlayRig(d =>
            {
                d.TipsSeen = 3;
                d.Language = lang;
            });
            Assert.Equal(lang, Quillmere.Core.Loc.Lang);
            foreach (var (mode, global) in levels)
            {
                var screen = rig.Start(mode, global);
                rig.Seconds(1.5f);
                Assert.True(screen.Probe.BannerVisible);
                var banner = screen.Root.FindChild("Banner")!;
                var card = banner.FindChild("BannerBg")!.GetComponent<SpriteRenderer>()!.Bounds;
                var text = banner.ComponentsInTree<TextRenderer>().Single().Bounds;
                // A margin of 0.25 inside the card, which reads as its edge on screen.
                Assert.True(text.XMin >= card.XMin + 0.25f && text.XMax <= card.XMax - 0.25f && text.YMin >= card.YMin && text.YMax <= card.YMax,
                    $"level {global} of mode {mode}: text {text} outside card {card}");
            }
        }
        finally
        {
            Quillmere.Core.Loc.Set(Quillmere.Core.Loc.Spanish);
        }
    }

    [Fact]
    public void TheScreenSpeaksThePlayersLanguage()
    {
        try
        {
            using var rig = new PlayRig(d =>
            {
                d.TipsSeen = 3;
                d.Language = "en";
            });
            var screen = rig.Start(1, 6);
            foreach (var label in new[] { "Undo", "Hint", "Magnet", "Shuffle", "Layers" })
                Assert.NotNull(rig.FindButton(label));
            var texts = screen.Root.ComponentsInTree<TextRenderer>().Select(t => t.Text.Replace("\n", " ")).ToList();
            Assert.Contains("Level 7", texts);
            Assert.Contains(texts, t => t.StartsWith("Ice!", StringComparison.Ordinal));
        }
        finally
        {
            Loc.Set(Loc.Spanish);
        }
    }
}
