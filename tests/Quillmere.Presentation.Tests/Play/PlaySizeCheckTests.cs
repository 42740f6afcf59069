using Quillmere.Engine;
using Quillmere.Presentation.Play;
using Xunit.Abstractions;

namespace Quillmere.Presentation.Tests.Play;

/// <summary>Measured sizes of what a player reads on the play screen, in window pixels.</summary>
internal static class PlaySizes
{
    public static readonly (int W, int H)[] Windows = [(540, 960), (720, 1280), (1280, 720), (1920, 1080)];

    public static readonly int[] Levels = [0, 59, 99, 131, 301];

    private static float? _capRatio;

    /// <summary>Cap height over em size of the game's font, from the drawn box of an "H".</summary>
    public static float CapRatio()
    {
        if (_capRatio is { } r)
            return r;
        var go = new SceneObject("Probe");
        var t = go.AddComponent<TextRenderer>();
        t.FontSize = 100;
        t.CharacterSize = 0.1f;
        t.Text = "H";
        _capRatio = t.LocalBounds.Height / t.EmSize;
        return _capRatio.Value;
    }

    /// <summary>The cap height of a text as drawn, in pixels of a window <paramref name="pxPerUnit"/> pixels per world unit.</summary>
    public static float CapPx(TextRenderer t, float pxPerUnit) =>
        t.EmSize * MathF.Abs(t.SceneObject.WorldScale.Y) * CapRatio() * pxPerUnit;

    /// <summary>Tile face width, smallest tile digit and smallest booster badge digit of a fresh attempt, in pixels.</summary>
    public static (float Tile, float? TileDigit, float BadgeDigit) Measure(PlayRig rig, int mode, int level)
    {
        var screen = rig.Start(mode, level);
        rig.Seconds(1.2f);
        var ppu = rig.Host.Camera.PixelHeight / rig.Game.Layout.Height;
        var tile = screen.BoardView.TileWidth * ppu;
        var digits = screen.BoardView.Root().ComponentsInTree<TextRenderer>()
            .Where(t => t.SceneObject.Name == "Chip" && t.Text.Length > 0 && t.SceneObject.ActiveInHierarchy)
            .Select(t => CapPx(t, ppu)).ToList();
        var badges = screen.Buttons.SelectMany(b => b.Go.ComponentsInTree<TextRenderer>())
            .Where(t => t.Text.Length > 0 && t.Text.All(char.IsAsciiDigit) && t.SceneObject.Name.StartsWith("Text_", StringComparison.Ordinal))
            .Select(t => CapPx(t, ppu)).ToList();
        return (tile, digits.Count > 0 ? digits.Min() : null, badges.Min());
    }

    private static SceneObject Root(this BoardView board) => board.SceneObject;
}

/// <summary>
/// Tiles' numbers and the booster badges read at least 12 pixels tall at every window size, and no text of the
/// play screen is drawn with a cap height below the window's glyph floor (12 pixels on a computer's window, 9 on
/// a smaller one), over the levels that bring the most on screen.
/// </summary>
public sealed class PlaySizeCheckTests(ITestOutputHelper output)
{
    public static TheoryData<int, int, string> Cases() => CasesIn("es");

    internal static TheoryData<int, int, string> CasesIn(string lang)
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in PlaySizes.Windows)
            data.Add(w, h, lang);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void NumbersAndTextsReadAtEveryWindowSize(int width, int height, string lang) => Check(width, height, lang, output);

    internal static void Check(int width, int height, string lang, ITestOutputHelper output)
    {
        using var rig = new PlayRig(d => { d.TipsSeen = 3; d.Language = lang; }, dev: true, width: width, height: height);
        foreach (var mode in new[] { 0, 1 })
        {
            foreach (var level in PlaySizes.Levels)
            {
                var (tile, digit, badge) = PlaySizes.Measure(rig, mode, level);
                var name = $"{width}x{height} {(mode == 0 ? "mahjong" : "triple")} {level}";
                output.WriteLine(FormattableString.Invariant($"| {name} | {tile:0} | {digit?.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) ?? "-"} | {badge:0.0} |"));
                Assert.True(digit is null or >= 12f, $"{name}: tile number {digit:0.0} px");
                Assert.True(badge >= 12f, $"{name}: booster badge {badge:0.0} px");
                TextsReadable(rig, name);
            }
        }

        // The win card with the advertisement's offer: every button clear of the next, every text readable, and
        // a line saying how the stars are earned.
        rig.Game.Ads.RemoteEnabled = true;
        rig.Start(1, 0);
        PlayScreenTests.PlayToEnd(rig);
        rig.Seconds(1.5f);
        var screen = rig.Screen;
        Assert.True(screen.OverlayVisible);
        var buttons = screen.Probe.OverlayButtons!.ToList();
        Assert.Equal(4, buttons.Count);
        for (var i = 0; i < buttons.Count; i++)
        {
            for (var j = i + 1; j < buttons.Count; j++)
            {
                var a = buttons[i];
                var b = buttons[j];
                var gapX = MathF.Abs(a.Center.X - b.Center.X) - (a.Size.X + b.Size.X) / 2f;
                var gapY = MathF.Abs(a.Center.Y - b.Center.Y) - (a.Size.Y + b.Size.Y) / 2f;
                Assert.True(MathF.Max(gapX, gapY) >= 0.15f, $"{a.Label?.Text} and {b.Label?.Text} are {MathF.Max(gapX, gapY):0.00} apart");
            }
        }
        var rule = Assert.Single(screen.Root.ComponentsInTree<TextRenderer>(),
            t => t.Text.Replace('\n', ' ') == Core.Loc.T(PlayScreen.StarRule) && t.SceneObject.Name.StartsWith("Text_", StringComparison.Ordinal));
        // On a computer's window the line reads at the desktop's 12 pixels.
        var rulePx = PlaySizes.CapPx(rule, rig.Host.Camera.PixelHeight / rig.Game.Layout.Height);
        Assert.True(rulePx >= (width >= 1280 && height >= 720 ? 12f : 9f), $"the star rule is {rulePx:0.0} px tall");
        Assert.Empty(Presentation.Ui.UiAudit.Check(screen, rig.Game.Layout));
        TextsReadable(rig, $"{width}x{height} win card");
    }

    private static void TextsReadable(PlayRig rig, string name)
    {
        var ppu = rig.Host.Camera.PixelHeight / rig.Game.Layout.Height;
        // The window's glyph floor: 12 pixels on a computer's window, 9 on a smaller one.
        var floor = Presentation.Ui.LayoutRules.Default.MinGlyphPxOn(rig.Game.Layout);
        foreach (var t in rig.Screen.Root.ComponentsInTree<TextRenderer>().Where(t => t.Text.Trim().Length > 0 && t.SceneObject.ActiveInHierarchy
                     && t.SceneObject.Name.StartsWith("Text_", StringComparison.Ordinal)))
        {
            var cap = PlaySizes.CapPx(t, ppu);
            Assert.True(cap >= floor - 0.05f, $"{name}: '{t.Text}' drawn {cap:0.0} px tall");
        }
    }
}

/// <summary>The same sizes in English, which switches the process-wide language.</summary>
[Collection(LanguageCollection.Name)]
public sealed class PlaySizeCheckEnglishTests(ITestOutputHelper output)
{
    public static TheoryData<int, int, string> Cases() => PlaySizeCheckTests.CasesIn("en");

    [Theory]
    [MemberData(nameof(Cases))]
    public void NumbersAndTextsReadAtEveryWindowSize(int width, int height, string lang) =>
        PlaySizeCheckTests.Check(width, height, lang, output);
}
