using Quillmere.Core;
using Quillmere.Levels;
using Quillmere.Mahjong;
using Quillmere.Play;
using Quillmere.TripleMatch;

namespace Quillmere.Game.Tests.Play;

/// <summary>The dead-end watch and the deep last resort of the Mahjong hint, over real rules and real workers.</summary>
public class DeadEndTests
{
    private static TilePlacement T(int id, int type, int x, int z = 0) => new(id, type, x, 0, z);

    // Two stacks, A1 on B1 and B2 on A4, beside free A2, A3 and a free C pair. Taking A1 with A2 (or A3) wins;
    // taking A2 with A3 leaves A1 and A4 to pair, each waiting for the B tile the other holds down. The C pair
    // keeps a move on the board, so that loss is one the rules do not see.
    private static List<TilePlacement> Trap() =>
    [
        T(1, 1, 0, 0), T(2, 0, 0, 1), // B1 under A1
        T(3, 0, 4, 0), T(4, 1, 4, 1), // A4 under B2
        T(5, 0, 8), T(6, 0, 12), // A2, A3
        T(7, 2, 16), T(8, 2, 20), // C C
    ];

    private static async Task<DeadEnd?> After(DeadEndWatch watch, DeadEndWatch.Change change)
    {
        watch.Changed(change);
        await watch.Pending;
        return watch.Poll();
    }

    [Fact]
    public async Task A_move_that_loses_is_told_once_with_the_undos_back_and_a_winning_line_never()
    {
        var rules = new MahjongRules(new BoardModel(Trap()), requireFreeSide: false);
        using var watch = DeadEndWatch.Unlimited(rules, threads: 1);

        Assert.True(rules.TryPair(7, 8)); // the C pair: still winnable
        Assert.Null(await After(watch, DeadEndWatch.Change.Move));
        Assert.True(rules.TryPair(5, 6)); // A2 with A3 once C is gone: A1 and B2 are all that is free
        Assert.True(rules.IsLost); // the rules see this loss themselves: the watch leaves it to the end check
        Assert.Null(await After(watch, DeadEndWatch.Change.Move));
        Assert.True(rules.Undo());
        Assert.Null(await After(watch, DeadEndWatch.Change.Undo));
        Assert.True(rules.Undo());
        Assert.Null(await After(watch, DeadEndWatch.Change.Undo));

        Assert.True(rules.TryPair(5, 6)); // now with the C pair still there
        Assert.False(rules.IsLost);
        Assert.Equal(new DeadEnd(1, 1), await After(watch, DeadEndWatch.Change.Move));
        Assert.Equal(new DeadEnd(1, 1), watch.Poll()); // kept until told, e.g. while another card is open
        watch.Told();
        Assert.Null(watch.Poll());
        Assert.True(rules.TryPair(7, 8)); // further moves in the same dead end are not told again
        Assert.Null(await After(watch, DeadEndWatch.Change.Move));

        // Back to the start and along the winning line: never a word.
        Assert.True(rules.Undo());
        Assert.Null(await After(watch, DeadEndWatch.Change.Undo));
        Assert.True(rules.Undo());
        Assert.Null(await After(watch, DeadEndWatch.Change.Undo));
        foreach (var (a, b) in new[] { (2, 5), (7, 8), (1, 4), (3, 6) })
        {
            Assert.True(rules.TryPair(a, b));
            Assert.Null(await After(watch, DeadEndWatch.Change.Move));
        }
        Assert.True(rules.IsWon);
    }

    [Fact]
    public async Task A_watch_started_on_a_board_already_in_a_dead_end_tells_it()
    {
        var rules = new MahjongRules(new BoardModel(Trap()), requireFreeSide: false);
        Assert.True(rules.TryPair(5, 6)); // lost with the C pair still there, as a continued attempt may be
        using var watch = DeadEndWatch.Unlimited(rules, threads: 1);
        await watch.Pending;
        // No earlier position is known, so none is offered to undo back to.
        Assert.Equal(new DeadEnd(1, 0), watch.Poll());
    }

    [Fact]
    public async Task An_answer_about_a_position_since_left_is_dropped()
    {
        var rules = new MahjongRules(new BoardModel(Trap()), requireFreeSide: false);
        using var watch = DeadEndWatch.Unlimited(rules, threads: 1);
        Assert.True(rules.TryPair(5, 6));
        watch.Changed(DeadEndWatch.Change.Move);
        var lost = watch.Pending;
        Assert.True(rules.Undo());
        watch.Changed(DeadEndWatch.Change.Undo); // the start is known winnable: nothing to ask
        await lost;
        await watch.Pending;
        Assert.Null(watch.Poll());
    }

    [Theory]
    [InlineData(2, 0)] // a moon tile (a sun tile would leave no pair by night: a loss the rules see)
    [InlineData(0, 4)] // a bomb
    public async Task Positions_with_day_and_night_tiles_or_bombs_are_watched_too(int phase, int bomb)
    {
        var tiles = Trap();
        tiles[^1] = tiles[^1].WithPhase(phase).WithBomb(bomb);
        var rules = new MahjongRules(new BoardModel(tiles), requireFreeSide: false);
        using var watch = DeadEndWatch.Unlimited(rules, threads: 1);
        Assert.True(rules.TryPair(5, 6)); // A2 with A3: lost whatever the C pair's clock does
        Assert.False(rules.IsLost);
        Assert.Equal(new DeadEnd(1, 1), await After(watch, DeadEndWatch.Change.Move));
    }

    [Fact]
    public async Task A_triple_match_attempt_is_watched_and_a_resumed_one_is_asked_about_its_start()
    {
        // Three each of A, B and C, all free, and a tray of four: one of each leaves room for one more tile, and
        // every pick then fills the tray without a triple.
        TilePlacement[] tiles =
        [
            T(1, 0, 0), T(2, 0, 2), T(3, 0, 4), T(4, 1, 6), T(5, 1, 8), T(6, 1, 10),
            T(7, 2, 12), T(8, 2, 14), T(9, 2, 16),
        ];
        var rules = new TripleMatchRules(new BoardModel(tiles), 4);
        using var watch = DeadEndWatch.Unlimited(rules);
        Assert.Equal(PickOutcome.Placed, rules.Pick(1));
        Assert.Null(await After(watch, DeadEndWatch.Change.Move));
        Assert.Equal(PickOutcome.Placed, rules.Pick(4));
        Assert.Null(await After(watch, DeadEndWatch.Change.Move));
        Assert.Equal(PickOutcome.Placed, rules.Pick(7));
        Assert.False(rules.IsLost);
        Assert.Equal(new DeadEnd(3, 1), await After(watch, DeadEndWatch.Change.Move));

        // The same attempt picked up again by a new watch: nothing is known of its start, so it is asked.
        using var resumed = DeadEndWatch.Unlimited(rules);
        await resumed.Pending;
        Assert.Equal(new DeadEnd(3, 0), resumed.Poll());
    }

    [Fact]
    public async Task An_attempt_rebuilt_from_its_record_is_watched_from_where_it_stands()
    {
        TilePlacement[] tiles = [.. Enumerable.Range(0, 9).Select(i => T(i + 1, i / 3, 3 * i))];
        var level = new LevelDefinition(GameMode.TripleMatch, 0, 0, Difficulty.Easy, 1, tiles, 4, [1, 2, 3, 4, 5, 6, 7, 8, 9], false);
        var played = new PlayAttempt(level, 0, 42);
        played.Pick(1);
        played.Pick(4); // still winnable: two of a kind fit
        var resumed = AttemptReplay.Replay(level, played.Record).Attempt!;
        using var watch = DeadEndWatch.For(resumed);
        await watch.Pending;
        Assert.Null(watch.Poll());
        resumed.DeadEnds = watch;
        resumed.Pick(7);
        await watch.Pending;
        Assert.Equal(new DeadEnd(3, 1), watch.Poll());
    }

    [Fact]
    public async Task A_hint_the_written_search_cannot_decide_asks_the_deep_solver_for_a_pair_that_keeps_the_win()
    {
        var places = MahjongDeals.ReadLayout(File.ReadAllText(TurtlePath()));
        var asked = 0;
        for (var seed = 1UL; seed <= 6; seed++)
        {
            var tiles = MahjongDeals.Deal(places, 4, seed);
            var rules = new MahjongRules(new BoardModel(tiles), requireFreeSide: true);
            var plan = HintPlanner.PlanMahjongHint(rules);
            Assert.Equal(HintPlanner.HintMahjong(rules), plan.Pair);
            if (!plan.AsksDeep)
                continue;
            asked++;
            var pair = await plan.ResolveAsync(unlimited: true);
            var whole = DeepMahjongSolver.Solve(tiles, true, new DeepSolveLimits { Threads = 1, TimeLimit = null });
            if (whole.Status != SolveStatus.Solvable)
                continue;
            Assert.True(rules.TryPair(pair[0], pair[1]));
            var after = DeepMahjongSolver.Solve(rules.Board.Snapshot(), true, new DeepSolveLimits { Threads = 1, TimeLimit = null });
            Assert.Equal(SolveStatus.Solvable, after.Status);
        }
        Assert.True(asked > 0, "the written hint decided every deal: no case for the deep solver");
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
