using Quillmere.Diagnostics;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Raylib_cs;

namespace Quillmere.Desktop;

/// <summary>
/// The game's native window: opened with the game's name and its drawn icon where the player left it last
/// time (or at a size that fits the monitor), followed while it runs and remembered when the game ends.
/// Screenshot runs open exactly the asked size and neither read nor change what the player's window remembers.
/// </summary>
internal sealed class DesktopWindow
{
    private readonly PreferenceStore? _prefs;
    private WindowPlacement _placement;

    private DesktopWindow(PreferenceStore? prefs, WindowPlacement placement)
    {
        _prefs = prefs;
        _placement = placement;
    }

    /// <summary>The placement the window opened with, and later the one it will be remembered with.</summary>
    public WindowPlacement Placement => _placement;

    /// <summary>Opens the window, or returns null when the platform gave none.</summary>
    public static DesktopWindow? Open(DesktopOptions options, PreferenceStore prefs)
    {
        var remember = options.Screenshot == null;
        var stored = remember ? WindowPlacement.Load(prefs) : null;
        // Raylib would otherwise sit in its event wait while minimised, and the music with it: the game's
        // own rest (WindowRest) keeps the loop turning slowly without drawing instead.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;
        // Shown only once it sits where it belongs: the monitor is known only after the window exists.
        if (remember)
            flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        // Opening the window (the window layer, the GL driver) is most of the wait before the first frame and
        // runs on this thread; what every start needs anyway and that needs no window is made meanwhile.
        var icon = Task.Run(() => ProceduralArt.WindowIcon().Texture);
        _ = Task.Run(() => Quillmere.Engine.Font.Default);
        Raylib.InitWindow(options.Width, options.Height, GameTitle.Name);
        if (!Raylib.IsWindowReady())
            return null;
        SetIcon(icon.GetAwaiter().GetResult());
        if (!remember)
        {
            // Exactly the asked size, below the player's minimum too: layout checks shoot small windows.
            var p = Raylib.GetWindowPosition();
            return new DesktopWindow(null, new WindowPlacement((int)p.X, (int)p.Y, options.Width, options.Height, false, false));
        }

        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        var monitor = Monitor();
        var placement = stored ?? WindowPlacement.Default(monitor);
        // A size on the command line wins over the remembered one, and is remembered in turn.
        if (options.WindowGiven)
            placement = placement with { Width = options.Width, Height = options.Height, Maximized = false, Fullscreen = false };
        placement = placement.FitTo(monitor);
        Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (placement.Fullscreen)
            Raylib.ToggleBorderlessWindowed();
        else if (placement.Maximized)
            Raylib.MaximizeWindow();
        Log.Info("[Window] " + placement + (stored != null ? " (recordada)" : ""));
        return new DesktopWindow(prefs, placement);
    }

    /// <summary>
    /// Follows the window once a frame: the normal size and position while it is shown normally, and whether
    /// it is maximised or fullscreen, so that the end of the game remembers how the player left it.
    /// </summary>
    public void Track(bool maximizedUnderFullscreen)
    {
        if (_prefs == null || Raylib.IsWindowMinimized() || Raylib.IsWindowHidden())
            return;
        var fullscreen = Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        var maximized = !fullscreen && Raylib.IsWindowMaximized();
        var p = Raylib.GetWindowPosition();
        _placement = _placement.Follow(fullscreen, maximized, maximizedUnderFullscreen,
            new ScreenRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
    }

    /// <summary>Writes the placement to the preference store (not for screenshot runs).</summary>
    public void Remember() => _placement.Save(_prefs ?? throw new InvalidOperationException("a screenshot run remembers no window"));

    public bool Remembers => _prefs != null;

    private static ScreenRect Monitor()
    {
        var m = Raylib.GetCurrentMonitor();
        var pos = Raylib.GetMonitorPosition(m);
        int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
        // No monitor reported (some virtual displays): the asked window size stands for it.
        return w > 0 && h > 0
            ? new ScreenRect((int)pos.X, (int)pos.Y, w, h)
            : new ScreenRect(0, 0, Math.Max(Raylib.GetScreenWidth(), WindowPlacement.MinWidth), Math.Max(Raylib.GetScreenHeight(), WindowPlacement.MinHeight));
    }

    // The drawn icon; textures keep their bottom row first, images their top row.
    private static unsafe void SetIcon(Quillmere.Engine.Texture icon)
    {
        var img = Raylib.GenImageColor(icon.Width, icon.Height, new Raylib_cs.Color(0, 0, 0, 0));
        var dst = (byte*)img.Data;
        for (var y = 0; y < icon.Height; y++)
        {
            for (var x = 0; x < icon.Width; x++)
            {
                var c = icon.GetPixel(x, icon.Height - 1 - y);
                var o = (y * icon.Width + x) * 4;
                dst[o] = c.R;
                dst[o + 1] = c.G;
                dst[o + 2] = c.B;
                dst[o + 3] = c.A;
            }
        }
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }
}
