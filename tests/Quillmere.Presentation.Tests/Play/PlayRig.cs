using System.Numerics;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Persistence;
using Quillmere.Presentation.Play;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Tests.Shell;
using Quillmere.Presentation.Ui;

namespace Quillmere.Presentation.Tests.Play;

/// <summary>
/// A booted game on a headless host with its save in a temporary folder: screens are driven through
/// <see cref="GameController.SimulateTap"/> and the fixed-step frame clock.
/// </summary>
internal sealed class PlayRig : IDisposable
{
    private readonly string _dir;
    private readonly bool _ownsDir;

    /// <param name="folder">The data folder of an earlier game to start again on (kept afterwards); null for a new one.</param>
    public PlayRig(Action<SaveData>? seed = null, bool dev = false, int width = 540, int height = 960, string? folder = null)
    {
        _ownsDir = folder == null;
        _dir = folder ?? Path.Combine(Path.GetTempPath(), "qm-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var store = new FileSaveStore(_dir, "save.json");
        if (seed != null)
        {
            var data = new SaveData();
            seed(data);
            store.Save(GameJson.Serialize(data));
        }
        Host = new HeadlessHost(width, height, 1f / 60f, _dir);
        Host.Context.IsDevelopment = dev;
        Game = GameBoot.Start(Host.Context, store);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public GameController Game { get; }

    /// <summary>The data folder, where the save and the kept level live.</summary>
    public string Folder => _dir;

    public PlayScreen Screen => Assert.IsType<PlayScreen>(Game.Current);

    public PlayScreen Start(int mode, int global) => Start((GameMode)mode, global);

    public PlayScreen Start(GameMode mode, int global)
    {
        Game.Open(Game.Levels.Screen(mode, global));
        Host.Step();
        return Screen;
    }

    /// <summary>The save document as written to disk now.</summary>
    public SaveData Saved() => GameJson.ParseSave(File.ReadAllText(Path.Combine(_dir, "save.json")));

    public void Seconds(float s) => Host.RunSeconds(s);

    /// <summary>Taps a point of the tile that the board's own hit test gives to that tile.</summary>
    public void TapTile(int id)
    {
        var tile = Screen.BoardView.Tiles[id];
        Game.SimulateTap(PointOn(tile));
        Host.Step();
    }

    public static Vector2 PointOn(TileView tile)
    {
        var board = (BoardView)tile.Go.Parent!.Components[0];
        return board.TapPointOf(tile) ?? throw new InvalidOperationException("Tile " + tile.Id + " has no point of its own");
    }

    /// <summary>Taps the centre of the button with that label among the buttons the screen reacts to.</summary>
    public void TapButton(string label)
    {
        var button = FindButton(label) ?? throw new InvalidOperationException("No button " + label);
        Game.SimulateTap(button.Go.Parent == null ? button.Center : Center(button));
        Host.Step();
    }

    public UiButton? FindButton(string label) =>
        Game.Current!.VisibleButtons.FirstOrDefault(b => ButtonLabel(b) == label);

    private static string ButtonLabel(UiButton b) => b.Label?.Text is { Length: > 0 } t ? t : b.Go.Name.Replace("Button_", "");

    private static Vector2 Center(UiButton b)
    {
        var p = b.Go.Parent!.TransformPoint(b.Center);
        return p;
    }

    public void Dispose()
    {
        // The kept level is written in the background; nothing may still be writing into a folder deleted now.
        Game.Attempts?.Flush();
        Host.Dispose();
        if (!_ownsDir)
            return;
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
