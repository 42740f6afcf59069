using BenchmarkDotNet.Attributes;
using Quillmere.Persistence;
using Quillmere.Progression;

namespace Quillmere.Benchmarks;

/// <summary>
/// The save is written whole on the main thread after every change; a player without an account keeps every
/// ledger entry, so the document's cost grows with the ledger.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private SaveData _data = new();
    private string _text = "";
    private string _folder = "";
    private FileSaveStore _store = null!;

    [Params(0, 1000, 10000)]
    public int Wins { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = new SaveData { Completed = [240, 130], StarsMahjong = new int[256], StarsTriple = new int[256] };
        var economy = new EconomyService(_data, EconomyConfig.Default());
        for (var i = 0; i < Wins; i++)
        {
            economy.ApplyWin(i % 2, i, 1 + (i % 3), firstTime: true, boss: false, 1_797_033_600 + i);
        }

        _text = GameJson.Serialize(_data);
        _folder = Directory.CreateTempSubdirectory("qm-bench-").FullName;
        _store = new FileSaveStore(_folder, "save.json");
        _store.Save(_text);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public string Serialize() => GameJson.Serialize(_data);

    [Benchmark]
    public SaveData Parse() => GameJson.ParseSave(_text);

    /// <summary>Write the temporary file, flush it to the disk, swap it in keeping the backup.</summary>
    [Benchmark]
    public void StoreSave() => _store.Save(_text);

    [Benchmark]
    public string? StoreLoad() => _store.Load();
}
