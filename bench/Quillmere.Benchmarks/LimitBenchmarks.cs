using BenchmarkDotNet.Attributes;
using Quillmere.Persistence;
using Quillmere.Progression;
using Quillmere.Protocol;

namespace Quillmere.Benchmarks;

/// <summary>
/// A player at the most levels a save holds in both modes, every one rated: what a win and the save after it
/// cost there.
/// </summary>
[MemoryDiagnoser]
public class TopOfTheLevelsBenchmarks
{
    private SaveData _data = new();
    private ProgressService _progress = null!;
    private EconomyService _economy = null!;
    private string _folder = "";
    private FileSaveStore _store = null!;

    [GlobalSetup]
    public void Setup()
    {
        var full = Enumerable.Repeat(3, SaveData.MaxLevels).ToArray();
        _data = new SaveData
        {
            Completed = [SaveData.MaxLevels, SaveData.MaxLevels],
            StarsMahjong = full,
            StarsTriple = [.. full],
        };
        _progress = new ProgressService(_data);
        _economy = new EconomyService(_data, EconomyConfig.Default());
        _folder = Directory.CreateTempSubdirectory("qm-bench-top-").FullName;
        _store = new FileSaveStore(_folder, "save.json");
        _store.Save(GameJson.Serialize(_data));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    /// <summary>A replay of the last level: rated, recorded and paid as the play screen does it (the ledger is acknowledged away).</summary>
    [Benchmark]
    public int WinOfTheLastLevel()
    {
        var level = SaveData.MaxLevels - 1;
        var firstTime = !_progress.IsCompleted(0, level);
        _progress.RecordWin(0, level, 3);
        var outcome = _economy.ApplyWin(0, level, 3, firstTime, boss: false, 1_797_033_600);
        _economy.AcknowledgeLedger(_data.LedgerSeq);
        return outcome.Coins;
    }

    /// <summary>The whole document written through the store: serialized, written, flushed and swapped in.</summary>
    [Benchmark]
    public void Save() => _store.Save(GameJson.Serialize(_data));
}

/// <summary>
/// The costliest answers a server can send one client: a gift of all the experience a save holds under the
/// flattest curve the guard accepts (one entry per level crossed, up to the top level), and a sync whose profile
/// carries the most levels and stars with that ledger still pending. Each runs on the main thread.
/// </summary>
[MemoryDiagnoser]
public class ServerAnswerBenchmarks
{
    private static readonly EconomyConfig Flattest = new() { XpPerLevelBase = EconomyConfig.MinXpPerLevel, XpPerLevelStep = 0 };

    private SaveData _synced = new();
    private SyncResponseDto _response = null!;

    [GlobalSetup]
    public void Setup()
    {
        _synced = new SaveData { PlayerId = "p", Completed = [500, 300], StarsMahjong = new int[512], StarsTriple = new int[512] };
        new EconomyService(_synced, Flattest).ApplyGift(0, int.MaxValue, "", 0, "inbox:1", 1_797_033_600);
        var stars = new string('3', SaveData.MaxLevels);
        _response = new SyncResponseDto
        {
            profile = new ProfileDto
            {
                coins = int.MaxValue,
                xp = int.MaxValue,
                items = [new ItemDto { id = "hint", count = int.MaxValue }],
                completed = [int.MaxValue, int.MaxValue],
                starsMahjong = stars,
                starsTriple = stars,
                ackedSeq = 0,
                revision = 1,
            },
            rejected = [],
        };
    }

    /// <summary>The gift's level-ups and their ledger entries.</summary>
    [Benchmark]
    public int GiftOfAllExperience()
    {
        var data = new SaveData();
        return new EconomyService(data, Flattest).ApplyGift(0, int.MaxValue, "", 0, "inbox:1", 1_797_033_600).Count;
    }

    /// <summary>The same gift and the save that follows it (the document serialized with its 20,000 new entries).</summary>
    [Benchmark]
    public int GiftOfAllExperienceAndItsSave()
    {
        var data = new SaveData();
        new EconomyService(data, Flattest).ApplyGift(0, int.MaxValue, "", 0, "inbox:1", 1_797_033_600);
        return GameJson.Serialize(data).Length;
    }

    /// <summary>The merge of the largest profile into a save with that ledger pending.</summary>
    [Benchmark]
    public int SyncOfTheLargestProfile() => CloudSync.Apply(_synced, _response).Rejected + _synced.StarsMahjong.Length;
}
