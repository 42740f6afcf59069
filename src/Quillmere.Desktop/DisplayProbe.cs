using System.Runtime.InteropServices;

namespace Quillmere.Desktop;

/// <summary>
/// Checks that a window can be opened before Raylib tries: its window layer crashes the process
/// when the X display is missing or unreachable instead of reporting an error.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a window can be opened, else the reason it cannot.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no hay pantalla: DISPLAY no está definida";
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
                return "no se pudo conectar con la pantalla " + display;
            XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "falta la biblioteca de X11 (libX11.so.6)";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
