/*
 * Feeds a Scheduler chosen times and checks which actions ran and in what order. Update takes an
 * absolute time, not a step, and the actions write to a list that is read after each call.
 * LogCapture listens to the shared log while it lives, so a failing action can be found there.
 */
using Quillmere.Diagnostics;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

public sealed class SchedulerTests
{
    [Fact]
    public void TimersRunOnceTheirTimeHasPassedInTimeOrderAndTiesInTheOrderAdded()
    {
        var clock = new Scheduler();
        var ran = new List<string>();
        clock.AddAt(4, () => ran.Add("b"));
        clock.AddAt(2, () => ran.Add("a"));
        clock.AddAt(4, () => ran.Add("c"));
        // Counted from the clock's current 0, so due at 10.
        clock.AddDelayed(10, () => ran.Add("late"));

        clock.Update(4);
        // A timer set for exactly 4 does not run at 4: the clock has to pass its time.
        Assert.Equal(["a"], ran);

        // One added by a running action whose time is already past runs in the same update.
        clock.AddAt(4.5, () =>
        {
            ran.Add("d");
            // The clock already stands at 5 while actions run, so a delay of 0 is due at 5, which
            // is not yet passed, and waits for the next update.
            clock.AddDelayed(0, () => ran.Add("never now"));
            clock.AddAt(4.2, () => ran.Add("e"));
        });
        clock.Update(5);
        Assert.Equal(["a", "b", "c", "d", "e"], ran);

        // The clock does not go back: an earlier time keeps it, and delays count from it.
        clock.Update(1);
        Assert.Equal(5, clock.Now);
        clock.Update(10.5);
        Assert.Equal(["a", "b", "c", "d", "e", "never now", "late"], ran);
        Assert.Equal(0, clock.Pending);
    }

    [Fact]
    public void ACancelledTimerNeverRunsAndAFailingOneDoesNotStopTheOthers()
    {
        using var log = new LogCapture();
        var clock = new Scheduler();
        var ran = new List<string>();
        var cancelled = clock.AddAt(1, () => ran.Add("cancelled"));
        clock.AddAt(1, () => throw new InvalidOperationException("boom"));
        var done = clock.AddAt(1, () => ran.Add("after the failure"));
        cancelled.Cancel();
        // Cancelling takes a timer out of the count at once: three added, two left.
        Assert.Equal(2, clock.Pending);

        clock.Update(2);
        // Cancelling after the run changes nothing: the timer stays Ran and does not become
        // Cancelled.
        done.Cancel();

        Assert.Equal(["after the failure"], ran);
        Assert.True(cancelled.Cancelled);
        Assert.True(done.Ran);
        Assert.False(done.Cancelled);
        Assert.Contains(log.Lines, l => l.Contains("boom", StringComparison.Ordinal));
    }

    private sealed class LogCapture : IDisposable
    {
        private readonly List<string> _lines = [];

        public LogCapture() => Log.MessageLogged += Take;

        // Other tests log from their own threads meanwhile; the list is only touched under its lock.
        public List<string> Lines
        {
            get
            {
                lock (_lines)
                    return [.. _lines];
            }
        }

        public void Dispose() => Log.MessageLogged -= Take;

        private void Take(LogLevel level, string message, string stack)
        {
            lock (_lines)
                _lines.Add(message);
        }
    }
}
