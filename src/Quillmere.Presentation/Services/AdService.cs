using Quillmere.Persistence;
using Quillmere.Presentation.Shell;
using Quillmere.Progression;

namespace Quillmere.Presentation.Services;

/// <summary>
/// Decides whether a rewarded advertisement may be offered, shows it and counts the ones watched per UTC day
/// in the save. Paying the reward and saving are the caller's job.
/// </summary>
public sealed class AdService
{
    private readonly Func<SaveData> _data;
    private readonly Func<EconomyConfig> _config;
    private readonly Func<long> _now;
    private IAdProvider _provider = new NullAdProvider();

    public AdService(GameController game, IAdProvider? provider)
        : this(() => game.Progress.Data, () => game.Economy.Config, () => game.Clock.Now, provider)
    {
    }

    internal AdService(Func<SaveData> data, Func<EconomyConfig> config, Func<long> now, IAdProvider? provider)
    {
        _data = data;
        _config = config;
        _now = now;
        SetProvider(provider);
    }

    public IAdProvider Provider => _provider;

    /// <summary>Set from the server configuration; false until it arrives, so no server means no ads.</summary>
    public bool RemoteEnabled { get; set; }

    public int LeftToday
    {
        get
        {
            var data = _data();
            var watched = data.AdDay == Today ? data.AdCount : 0;
            return Math.Max(0, _config().AdMaxPerDay - watched);
        }
    }

    public bool Available => RemoteEnabled && LeftToday > 0 && _provider.IsReady;

    private int Today => EconomyService.DayNumber(_now());

    public void SetProvider(IAdProvider? provider)
    {
        _provider = provider ?? new NullAdProvider();
        _provider.Prepare();
    }

    public void Show(Action<bool>? completion)
    {
        if (!Available)
        {
            completion?.Invoke(false);
            return;
        }

        var provider = _provider;
        provider.Show(ok =>
        {
            if (ok)
            {
                var data = _data();
                var today = Today;
                if (data.AdDay == today)
                {
                    data.AdCount++;
                }
                else
                {
                    data.AdDay = today;
                    data.AdCount = 1;
                }
            }

            provider.Prepare();
            completion?.Invoke(ok);
        });
    }
}
