using Quillmere.Presentation.Menus;
using Quillmere.Levels;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Tests.Shell;

namespace Quillmere.Presentation.Tests.Menus;

/// <summary>Every text of the menu screens stays on screen and clear of every other text, in both languages.</summary>
public sealed class LayoutCheckTests
{
    public static TheoryData<string, int, int, string> Cases() => CasesIn("es");

    internal static TheoryData<string, int, int, string> CasesIn(string lang)
    {
        var data = new TheoryData<string, int, int, string>();
        foreach (var screen in new[] { "menu", "map", "shop", "daily", "settings" })
        {
            foreach (var (w, h) in new[] { (540, 960), (720, 1280), (1280, 720), (1920, 1080), (540, 1170) })
            {
                data.Add(screen, w, h, lang);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TextsStayOnScreenAndApart(string screen, int width, int height, string lang) => Check(screen, width, height, lang);

    internal static void Check(string screen, int width, int height, string lang)
    {
        var save = "{\"Completed\":[57,1234],\"Coins\":123456,\"Xp\":99999,\"Language\":\"" + lang + "\"," +
                   "\"Items\":[{\"Id\":\"magnet\",\"Count\":99}],\"DailyStreak\":3,\"LastDailyDay\":19999}";
        using var h = new GameHarness(new MemorySaveStore { Content = save }, width, height);
        Show(h.Game, screen);
        h.Host.RunSeconds(1f);
        var l = h.Game.Layout;

        var texts = h.Game.Current!.Root.ComponentsInTree<TextRenderer>()
            .Where(t => t.SceneObject.Name.StartsWith("Text_", StringComparison.Ordinal) && t.Text.Length > 0)
            .Select(t => (t.Text, Box: t.Bounds, Go: t.SceneObject))
            .ToList();
        Assert.NotEmpty(texts);

        // Nothing below the window's glyph floor: a cap height of 12 pixels on a computer's window, 9 on a smaller one.
        var ppu = height / l.Height;
        foreach (var t in h.Game.Current.Root.ComponentsInTree<TextRenderer>()
                     .Where(t => t.SceneObject.Name.StartsWith("Text_", StringComparison.Ordinal) && t.Text.Trim().Length > 0 && t.SceneObject.ActiveInHierarchy))
        {
            var cap = Play.PlaySizes.CapPx(t, ppu);
            Assert.True(cap >= Presentation.Ui.LayoutRules.Default.MinGlyphPxOn(l) - 0.05f, $"'{t.Text}' drawn {cap:0.0} px tall at {width}x{height}");
        }

        foreach (var (text, box, go) in texts)
        {
            foreach (var button in h.Game.Current.Buttons)
            {
                if (IsUnder(go, button.Go))
                {
                    continue;
                }

                var covers = MathF.Min(box.XMax, button.Center.X + button.Size.X / 2f) - MathF.Max(box.XMin, button.Center.X - button.Size.X / 2f) > 0.02f
                             && MathF.Min(box.YMax, button.Center.Y + button.Size.Y / 2f) - MathF.Max(box.YMin, button.Center.Y - button.Size.Y / 2f) > 0.02f;
                Assert.False(covers, $"'{text}' {box} runs into the button {button.Go.Name} at {button.Center}");
            }

            Assert.True(box.XMin >= l.Left && box.XMax <= l.Right && box.YMin >= -l.Height / 2f && box.YMax <= l.Height / 2f,
                $"'{text}' leaves the screen: {box}");
        }

        for (var i = 0; i < texts.Count; i++)
        {
            for (var j = i + 1; j < texts.Count; j++)
            {
                var a = texts[i].Box;
                var b = texts[j].Box;
                var overlap = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.XMin, b.XMin) > 0.02f
                              && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.YMin, b.YMin) > 0.02f;
                Assert.False(overlap, $"'{texts[i].Text}' {a} overlaps '{texts[j].Text}' {b}");
            }
        }
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private static void Show(GameController game, string screen)
    {
        switch (screen)
        {
            case "map":
                game.Open(new LevelSelectScreen(game, GameMode.TripleMatch, game.Progress.NextLevel((int)GameMode.TripleMatch) / 25));
                break;
            case "shop":
                game.Open(new ShopScreen(game, Loc.F("Te faltan {0} monedas para {1}", 40, "Imán")));
                break;
            case "daily":
                game.Open(new DailyScreen(game, Loc.F("+{0} monedas", 125) + Loc.F(" y {0}", "Reorganizar")));
                break;
            case "settings":
                game.Open(new SettingsScreen(game));
                break;
        }
    }
}

/// <summary>The same layout check in English, which switches the process-wide language.</summary>
[Collection(LanguageCollection.Name)]
public sealed class LayoutCheckEnglishTests
{
    public static TheoryData<string, int, int, string> Cases() => LayoutCheckTests.CasesIn("en");

    [Theory]
    [MemberData(nameof(Cases))]
    public void TextsStayOnScreenAndApart(string screen, int width, int height, string lang) =>
        LayoutCheckTests.Check(screen, width, height, lang);
}
