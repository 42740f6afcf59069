using Quillmere.Levels;
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Tests.Shell;

namespace Quillmere.Presentation.Tests.Menus;

public sealed class MenuAndMapTests
{
    // Levels open a probe instead of the play screen, so these tests see which level a tap asked for.
    private static GameHarness Harness(ISaveStore? store = null, int width = 540, int height = 960) =>
        new(store, width, height, levelScreen: (g, mode, level) => new LevelProbe(g, mode, level));

    private static GameHarness WithCompleted(int mahjong, int triple) =>
        Harness(new MemorySaveStore { Content = "{\"Completed\":[" + mahjong + "," + triple + "]}" });

    [Theory]
    [InlineData("Tienda", typeof(ShopScreen))]
    [InlineData("Regalo", typeof(DailyScreen))]
    [InlineData("Ajustes", typeof(SettingsScreen))]
    public void MenuButtonsOpenTheirScreensAndBackReturns(string label, Type screen)
    {
        using var h = Harness();

        h.Tap(h.Button(label));
        Assert.IsType(screen, h.Game.Current);
        Assert.Contains("button", h.Sounds);

        h.Host.PressBack();
        h.Screen<MenuScreen>();
    }

    [Theory]
    [InlineData("Mahjong Kesti", "Elimina parejas de fichas libres")]
    [InlineData("Triple Drellin", "Reúne tríos en la bandeja")]
    public void TheModeCardsTitleAndSubtitleStandOutFromTheCardPlainAndUnderThePointer(string title, string subtitle)
    {
        using var h = Harness();
        var card = h.Button(title);
        var sub = card.Go.ComponentsInTree<TextRenderer>().Single(t => t.Text == subtitle);
        foreach (var hovered in new[] { false, true })
        {
            card.SetHovered(hovered);
            var face = card.Background!.Color;
            Assert.True(Contrast(card.Label!.Color, face) >= 4.5f, $"{title} at {Contrast(card.Label.Color, face):0.0}:1, hovered {hovered}");
            Assert.True(Contrast(sub.Color, face) >= 4.5f, $"{subtitle} at {Contrast(sub.Color, face):0.0}:1, hovered {hovered}");
        }
    }

    // Contrast ratio of two colours as the web's readability guidelines define it (alpha ignored).
    private static float Contrast(Color a, Color b)
    {
        static float Channel(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float Lum(Color c) => 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);
        var (hi, lo) = (MathF.Max(Lum(a), Lum(b)), MathF.Min(Lum(a), Lum(b)));
        return (hi + 0.05f) / (lo + 0.05f);
    }

    [Fact]
    public void TheSettingsButtonShowsAGear()
    {
        using var h = new GameHarness();
        var icons = h.Button("Ajustes").Go.SelfAndDescendants().Where(o => o.Name == "Icon")
            .Select(o => o.GetComponent<SpriteRenderer>()!.Sprite).ToList();
        Assert.Equal([ProceduralArt.Gear()], icons);
    }

    [Fact]
    public void TheCardNamesTheNextLevelAndOpensItsPageWithThatNodeCurrent()
    {
        using var h = WithCompleted(30, 0);
        Assert.Contains(h.Texts(), t => t.StartsWith("Nivel 31  ·  ", StringComparison.Ordinal));

        h.Tap(h.Button("Mahjong Kesti"));

        var map = h.Screen<LevelSelectScreen>();
        Assert.Equal((GameMode.Mahjong, 1), (map.Mode, map.Page));
        var node = map.Nodes.Single(n => n.Level == 30);
        var plain = map.Nodes.Single(n => n.Level == 31);
        Assert.Equal(plain.Diameter * 1.1f, node.Diameter, 4);
        Assert.True(node.Button.Enabled);
        h.Tap(plain.Center);
        Assert.Same(map, h.Game.Current);
    }

    [Fact]
    public void TheGiftCarriesADotUntilTodaysGiftIsClaimed()
    {
        using var h = Harness();
        Assert.NotNull(h.Button("Regalo").Go.FindChild("Dot"));

        h.Data.LastDailyDay = (int)(h.Now / 86400);
        h.Game.OpenMenu();

        Assert.Null(h.Button("Regalo").Go.FindChild("Dot"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(24, false)]
    [InlineData(25, true)]
    public void TheNextPageOpensOnceItsFirstLevelIsUnlocked(int completed, bool open)
    {
        using var h = WithCompleted(0, completed);
        h.Game.Open(new LevelSelectScreen(h.Game, GameMode.TripleMatch, 0));
        var map = h.Screen<LevelSelectScreen>();
        var chevrons = map.Buttons.Where(b => b.Size == new Vector2(1.35f, 1.35f)).OrderBy(b => b.Center.X).ToList();

        Assert.False(chevrons[0].Enabled);
        Assert.Equal(open, chevrons[1].Enabled);

        h.Tap(chevrons[1]);
        Assert.Equal(open ? 1 : 0, h.Screen<LevelSelectScreen>().Page);
    }

    [Fact]
    public void LockedNodesSayWhyTheyAreLockedAndOpenOnesStartTheirLevel()
    {
        using var h = WithCompleted(0, 3);
        h.Game.Open(new LevelSelectScreen(h.Game, GameMode.TripleMatch, 0));
        h.Host.RunSeconds(1f);
        var map = h.Screen<LevelSelectScreen>();

        h.Tap(map.Nodes.Single(n => n.Level == 4).Center);
        Assert.Same(map, h.Game.Current);
        Assert.Equal("Nivel 5 bloqueado: supera antes el nivel 4.", map.ToastText.Replace("\n", " "));
        h.Host.RunSeconds(3f);
        Assert.Equal("", map.ToastText);

        h.Tap(map.Nodes.Single(n => n.Level == 1).Center);
        var probe = h.Screen<LevelProbe>();
        Assert.Equal((GameMode.TripleMatch, 1), (probe.Mode, probe.Level));
    }

    [Fact]
    public void ContinueStartsTheNextLevelEvenFromAnotherPage()
    {
        using var h = WithCompleted(57, 0);
        h.Game.Open(new LevelSelectScreen(h.Game, GameMode.Mahjong, 0));
        Assert.Equal(1, h.Texts().Count(t => t == "Continuar · nivel 58"));

        h.Tap(h.Button("Continuar · nivel 58"));

        var probe = h.Screen<LevelProbe>();
        Assert.Equal((GameMode.Mahjong, 57), (probe.Mode, probe.Level));
    }

    [Fact]
    public void CompletedNodesShowTheirStarsAndTheTrailIsGoldUpToTheNextLevel()
    {
        var store = new MemorySaveStore { Content = "{\"Completed\":[2,0],\"StarsMahjong\":[3,1]}" };
        using var h = Harness(store);
        h.Game.Open(new LevelSelectScreen(h.Game, GameMode.Mahjong, 0));
        var root = h.Game.Current!.Root;

        var first = root.FindChild("Node_1")!;
        var second = root.FindChild("Node_2")!;
        Assert.Equal(3, first.Children.Count(c => c.Name == "Star"));
        Assert.Equal(1, second.Children.Count(c => c.Name == "Star"));
        Assert.Equal(2, second.Children.Count(c => c.Name == "StarEmpty"));
        Assert.DoesNotContain(root.FindChild("Node_3")!.Children, c => c.Name.StartsWith("Star", StringComparison.Ordinal));

        var dots = root.Children.Where(c => c.Name == "TrailDot").Select(c => c.GetComponent<Quillmere.Engine.SpriteRenderer>()!.Color.A).ToList();
        Assert.Contains(0.95f, dots);
        Assert.Contains(0.38f, dots);
    }

    [Fact]
    public void AWideWindowKeepsTheMapInsideTheContentColumn()
    {
        using var h = Harness(width: 1280, height: 720);
        h.Game.Open(new LevelSelectScreen(h.Game, GameMode.Mahjong, 0));
        var map = h.Screen<LevelSelectScreen>();
        var l = h.Game.Layout;

        Assert.All(map.Nodes, n => Assert.InRange(n.Center.X, l.ContentLeft, l.ContentRight));
        Assert.All(map.Nodes, n => Assert.InRange(n.Center.Y, l.Bottom + 2f, l.Top - 3.5f));
    }

    [Fact]
    public void LockedNodesShowTheirNumberALockAndAFadedBadgeWhileADrawnBossShowsItsCrownAndALowerNumber()
    {
        using var h = WithCompleted(5, 0);
        h.Game.Open(new LevelSelectScreen(h.Game, GameMode.Mahjong, 0));
        var map = h.Screen<LevelSelectScreen>();
        var root = h.Game.Current!.Root;
        var crown = new Quillmere.Engine.Color(1f, 0.88f, 0.35f, 1f);
        var lockInk = new Quillmere.Engine.Color(1f, 1f, 1f, 0.85f);

        static List<Quillmere.Engine.Color> Icons(Quillmere.Engine.SceneObject node) =>
            node.Children.Where(c => c.Name == "Icon")
                .Select(c => c.GetComponent<Quillmere.Engine.SpriteRenderer>()!.Color).ToList();

        // Level 4 (shown 5) is a boss already played; level 9 (shown 10) is a boss still locked.
        var boss = root.FindChild("Node_5")!;
        var d = map.Nodes.Single(n => n.Level == 4).Diameter;
        Assert.Contains(crown, Icons(boss));
        Assert.Equal(0.02f - 0.1f * d, boss.FindChild("Text_5")!.LocalPosition.Y, 4);

        // A locked node still shows its number, fainter, over its lock.
        var locked = root.FindChild("Node_10")!;
        Assert.True(locked.FindChild("Text_10")!.GetComponent<Quillmere.Engine.TextRenderer>()!.Color.A < 1f);
        Assert.Contains(lockInk, Icons(locked));
        Assert.DoesNotContain(crown, Icons(locked));

        var badges = map.Nodes
            .Select(n => (n.Level, Rim: root.FindChild("Node_" + (n.Level + 1))!.FindChild("BadgeRim")))
            .Where(b => b.Rim != null)
            .ToList();
        Assert.Contains(badges, b => b.Level >= 6);
        Assert.All(badges, b => Assert.Equal(b.Level <= 5 ? 1f : 0.55f,
            b.Rim!.GetComponent<Quillmere.Engine.SpriteRenderer>()!.Color.A, 4));
    }

    // A locked node's lock is drawn at least as tall as the window's glyph floor, under its number, on the four
    // window shapes; far pages have four-digit numbers.
    [Theory]
    [InlineData(540, 960, 0)]
    [InlineData(1280, 720, 0)]
    [InlineData(1280, 720, 1234)]
    [InlineData(1382, 864, 1234)]
    [InlineData(1920, 1080, 1234)]
    public void LocksReadAtTheWindowsGlyphFloorUnderTheirNumbers(int width, int height, int completed)
    {
        using var h = new GameHarness(new MemorySaveStore { Content = "{\"Completed\":[0," + completed + "]}" }, width, height);
        h.Game.Open(new LevelSelectScreen(h.Game, GameMode.TripleMatch, completed / LevelSelectScreen.LevelsPerPage));
        h.Host.RunSeconds(1f);
        var map = h.Screen<LevelSelectScreen>();
        var root = h.Game.Current!.Root;
        var l = h.Game.Layout;
        var locked = map.Nodes.Where(n => !h.Game.Progress.IsUnlocked((int)GameMode.TripleMatch, n.Level)).ToList();
        Assert.NotEmpty(locked);
        foreach (var n in locked)
        {
            var node = root.FindChild("Node_" + (n.Level + 1))!;
            var lockIcon = node.Children.Single(c => c.Name == "Icon" && c.GetComponent<SpriteRenderer>()!.Color == new Color(1f, 1f, 1f, 0.85f))
                .GetComponent<SpriteRenderer>()!;
            var number = node.FindChild("Text_" + (n.Level + 1))!.GetComponent<TextRenderer>()!;
            var lockPx = lockIcon.Bounds.Height * LevelSelectScreen.LockInk * l.PixelsPerUnit;
            Assert.True(lockPx >= Quillmere.Presentation.Ui.LayoutRules.Default.MinGlyphPxOn(l) - 0.05f, $"level {n.Level + 1}: lock {lockPx:0.0} px");
            Assert.True(lockIcon.Bounds.YMax <= number.Bounds.YMin + 0.02f, $"level {n.Level + 1}: lock {lockIcon.Bounds} over number {number.Bounds}");
        }
    }

    // Every feature's badge symbol on the map is drawn at least as tall as the window's glyph floor (its
    // ink, read from the sprite), over the first pages, which bring every feature.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1382, 864)]
    [InlineData(1920, 1080)]
    public void FeatureBadgesReadAtTheWindowsGlyphFloor(int width, int height)
    {
        using var h = new GameHarness(new MemorySaveStore { Content = "{\"Completed\":[300,300]}" }, width, height);
        var floor = Quillmere.Presentation.Ui.LayoutRules.Default.MinGlyphPxOn(h.Game.Layout);
        var seen = 0;
        foreach (var mode in new[] { GameMode.Mahjong, GameMode.TripleMatch })
        {
            for (var page = 0; page < 12; page++)
            {
                h.Game.Open(new LevelSelectScreen(h.Game, mode, page));
                h.Host.RunSeconds(1f);
                foreach (var badge in h.Game.Current!.Root.ComponentsInTree<SpriteRenderer>().Where(r => r.SceneObject.Name == "Badge"))
                {
                    var (inkW, inkH) = Ink(badge.Sprite!);
                    var scale = MathF.Abs(badge.SceneObject.WorldScale.Y) * h.Game.Layout.PixelsPerUnit / badge.Sprite!.PixelsPerUnit;
                    var px = inkH * scale;
                    Assert.True(px >= floor - 0.05f, $"{mode} page {page}: {badge.Sprite.Name} {px:0.0} px");
                    seen++;
                }
            }
        }

        Assert.True(seen > 20, seen + " badges");
    }

    // Width and height in texels of the part of a sprite that draws.
    private static (int W, int H) Ink(Sprite s)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = s.Rect.Y; y < s.Rect.Y + s.Rect.Height; y++)
        {
            for (var x = s.Rect.X; x < s.Rect.X + s.Rect.Width; x++)
            {
                if (s.Texture.GetPixel(x, y).A < 128)
                    continue;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        }

        return x1 < 0 ? (0, 0) : (x1 - x0 + 1, y1 - y0 + 1);
    }

    private sealed class LevelProbe(IGame game, GameMode mode, int level) : ScreenBase(game)
    {
        public GameMode Mode { get; } = mode;

        public int Level { get; } = level;

        public override void Build()
        {
        }
    }
}
