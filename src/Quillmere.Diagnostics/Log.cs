namespace Quillmere.Diagnostics;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}

/// <summary>
/// The process's one log: every line goes to standard error (with its level in front) and to
/// <see cref="MessageLogged"/>, which a crash reporter may listen to from any thread. Lines are for developers and
/// are never translated; never pass tokens or recovery codes.
/// </summary>
public static class Log
{
    /// <summary>Raised after every line, on the thread that logged it; the stack is "" except for exceptions.</summary>
    public static event Action<LogLevel, string, string>? MessageLogged;

    /// <summary>When false, lines reach only the listeners (tests that expect warnings).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message, "");

    public static void Warning(string message) => Write(LogLevel.Warning, message, "");

    public static void Error(string message) => Write(LogLevel.Error, message, "");

    public static void Exception(Exception e) =>
        Write(LogLevel.Exception, e.GetType().Name + ": " + e.Message, e.StackTrace ?? "");

    private static void Write(LogLevel level, string message, string stack)
    {
        if (WriteToStandardError)
        {
            StandardError(Prefix(level) + ": " + message);
        }

        var handlers = MessageLogged;
        if (handlers == null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            // A faulty listener must not break the operation that logged, nor the other listeners.
            try
            {
                ((Action<LogLevel, string, string>)handler)(level, message, stack);
            }
            catch (Exception fault)
            {
                if (WriteToStandardError)
                {
                    StandardError("error: log listener failed: " + fault.Message);
                }
            }
        }
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "exception",
    };

    private static void StandardError(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
            // A closed standard error must not take a save down with it.
        }
    }
}
