using Quillmere.Diagnostics;

namespace Quillmere.Presentation.Shell;

/// <summary>
/// One log stream for the whole process: unhandled exceptions of the AppDomain and faults of unobserved tasks are
/// logged as exceptions. Exceptions of
/// the frame (behaviours, continuations, drawing) are logged by the engine's loop. Every line then reaches
/// <see cref="Log.MessageLogged"/>, which <see cref="LogStream"/> relays to one game.
/// </summary>
public static class LogRouting
{
    private static int s_installed;

    /// <summary>Installs the routing once per process; later calls do nothing.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 1)
            return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex)
                Log.Exception(ex);
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Log.Exception(e.Exception.InnerException ?? e.Exception);
            e.SetObserved();
        };
    }
}

/// <summary>
/// The game's one hook on the log: every line of the process while the game lives, with its level and stack
/// (exceptions of the frame, of tasks and of the AppDomain arrive as <see cref="LogLevel.Exception"/>). Raised
/// on whatever thread logged, so a listener guards its own state. The crash reporter attaches here.
/// </summary>
public sealed class LogStream : IDisposable
{
    private bool _attached;

    internal LogStream()
    {
        Log.MessageLogged += Relay;
        _attached = true;
    }

    /// <summary>Level, message, stack trace (empty except for exceptions).</summary>
    public event Action<LogLevel, string, string>? Line;

    private void Relay(LogLevel level, string message, string stack) => Line?.Invoke(level, message, stack);

    /// <summary>Detaches from the log; no more lines arrive.</summary>
    public void Dispose()
    {
        if (!_attached)
            return;
        _attached = false;
        Log.MessageLogged -= Relay;
    }
}
