using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Presentation.Gallery;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Play;
using Quillmere.Presentation.Shell;

namespace Quillmere.Desktop;

/// <summary>The one place that decides what the executable shows.</summary>
internal static class SceneChoice
{
    /// <summary>The game asked to end (back on the main menu); the frame loop stops.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Show(EngineContext ctx, DesktopOptions options)
    {
        // The gallery and the bench scene log through the same stream as the game.
        LogRouting.Install();
        ApplyPortraitCamera(ctx);
        ctx.ScreenResized += () => ApplyPortraitCamera(ctx);
        switch (options.Scene)
        {
            case StartScene.Bench:
                BenchScene.Build(ctx);
                break;
            case StartScene.Gallery:
                GalleryScene.Build(ctx);
                break;
            default:
                var game = GameBoot.Start(ctx);
                game.Quitting += () => QuitRequested = true;
                OpenScreen(game, options.Screen);
                if (options.Autoplay is { } auto)
                    Autoplay.Start(game, (GameMode)auto.Mode, auto.Level);
                else if (options.Play is { } play)
                    game.Push(game.Levels.Screen((GameMode)play.Mode, play.Level));
                break;
        }
    }

    // A screen named on the command line opens over the menu, so that going back leads where it leads in play.
    private static void OpenScreen(GameController game, string? screen)
    {
        ScreenBase? opened = screen switch
        {
            "map-mahjong" => Map(game, GameMode.Mahjong),
            "map-triple" => Map(game, GameMode.TripleMatch),
            "shop" => new ShopScreen(game, null),
            "daily" => new DailyScreen(game, null),
            "settings" => new SettingsScreen(game),
            "account" => new AccountScreen(game, null),
            "recover" => new RecoverScreen(game),
            "ticket" => new TicketScreen(game, null),
            "inbox" => new InboxScreen(game, null),
            "challenge" => new DailyChallengeScreen(game),
            "leaderboard" => new LeaderboardScreen(game, GameMode.Mahjong, Quillmere.Daily.DailyChallenge.DayOf(game.Clock.Now)),
            _ => null,
        };
        if (opened != null)
            game.Push(opened);
    }

    private static LevelSelectScreen Map(GameController game, GameMode mode) =>
        new(game, mode, game.Progress.NextLevel((int)mode) / LevelSelectScreen.LevelsPerPage);

    /// <summary>The game's visible area: never narrower than 10 units nor lower than 17.</summary>
    private static void ApplyPortraitCamera(EngineContext ctx)
    {
        var cam = ctx.MainCamera;
        var h = MathF.Max(10f / cam.Aspect, 17f);
        cam.OrthographicSize = h / 2f;
    }
}
