using BenchmarkDotNet.Attributes;
using Quillmere.Persistence;
using Quillmere.Play;

namespace Quillmere.Benchmarks;

/// <summary>
/// The level in play is kept after every move (serialized on the main thread; written, flushed and renamed by the
/// store's writer thread), and rebuilt by replaying its record when the game starts. A long late Mahjong attempt: every pair but the last, with undos.
/// </summary>
[MemoryDiagnoser]
public class AttemptBenchmarks
{
    private AttemptRecord _record = null!;
    private string _folder = "";
    private FileAttemptStore _store = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The level's own winning order, one pair short of the win, with an undo and a hint every fifth pair.
        var attempt = new PlayAttempt(0, 240, 7);
        var solution = attempt.Level.Solution;
        for (var i = 0; i + 3 < solution.Count; i += 2)
        {
            attempt.Pair(solution[i], solution[i + 1]);
            if (i % 10 == 8)
            {
                attempt.Undo();
                attempt.CountHint();
                attempt.Pair(solution[i], solution[i + 1]);
            }
        }

        _record = attempt.Record;
        _folder = Directory.CreateTempSubdirectory("qm-bench-attempt-").FullName;
        _store = new FileAttemptStore(_folder);
        _store.Save(_record);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Flush();
        Directory.Delete(_folder, recursive: true);
    }

    public int Steps => _record.Steps.Count;

    /// <summary>What every move costs the frame: the whole record serialized and handed to the writer.</summary>
    [Benchmark]
    public void KeepAfterAMove() => _store.Save(_record);

    /// <summary>What the writer does for it: the record written to its temporary file, flushed and renamed.</summary>
    [Benchmark]
    public bool KeepOnTheDisk()
    {
        _store.Save(_record);
        return _store.Flush();
    }

    /// <summary>What the start costs with a level kept: read, parse, regenerate the level and replay every step.</summary>
    [Benchmark]
    public bool LoadAndReplay() => AttemptReplay.Replay(_store.Load()!).Succeeded;
}
