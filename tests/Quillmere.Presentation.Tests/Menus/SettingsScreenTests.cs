using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Tests.Shell;
using Quillmere.Presentation.Ui;

namespace Quillmere.Presentation.Tests.Menus;

[Collection(LanguageCollection.Name)]
public sealed class SettingsScreenTests
{
    [Fact]
    public void SwitchingSoundOffSavesWithoutASampleAndOnPlaysOne()
    {
        var store = new MemorySaveStore();
        using var h = new GameHarness(store);
        h.Game.Open(new SettingsScreen(h.Game));
        var sound = h.Screen<SettingsScreen>().Toggle("Sonido");

        h.Tap(sound);
        Assert.False(h.Data.SoundOn);
        Assert.Equal("No", sound.Label!.Text);
        Assert.Equal(SettingsScreen.Off, sound.FaceColor);
        // The lip under the face turns grey with it instead of staying green.
        AssertLipOf(sound, SettingsScreen.Off);
        Assert.False(GameJson.ParseSave(store.Content!).SoundOn);
        Assert.DoesNotContain("pair", h.Sounds);

        h.Tap(sound);
        Assert.True(h.Data.SoundOn);
        Assert.Equal("Sí", sound.Label.Text);
        Assert.Single(h.Sounds, s => s == "pair");
        AssertLipOf(sound, SettingsScreen.On);
        // The toggle changes in place: the screen is not rebuilt.
        Assert.Same(sound, h.Screen<SettingsScreen>().Toggle("Sonido"));
    }

    [Theory]
    [InlineData("Sonido", 2)]
    [InlineData("Música", 4)]
    [InlineData("Música", 1)]
    public void AVolumeStepIsStoredAtOnceAndShownAsThatManyLitBars(string row, int step)
    {
        var store = new MemorySaveStore();
        using var h = new GameHarness(store);
        h.Game.Open(new SettingsScreen(h.Game));
        var steps = h.Screen<SettingsScreen>().VolumeSteps(row);
        Assert.Equal(SaveData.VolumeSteps, steps.Count);
        Assert.All(steps, s => Assert.Equal(Palette.Gold, s.FaceColor));

        h.Tap(steps[step - 1]);

        var saved = GameJson.ParseSave(store.Content!);
        Assert.Equal(step, row == "Sonido" ? saved.EffectsVolume : saved.MusicVolume);
        Assert.Equal(SaveData.VolumeSteps, row == "Sonido" ? saved.MusicVolume : saved.EffectsVolume);
        Assert.Equal(step, steps.Count(s => s.FaceColor == Palette.Gold));
        Assert.Equal(row == "Sonido", h.Sounds.Contains("pair"));
        // Kept across a rebuild (a new window shape), read back from the save.
        h.Game.Open(new SettingsScreen(h.Game));
        Assert.Equal(step, h.Screen<SettingsScreen>().VolumeSteps(row).Count(s => s.FaceColor == Palette.Gold));
    }

    [Fact]
    public void OnAComputerVibrationIsHiddenAndAFullscreenSwitchShown()
    {
        using var h = new GameHarness();
        h.Host.Platform.Vibrates = false;
        h.Host.Platform.Windowed = true;
        h.Game.Open(new SettingsScreen(h.Game));
        var screen = h.Screen<SettingsScreen>();

        Assert.Throws<KeyNotFoundException>(() => screen.Toggle("Vibración"));
        Assert.DoesNotContain("Vibración", h.Texts());
        var fullscreen = screen.Toggle("Pantalla completa");
        Assert.Equal("No", fullscreen.Label!.Text);

        h.Tap(fullscreen);
        Assert.True(h.Host.Platform.Fullscreen);
        Assert.Equal("Sí", fullscreen.Label.Text);
        // F11 switches the same window back, and the rebuilt screen says so.
        h.Host.PressKey(Key.F11);
        Assert.False(h.Host.Platform.Fullscreen);
        h.Game.Open(new SettingsScreen(h.Game));
        Assert.Equal("No", h.Screen<SettingsScreen>().Toggle("Pantalla completa").Label!.Text);
        Assert.Empty(UiAudit.Check(h.Game.Current!, h.Game.Layout));
    }

    // The lip is the face colour, darker: same proportions between the channels, lower values.
    private static void AssertLipOf(UiButton button, Color face)
    {
        var lip = button.Edge!.Color;
        Assert.True(lip.R < face.R && lip.G < face.G && lip.B < face.B, "lip " + lip + " not darker than " + face);
        Assert.Equal(face.G / face.R, lip.G / lip.R, 2);
        Assert.Equal(face.B / face.R, lip.B / lip.R, 2);
    }

    [Fact]
    public void SwitchingVibrationOnVibratesOnce()
    {
        using var h = new GameHarness(new MemorySaveStore { Content = "{\"VibrationOn\":false}" });
        h.Game.Open(new SettingsScreen(h.Game));
        var vibration = h.Screen<SettingsScreen>().Toggle("Vibración");
        Assert.Equal("No", vibration.Label!.Text);

        h.Tap(vibration);

        Assert.True(h.Data.VibrationOn);
        Assert.Equal(1, h.Host.Platform.Vibrations);
    }

    [Theory]
    [InlineData("Sin salida")]
    [InlineData("Resaltar fichas libres")]
    public void ASwitchAddedLaterIsOnForAnOldSaveAndSavesWhenTurnedOff(string title)
    {
        var store = new MemorySaveStore { Content = "{\"SoundOn\":true}" };
        using var h = new GameHarness(store);
        h.Game.Open(new SettingsScreen(h.Game));
        var toggle = h.Screen<SettingsScreen>().Toggle(title);
        Assert.Equal("Sí", toggle.Label!.Text);

        h.Tap(toggle);

        Assert.Equal("No", toggle.Label.Text);
        var saved = GameJson.ParseSave(store.Content!);
        Assert.False(title == "Sin salida" ? saved.DeadEndWarningOn : saved.HighlightFree);
    }

    [Fact]
    public void TheLanguageSwitchRebuildsEveryTextInTheOtherLanguageAndStaysExplicit()
    {
        using var h = new GameHarness();
        h.Game.Open(new SettingsScreen(h.Game));
        Assert.Contains("Ajustes", h.Texts());

        h.Tap(h.Screen<SettingsScreen>().LanguageButton!);

        Assert.Equal(Loc.English, Loc.Lang);
        Assert.Equal("en", h.Data.Language);
        var texts = h.Texts();
        Assert.Contains("Settings", texts);
        Assert.Contains("Sound", texts);
        Assert.Contains("Yes", texts);
        Assert.Contains("English", texts);
        Assert.DoesNotContain("Ajustes", texts);

        h.Tap(h.Screen<SettingsScreen>().LanguageButton!);
        Assert.Equal("es", h.Data.Language);
        Assert.Contains("Español", h.Texts());
    }

    [Fact]
    public void WithoutAServerThereIsNoPrivacyButtonAndTheAccountButtonIsCentredAndWider()
    {
        using var h = new GameHarness();
        h.Game.Open(new SettingsScreen(h.Game));

        var labels = h.Game.Current!.Buttons.Select(b => b.Label?.Text).ToList();
        Assert.DoesNotContain("Privacidad", labels);
        var account = h.Button("Cuenta y ayuda");
        Assert.Equal((0f, 6.4f), (account.Center.X, account.Size.X));
        h.Tap(account);
        h.Screen<AccountScreen>();
        h.Host.PressBack();
        h.Screen<SettingsScreen>();
        h.Tap(h.Button("Volver"));
        h.Screen<MenuScreen>();
    }

    [Fact]
    public void ThePrivacyPageOpensInTheLanguageOfTheMomentOfTheTap()
    {
        using var h = new GameHarness(configure: host =>
            host.Platform.SetEnvironmentVariable(Quillmere.Presentation.Online.ServerAddress.EnvironmentVariable, "http://127.0.0.1:9/"));
        h.Game.Open(new SettingsScreen(h.Game));
        Assert.Equal(-2.3f, h.Button("Cuenta y ayuda").Center.X);

        h.Tap(h.Button("Privacidad"));
        h.Tap(h.Screen<SettingsScreen>().LanguageButton!);
        h.Tap(h.Button("Privacy"));

        Assert.Equal(["http://127.0.0.1:9/privacidad?lang=es", "http://127.0.0.1:9/privacidad?lang=en"], h.Host.Platform.OpenedUrls);
    }

    [Fact]
    public void EverythingChangedOnTheScreensIsThereAfterARestart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "qm-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var h = new GameHarness(new FileSaveStore(folder, "save.json"), dataFolder: folder))
            {
                h.Game.Open(new DailyScreen(h.Game, null));
                h.Tap(h.Screen<DailyScreen>().ClaimButton!);
                h.Game.Open(new ShopScreen(h.Game, null));
                h.Tap(h.Screen<ShopScreen>().PriceButton("undo"));
                h.Game.Open(new SettingsScreen(h.Game));
                h.Tap(h.Screen<SettingsScreen>().Toggle("Música"));
                h.Tap(h.Screen<SettingsScreen>().LanguageButton!);
            }

            Loc.Set(Loc.Spanish);
            using var again = new GameHarness(new FileSaveStore(folder, "save.json"), dataFolder: folder);

            Assert.Equal(0, again.Data.Coins);
            Assert.Equal(1, again.Game.Economy.Count("undo"));
            Assert.False(again.Data.MusicOn);
            Assert.Equal(Loc.English, Loc.Lang);
            Assert.False(again.Game.Economy.CanClaimDaily((int)(again.Now / 86400)));
            again.Screen<MenuScreen>();
            Assert.Contains("Shop", again.Texts());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
