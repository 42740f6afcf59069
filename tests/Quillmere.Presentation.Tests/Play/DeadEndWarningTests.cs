using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Play;
using Quillmere.Presentation.Play;

namespace Quillmere.Presentation.Tests.Play;

[Collection(LanguageCollection.Name)]
public sealed class DeadEndWarningTests
{
    private static TilePlacement T(int id, int type, int x, int z = 0) => new(id, type, x, 0, z);

    // A1 lies on B1 and B2 on A4, beside free A2, A3 and a free C pair. A2 with A3 leaves A1 and A4 to pair, each
    // waiting for the B tile the other holds down, while the C pair still gives the rules a move.
    private static readonly TilePlacement[] Trap =
    [
        T(1, 1, 0, 0), T(2, 0, 0, 1),
        T(3, 0, 4, 0), T(4, 1, 4, 1),
        T(5, 0, 8), T(6, 0, 12),
        T(7, 2, 16), T(8, 2, 20),
    ];

    private static (PlayRig Rig, PlayAttempt Attempt) Start(bool warningOn)
    {
        var rig = new PlayRig(d =>
        {
            d.TipsSeen = 3;
            d.DeadEndWarningOn = warningOn;
        });
        var level = new LevelDefinition(GameMode.Mahjong, 0, 0, Difficulty.Easy, 1, Trap, 7, [2, 5, 7, 8, 1, 4, 3, 6], false);
        var attempt = new PlayAttempt(level, 0, 42);
        if (warningOn)
            attempt.DeadEnds = DeadEndWatch.Unlimited(attempt.Mahjong!, threads: 1); // no time limit in a test
        rig.Game.Replace(new PlayScreen(rig.Game, attempt));
        rig.Host.Step();
        return (rig, attempt);
    }

    /// <summary>Plays a pair through taps, lets the watch answer, and runs a frame to read the answer.</summary>
    private static async Task Pair(PlayRig rig, PlayAttempt attempt, int a, int b)
    {
        rig.TapTile(a);
        rig.TapTile(b);
        if (attempt.DeadEnds != null)
            await attempt.DeadEnds.Pending;
        rig.Host.Step();
    }

    [Fact]
    public async Task A_losing_move_is_told_once_with_the_undo_back_and_the_winning_line_never()
    {
        var (rig, attempt) = Start(warningOn: true);
        using var _ = rig;

        await Pair(rig, attempt, 5, 6);
        Assert.True(rig.Screen.OverlayVisible);
        Assert.Contains("Este tablero ya no tiene salida", rig.Game.Current!.Root.ComponentsInTree<TextRenderer>().Select(t => t.Text));
        Assert.NotNull(rig.FindButton("Reorganizar"));
        rig.TapButton("Seguir jugando");
        Assert.False(rig.Screen.OverlayVisible);
        rig.Seconds(1f);
        Assert.False(rig.Screen.OverlayVisible); // said once

        // The undo booster takes the move back; from there the winning line never hears a word.
        rig.TapButton("Deshacer");
        Assert.Equal(8, rig.Screen.RemainingCount);
        foreach (var (a, b) in new[] { (2, 5), (7, 8), (1, 4), (3, 6) })
        {
            await Pair(rig, attempt, a, b);
            Assert.False(rig.Screen.OverlayVisible && !attempt.Ended, "a warning on a winnable board");
        }
        Assert.True(attempt.Rules.IsWon);
    }

    [Fact]
    public async Task The_offer_undoes_the_moves_back_to_a_winnable_board()
    {
        var (rig, attempt) = Start(warningOn: true);
        using var _ = rig;
        await Pair(rig, attempt, 5, 6);
        rig.TapButton("Deshacer 1 jugada");
        Assert.False(rig.Screen.OverlayVisible);
        Assert.Equal((8, 1), (rig.Screen.RemainingCount, rig.Screen.UndosUsed));
    }

    [Fact]
    public async Task Switched_off_it_says_nothing()
    {
        var (rig, attempt) = Start(warningOn: false);
        using var _ = rig;
        Assert.Null(attempt.DeadEnds);
        await Pair(rig, attempt, 5, 6);
        rig.Seconds(0.5f);
        Assert.False(rig.Screen.OverlayVisible);
    }

    [Fact]
    public async Task A_triple_match_board_the_tray_has_sunk_gets_its_own_card_and_the_undo_back()
    {
        using var rig = new PlayRig(d =>
        {
            d.TipsSeen = 3;
            d.DeadEndWarningOn = true;
        });
        // Three each of three kinds, all free, and a tray of four: one of each leaves room for one more tile, and
        // every pick then fills the tray without a triple.
        TilePlacement[] tiles = [.. Enumerable.Range(0, 9).Select(i => T(i + 1, i / 3, 3 * i))];
        var level = new LevelDefinition(GameMode.TripleMatch, 0, 0, Difficulty.Easy, 1, tiles, 4, [1, 2, 3, 4, 5, 6, 7, 8, 9], false);
        var attempt = new PlayAttempt(level, 0, 42);
        rig.Game.Replace(new PlayScreen(rig.Game, attempt));
        rig.Host.Step();
        Assert.NotNull(attempt.DeadEnds);

        foreach (var id in new[] { 1, 4, 7 })
        {
            Assert.False(rig.Screen.OverlayVisible);
            rig.TapTile(id);
            await attempt.DeadEnds.Pending;
            rig.Seconds(0.5f);
        }
        Assert.True(rig.Screen.OverlayVisible);
        Assert.Contains("Con estas fichas ya no se puede ganar", rig.Game.Current!.Root.ComponentsInTree<TextRenderer>().Select(t => t.Text));
        Assert.NotNull(rig.FindButton("Reorganizar"));
        rig.TapButton("Deshacer 1 jugada");
        Assert.False(rig.Screen.OverlayVisible);
        Assert.Equal((7, 1), (rig.Screen.RemainingCount, rig.Screen.UndosUsed));
    }

    [Theory]
    [InlineData(GameMode.TripleMatch, 13)] // levels the written hint alone walks into a loss
    [InlineData(GameMode.Mahjong, 44)]
    public void Autoplay_plays_a_level_the_written_hint_loses_to_the_win_without_a_dead_end(GameMode mode, int level)
    {
        using var rig = new PlayRig(d => d.TipsSeen = 3);
        var screen = rig.Start(mode, level);
        var driver = Autoplay.Attach(screen);
        for (var s = 0; s < 120 && !screen.IsFinished; s++)
        {
            rig.Seconds(1f);
            Assert.False(screen.OverlayVisible && !screen.IsFinished, "a dead-end card stopped the play");
        }
        Assert.True(screen.IsFinished, $"{driver.Moves} moves, {screen.RemainingCount} tiles left, busy {screen.OverlayVisible}");
        Assert.True(screen.Attempt.Rules.IsWon);
    }

    [Fact]
    public void A_hint_the_written_search_cannot_decide_appears_once_the_deep_solver_answers()
    {
        using var rig = new PlayRig(d => d.TipsSeen = 3);
        // A Turtle deal is far past the written hint's node budget.
        var places = Mahjong.MahjongDeals.ReadLayout(File.ReadAllText(TurtlePath()));
        var deal = Mahjong.MahjongDeals.Deal(places, 4, 3);
        var level = new LevelDefinition(GameMode.Mahjong, 0, 0, Difficulty.Hard, 3, deal, 7, [], true);
        var attempt = new PlayAttempt(level, 0, 42);
        Assert.True(HintPlanner.PlanMahjongHint(attempt.Mahjong!).AsksDeep);
        rig.Game.Replace(new PlayScreen(rig.Game, attempt));
        rig.Host.Step();

        rig.TapButton("Pista");
        Assert.Equal(1, rig.Screen.HintsUsed);
        // The answer comes from a worker: frames go on meanwhile, and the pair lights up when it is in.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (rig.Screen.HintedCount == 0 && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(5);
            rig.Host.Step();
        }
        Assert.Equal(2, rig.Screen.HintedCount);
    }

    private static string TurtlePath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "bench", "data", "turtle-layout.json");
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException("bench/data/turtle-layout.json");
    }
}
