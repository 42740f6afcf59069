using BenchmarkDotNet.Attributes;
using Quillmere.Core;
using Quillmere.Levels;

namespace Quillmere.Benchmarks;

/// <summary>Level production as a level start sees it: spec (with the shape choice), generation, and a reshuffle.</summary>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    // Small first level, a large boss, the classic free-side rule and a short-tray level.
    [Params(0, 99, 110, 402)]
    public int Level { get; set; }

    [Params(GameMode.Mahjong, GameMode.TripleMatch)]
    public GameMode Mode { get; set; }

    private LevelSpec _spec = null!;
    private LevelDefinition _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        _spec = LevelCurve.SpecFor(Mode, Level);
        _level = LevelGenerator.Generate(_spec);
    }

    [Benchmark]
    public LevelSpec SpecFor() => LevelCurve.SpecFor(Mode, Level);

    [Benchmark]
    public LevelDefinition Generate() => LevelGenerator.Generate(_spec);

    [Benchmark]
    public object? ReshuffleFullBoard() => Mode == GameMode.Mahjong
        ? Reshuffle.Mahjong(new BoardModel(_level.Placements), _level.RequireFreeSide, new SeededRng(1), Reshuffle.DefaultAttempts)
        : Reshuffle.Triple(new BoardModel(_level.Placements), [], _level.TrayCapacity, new SeededRng(1), Reshuffle.DefaultAttempts);
}
