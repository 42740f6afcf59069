using Quillmere.Persistence;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Tests.Shell;

/// <summary>Saving through the coordinator, and the seam the cloud client attaches to.</summary>
public sealed class SaveCoordinatorTests
{
    private sealed class CloudProbe(ISaveStore store) : ICloudHooks
    {
        public readonly List<string> Calls = [];

        // What the store held when the client was told: the mark comes before the write.
        public void MarkDirty() => Calls.Add("dirty:" + (store.Load()?.Length ?? 0));

        public void Tick(float unscaledSeconds) => Calls.Add("tick:" + unscaledSeconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }

    private sealed class FailingStore : ISaveStore
    {
        public string? Load() => null;

        public void Save(string text) => throw new IOException("disco lleno");
    }

    [Fact]
    public void AMarkedSaveTellsTheCloudFirstAndAnUnmarkedOneDoesNot()
    {
        var store = new MemorySaveStore();
        using var h = new GameHarness(store);
        var cloud = new CloudProbe(store);
        h.Game.Saves.Cloud = cloud;

        h.Game.Save(false);
        var written = store.Content!.Length;
        h.Data.Coins = 5;
        h.Game.Save(true);

        Assert.Equal(["dirty:" + written], cloud.Calls);
        Assert.Equal(5, GameJson.ParseSave(store.Content!).Coins);
    }

    [Fact]
    public void TheCloudTicksWithTheUnscaledClockOnlyWhileTheGameLoopIsLive()
    {
        using var h = new GameHarness();
        var cloud = new CloudProbe(h.Store);
        h.Game.Saves.Cloud = cloud;
        h.Host.Context.Clock.TimeScale = 0f;

        h.Host.Step(2);
        Assert.Empty(cloud.Calls);
        h.Game.IsLive = true;
        h.Host.Step(2);

        Assert.Equal(["tick:0.07", "tick:0.08"], cloud.Calls);
    }

    [Fact]
    public void AStoreThatCannotWriteIsLoggedAndThePlayGoesOn()
    {
        using var h = new GameHarness(new FailingStore());
        var errors = new List<string>();
        void OnLog(Quillmere.Diagnostics.LogLevel level, string message, string? _)
        {
            if (level == Quillmere.Diagnostics.LogLevel.Error && message.Contains("disco lleno", StringComparison.Ordinal))
            {
                lock (errors)
                {
                    errors.Add(message);
                }
            }
        }

        Quillmere.Diagnostics.Log.MessageLogged += OnLog;
        try
        {
            h.Game.Save(true);
            h.Host.Step();
        }
        finally
        {
            Quillmere.Diagnostics.Log.MessageLogged -= OnLog;
        }

        Assert.Equal(["[Save] No se pudo guardar: disco lleno"], errors);
        Assert.NotNull(h.Game.Current);
    }
}
