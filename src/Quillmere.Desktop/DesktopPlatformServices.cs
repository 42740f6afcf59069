using System.Diagnostics;
using Quillmere.Diagnostics;
using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Desktop;

/// <summary>The desktop's services: the real data folder, the window's clipboard, the system browser.</summary>
internal sealed class DesktopPlatformServices : PlatformServicesBase
{
    private bool _windowOpen;

    public DesktopPlatformServices(string? dataDir, ResourceStore resources)
        : base(() => dataDir ?? DefaultDataFolder(), resources)
    {
    }

    /// <summary>Set while a window exists; the clipboard needs one.</summary>
    public bool WindowOpen
    {
        get => _windowOpen;
        set => _windowOpen = value;
    }

    /// <summary>Screen size in window pixels; the whole window is safe on the desktop.</summary>
    public int ScreenWidth { get; set; } = DesktopOptions.DefaultWidth;

    public int ScreenHeight { get; set; } = DesktopOptions.DefaultHeight;

    public override string GetClipboard() => _windowOpen ? Raylib.GetClipboardText_() ?? "" : "";

    public override void SetClipboard(string text)
    {
        if (_windowOpen)
            Raylib.SetClipboardText(text ?? "");
    }

    protected override bool Launch(string url)
    {
        // The address goes to the opener as one argument, never through a shell.
        try
        {
            var psi = System.OperatingSystem.IsWindows()
                ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(System.OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!System.OperatingSystem.IsWindows())
                psi.ArgumentList.Add(url);
            using var process = Process.Start(psi);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("[Platform] No se pudo abrir el navegador: " + e.Message);
            return false;
        }
    }

    public override string PlatformName =>
        System.OperatingSystem.IsWindows() ? "Windows" : System.OperatingSystem.IsMacOS() ? "macOS" : System.OperatingSystem.IsLinux() ? "Linux" : "Desktop";

    public override RectF SafeArea => new(0, 0, ScreenWidth, ScreenHeight);

    /// <summary>
    /// Fullscreen is the borderless window over the whole monitor, the way the window is restored at start
    /// (<see cref="DesktopWindow"/>), so switching never changes the monitor's video mode.
    /// </summary>
    public override bool CanFullscreen => true;

    public override bool PointsAndClicks => true;

    /// <summary>The window was maximised when it went fullscreen: leaving fullscreen maximises it again.</summary>
    public bool MaximizedUnderFullscreen { get; set; }

    public override bool Fullscreen
    {
        get => _windowOpen && (Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
        set
        {
            if (!_windowOpen || value == Fullscreen)
                return;
            if (value)
                MaximizedUnderFullscreen = Raylib.IsWindowMaximized();
            Raylib.ToggleBorderlessWindowed();
            if (!value && MaximizedUnderFullscreen)
                Raylib.MaximizeWindow();
        }
    }
}
