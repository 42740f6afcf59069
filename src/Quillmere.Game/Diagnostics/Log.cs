namespace Quillmere.Diagnostics;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}

/// <summary>
/// The one logging facade of the game: lines go to standard error and to <see cref="Message"/>, which the crash
/// reporter and the host listen to. Log lines are for developers and are never translated.
/// </summary>
public static class Log
{
    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string, string?>? Message;

    /// <summary>When false, lines reach only the listeners (tests and tools keep standard error quiet).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static void Info(string text) => Emit(LogLevel.Info, text, null);

    public static void Warning(string text) => Emit(LogLevel.Warning, text, null);

    public static void Error(string text) => Emit(LogLevel.Error, text, null);

    public static void Exception(Exception error) =>
        Emit(LogLevel.Exception, error.GetType().FullName + ": " + error.Message, error.StackTrace);

    private static void Emit(LogLevel level, string text, string? stack)
    {
        if (WriteToStandardError)
        {
            try
            {
                Console.Error.WriteLine(stack is null ? text : text + "\n" + stack);
            }
            catch (IOException)
            {
                // A closed standard error must never take the game down with it.
            }
        }

        Message?.Invoke(level, text, stack);
    }
}
