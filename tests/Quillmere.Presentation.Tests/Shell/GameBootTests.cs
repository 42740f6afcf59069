using Quillmere.Levels;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Online;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Sound;
using Quillmere.Diagnostics;

namespace Quillmere.Presentation.Tests.Shell;

using Quillmere.Presentation.Ui;

/// <summary>The one wiring: per-boot settings, services of the context, and the game's hook on the log.</summary>
public sealed class GameBootTests
{
    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("fallo del fotograma " + SceneObject.Name);
    }

    [Fact]
    public void GameLinesAndFrameFaultsReachTheGamesLogStreamUntilTheGameDies()
    {
        using var host = new HeadlessHost();
        var game = GameBoot.Start(host.Context, new MemorySaveStore());
        var tag = Guid.NewGuid().ToString("N");
        var lines = new List<(LogLevel Level, string Message)>();
        game.Logs!.Line += (level, message, _) =>
        {
            // The stream carries the whole process's lines; this test's carry its tag.
            if (message.Contains(tag, StringComparison.Ordinal))
            {
                lock (lines)
                    lines.Add((level, message));
            }
        };
        Quillmere.Diagnostics.Log.WriteToStandardError = false;
        try
        {
            Log.Warning("[Prueba] aviso " + tag);
            new SceneObject(tag, host.Context).AddComponent<Thrower>();
            host.Step();
            Assert.Equal([LogLevel.Warning, LogLevel.Exception], lines.Select(l => l.Level));
            Assert.Contains("fallo del fotograma " + tag, lines[1].Message, StringComparison.Ordinal);

            game.SceneObject.DestroyNow();
            Log.Warning("[Prueba] después " + tag);
            Assert.Equal(2, lines.Count);
        }
        finally
        {
            Quillmere.Diagnostics.Log.WriteToStandardError = true;
        }
    }

    [Fact]
    public void TwoGamesInTwoContextsShareNoServices()
    {
        using var hostA = new HeadlessHost();
        var a = GameBoot.Start(hostA.Context, new BootSettings { Store = new MemorySaveStore(), Clock = () => 1000 });
        using var hostB = new HeadlessHost();
        var b = GameBoot.Start(hostB.Context, new BootSettings { Store = new MemorySaveStore(), Clock = () => 2000 });
        var heardA = new List<string>();
        var heardB = new List<string>();
        SoundPort.Of(hostA.Context).EffectRequested += (name, _, _) => heardA.Add(name);
        SoundPort.Of(hostB.Context).EffectRequested += (name, _, _) => heardB.Add(name);

        var tweensA = hostA.Context.Services.Get<ITweens>();
        var audioA = AudioManager.Of(hostA.Context);
        var nowA = hostA.Context.Services.Get<IGameClock>()!.Now;
        hostA.Context.Services.Get<IGameSounds>()!.Sfx("coin");
        var tweensB = hostB.Context.Services.Get<ITweens>();
        var audioB = AudioManager.Of(hostB.Context);
        var nowB = hostB.Context.Services.Get<IGameClock>()!.Now;
        b.Sfx("button", 1f, 1f);

        Assert.Same(a, hostA.Context.Services.Get<INavigator>());
        Assert.Same(a.Cloud, hostA.Context.Services.Get<ICloudClient>());
        Assert.Same(a.Cloud.Api, hostA.Context.Services.Get<CloudApi>());
        Assert.Same(a.Saves, hostA.Context.Services.Get<SaveCoordinator>());
        Assert.Same(a.Art, hostA.Context.Services.Get<IArtLibrary>());
        Assert.NotSame(a.Art, b.Art);
        Assert.NotSame(tweensA, tweensB);
        Assert.Same(tweensA, a.Tweens);
        Assert.NotNull(audioA);
        Assert.NotSame(audioA, audioB);
        Assert.Equal((1000L, 2000L), (nowA, nowB));
        Assert.Equal(["coin"], heardA);
        Assert.Equal(["button"], heardB);
        Assert.IsType<MenuScreen>(a.Current);
        Assert.IsType<MenuScreen>(b.Current);
    }

    [Fact]
    public void TheLevelScreenFactoryOfTheBootBuildsTheLevels()
    {
        using var host = new HeadlessHost();
        var asked = new List<(GameMode, int)>();
        var game = GameBoot.Start(host.Context, new BootSettings
        {
            Store = new MemorySaveStore(),
            LevelScreenFactory = (g, mode, level) =>
            {
                asked.Add((mode, level));
                return new MenuScreen(g);
            },
        });

        game.Open(game.Levels.Screen(GameMode.TripleMatch, 7));

        Assert.Equal([(GameMode.TripleMatch, 7)], asked);
        Assert.Same(game, host.Context.Services.Get<INavigator>());
    }
}
