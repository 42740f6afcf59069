using Quillmere.Desktop;
using Quillmere.Engine;

namespace Quillmere.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowPlacementTests : IDisposable
{
    private static readonly ScreenRect FullHd = new(0, 0, 1920, 1080);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillmere-place-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void TheFirstWindowTakesFourFifthsOfTheMonitorsHeightInLandscapeCentred()
    {
        Assert.Equal(new WindowPlacement(269, 108, 1382, 864, false, false), WindowPlacement.Default(FullHd));
        // A narrow portrait monitor: the width gives way, never below the minimum.
        var portrait = WindowPlacement.Default(new ScreenRect(1920, 0, 1080, 1920));
        Assert.Equal((972, 1536), (portrait.Width, portrait.Height));
        Assert.Equal(1920 + 54, portrait.X);
    }

    [Fact]
    public void APlacementSurvivesTheStoreAndADamagedOneIsIgnored()
    {
        var prefs = new PreferenceStore(Path.Combine(_dir, "prefs.json"));
        var placed = new WindowPlacement(-40, 25, 900, 700, true, false);
        placed.Save(prefs);
        Assert.Equal(placed, WindowPlacement.Load(new PreferenceStore(Path.Combine(_dir, "prefs.json"))));

        foreach (var bad in new[] { "1 2 3", "a b c d 0 0", "0 0 800 600 2 0", "0 0 -800 600 0 0", "" })
        {
            prefs.SetString(WindowPlacement.PreferenceKey, bad);
            Assert.Null(WindowPlacement.Load(prefs));
        }
        prefs.Delete(WindowPlacement.PreferenceKey);
        Assert.Null(WindowPlacement.Load(prefs));
    }

    [Theory]
    // Fits as it is.
    [InlineData(100, 80, 800, 700, 100, 80, 800, 700)]
    // Too small: grown to the minimum where it stands.
    [InlineData(100, 80, 120, 90, 100, 80, 400, 640)]
    // Larger than the monitor: shrunk to it.
    [InlineData(0, 0, 4000, 3000, 0, 0, 1920, 1080)]
    // Left on a monitor that is gone (far right, far up): centred on this one.
    [InlineData(5000, 100, 800, 700, 560, 190, 800, 700)]
    [InlineData(100, -600, 800, 700, 560, 190, 800, 700)]
    // Its top edge below the bottom, so no title bar to drag: centred.
    [InlineData(100, 1050, 800, 700, 560, 190, 800, 700)]
    public void APlacementIsMadeToFitTheMonitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var fitted = new WindowPlacement(x, y, w, h, false, true).FitTo(FullHd);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, false, true), fitted);
    }

    // Maximised, then fullscreen, then back: the placement remembers the normal window throughout and, while
    // fullscreen, that it lay over a maximised one, which is what leaving fullscreen (or a restart) gives back.
    [Fact]
    public void FullscreenOverAMaximisedWindowRemembersBothAndTheNormalRectangle()
    {
        var normal = new ScreenRect(100, 80, 1200, 800);
        var p = new WindowPlacement(0, 0, 900, 700, false, false).Follow(false, false, false, normal);
        Assert.Equal(new WindowPlacement(100, 80, 1200, 800, false, false), p);

        p = p.Follow(false, true, false, new ScreenRect(0, 0, 1920, 1050));
        Assert.Equal(new WindowPlacement(100, 80, 1200, 800, true, false), p);

        p = p.Follow(true, false, true, new ScreenRect(0, 0, 1920, 1080));
        Assert.Equal(new WindowPlacement(100, 80, 1200, 800, true, true), p);

        var prefs = new PreferenceStore(Path.Combine(_dir, "prefs.json"));
        p.Save(prefs);
        Assert.Equal(p, WindowPlacement.Load(prefs));

        // Fullscreen entered from a normal window leaves it normal.
        Assert.Equal(new WindowPlacement(100, 80, 1200, 800, false, true),
            new WindowPlacement(100, 80, 1200, 800, false, false).Follow(true, false, false, new ScreenRect(0, 0, 1920, 1080)));
        p = p.Follow(false, false, false, normal);
        Assert.Equal(new WindowPlacement(100, 80, 1200, 800, false, false), p);
    }
}
