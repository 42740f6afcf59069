using Quillmere.Daily;
using Quillmere.Levels;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Mahjong;
using Quillmere.Persistence;
using Quillmere.Play;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Online;
using Quillmere.Presentation.Play;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Tests.Online;
using Quillmere.Presentation.Tests.Play;
using Quillmere.Presentation.Tests.Shell;
using Quillmere.TripleMatch;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Tests.Menus;

using Quillmere.Presentation.Ui;

/// <summary>
/// The layout audit over every screen of the game in its telling states, at two portrait and three landscape
/// window shapes (a common laptop's 1382 x 864 among them), in Spanish and in English: its list is empty everywhere but for the messages accepted here.
/// </summary>
public sealed class ScreenAuditTests
{
    private static readonly (int W, int H)[] Sizes = [(540, 960), (720, 1280), (1280, 720), (1382, 864), (1920, 1080)];

    internal static readonly string[] States =
    [
        "menu", "menu-notice", "map-first", "map-far", "map-notice", "shop", "daily-claimable", "daily-claimed", "settings",
        "account-none", "account-hidden", "account-shown", "account-optout", "account-deleted", "menu-deleted",
        "recover-empty", "recover-status", "ticket-empty", "ticket-answered",
        "inbox-empty", "inbox-one", "inbox-many",
        "play-triple-coach", "play-mahjong-coach", "play-triple-bomb", "play-mahjong-bomb",
        "play-triple-boss", "play-mahjong-boss", "play-win", "play-loss", "play-offer",
        "challenge", "challenge-played", "leaderboard", "leaderboard-offline", "challenge-name", "play-challenge-win",
        "menu-keys", "play-keys", "play-leave", "play-restart",
    ];

    public static TheoryData<string, int, int, string> Cases() => CasesIn("es");

    internal static TheoryData<string, int, int, string> CasesIn(string lang)
    {
        var data = new TheoryData<string, int, int, string>();
        foreach (var state in States)
        {
            foreach (var (w, h) in Sizes)
            {
                data.Add(state, w, h, lang);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheAuditFindsNothing(string state, int width, int height, string lang) => Check(state, width, height, lang);

    /// <summary>The game at that state, window and language; <paramref name="clicks"/> makes it a computer's.</summary>
    internal static GameHarness Show(string state, int width, int height, string lang, bool clicks = false)
    {
        var save = new SaveData
        {
            Language = lang,
            Completed = [57, 1234],
            Coins = 123456,
            Xp = 99999,
            TipsSeen = state.EndsWith("-coach", StringComparison.Ordinal) ? 0 : 3,
            DailyStreak = 3,
            LastDailyDay = state == "daily-claimed" ? 20000 : 19999,
        };
        if ((state.StartsWith("account-", StringComparison.Ordinal) && state != "account-none") || state == "menu-deleted")
        {
            save.PlayerId = "p-7f3c9a12b4e84d1c";
            save.AuthToken = "tok";
            save.RecoveryCode = "KFWH-3FS6-4C7S";
            save.CloudOptOut = state == "account-optout";
        }

        if (state.StartsWith("play-", StringComparison.Ordinal) && state != "play-offer")
        {
            save.Coins = 0;
        }

        // A loopback port nobody answers: the screens that ask the server get a refusal, quickly. The notice states
        // ask a server in maintenance instead.
        var server = state.EndsWith("-notice", StringComparison.Ordinal) ? InMaintenance.Value.BaseUrl
            : state.EndsWith("-deleted", StringComparison.Ordinal) ? DeletedElsewhere.Value.BaseUrl
            : "http://127.0.0.1:9";
        var h = new GameHarness(new MemorySaveStore { Content = GameJson.Serialize(save) }, width, height,
            configure: host =>
            {
                host.Platform.SetEnvironmentVariable(ServerAddress.EnvironmentVariable, server);
                host.Platform.Clicks = clicks;
            });
        Open(h, state);
        h.Host.RunSeconds(1f);
        return h;
    }

    // One stub for every notice state of the run: it answers that the server is in maintenance, and lives as long
    // as the test process.
    private static readonly Lazy<StubServer> InMaintenance = new(() => new StubServer(_ => new StubReply(200, "{\"maintenance\":true}")));

    // And one that says the account was deleted from another device, for the longest status and notice.
    private static readonly Lazy<StubServer> DeletedElsewhere = new(() => new StubServer(r =>
        r.Path == ServerProtocol.SyncPath ? new StubReply(401, "{\"error\":\"" + ServerProtocol.AccountDeletedError + "\"}") : new StubReply(200, "{}")));

    /// <summary>Boots the cloud client against the server in maintenance and opens the screen once it shows the notice.</summary>
    private static void WithNotice(GameHarness h, Action open, bool notice = true)
    {
        _ = h.Game.Cloud.Boot();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (h.Game.Cloud.Notice is null)
        {
            Assert.True(watch.ElapsedMilliseconds < 15000, "no notice in time");
            h.Host.Step();
            Thread.Sleep(1);
        }

        open();
        Assert.Equal(notice, h.Game.Current!.Buttons.Any(b => b.Go.Name == "CloudNotice"));
    }

    internal static void Check(string state, int width, int height, string lang)
    {
        using var h = Show(state, width, height, lang);
        if (state.EndsWith("-keys", StringComparison.Ordinal))
        {
            // The list of keys is audited on its own: the screen under its dim is audited in its own states.
            foreach (var child in h.Game.Current!.Root.Children.Where(c => c.Name != "KeyHelp").ToList())
                child.SetActive(false);
        }

        // The audit looks at texts named "Text_…"; a screen whose texts it cannot see would pass vacuously.
        var audited = h.Game.Current!.Root.ComponentsInTree<TextRenderer>()
            .Count(t => t.SceneObject.Name.StartsWith("Text_", StringComparison.Ordinal) && t.Text.Trim().Length > 0);
        Assert.True(audited >= 3, state + ": " + audited + " texts audited");
        // The game's own rules: a few pixels between every text and the controls beside it, and no glyph below
        // 12 pixels on a computer's window (9 on a small one).
        var problems = UiAudit.Check(h.Game.Current, h.Game.Layout, LayoutRules.Default);
        Assert.True(problems.Count == 0, state + " " + width + "x" + height + " " + lang + ":\n" + string.Join("\n", problems));
    }

    private static void Open(GameHarness h, string state)
    {
        var game = h.Game;
        switch (state)
        {
            case "menu":
                game.OpenMenu();
                break;
            case "map-first":
                game.Open(new LevelSelectScreen(game, GameMode.Mahjong, 0));
                break;
            case "account-deleted":
                WithNotice(h, () => game.Open(new AccountScreen(game, null)), notice: false);
                break;
            case "menu-deleted":
                WithNotice(h, game.OpenMenu);
                break;
            case "menu-notice":
                WithNotice(h, game.OpenMenu);
                break;
            case "map-notice":
                WithNotice(h, () => game.Open(new LevelSelectScreen(game, GameMode.Mahjong, 0)));
                break;
            case "map-far":
                game.Open(new LevelSelectScreen(game, GameMode.TripleMatch, 1234 / LevelSelectScreen.LevelsPerPage));
                break;
            case "shop":
                game.Open(new ShopScreen(game, Loc.F("Te faltan {0} monedas para {1}", 40, EcoUi.ItemName("magnet"))));
                break;
            case "daily-claimable":
                game.Cloud.Inbox.Add(Gift(1, "x"));
                game.Open(new DailyScreen(game, null));
                break;
            case "daily-claimed":
                // The message of a claim comes with the claimed state; a claimable day never has one.
                game.Cloud.Inbox.Add(Gift(1, "x"));
                game.Open(new DailyScreen(game, Loc.F("+{0} monedas", 125) + Loc.F(" y {0}", EcoUi.ItemName("shuffle"))));
                break;
            case "settings":
                game.Open(new SettingsScreen(game));
                break;
            case "account-none":
                game.Open(new AccountScreen(game, Loc.T("Esto borra tu cuenta del servidor. Tu progreso seguirá en este móvil.")));
                break;
            case "account-hidden":
                game.Cloud.Inbox.Add(Gift(1, "x"));
                game.Open(new AccountScreen(game, null));
                break;
            case "account-shown":
                ServiceFlags.Of(game.Context).Reveal = true;
                game.Open(new AccountScreen(game, Loc.T("Código copiado. Pégalo en un lugar seguro.")));
                break;
            case "account-optout":
                game.Open(new AccountScreen(game, Loc.T("Tus datos del servidor se han borrado.")));
                break;
            case "recover-empty":
                game.Open(new RecoverScreen(game));
                break;
            case "recover-status":
                game.Open(new RecoverScreen(game));
                var recover = h.Screen<RecoverScreen>();
                h.Tap(recover.Input.Center);
                h.Host.Type("KFWH-3FS6-4C7");
                h.Host.Step();
                h.Tap(recover.RecoverButton);
                Assert.NotEqual("", recover.Status);
                break;
            case "ticket-empty":
                game.Open(new TicketScreen(game, null));
                break;
            case "ticket-answered":
                game.Open(new TicketScreen(game, Loc.T("¡Mensaje enviado! Te responderemos por el medio de contacto.")));
                h.Screen<TicketScreen>().ShowLatest(
                [
                    new TicketDto { status = "answered", adminReply = new string('a', 12) + " " + string.Concat(Enumerable.Repeat("respuesta larga del equipo ", 8)) },
                ]);
                break;
            case "inbox-empty":
                game.Open(new InboxScreen(game, Loc.T("Este regalo ya no está disponible")));
                break;
            case "inbox-one":
                game.Cloud.Inbox.Add(Gift(1, "Bienvenida"));
                game.Open(new InboxScreen(game, null));
                break;
            case "inbox-many":
                for (var i = 1; i <= 8; i++)
                {
                    game.Cloud.Inbox.Add(Gift(i, "Regalo de compensación por la caída del servidor número " + i));
                }

                game.Open(new InboxScreen(game, Loc.T("¡Regalo recibido!")));
                break;
            case "play-triple-coach":
                game.Open(game.Levels.Screen(GameMode.TripleMatch, 0));
                break;
            case "play-mahjong-coach":
                game.Open(game.Levels.Screen(GameMode.Mahjong, 0));
                break;
            case "play-triple-bomb":
                game.Open(game.Levels.Screen(GameMode.TripleMatch, 58));
                break;
            case "play-mahjong-bomb":
                game.Open(game.Levels.Screen(GameMode.Mahjong, 58));
                break;
            case "play-triple-boss":
                game.Open(game.Levels.Screen(GameMode.TripleMatch, 130));
                break;
            case "play-mahjong-boss":
                game.Open(game.Levels.Screen(GameMode.Mahjong, 130));
                break;
            case "play-win":
                game.Open(game.Levels.Screen(GameMode.TripleMatch, 0));
                PlayToEnd(h, pickTriples: true);
                break;
            case "play-loss":
                game.Open(game.Levels.Screen(GameMode.TripleMatch, 0));
                PlayToEnd(h, pickTriples: false);
                break;
            case "play-offer":
                game.Open(game.Levels.Screen(GameMode.TripleMatch, 0));
                h.Host.Step();
                h.Tap(Bar(h).Single(b => b.Label?.Text == EcoUi.ItemName("magnet")));
                Assert.True(h.Screen<PlayScreen>().OverlayVisible);
                break;
            case "challenge":
                game.Open(new DailyChallengeScreen(game));
                break;
            case "challenge-played":
            {
                var board = game.Daily.Board(DailyChallenge.DayOf(h.Now), GameMode.Mahjong);
                game.Daily.Finish(board, DailyRun.Start(board), 754_000, h.Now);
                game.Daily.Answered(new DailyRankDto { board = board.Id, rank = 12345, players = 987654, betterThan = 98 });
                game.Daily.PickName(23, 17);
                game.Open(new DailyChallengeScreen(game));
                break;
            }
            case "leaderboard":
            {
                var day = DailyChallenge.DayOf(h.Now);
                var top = Enumerable.Range(0, 100).Select(i => new DailyEntryDto
                {
                    rank = i + 1, animal = i % 3 == 0 ? -1 : i % 24, adjective = i % 24, number = 1000 + i,
                    solved = i < 90, boosters = i / 20, undos = i / 30, timeMs = 61_000 + i * 3_500,
                }).ToArray();
                var own = new DailyEntryDto { rank = 123456, number = 9999, solved = true, timeMs = 3_599_000, own = true };
                game.Open(new LeaderboardScreen(game, GameMode.TripleMatch, day - 2, 3,
                    new DailyBoardDto { board = DailyChallenge.BoardId(day - 2, GameMode.TripleMatch), players = 1_000_000, top = top, own = own }, asked: true));
                break;
            }
            case "leaderboard-offline":
                game.Open(new LeaderboardScreen(game, GameMode.Mahjong, DailyChallenge.DayOf(h.Now)));
                break;
            case "challenge-name":
                game.Daily.PickName(23, 17);
                game.Open(new DailyNameScreen(game));
                break;
            case "play-challenge-win":
            {
                var board = game.Daily.Board(DailyChallenge.DayOf(h.Now), GameMode.TripleMatch);
                game.Open(new PlayScreen(game, DailyRun.Start(board)));
                var screen = h.Screen<PlayScreen>();
                foreach (var id in board.Level.Solution)
                    h.Tap(PlayRig.PointOn(screen.BoardView.Tiles[id]));
                h.Host.RunSeconds(1.5f);
                Assert.True(screen.OverlayVisible);
                break;
            }
            case "play-leave":
            case "play-restart":
            {
                game.Open(game.Levels.Screen(GameMode.TripleMatch, 0));
                h.Host.Step();
                var screen = h.Screen<PlayScreen>();
                h.Tap(PlayRig.PointOn(screen.BoardView.Tiles[screen.Level.Solution[0]]));
                h.Host.PressKey(state == "play-leave" ? Key.Escape : Key.R);
                Assert.True(screen.OverlayVisible);
                break;
            }
            case "menu-keys":
                game.OpenMenu();
                h.Host.Step();
                h.Host.PressKey(Key.F1);
                break;
            case "play-keys":
                game.Open(game.Levels.Screen(GameMode.Mahjong, 58));
                h.Host.Step();
                h.Host.PressKey(Key.F1);
                Assert.True(h.Screen<PlayScreen>().KeyHelpOpen);
                break;
            default:
                throw new ArgumentException(state);
        }

        h.Host.Step();
    }

    private static IEnumerable<UiButton> Bar(GameHarness h) => h.Game.Current!.VisibleButtons;

    // Taps the planner's moves (a win) or, for a loss, never a third of a kind until the tray is full.
    private static void PlayToEnd(GameHarness h, bool pickTriples)
    {
        var screen = h.Screen<PlayScreen>();
        var tm = screen.Probe.TripleRules!;
        for (var guard = 0; guard < 400 && !screen.IsFinished; guard++)
        {
            int id;
            if (pickTriples)
            {
                id = HintPlanner.HintTriple(tm)[0];
            }
            else
            {
                var counts = tm.Tray.Slots.CountBy(s => s.Type).ToDictionary();
                id = tm.GetSelectable().First(t => counts.GetValueOrDefault(t.Type) < 2).Id;
            }

            h.Tap(PlayRig.PointOn(screen.BoardView.Tiles[id]));
        }

        Assert.True(screen.IsFinished);
        h.Host.RunSeconds(1.5f);
        Assert.True(screen.OverlayVisible);
    }

    private static InboxItemDto Gift(long id, string title) => new()
    {
        id = id,
        title = title,
        body = "Gracias por jugar con nosotros durante estas semanas: aquí tienes un pequeño regalo del equipo.",
        coins = 250,
        xp = 1200,
        itemId = "magnet",
        itemQty = 3,
    };
}

/// <summary>The same audit in English, which switches the process-wide language.</summary>
[Collection(LanguageCollection.Name)]
public sealed class ScreenAuditEnglishTests
{
    public static TheoryData<string, int, int, string> Cases() => ScreenAuditTests.CasesIn("en");

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheAuditFindsNothing(string state, int width, int height, string lang) =>
        ScreenAuditTests.Check(state, width, height, lang);
}

/// <summary>On a computer every screen speaks of clicks and of this computer, never of a phone or a tap.</summary>
[Collection(LanguageCollection.Name)]
public sealed class DesktopWordingTests : IDisposable
{
    private static readonly System.Text.RegularExpressions.Regex PhoneWords = new(
        @"\b(toca\w*|tocar|toque\w*|m[oó]vil\w*|tap\w*|touch\w*)\b|(?<!número de )\bteléfono\b|\bphones?\b(?! number)",
        System.Text.RegularExpressions.RegexOptions.IgnoreCase);

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var lang in new[] { "es", "en" })
        {
            foreach (var state in ScreenAuditTests.States)
            {
                data.Add(state, lang);
            }
        }

        return data;
    }

    public void Dispose()
    {
        Loc.SetDesktopWords(false);
        Loc.Set(Loc.Spanish);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void NoTextSpeaksOfAPhoneOrATap(string state, string lang)
    {
        using var h = ScreenAuditTests.Show(state, 1280, 720, lang, clicks: true);
        var texts = h.Game.Current!.Root.ComponentsInTree<TextRenderer>().Select(t => t.Text).Where(t => t.Trim().Length > 0)
            .Select(t => System.Text.RegularExpressions.Regex.Replace(t, @"\s+", " ")).ToList();
        Assert.NotEmpty(texts);
        Assert.All(texts, t => Assert.False(PhoneWords.IsMatch(t), state + ": " + t));
    }
}
