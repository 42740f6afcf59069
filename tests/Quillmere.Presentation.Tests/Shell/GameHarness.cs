using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Persistence;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Sound;

namespace Quillmere.Presentation.Tests.Shell;

using Quillmere.Presentation.Ui;

/// <summary>
/// A booted game in a headless host: real screens, real hit-testing through the frame's input, a fixed
/// time step and a clock the test moves.
/// </summary>
internal sealed class GameHarness : IDisposable
{
    /// <summary>Noon of UTC day 20000, the default "today" of a harness.</summary>
    public const long Noon = 20000L * 86400 + 12 * 3600;

    private readonly bool _ownsFolder;

    public GameHarness(ISaveStore? store = null, int width = 540, int height = 960, string? dataFolder = null,
        Action<HeadlessHost>? configure = null, Func<IGame, GameMode, int, ScreenBase>? levelScreen = null)
    {
        _ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "qm-shell-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Host = new HeadlessHost(width, height, dataFolder: DataFolder);
        configure?.Invoke(Host);
        Store = store ?? new MemorySaveStore();
        // Every sound of the boot counts, the menu's included.
        SoundPort.Of(Host.Context).EffectRequested += (name, _, _) => Sounds.Add(name);
        Game = GameBoot.Start(Host.Context, new BootSettings { Store = Store, Clock = () => Now, LevelScreenFactory = levelScreen });
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public GameController Game { get; }

    public ISaveStore Store { get; }

    public string DataFolder { get; }

    public long Now { get; set; } = Noon;

    public List<string> Sounds { get; } = [];

    public SaveData Data => Game.Progress.Data;

    public T Screen<T>() where T : ScreenBase => Assert.IsType<T>(Game.Current);

    /// <summary>Taps the centre of a button through the pointer, the camera and the screen's hit test.</summary>
    public void Tap(UiButton button) => Tap(button.WorldCenter);

    public void Tap(Vector2 world)
    {
        Host.TapWorld(world);
        Host.Step();
    }

    /// <summary>The button whose caption is exactly the text, among the current screen's buttons.</summary>
    public UiButton Button(string label) =>
        Game.Current!.Buttons.Single(b => b.Label != null && b.Label.Text == label);

    /// <summary>Every text drawn by the current screen.</summary>
    public List<string> Texts() =>
        Game.Current!.Root.ComponentsInTree<TextRenderer>().Select(t => t.Text).ToList();

    /// <summary>Frames until the condition holds; server answers arrive in real time.</summary>
    public void StepUntil(Func<bool> done, int timeoutMs = 15000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.ElapsedMilliseconds < timeoutMs, "not reached in time");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        // Language tests run alone (their own collection); this only keeps a forgotten switch from leaking.
        Loc.Set(Loc.Spanish);
        if (_ownsFolder)
        {
            try
            {
                Directory.Delete(DataFolder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
