using Quillmere.Persistence;
using Quillmere.Presentation.Services;
using Quillmere.Progression;

namespace Quillmere.Presentation.Tests.Services;

public sealed class AdServiceTests
{
    private const long Day = 86400;
    private readonly SaveData _data = new();
    private readonly EconomyConfig _config = EconomyConfig.Default();
    private long _now = 20000 * Day + 3600;

    private AdService Make(IAdProvider? provider) => new(() => _data, () => _config, () => _now, provider);

    [Fact]
    public void WithoutTheServerSwitchNothingIsOfferedEvenBySimulation()
    {
        var provider = new SimulatedAdProvider();
        var ads = Make(provider);
        bool? result = null;

        ads.Show(ok => result = ok);

        Assert.False(ads.Available);
        Assert.False(result);
        Assert.Equal(0, provider.Shown);
        Assert.Equal(0, _data.AdCount);
    }

    [Fact]
    public void TheDailyLimitStopsOffersUntilTheNextUtcDay()
    {
        var ads = Make(new SimulatedAdProvider());
        ads.RemoteEnabled = true;
        for (var i = 0; i < 12; i++)
        {
            Assert.True(ads.Available);
            ads.Show(null);
        }

        Assert.Equal(0, ads.LeftToday);
        Assert.False(ads.Available);

        _now += Day;
        Assert.Equal(12, ads.LeftToday);
        ads.Show(null);
        Assert.Equal((int)(_now / Day), _data.AdDay);
        Assert.Equal(1, _data.AdCount);
    }

    [Fact]
    public void AShowingThatFailsIsNotCountedAndPreparesTheNext()
    {
        var provider = new FailingProvider();
        var ads = Make(provider);
        ads.RemoteEnabled = true;
        bool? result = null;

        ads.Show(ok => result = ok);

        Assert.False(result);
        Assert.Equal(0, _data.AdCount);
        Assert.Equal(2, provider.Prepared);
    }

    [Fact]
    public void AMissingProviderIsTheNullProviderWhichIsNeverAvailable()
    {
        var ads = Make(null);
        ads.RemoteEnabled = true;
        bool? result = null;

        ads.Show(ok => result = ok);

        Assert.IsType<NullAdProvider>(ads.Provider);
        Assert.False(ads.Available);
        Assert.False(result);
    }

    private sealed class FailingProvider : IAdProvider
    {
        public int Prepared;

        public string Name => "failing";

        public bool IsReady => true;

        public void Prepare() => Prepared++;

        public void Show(Action<bool>? completion) => completion?.Invoke(false);
    }
}
