using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Online;

namespace Quillmere.Presentation.Shell;

using Quillmere.Presentation.Ui;

/// <summary>
/// The composition root: the one wiring of the game into a context, used by the executable, the tools, the
/// benchmarks and the tests alike. It installs the log routing, registers the game's services by interface in
/// the context, puts the controller on its scene object with the context's camera, boots from the store and
/// follows window resizes. The menu is showing on return.
/// </summary>
public static class GameBoot
{
    public static GameController Start(EngineContext ctx, BootSettings? settings = null)
    {
        LogRouting.Install();
        settings ??= new BootSettings();
        var clock = settings.Clock is { } now ? new GameClock(now) : GameClock.System;
        var game = new SceneObject("Game", ctx).AddComponent<GameController>();
        game.Cam = ctx.MainCamera;
        var levels = new LevelScreens(game, settings.LevelScreenFactory);
        var tweens = Tweener.Of(ctx);
        var art = ArtLibrary.Of(ctx);
        ctx.Services.Set<IGameClock>(clock);
        ctx.Services.Set<ITweens>(tweens);
        ctx.Services.Set<ILevelScreens>(levels);
        ctx.Services.Set<IGame>(game);
        ctx.Services.Set<INavigator>(game);
        ctx.Services.Set<IGameSounds>(game);
        ctx.Services.Set<IPlatformServices>(ctx.Platform);
        var keys = settings.Keys ?? KeyMap.Default;
        ctx.Services.Set(keys);
        game.Boot(settings.Store ?? DefaultStore(ctx), clock, levels, tweens, art, keys, settings.AttemptStore);
        // What the boot made over the save: the player's data, its writer, and the cloud client (screens see
        // only its interface).
        ctx.Services.Set<IPlayerData>(game);
        ctx.Services.Set(game.Saves);
        ctx.Services.Set<ICloudClient>(game.Cloud);
        ctx.Services.Set(game.Cloud.Api);
        ctx.Services.Set(game.Cloud.Schedule);
        ctx.ScreenResized += game.OnScreenResized;
        return game;
    }

    /// <summary>Boots with a store and the defaults for everything else.</summary>
    public static GameController Start(EngineContext ctx, ISaveStore store) => Start(ctx, new BootSettings { Store = store });

    private static ISaveStore DefaultStore(EngineContext ctx) => new FileSaveStore(ctx.Platform.DataFolder, "save.json");
}
