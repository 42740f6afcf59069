using BenchmarkDotNet.Attributes;
using Quillmere.Daily;
using Quillmere.Levels;
using Quillmere.Protocol;

namespace Quillmere.Benchmarks;

/// <summary>What the server spends on one daily result before it stores it: the replay of its move list.</summary>
[MemoryDiagnoser]
public class DailyBenchmarks
{
    private DailyBoard _mahjong = null!;
    private DailyBoard _triple = null!;
    private DailySubmitDto _mahjongResult = null!;
    private DailySubmitDto _tripleResult = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A Friday: bombs, whose move clocks the replay keeps.
        (_mahjong, _mahjongResult) = Won(20826, GameMode.Mahjong);
        (_triple, _tripleResult) = Won(20826, GameMode.TripleMatch);
    }

    private static (DailyBoard, DailySubmitDto) Won(long day, GameMode mode)
    {
        var board = DailyChallenge.Board(day, mode);
        var attempt = DailyResults.WinningAttempt(board);
        return (board, new DailySubmitDto { board = board.Id, record = attempt.Record, solved = true, timeMs = 600_000 });
    }

    [Benchmark]
    public bool CheckMahjong() => DailyResults.Check(_mahjong, _mahjongResult).Accepted;

    [Benchmark]
    public bool CheckTriple() => DailyResults.Check(_triple, _tripleResult).Accepted;

    [Benchmark]
    public int GenerateBoard() => DailyChallenge.Board(20826, GameMode.Mahjong).Level.Placements.Count;
}
