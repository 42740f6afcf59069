using System.Diagnostics;

namespace Quillmere.Core;

/// <summary>The node and time limits of one search on one thread; a cancel stops it with an exception.</summary>
internal sealed class SearchBudget(long maxNodes, TimeSpan? timeLimit, CancellationToken cancel)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public long Nodes { get; private set; }

    /// <summary>A limit ran out: the search stops without a verdict.</summary>
    public bool Exceeded { get; private set; }

    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>Counts a node; true when the search must stop (the clock is read every 64th node).</summary>
    public bool Spend()
    {
        if (Exceeded)
            return true;
        Nodes++;
        if (Nodes > maxNodes)
            return Exceeded = true;
        if ((Nodes & 63) == 0)
        {
            cancel.ThrowIfCancellationRequested();
            if (timeLimit is { } limit && _clock.Elapsed >= limit)
                return Exceeded = true;
        }
        return false;
    }
}
