using Quillmere.Game.Tests.Play;
using Quillmere.Persistence;
using Quillmere.Play;
using Quillmere.Progression;

namespace Quillmere.Game.Tests.Persistence;

/// <summary>The kept attempt in its own file beside the save, and continuing it after a restart.</summary>
public sealed class AttemptStoreTests : IDisposable
{
    private const string Version = "1.2.3";

    private readonly string _folder = Directory.CreateTempSubdirectory("attempt-store-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private FileAttemptStore Store() => new(_folder);

    /// <summary>The steps of the record in the file itself, or null when there is none.</summary>
    private static int? KeptSteps(FileAttemptStore store) =>
        File.Exists(store.FullPath) ? GameJson.Parse(File.ReadAllText(store.FullPath), GameJson.Types.AttemptRecord).Steps.Count : null;

    [Fact]
    public void EveryStepIsWrittenWholeAndOwnerOnlyAndDeletingLeavesNothing()
    {
        var store = Store();
        var keeper = new AttemptKeeper(store, Version);
        var attempt = new PlayAttempt(0, 3, 8);
        keeper.Follow(attempt);
        Assert.False(File.Exists(store.FullPath)); // nothing done yet, nothing kept
        AttemptReplayTests.Play(attempt, "mm");
        Assert.True(store.Flush());

        Assert.Equal(GameJson.Serialize(attempt.Record, GameJson.Types.AttemptRecord), File.ReadAllText(store.FullPath));
        Assert.False(File.Exists(store.TempPath));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(FileSaveStore.OwnerOnly, File.GetUnixFileMode(store.FullPath));

        // A write cut short leaves its temporary file behind; the last whole record is what loads.
        File.WriteAllText(store.TempPath, "{\"Format\":1,\"Ste");
        Assert.Equal(2, store.Load()!.Steps.Count);

        keeper.Drop();
        Assert.True(store.Flush());
        Assert.False(File.Exists(store.FullPath));
        Assert.False(File.Exists(store.TempPath));
        Assert.Null(new AttemptKeeper(store, Version).Restore());
    }

    /// <summary>
    /// The writer is held at a gate inside its first file operation while more saves and deletes come: each call
    /// returns at once, and once the gate opens only the newest of those is done, after the one under way, so an
    /// earlier record never overwrites a later one and a delete after a save leaves nothing. What a save keeps is
    /// the record as it was then.
    /// </summary>
    [Theory]
    [InlineData("sss", 3)]
    [InlineData("ssd", null)]
    [InlineData("sdss", 3)]
    [InlineData("sd", null)]
    public void SavesReturnAtOnceAndTheWriterKeepsOnlyTheNewestInOrder(string script, int? keptSteps)
    {
        var store = Store();
        using var gate = new ManualResetEventSlim();
        using var arrived = new SemaphoreSlim(0);
        var seen = new List<(int Thread, int? Steps)>();
        store.BeforeFileWork = () =>
        {
            // What the file holds before each operation: the result of the one before.
            lock (seen)
                seen.Add((Environment.CurrentManagedThreadId, KeptSteps(store)));
            arrived.Release();
            gate.Wait(TimeSpan.FromSeconds(30));
        };
        var attempt = new PlayAttempt(0, 3, 8);
        for (var i = 0; i < script.Length; i++)
        {
            if (script[i] == 's')
            {
                AttemptReplayTests.Play(attempt, "m");
                store.Save(attempt.Record);
            }
            else
            {
                store.Delete();
            }

            if (i == 0)
                Assert.True(arrived.Wait(TimeSpan.FromSeconds(30)), "the writer never took the first save");
        }

        AttemptReplayTests.Play(attempt, "m");
        Assert.False(File.Exists(store.FullPath));

        gate.Set();
        Assert.True(store.Flush());

        Assert.Equal(keptSteps, KeptSteps(store));
        Assert.False(File.Exists(store.TempPath));
        Assert.Equal([null, 1], seen.Select(s => s.Steps));
        Assert.DoesNotContain(seen, s => s.Thread == Environment.CurrentManagedThreadId);
    }

    [Theory]
    [InlineData("{\"Format\":1,\"Mode\":0,\"Steps\":[{\"Kind\":\"pa")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("\u00ff\u00fe garbage")]
    public void ADamagedFileIsSetAsideAndLogged(string text)
    {
        var store = Store();
        File.WriteAllBytes(store.FullPath, text.StartsWith('\u00ff') ? [0xFF, 0xFE, 0x20] : System.Text.Encoding.UTF8.GetBytes(text));
        using var log = new LogCapture();

        Assert.Null(new AttemptKeeper(store, Version).Restore());

        Assert.False(File.Exists(store.FullPath));
        Assert.True(File.Exists(store.DamagedPath));
        Assert.Contains(log.Lines, l => l.StartsWith("Warning [Attempt]", StringComparison.Ordinal));
    }

    /// <summary>Records that read well but are not this build's or this level's.</summary>
    public static TheoryData<string, Action<AttemptRecord>> Foreign => new()
    {
        { "another build", r => r.GameVersion = "0.9" },
        { "another level's tiles", r => r.LevelDigest = "ffffffffffffffff" },
        { "a move the level refuses", r => r.Steps.Add(new AttemptStep(AttemptStep.Pair, 0, 0)) },
        { "a level that does not exist", r => r.Level = -4 },
    };

    [Theory]
    [MemberData(nameof(Foreign))]
    public void AForeignRecordIsSetAsideAndTheLevelStartsFresh(string why, Action<AttemptRecord> spoil)
    {
        var store = Store();
        var attempt = new PlayAttempt(0, 3, 8);
        new AttemptKeeper(store, Version).Follow(attempt);
        AttemptReplayTests.Play(attempt, "mm");
        var record = store.Load()!;
        spoil(record);
        store.Save(record);
        using var log = new LogCapture();

        Assert.Null(new AttemptKeeper(store, Version).Restore());

        Assert.False(File.Exists(store.FullPath), why);
        Assert.True(File.Exists(store.DamagedPath));
        Assert.Contains(log.Lines, l => l.StartsWith("Warning [Attempt]", StringComparison.Ordinal));
    }

    [Fact]
    public void BoostersPaidBeforeTheCloseAreNotChargedAgainAndTheWinPaysOnce()
    {
        var data = new SaveData { Coins = 500, Items = [new ItemStack(ItemIds.Shuffle, 1)] };
        var economy = new EconomyService(data, EconomyConfig.Default());
        var pay = new BoosterPayment(economy, new Desk());
        var store = Store();
        var attempt = new PlayAttempt(1, 0, 8);
        new AttemptKeeper(store, Version).Follow(attempt);
        AttemptReplayTests.Play(attempt, "mmm");
        // The owned shuffle, then undos: the free ones and one bought with coins.
        pay.Spend(ItemIds.Shuffle, int.MaxValue, () => attempt.ApplyShuffle(attempt.PlanShuffle()!));
        for (var i = 0; i <= economy.Config.FreeUndos; i++)
            pay.Spend(ItemIds.Undo, attempt.Undos, () => attempt.Undo());
        var before = (data.Coins, data.Xp, Items: string.Join(",", data.Items.Select(s => s.Id + s.Count)), data.Ledger.Count);
        var badges = ItemIds.All.Select(item => pay.Available(item, attempt)).ToList();
        var state = AttemptReplayTests.State(attempt);

        // The game is closed; at the next start the kept attempt comes back as it was, and nothing is paid.
        var keeper = new AttemptKeeper(store, Version);
        var resumed = keeper.Restore()!;
        keeper.Follow(resumed);
        Assert.Equal(state, AttemptReplayTests.State(resumed));
        Assert.Equal(badges, ItemIds.All.Select(item => pay.Available(item, resumed)));
        Assert.Equal(before, (data.Coins, data.Xp, string.Join(",", data.Items.Select(s => s.Id + s.Count)), data.Ledger.Count));

        for (var i = 0; i < 200 && !resumed.Ended; i++)
            AttemptReplayTests.Play(resumed, "m");
        Assert.Equal(AttemptEnd.Won, resumed.CheckEnd());
        // The record is gone before the win is paid: a kill from here on cannot bring the won board back.
        Assert.False(File.Exists(store.FullPath));
        resumed.RecordWin(new ProgressService(data), economy, 2000);
        Assert.Null(new AttemptKeeper(store, Version).Restore());
        Assert.Single(data.Ledger, e => e.Kind == "win");
    }

    private sealed class Desk : IPaymentDesk
    {
        public long Now => 1000;
        public bool AdAvailable => false;
        public void ShowAd(Action<bool> done) => done(false);
        public void Save() { }
        public void Confirm(string title, string text, string yesLabel, Action yes) => yes();
        public void CloseConfirm() { }
        public void Toast(string text) { }
        public void Sound(string name) { }
        public void Paid() { }
    }
}
