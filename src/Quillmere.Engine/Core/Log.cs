namespace Quillmere.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>
/// The one logging facade: writes each line to standard error and raises <see cref="MessageLogged"/>,
/// which a crash reporter may listen to from any thread. Never pass tokens or recovery codes.
/// </summary>
public static class Log
{
    /// <summary>Raised after every line; the stack trace is empty except for exceptions.</summary>
    public static event Action<LogLevel, string, string>? MessageLogged;

    /// <summary>When false, lines are not written to standard error (tests that expect warnings).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message, "");

    public static void Warning(string message) => Write(LogLevel.Warning, message, "");

    public static void Error(string message) => Write(LogLevel.Error, message, "");

    public static void Exception(Exception e) => Write(LogLevel.Exception, e.GetType().Name + ": " + e.Message, e.StackTrace ?? "");

    /// <summary>Logs a line that arrived from another log (a library's), keeping its level and stack.</summary>
    public static void Forward(LogLevel level, string message, string stack) => Write(level, message, stack ?? "");

    private static void Write(LogLevel level, string message, string stack)
    {
        if (WriteToStandardError)
        {
            var prefix = level switch
            {
                LogLevel.Info => "info",
                LogLevel.Warning => "warning",
                LogLevel.Error => "error",
                _ => "exception",
            };
            Console.Error.WriteLine(prefix + ": " + message);
        }
        var handlers = MessageLogged;
        if (handlers == null)
            return;
        foreach (var h in handlers.GetInvocationList())
        {
            // A faulty listener must not break logging for the others.
            try
            {
                ((Action<LogLevel, string, string>)h)(level, message, stack);
            }
            catch (Exception listenerFault)
            {
                if (WriteToStandardError)
                    Console.Error.WriteLine("error: log listener failed: " + listenerFault.Message);
            }
        }
    }
}
