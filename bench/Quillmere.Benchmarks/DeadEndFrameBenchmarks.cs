using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Mahjong;
using Quillmere.Persistence;
using Quillmere.Play;
using Quillmere.Presentation.Play;
using Quillmere.Presentation.Shell;

namespace Quillmere.Benchmarks;

/// <summary>
/// One frame of play with the dead-end warning on and off: Mahjong on level 99 (154 tiles), on a random Turtle
/// deal (144 tiles, the free-side rule, no special tile) and on the busiest of levels 900-999, and Triple-match on
/// the busiest of levels 900-999; the watch asks after every move. Every 30th frame a move of a winning line is
/// tapped; the watch's question then runs on workers while the frames go on, so the difference between on and off
/// is what the warning costs the main thread.
/// </summary>
[MemoryDiagnoser]
public class DeadEndFrameBenchmarks
{
    [Params("level 99", "turtle", "mahjong late", "triple late")]
    public string Board { get; set; } = "turtle";

    [Params(true, false)]
    public bool Warning { get; set; }

    private string _dir = "";
    private HeadlessHost _host = null!;
    private GameController _game = null!;
    private LevelDefinition _level = null!;
    private int _frame;
    private int _next;

    private PlayScreen Screen => (PlayScreen)_game.Current!;

    [GlobalSetup]
    public void Setup()
    {
        _level = Board switch
        {
            "turtle" => TurtleLevel(),
            "mahjong late" => Busiest(GameMode.Mahjong),
            "triple late" => Busiest(GameMode.TripleMatch),
            _ => LevelCurve.Get(GameMode.Mahjong, 99),
        };
        _dir = Path.Combine(Path.GetTempPath(), "qm-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var store = new FileSaveStore(_dir, "save.json");
        store.Save(GameJson.Serialize(new SaveData { TipsSeen = 3, DeadEndWarningOn = Warning }));
        _host = new HeadlessHost(540, 960, 1f / 60f, _dir);
        _game = GameBoot.Start(_host.Context, store);
        Restart();
        Console.WriteLine($"// {Board}: {_level.Placements.Count} tiles, warning {(Screen.Attempt.DeadEnds != null ? "on" : "off")}");
    }

    /// <summary>The level of 900-999 with the most tiles (the first on ties).</summary>
    private static LevelDefinition Busiest(GameMode mode) =>
        Enumerable.Range(900, 100).Select(g => LevelCurve.Get(mode, g)).MaxBy(l => l.Placements.Count)!;

    /// <summary>A solvable Turtle deal as a level whose recorded solution is the deep solver's win.</summary>
    private static LevelDefinition TurtleLevel()
    {
        var places = MahjongDeals.ReadLayout(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "turtle-layout.json")));
        for (var seed = 1UL; ; seed++)
        {
            var deal = MahjongDeals.Deal(places, 4, seed);
            var r = DeepMahjongSolver.Solve(deal, true, new DeepSolveLimits { Threads = 1, TimeLimit = null });
            if (r.Status == Core.SolveStatus.Solvable)
                return new LevelDefinition(GameMode.Mahjong, 0, 0, Difficulty.Hard, seed, deal, 7, r.Moves, true);
        }
    }

    private void Restart()
    {
        (_game.Current as PlayScreen)?.Attempt.DeadEnds?.Dispose();
        _game.Replace(new PlayScreen(_game, new PlayAttempt(_level, 99, 42)));
        _host.Step(60);
        _next = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Screen.Attempt.DeadEnds?.Dispose();
        // The kept level is written in the background: nothing may still be writing into the folder deleted here.
        _game.Attempts.Flush();
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>One frame of play; every 30th frame the next move of the winning line is tapped.</summary>
    [Benchmark]
    public int PlayFrame()
    {
        var tiles = _level.Mode == GameMode.TripleMatch ? 1 : 2;
        if (Screen.IsFinished || _next + tiles > _level.Solution.Count)
            Restart();
        if (++_frame % 30 == 0)
        {
            var board = Screen.BoardView;
            for (var i = 0; i < tiles; i++, _next++)
            {
                var at = board.TapPointOf(board.Tiles[_level.Solution[_next]]);
                if (at != null)
                    _game.SimulateTap(at.Value);
            }
        }
        _host.Step();
        return _host.Render().Count;
    }
}
