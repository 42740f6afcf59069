using Quillmere.Core;
using Quillmere.Persistence;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Tests.Shell;
using Quillmere.Progression;

namespace Quillmere.Presentation.Tests.Menus;

using Quillmere.Presentation.Ui;

[Collection(LanguageCollection.Name)]
public sealed class EconomyScreenTests
{
    private const long Day = 86400;

    private static GameHarness WithCoins(int coins) => new(new MemorySaveStore { Content = "{\"Coins\":" + coins + "}" });

    [Fact]
    public void AShortfallIsRefusedWithTheMissingCoinsAndChangesNothing()
    {
        using var h = WithCoins(39);
        h.Game.Open(new ShopScreen(h.Game, null));
        var magnet = h.Screen<ShopScreen>().PriceButton("magnet");
        Assert.Equal(Palette.Panel, magnet.FaceColor);
        Assert.Equal(0.5f, magnet.Go.FindChild("Coin")!.GetComponent<Quillmere.Engine.SpriteRenderer>()!.Color.A, 4);

        h.Tap(magnet);

        var shop = h.Screen<ShopScreen>();
        Assert.Equal("Te faltan 1 monedas para Imán", shop.Message);
        Assert.Contains("reject", h.Sounds);
        Assert.Equal(39, h.Data.Coins);
        Assert.Equal(0, h.Game.Economy.Count("magnet"));
        Assert.Contains(shop.Message, h.Texts());
    }

    [Fact]
    public void ABoosterTheConfigurationDoesNotPriceIsUnavailableEvenToTheRichest()
    {
        var store = new MemorySaveStore { Content = "{\"Coins\":2147483647,\"ConfigJson\":\"{\\\"Prices\\\":[15,10]}\"}" };
        using var h = new GameHarness(store);
        h.Game.Open(new ShopScreen(h.Game, null));
        var shop = h.Screen<ShopScreen>();
        Assert.Equal(Palette.Gold, shop.PriceButton("undo").FaceColor);
        var magnet = shop.PriceButton("magnet");
        Assert.Equal(Palette.Panel, magnet.FaceColor);
        Assert.Equal("—", magnet.Label!.Text);

        h.Tap(magnet);

        Assert.Contains("reject", h.Sounds);
        Assert.Equal(int.MaxValue, h.Data.Coins);
        Assert.Equal(0, h.Game.Economy.Count("magnet"));
        Assert.Empty(h.Data.Ledger);
    }

    [Fact]
    public void APurchasePaysRecordsSavesAndShowsWhatWasBought()
    {
        var store = new MemorySaveStore { Content = "{\"Coins\":40}" };
        using var h = new GameHarness(store);
        h.Game.Open(new ShopScreen(h.Game, null));
        var magnet = h.Screen<ShopScreen>().PriceButton("magnet");
        Assert.Equal(Palette.Gold, magnet.FaceColor);

        h.Tap(magnet);

        var shop = h.Screen<ShopScreen>();
        Assert.Equal("Imán comprado", shop.Message);
        Assert.Contains("buy", h.Sounds);
        Assert.Equal(0, h.Data.Coins);
        Assert.Equal(1, h.Game.Economy.Count("magnet"));
        var saved = GameJson.ParseSave(store.Content!);
        Assert.Equal(0, saved.Coins);
        Assert.Equal("buy:magnet", saved.Ledger[^1].Ref);
        Assert.Equal("1", shop.Root.FindChild("Owned_magnet")!.GetComponent<Quillmere.Engine.TextRenderer>()!.Text);
        // Every other row is now out of reach: the cheapest booster costs 10.
        Assert.All(EcoUi.ShopItems, id => Assert.Equal(Palette.Panel, shop.PriceButton(id).FaceColor));
    }

    [Fact]
    public void AFirstVisitOffersDayOneAndAClaimChecksIt()
    {
        using var h = new GameHarness();
        h.Game.Open(new DailyScreen(h.Game, null));
        var daily = h.Screen<DailyScreen>();
        Assert.Equal(1, daily.Cards.Single(c => c.Current).Day);
        Assert.DoesNotContain(daily.Cards, c => c.Claimed);

        h.Tap(daily.ClaimButton!);

        daily = h.Screen<DailyScreen>();
        Assert.Equal("+10 monedas", daily.Message);
        Assert.Null(daily.ClaimButton);
        Assert.Equal([1], daily.Cards.Where(c => c.Claimed).Select(c => c.Day));
        Assert.Contains("Ya has cobrado hoy. ¡Vuelve mañana!", h.Texts());
        Assert.Equal(10, h.Data.Coins);
        Assert.Equal(["reward", "coins"], h.Sounds.Where(s => s is "reward" or "coins"));
    }

    [Fact]
    public void SevenDaysInARowEndWithTheChestAndTheEighthStartsOver()
    {
        using var h = new GameHarness();
        for (var d = 1; d <= 7; d++)
        {
            h.Game.Open(new DailyScreen(h.Game, null));
            var daily = h.Screen<DailyScreen>();
            var current = daily.Cards.Single(c => c.Current);
            Assert.Equal(d, current.Day);
            Assert.Equal(d - 1, daily.Cards.Count(c => c.Claimed));
            Assert.Equal(d == 7 ? "Cofre" : "+" + EconomyConfig.Default().DailyCoins[d - 1], current.Amount);
            h.Tap(daily.ClaimButton!);
            h.Now += Day;
        }

        Assert.Equal(10 + 15 + 20 + 25 + 30 + 40 + 125, h.Data.Coins);
        try
        {
            Loc.Set(Loc.English);
            h.Game.Open(new DailyScreen(h.Game, null));
            Assert.Equal("Cofre", h.Screen<DailyScreen>().Cards.Single(c => c.Day == 7).Amount);
        }
        finally
        {
            Loc.Set(Loc.Spanish);
        }
        Assert.Equal(1, h.Data.Items.Sum(i => i.Count));

        h.Game.Open(new DailyScreen(h.Game, null));
        var eighth = h.Screen<DailyScreen>();
        Assert.Equal(1, eighth.Cards.Single(c => c.Current).Day);
        Assert.DoesNotContain(eighth.Cards, c => c.Claimed);
    }

    [Fact]
    public void MissingADayMakesDayOneCurrentAgain()
    {
        using var h = new GameHarness();
        for (var d = 0; d < 3; d++)
        {
            h.Game.Open(new DailyScreen(h.Game, null));
            h.Tap(h.Screen<DailyScreen>().ClaimButton!);
            h.Now += Day;
        }

        h.Now += Day;
        h.Game.Open(new DailyScreen(h.Game, null));

        Assert.Equal(1, h.Screen<DailyScreen>().Cards.Single(c => c.Current).Day);
    }
}
