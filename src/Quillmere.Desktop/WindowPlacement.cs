using System.Globalization;
using Quillmere.Diagnostics;
using Quillmere.Engine;

namespace Quillmere.Desktop;

/// <summary>A rectangle on the desktop in screen pixels (x to the right, y down), as the window system gives it.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window was and how it was shown: its normal (restored) position and size, and whether it was
/// maximised or fullscreen on top of that. Kept in the preference store across runs as one line of six numbers.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Maximized, bool Fullscreen)
{
    /// <summary>The preference key of the remembered window.</summary>
    public const string PreferenceKey = "window";

    /// <summary>
    /// The smallest window: at 400 × 640 pixels a world unit is still at least 37 pixels, nine tenths of what
    /// 1280 × 720 shows, so every text stays readable, and the window fits the work area of a 768-pixel-high
    /// laptop screen.
    /// </summary>
    public const int MinWidth = 400;

    public const int MinHeight = 640;

    /// <summary>Share of the monitor's height a first window takes: inside the work area beside any panel.</summary>
    public const float FirstHeightShare = 0.8f;

    /// <summary>
    /// The first window, before anything was remembered: 80 % of the monitor's height, landscape 16:10 (the
    /// side dock uses the width), never wider than nine tenths of the monitor, centred on it.
    /// </summary>
    public static WindowPlacement Default(ScreenRect monitor)
    {
        var h = Math.Max(MinHeight, (int)(monitor.Height * FirstHeightShare));
        var w = Math.Max(MinWidth, Math.Min(h * 16 / 10, monitor.Width * 9 / 10));
        return Centred(monitor, w, h);
    }

    /// <summary>The remembered window, or null when none was stored or the stored line is damaged.</summary>
    public static WindowPlacement? Load(PreferenceStore prefs)
    {
        var text = prefs.GetString(PreferenceKey);
        if (text == null)
            return null;
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var n = new int[6];
        if (parts.Length != 6 || !parts.Select((p, i) => int.TryParse(p, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])).All(ok => ok)
            || n[2] <= 0 || n[3] <= 0 || n[4] is < 0 or > 1 || n[5] is < 0 or > 1)
        {
            Log.Warning("[Window] Estado de ventana ilegible, se usa el inicial: " + text);
            return null;
        }
        return new WindowPlacement(n[0], n[1], n[2], n[3], n[4] == 1, n[5] == 1);
    }

    public void Save(PreferenceStore prefs)
        => prefs.SetString(PreferenceKey, string.Join(' ', new[] { X, Y, Width, Height, Maximized ? 1 : 0, Fullscreen ? 1 : 0 }
            .Select(v => v.ToString(CultureInfo.InvariantCulture))));

    /// <summary>
    /// This placement made to fit a monitor: no smaller than the minimum, no larger than the monitor, and moved
    /// onto it when less than a grip of its top edge would show there (a monitor since unplugged or rearranged).
    /// </summary>
    public WindowPlacement FitTo(ScreenRect monitor)
    {
        var w = Math.Clamp(Width, MinWidth, Math.Max(MinWidth, monitor.Width));
        var h = Math.Clamp(Height, MinHeight, Math.Max(MinHeight, monitor.Height));
        const int grip = 64;
        var visibleX = Math.Min(X + w, monitor.X + monitor.Width) - Math.Max(X, monitor.X);
        var topOnScreen = Y >= monitor.Y && Y < monitor.Y + monitor.Height - grip;
        if (visibleX < grip || !topOnScreen)
            return Centred(monitor, w, h) with { Maximized = Maximized, Fullscreen = Fullscreen };
        return this with { Width = w, Height = h };
    }

    /// <summary>
    /// The placement after a look at the window: shown normally, its rectangle is the normal one; maximised, the
    /// normal rectangle stays for when it is restored; fullscreen, both stay, with whether fullscreen lies over a
    /// maximised window (<paramref name="maximizedUnder"/>), so that leaving it, now or after a restart, gives
    /// back the window as it was.
    /// </summary>
    public WindowPlacement Follow(bool fullscreen, bool maximized, bool maximizedUnder, ScreenRect normal)
    {
        if (fullscreen)
            return this with { Fullscreen = true, Maximized = maximizedUnder };
        if (maximized)
            return this with { Fullscreen = false, Maximized = true };
        return new WindowPlacement(normal.X, normal.Y, normal.Width, normal.Height, false, false);
    }

    private static WindowPlacement Centred(ScreenRect monitor, int w, int h)
        => new(monitor.X + Math.Max(0, (monitor.Width - w) / 2), monitor.Y + Math.Max(0, (monitor.Height - h) / 2), w, h, false, false);

    public override string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} en ({X}, {Y})")
            + (Maximized ? ", maximizada" : "") + (Fullscreen ? ", pantalla completa" : "");
}
