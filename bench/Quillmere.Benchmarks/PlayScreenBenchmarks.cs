using Quillmere.Presentation.Tests.Shell;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Persistence;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Play;
using Quillmere.Presentation.Shell;

namespace Quillmere.Benchmarks;

/// <summary>
/// The play screen on a headless host at 540 × 960: one frame of play (update, tweens, particles and the sorted
/// draw list) on the largest level of the first 200, entering a level, and a tap on a tile up to its tween.
/// </summary>
[MemoryDiagnoser]
public class PlayScreenBenchmarks
{
    [Params(GameMode.Mahjong, GameMode.TripleMatch)]
    public GameMode Mode { get; set; }

    private string _dir = "";
    private HeadlessHost _host = null!;
    private GameController _game = null!;
    private int _largest;
    private int _frame;

    private int ModeNumber => Mode == GameMode.TripleMatch ? 1 : 0;

    private PlayScreen Screen => (PlayScreen)_game.Current!;

    [GlobalSetup]
    public void Setup()
    {
        _largest = Enumerable.Range(0, 200).MaxBy(g => LevelCurve.SpecFor(Mode, g).TargetTiles);
        _dir = Path.Combine(Path.GetTempPath(), "qm-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var store = new FileSaveStore(_dir, "save.json");
        // Every level up to 200 open, so the level map's node of the largest one can be tapped.
        var data = new SaveData { TipsSeen = 3, Completed = [200, 200] };
        store.Save(GameJson.Serialize(data));
        _host = new HeadlessHost(540, 960, 1f / 60f, _dir);
        _game = GameBoot.Start(_host.Context, store);
        Restart();
        Console.WriteLine($"// {Mode}: largest of the first 200 is level {_largest} with {Screen.Level.Placements.Count} tiles");
    }

    private int _next;
    private Vector2 _tapAt;

    private void Restart()
    {
        _game.Open(_game.Levels.Screen(Mode, _largest));
        _host.Step(60);
        _next = 0;
        // The tile the tap benchmark taps: the first of the recorded solution, free from the start.
        _tapAt = Screen.BoardView.TapPointOf(Screen.BoardView.Tiles[Screen.Level.Solution[0]])!.Value;
    }

    /// <summary>The next move of the level's recorded solution, as taps on the board.</summary>
    private void PlayNextMove()
    {
        var screen = Screen;
        var solution = screen.Level.Solution;
        var taps = screen.Attempt.Triple != null ? 1 : 2;
        for (var i = 0; i < taps && _next < solution.Count; i++, _next++)
        {
            var at = screen.BoardView.TapPointOf(screen.BoardView.Tiles[solution[_next]]);
            if (at != null)
                _game.SimulateTap(at.Value);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A Triple-match tap is undone, so its attempt is never restarted: the record it keeps grows with every
        // iteration, and so does the cost of serializing it after each step.
        Console.WriteLine($"// {Mode}: the attempt's record has {Screen.Attempt.Record.Steps.Count} steps at the end");
        // The kept level is written in the background: nothing may still be writing into the folder deleted here.
        _game.Attempts.Flush();
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>One frame of play; every 30th frame a move is made, so tiles fly and particles burst.</summary>
    [Benchmark]
    public int PlayFrame()
    {
        var screen = Screen;
        if (screen.IsFinished)
        {
            Restart();
            screen = Screen;
        }
        if (++_frame % 30 == 0)
            PlayNextMove();
        _host.Step();
        return _host.Render().Count;
    }

    [IterationSetup(Target = nameof(EnterLevel))]
    public void OpenLevelMap()
    {
        _game.Open(new LevelSelectScreen(_game, Mode, _largest / LevelSelectScreen.LevelsPerPage));
        _host.Step();
    }

    /// <summary>A tap on the level's node of the level map, to the end of the level's first frame.</summary>
    [Benchmark]
    public void EnterLevel()
    {
        var map = (LevelSelectScreen)_game.Current!;
        var node = map.Nodes.First(n => n.Level == _largest);
        _game.SimulateTap(node.Center);
        _host.Step();
        if (_game.Current is not PlayScreen)
            throw new InvalidOperationException("the node did not open the level");
    }

    /// <summary>
    /// A tap on a free tile, through hit-testing up to its first tween; then taken back (undo in Triple-match,
    /// a second tap that deselects in Mahjong), so every call starts from the same board.
    /// </summary>
    [Benchmark]
    public int TapTile()
    {
        var screen = Screen;
        if (screen.IsFinished || screen.RemainingCount != screen.Level.Placements.Count)
            Restart();
        screen = Screen;
        var at = _tapAt;
        _game.SimulateTap(at);
        var tweens = _game.Tweens.Count;
        if (screen.Attempt.Triple != null)
            screen.DebugUndo();
        else
            _game.SimulateTap(at);
        return tweens;
    }
}
