namespace Quillmere.Presentation.Tests.Online;

/// <summary>Every line of the log while alive, from any thread.</summary>
internal sealed class LogLines : IDisposable
{
    private readonly List<string> _lines = [];

    public LogLines()
    {
        Quillmere.Diagnostics.Log.MessageLogged += OnLine;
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

    public void Dispose()
    {
        Quillmere.Diagnostics.Log.MessageLogged -= OnLine;
    }

    private void OnLine(Quillmere.Diagnostics.LogLevel level, string message, string stack) => Add(level + " " + message + "\n" + stack);

    private void Add(string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
        }
    }
}
