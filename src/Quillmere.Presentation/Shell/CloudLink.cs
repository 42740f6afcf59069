using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Online;
using Quillmere.Progression;

namespace Quillmere.Presentation.Shell;

/// <summary>What the cloud client reaches of the controller: the save, the economy, its runner, clocks and screens.</summary>
internal sealed class CloudLink : ICloudGame
{
    private readonly GameController _game;

    public CloudLink(GameController game)
    {
        _game = game;
    }

    public SaveData Data => _game.Progress.Data;

    public EconomyService Economy => _game.Economy;

    public CrashReporter? Crashes => _game.Crashes;

    public TaskRunner Tasks => _game.Context.Tasks;

    public long Now => _game.Clock.Now;

    public float UnscaledTime => _game.Context.Clock.UnscaledTimeF;

    public void Save(bool markDirty) => _game.Save(markDirty);

    public long Signature() => _game.Signature();

    public void RefreshAfterSync() => _game.RefreshAfterSync();

    // The development environment keeps its simulated advertisements whatever the server says.
    public void SetAdsEnabled(bool enabled) => _game.Ads.RemoteEnabled = enabled || _game.IsDev;
}
