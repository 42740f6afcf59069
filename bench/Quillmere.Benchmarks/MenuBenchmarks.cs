using Quillmere.Presentation.Tests.Shell;
using Quillmere.Presentation.Menus;
using Quillmere.Levels;
using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Shell;

namespace Quillmere.Benchmarks;

/// <summary>
/// Showing a menu screen on a headless host at 540 × 960: building its object tree plus the frame that follows
/// (update, tweens, deferred destroy of the previous screen and the sorted draw list).
/// </summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    private string _dir = "";
    private HeadlessHost _host = null!;
    private GameController _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "qm-bench-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var store = new MemorySaveStore
        {
            Content = GameJson.Serialize(new SaveData { Completed = [30, 57], Coins = 1234, Xp = 260 }),
        };
        _host = new HeadlessHost(540, 960, 1f / 60f, _dir);
        _game = GameBoot.Start(_host.Context, store);
        _host.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private int Frame()
    {
        _host.Step();
        return _host.Render().Count;
    }

    [Benchmark(Description = "main menu: build + first frame")]
    public int Menu()
    {
        _game.OpenMenu();
        return Frame();
    }

    [Benchmark(Description = "level map page (25 nodes, trail): build + first frame")]
    public int LevelMap()
    {
        _game.Open(new LevelSelectScreen(_game, GameMode.Mahjong, 1));
        return Frame();
    }

    [Benchmark(Description = "shop: build + first frame")]
    public int Shop()
    {
        _game.Open(new ShopScreen(_game, null));
        return Frame();
    }

    [Benchmark(Description = "daily gift: build + first frame")]
    public int Daily()
    {
        _game.Open(new DailyScreen(_game, null));
        return Frame();
    }

    [Benchmark(Description = "one idle frame of the last menu screen shown")]
    public int IdleFrame() => Frame();
}
