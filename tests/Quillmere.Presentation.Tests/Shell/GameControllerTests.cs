using Quillmere.Levels;
using System.Numerics;
using Quillmere.Core;
using Quillmere.Diagnostics;
using Quillmere.Persistence;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Tests.Shell;

using Quillmere.Presentation.Ui;

public sealed class GameControllerTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("{\"Coins\":", true)]
    [InlineData("null", true)]
    public void AnEmptyOrUnreadableSaveBootsAFreshPlayer(string? text, bool warns)
    {
        var warnings = new List<string>();
        void OnLog(LogLevel level, string message, string? _)
        {
            // Other tests log meanwhile, from their own threads.
            if (level == LogLevel.Warning)
            {
                lock (warnings)
                {
                    warnings.Add(message);
                }
            }
        }

        Log.MessageLogged += OnLog;
        try
        {
            using var h = new GameHarness(new MemorySaveStore { Content = text });

            Assert.Equal(0, h.Data.Coins);
            Assert.Equal([0, 0], h.Data.Completed);
            h.Screen<MenuScreen>();
            Assert.Equal(warns, warnings.Any(w => w.StartsWith("[Save] Guardado ilegible, se empieza de cero: ", StringComparison.Ordinal)));
        }
        finally
        {
            Log.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void BackRunsBeforeTheTapWhichGoesToTheScreenCurrentAfterwards()
    {
        using var h = new GameHarness();
        h.Game.Open(new LevelSelectScreen(h.Game, GameMode.TripleMatch, 0));
        h.Host.Step();
        var menuShop = MenuButtonCenter(h, "Tienda");

        h.Host.Input.FeedBack();
        h.Host.Input.FeedPointerDown(h.Host.Camera.WorldToScreen(menuShop));
        h.Host.Input.FeedPointerUp(h.Host.Camera.WorldToScreen(menuShop));
        h.Host.Step();

        h.Screen<ShopScreen>();
    }

    [Fact]
    public void ShowingAScreenCancelsTweensWithoutTheirEndAndPutsAShakenCameraBackHome()
    {
        using var h = new GameHarness();
        var cam = h.Game.Cam!.SceneObject;
        var home = cam.LocalPosition;

        var done = false;
        h.Game.Tweens.Run(1f, _ => { }, () => done = true);
        h.Game.Shake(0.5f, 1f);
        h.Host.Step(10);
        Assert.NotEqual(home, cam.LocalPosition);

        h.Game.Open(new ShopScreen(h.Game, null));
        h.Host.RunSeconds(1.5f);

        Assert.Equal(home, cam.LocalPosition);
        Assert.False(done);
    }

    [Fact]
    public void OverlappingShakesReturnToTheFirstHome()
    {
        using var h = new GameHarness();
        var cam = h.Game.Cam!.SceneObject;
        var home = cam.LocalPosition;

        h.Game.Shake(0.4f, 0.5f);
        h.Host.Step(6);
        h.Game.Shake(0.4f, 0.5f);
        h.Host.RunSeconds(1f);

        Assert.Equal(home, cam.LocalPosition);
    }

    [Fact]
    public void TheBackgroundStaysWhileItsKeyIsUnchangedAndTheBossFlagOnlyChangesTheMusic()
    {
        using var h = new GameHarness();
        h.Game.SetBackground(3, true, false, false);
        var first = h.Game.Stage.Background;
        var music = new List<int>();
        h.Game.Audio.Port.MusicRequested += music.Add;

        h.Game.SetBackground(3, true, false, false);
        h.Game.SetBackground(3, true, false, true);
        Assert.Same(first, h.Game.Stage.Background);

        h.Game.SetBackground(3, false, false, false);
        Assert.NotSame(first, h.Game.Stage.Background);
        Assert.Equal([3, GameController.BossTrack, 3], music);
    }

    [Fact]
    public void RefreshAfterSyncRebuildsOnlyTheEconomyScreens()
    {
        using var h = new GameHarness();
        var menu = h.Game.Current;
        h.Game.RefreshAfterSync();
        Assert.NotSame(menu, h.Game.Current);
        h.Screen<MenuScreen>();

        h.Game.Open(new LevelSelectScreen(h.Game, GameMode.Mahjong, 0));
        var map = h.Game.Current;
        h.Game.RefreshAfterSync();
        Assert.Same(map, h.Game.Current);
    }

    [Fact]
    public void PausingSavesAndBackOnTheMenuAsksToQuit()
    {
        var store = new MemorySaveStore();
        using var h = new GameHarness(store);
        h.Data.Coins = 12;

        h.Game.OnPause(true);
        Assert.Contains("\"Coins\":12", store.Content);

        h.Host.PressBack();
        Assert.True(h.Game.QuitRequested);
    }

    [Theory]
    [InlineData(false, "none", false)]
    [InlineData(true, "simulated", true)]
    public void AdvertisementsAreOfferedOnlyInTheDevelopmentEnvironment(bool dev, string provider, bool available)
    {
        using var h = new GameHarness(configure: host => host.Context.IsDevelopment = dev);

        Assert.Equal(provider, h.Game.Ads.Provider.Name);
        Assert.Equal(available, h.Game.Ads.Available);
    }

    [Fact]
    public void AResizedWindowGetsANewLayoutAndARebuiltMenuScreen()
    {
        using var h = new GameHarness();
        h.Game.Open(new ShopScreen(h.Game, "hola"));
        var before = h.Game.Current;
        var background = h.Game.Stage.Background;

        h.Host.Camera.PixelWidth = 1280;
        h.Host.Camera.PixelHeight = 720;
        h.Game.OnScreenResized();

        Assert.Equal(17f, h.Game.Layout.Height, 3);
        Assert.Equal(1280f / 720f * 17f, h.Game.Layout.Width, 3);
        var shop = h.Screen<ShopScreen>();
        Assert.NotSame(before, shop);
        Assert.Equal("hola", shop.Message);
        Assert.NotSame(background, h.Game.Stage.Background);
    }

    [Fact]
    public void ALevelInPlayHasItsBackgroundBackAfterAResize()
    {
        using var h = new GameHarness();
        h.Game.Open(h.Game.Levels.Screen(GameMode.TripleMatch, 3));
        h.Host.Step();
        var background = h.Game.Stage.Background;

        h.Host.Camera.PixelWidth = 1280;
        h.Host.Camera.PixelHeight = 720;
        h.Game.OnScreenResized();
        h.Host.Step();

        Assert.IsType<Quillmere.Presentation.Play.PlayScreen>(h.Game.Current);
        Assert.NotNull(h.Game.Stage.Background);
        Assert.False(h.Game.Stage.Background!.IsDestroyed);
        Assert.NotSame(background, h.Game.Stage.Background);
        // Sized for the new window.
        var art = h.Game.Stage.Background.ComponentsInTree<Quillmere.Engine.SpriteRenderer>().First();
        Assert.True(art.Bounds.Width >= h.Game.Layout.Width);
    }

    [Fact]
    public void SignatureMovesWithWhatThePlayerSees()
    {
        using var h = new GameHarness();
        var s0 = h.Game.Signature();
        h.Data.Items = [new ItemStack("hint", 2)];

        Assert.Equal(s0 + 101 * 2 + 4, h.Game.Signature());
    }

    private static Vector2 MenuButtonCenter(GameHarness h, string label)
    {
        var menu = new MenuScreen(h.Game);
        menu.Build();
        var center = menu.Buttons.Single(b => b.Label?.Text == label).Center;
        menu.Dispose();
        return center;
    }
}

/// <summary>The language the game boots in.</summary>
[Collection(LanguageCollection.Name)]
public sealed class LanguageAtBootTests
{
    [Fact]
    public void ASavedPlayerBootsWithItsState()
    {
        var store = new MemorySaveStore { Content = "{\"Completed\":[3,1],\"Coins\":77,\"Language\":\"en\"}" };

        using var h = new GameHarness(store);

        Assert.Equal(77, h.Data.Coins);
        Assert.Equal(3, h.Game.Progress.NextLevel((int)GameMode.Mahjong));
        Assert.Equal(Loc.English, Loc.Lang);
    }

    [Theory]
    [InlineData("en", "es", "Spanish", "en")]
    [InlineData("", "en", "Spanish", "en")]
    [InlineData(null, "es", "English", "es")]
    [InlineData("", "", "English", "en")]
    [InlineData("", "", "French", "es")]
    public void TheEnvironmentWinsOverTheSavedChoiceWhichWinsOverTheDevice(string? env, string saved, string device,
        string expected)
    {
        var store = new MemorySaveStore { Content = "{\"Language\":\"" + saved + "\"}" };

        using var h = new GameHarness(store, configure: host =>
        {
            host.Platform.SetEnvironmentVariable("QUILLMERE_LANG", env);
            host.Platform.Language = device;
        });

        Assert.Equal(expected, Loc.Lang);
    }
}
