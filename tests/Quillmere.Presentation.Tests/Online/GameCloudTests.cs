using Quillmere.Levels;
using System.Diagnostics;
using System.Reflection;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Online;
using Quillmere.Presentation.Shell;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Tests.Online;

/// <summary>The cloud client and the crash reporter as the controller wires them, in a live headless game.</summary>
[Collection(LogListenerCollection.Name)]
public sealed class GameCloudTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qm-game-cloud-" + Guid.NewGuid().ToString("N"));

    public GameCloudTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private (HeadlessHost Host, GameController Game) Start(string? server, bool live = true, bool dev = false, SaveData? save = null)
    {
        var host = new HeadlessHost(dataFolder: _dir);
        host.Platform.SetEnvironmentVariable(ServerAddress.EnvironmentVariable, server);
        host.Context.IsLive = live;
        host.Context.IsDevelopment = dev;
        var store = new MemorySaveStore { Content = save is null ? null : GameJson.Serialize(save) };
        return (host, GameBoot.Start(host.Context, store));
    }

    /// <summary>Frames (1/60 s of game time each) until the condition holds; answers arrive in real time.</summary>
    private static void StepUntil(HeadlessHost host, Func<bool> done, int maxFrames = 3000)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            host.Step();
            if (watch.ElapsedMilliseconds > 20_000)
            {
                break;
            }

            Thread.Sleep(1);
        }

        Assert.True(done(), "not reached in time");
    }

    [Fact]
    public void AGameStartedWithAServerGetsAnAccountAndItsWinsReachTheServerAFewSecondsLater()
    {
        using var server = new RealServer();
        var (host, game) = Start(server.BaseUrl);
        using (host)
        {
            var data = game.Progress.Data;
            StepUntil(host, () => data.PlayerId.Length > 0 && game.Cloud.State == CloudState.Idle && !game.Cloud.Busy);

            data.Completed[1] = 1;
            data.StarsTriple = [3];
            game.Economy.ApplyWin((int)GameMode.TripleMatch, 0, 3, firstTime: true, boss: false, game.Clock.Now);
            // The save's cloud mark reaches the client, whose tick (the debounce is tested on its own) syncs it.
            game.Save(true);
            StepUntil(host, () => game.Cloud.Busy);
            StepUntil(host, () => !game.Cloud.Busy);

            var profile = server.Player(data.PlayerId);
            Assert.Equal((1, data.Coins), (profile.CompletedTriple, profile.Coins));
            Assert.True(data.Coins > 0);
            Assert.Empty(data.Ledger);
        }
    }

    [Fact]
    public void ASyncThatChangesWhatTheMenuShowsRebuildsItAndNothingIsSentWhenTheLoopIsNotLive()
    {
        using var server = new StubServer(r => r.Path switch
        {
            ServerProtocol.SyncPath => new StubReply(200, CloudServiceTests.SyncAnswer(coins: 500)),
            ServerProtocol.InboxPath => new StubReply(200, "[]"),
            _ => new StubReply(200, "{}"),
        });
        var account = new SaveData { PlayerId = "p-1", AuthToken = "tok-A" };

        var (idle, idleGame) = Start(server.BaseUrl, live: false, save: account);
        using (idle)
        {
            idle.Step(600);
            idleGame.Save(true);
            idle.Step(600);
            Assert.Empty(server.Requests);
        }

        var (host, game) = Start(server.BaseUrl, save: account);
        using (host)
        {
            var menu = Assert.IsType<MenuScreen>(game.Current);
            StepUntil(host, () => game.Progress.Data.Coins == 500 && host.Context.Tasks.Running == 0);
            host.Step();
            Assert.NotSame(menu, Assert.IsType<MenuScreen>(game.Current));
        }
    }

    [Fact]
    public void TheInstalledGameRecordsAFrameFaultAndAnUnobservedTaskFaultButTheDevelopmentOneDoesNotHook()
    {
        var (host, game) = Start(null);
        using (host)
        {
            Assert.True(game.Crashes.Hooked);
            new SceneObject("Faulty", host.Context).AddComponent<FaultyBehaviour>();
            host.Step(2);
            LoseAFaultedTask();

            var messages = Reports().Select(r => (r.message, r.count)).ToList();
            Assert.Contains(("InvalidOperationException: fault in a frame", 2), messages);
            Assert.Contains(messages, m => m.message == "FormatException: fault in a task nobody awaited");
        }

        var (devHost, devGame) = Start(null, dev: true);
        using (devHost)
        {
            Assert.False(devGame.Crashes.Hooked);
        }
    }

    [Fact]
    public void AFaultOfACooperativeTaskIsReportedOnceWhetherNobodyAwaitsItOrAnotherTaskDoes()
    {
        var (host, game) = Start(null);
        using (host)
        {
            LoseRunnerTasks(host);
            for (var i = 0; i < 5; i++)
            {
                host.Step();
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }

            host.Step();
            var reports = Reports().Where(r => r.message!.Contains("runner task", StringComparison.Ordinal)).ToList();
            Assert.Equal(
                [("ArgumentException: runner task nobody awaits", 1), ("FormatException: runner task awaited by another", 1)],
                reports.Select(r => (r.message!, r.count)).Order());
            Assert.True(game.Crashes.Hooked);
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static void LoseRunnerTasks(HeadlessHost host)
        {
            var tasks = host.Context.Tasks;
            _ = tasks.Run(async () =>
            {
                await tasks.NextFrame();
                throw new ArgumentException("runner task nobody awaits");
            });
            Task Inner() => tasks.Run(async () =>
            {
                await tasks.NextFrame();
                throw new FormatException("runner task awaited by another");
            });
            _ = tasks.Run(async () => await Inner());
            host.Step(3);
        }
    }

    [Fact]
    public async Task AnUncaughtExceptionThatEndsTheProcessIsWrittenBeforeItEnds()
    {
        var probe = typeof(GameCloudTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "CrashProbePath").Value!;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(_dir);
        using var process = Process.Start(psi)!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the probe did not end");

        Assert.NotEqual(0, process.ExitCode);
        Assert.DoesNotContain("outlived", await stderr, StringComparison.Ordinal);
        var report = Assert.Single(Reports());
        Assert.Equal(("InvalidOperationException: probe: uncaught on a thread of its own", true), (report.message, report.fatal));
    }

    private List<CrashDto> Reports()
    {
        var text = File.ReadAllText(Path.Combine(_dir, CrashReporter.FileName));
        return [.. GameJson.Parse(text.TrimStart('\uFEFF'), ProtocolJson.Types.CrashListDto).items!];
    }

    /// <summary>Drops a faulted task and lets the collector find it, until its fault has been reported.</summary>
    private void LoseAFaultedTask()
    {
        Lose();
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 10_000 && !Reports().Any(r => r.message!.StartsWith("FormatException", StringComparison.Ordinal)))
        {
            Thread.Sleep(20);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static void Lose() => _ = Task.Run(() => throw new FormatException("fault in a task nobody awaited"));
    }

    private sealed class FaultyBehaviour : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("fault in a frame");
    }
}
