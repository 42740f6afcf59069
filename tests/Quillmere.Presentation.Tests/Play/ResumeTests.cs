using System.Globalization;
using System.Text;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Persistence;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Play;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Tests.Shell;
using Quillmere.Progression;

namespace Quillmere.Presentation.Tests.Play;

/// <summary>A level left unfinished (the window closed, the game killed) is offered again at the next start.</summary>
public class ResumeTests
{
    /// <summary>What the player sees of a level and is paid by: the board, the tray, the counts and the badges.</summary>
    private static string Seen(PlayScreen screen)
    {
        var a = screen.Attempt;
        var text = new StringBuilder();
        foreach (var t in a.Board.All)
            text.Append(CultureInfo.InvariantCulture, $"{t.Id}:{a.Board.Get(t.Id).Type}{(a.Board.IsRemoved(t.Id) ? "r" : "")} ");
        if (a.Triple is { } triple)
            text.AppendJoin(',', triple.Tray.Slots);
        text.Append(CultureInfo.InvariantCulture, $" hints {a.HintsUsed} undos {a.Undos} ended {a.Ended} counter {screen.Probe.CounterText}");
        foreach (var item in new[] { ItemIds.Hint, ItemIds.Undo, ItemIds.Magnet, ItemIds.Shuffle })
            text.Append(' ').Append(screen.Probe.BadgeText(item));
        return text.ToString();
    }

    private static string KeptFile(PlayRig rig) => Path.Combine(rig.Folder, FileAttemptStore.FileName);

    /// <summary>Whether a level is kept on the disk, once the writes the store does in the background are done.</summary>
    private static bool Kept(PlayRig rig)
    {
        Assert.True(rig.Game.Attempts.Flush());
        return File.Exists(KeptFile(rig));
    }

    /// <summary>A second game on the files of the first, which is never closed, as after a crash.</summary>
    private static PlayRig AfterACrash(PlayRig first)
    {
        // What a crash leaves is what was on the disk: everything the first game kept, once written.
        Assert.True(first.Game.Attempts.Flush());
        return new PlayRig(folder: first.Folder);
    }

    private static List<string> Texts(PlayRig rig) =>
        rig.Game.Current!.Root.ComponentsInTree<TextRenderer>().Select(t => t.Text).ToList();

    /// <summary>Plays a few moves with an undo, a hint and a bought shuffle.</summary>
    private static void PlaySome(PlayRig rig, PlayScreen screen)
    {
        rig.Seconds(1f);
        for (var i = 0; i < 4; i++)
            Assert.True(screen.DebugAutoMove());
        screen.DebugUndo();
        screen.DebugHint();
        // A shuffle bought with coins, through its button.
        rig.TapButton("Reorganizar");
        Assert.True(screen.DebugTapOverlay("Comprar"));
        Assert.True(screen.DebugAutoMove());
        rig.Seconds(1f);
    }

    [Theory]
    [InlineData(GameMode.Mahjong, 3)]
    [InlineData(GameMode.TripleMatch, 6)]
    public void AKilledLevelComesBackAsItWasAndNothingIsPaidAgain(GameMode mode, int level)
    {
        using var first = new PlayRig(d => d.Coins = 300);
        var screen = first.Start(mode, level);
        PlaySome(first, screen);
        var seen = Seen(screen);
        var coins = first.Game.Economy.Coins;
        Assert.True(coins < 300);
        var ledger = first.Game.Progress.Data.Ledger.Count;

        using var second = AfterACrash(first);
        Assert.IsType<MenuScreen>(second.Game.Current);
        var texts = Texts(second);
        Assert.Contains("¿Continuar el nivel " + (level + 1) + "?", texts);
        second.TapButton("Continuar");

        var resumed = second.Screen;
        second.Seconds(1f);
        Assert.Equal(seen, Seen(resumed));
        Assert.Equal(coins, second.Game.Economy.Coins);
        Assert.Equal(ledger, second.Game.Progress.Data.Ledger.Count);
        // The hint and the moves work on the continued board as on a fresh one.
        resumed.DebugHint();
        Assert.True(resumed.HintedCount > 0);
        Assert.True(resumed.DebugAutoMove());
        Assert.True(second.Game.Attempts.Flush());
        Assert.Equal(resumed.Attempt.Record.Steps.Count, new FileAttemptStore(first.Folder).Load()!.Steps.Count);
    }

    [Fact]
    public void StartingOverPlaysTheLevelFreshAndEscapeOnlyPutsTheQuestionOff()
    {
        using var first = new PlayRig(d => d.Coins = 300);
        PlaySome(first, first.Start(GameMode.TripleMatch, 2));

        using var second = AfterACrash(first);
        second.Host.PressKey(Key.Escape);
        Assert.False(second.Game.QuitRequested);
        Assert.DoesNotContain("Continuar", Texts(second));
        Assert.True(Kept(second));
        // Back on the menu the question is asked again.
        second.Game.OpenMenu();
        second.Host.Step();
        Assert.Contains("¿Continuar el nivel 3?", Texts(second));

        second.TapButton("Empezar de nuevo");
        var fresh = second.Screen;
        Assert.Equal(2, fresh.Attempt.GlobalLevel);
        Assert.Empty(fresh.Attempt.Record.Steps);
        Assert.False(Kept(second));
    }

    /// <summary>Picks of types not yet in the tray, until it is full.</summary>
    private static void FillTheTray(PlayRig rig, PlayScreen screen)
    {
        // The dead-end warning may open on the way (its watch answers from another thread, early or late): the board
        // takes no tap under it, so it is closed as a player would.
        for (var taps = 0; !screen.IsFinished; taps++)
        {
            Assert.True(taps < 200, "the tray never filled");
            if (screen.OverlayVisible)
                Assert.True(screen.DebugTapOverlay("Seguir jugando"));
            var triple = screen.Attempt.Triple!;
            var free = triple.GetSelectable();
            rig.TapTile(free.FirstOrDefault(t => triple.Tray.Slots.All(s => s.Type != t.Type), free[0]).Id);
        }
    }

    [Fact]
    public void ALevelLeftOnItsLossCardComesBackToTheCardWithItsUndo()
    {
        using var first = new PlayRig();
        var screen = first.Start(GameMode.TripleMatch, 6);
        first.Seconds(1f);
        FillTheTray(first, screen);
        first.Seconds(1.5f);
        Assert.True(screen.OverlayVisible);

        using var second = AfterACrash(first);
        second.TapButton("Continuar");
        var resumed = second.Screen;
        second.Seconds(1.5f);
        Assert.True(resumed.IsFinished);
        Assert.True(resumed.OverlayVisible);
        Assert.True(resumed.DebugTapOverlay("Deshacer"));
        Assert.False(resumed.IsFinished);
        Assert.Equal(resumed.Level.TrayCapacity - 1, resumed.TrayCount);
        Assert.Equal(1, resumed.UndosUsed);
    }

    [Theory]
    [InlineData("back")]
    [InlineData("restart")]
    [InlineData("win")]
    [InlineData("loss")]
    [InlineData("quit")]
    public void OnlyClosingTheGameKeepsTheLevel(string way)
    {
        using var rig = new PlayRig();
        var screen = rig.Start(GameMode.TripleMatch, way == "win" ? 0 : 6);
        rig.Seconds(1f);
        Assert.True(screen.DebugAutoMove());
        Assert.True(Kept(rig));

        switch (way)
        {
            case "back":
                rig.Host.PressKey(Key.Escape);
                rig.TapButton("Salir");
                Assert.IsType<LevelSelectScreen>(rig.Game.Current);
                break;
            case "restart":
                rig.Game.SimulateTap(screen.Buttons[1].WorldCenter);
                rig.Host.Step();
                Assert.NotSame(screen, rig.Game.Current);
                break;
            case "win":
                while (!screen.IsFinished)
                    Assert.True(screen.DebugAutoMove());
                Assert.True(screen.Attempt.Rules.IsWon);
                break;
            case "loss":
                FillTheTray(rig, screen);
                rig.Seconds(1.5f);
                Assert.True(Kept(rig)); // the loss card with its undo is still the level
                Assert.True(screen.DebugTapOverlay("Niveles"));
                break;
            case "quit":
                rig.Host.PressKey(Key.Q, KeyModifiers.Control);
                rig.TapButton("Salir");
                Assert.True(rig.Game.QuitRequested);
                break;
        }

        Assert.Equal(way == "quit", Kept(rig));
        using var next = new PlayRig(folder: rig.Folder);
        Assert.Equal(way == "quit", Texts(next).Contains("Continuar"));
    }
}
