namespace Quillmere.Diagnostics;

/// <summary>
/// A bad command-line argument or input file: the program prints the message as one line and exits with
/// code 2, without a stack trace. Shared by the game, the tool and the server so they all fail alike.
/// </summary>
public sealed class UsageException(string message) : Exception(message)
{
    /// <summary>The exit code of a usage error.</summary>
    public const int ExitCode = 2;
}
