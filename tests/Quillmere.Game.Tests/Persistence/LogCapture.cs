using Quillmere.Diagnostics;

namespace Quillmere.Game.Tests.Persistence;

/// <summary>Collects the log lines written by the current test's thread, so tests running beside it do not leak in.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<string> _lines = [];

    public LogCapture()
    {
        Log.MessageLogged += OnMessage;
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;

    private void OnMessage(LogLevel level, string text, string stack)
    {
        if (Environment.CurrentManagedThreadId != _thread)
        {
            return;
        }

        lock (_lines)
        {
            _lines.Add(level + " " + text);
        }
    }
}
