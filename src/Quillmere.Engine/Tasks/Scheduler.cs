using Quillmere.Diagnostics;

namespace Quillmere.Engine;

/// <summary>
/// Timers on a clock that its owner advances (the game's unscaled time, once a frame): an action added for a time
/// runs at the first <see cref="Update"/> whose time is past it, on the thread that updates, in time order (ties
/// in the order they were added). A timer can be cancelled until it has run.
/// </summary>
public sealed class Scheduler
{
    private readonly PriorityQueue<ScheduledTask, (double Time, long Order)> _queue = new();
    private long _added;

    /// <summary>The time of the last update; the clock starts at 0.</summary>
    public double Now { get; private set; }

    /// <summary>Timers waiting, cancelled ones not counted.</summary>
    public int Pending => _queue.UnorderedItems.Count(i => !i.Element.Cancelled);

    /// <summary>Runs <paramref name="action"/> once the clock is past <paramref name="time"/>.</summary>
    public ScheduledTask AddAt(double time, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var task = new ScheduledTask(time, action);
        _queue.Enqueue(task, (time, _added++));
        return task;
    }

    /// <summary>Runs <paramref name="action"/> once <paramref name="delay"/> seconds from now have passed.</summary>
    public ScheduledTask AddDelayed(double delay, Action action) => AddAt(Now + delay, action);

    /// <summary>
    /// Moves the clock to <paramref name="now"/> (it never goes back) and runs every timer whose time is now past,
    /// those a running action adds included when their time is past too. A failing action is logged; the others
    /// still run.
    /// </summary>
    public void Update(double now)
    {
        Now = Math.Max(Now, now);
        while (_queue.TryPeek(out var task, out var key) && key.Time < Now)
        {
            _queue.Dequeue();
            if (task.Cancelled)
            {
                continue;
            }

            task.Ran = true;
            try
            {
                task.Action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>One timer of a <see cref="Scheduler"/>.</summary>
public sealed class ScheduledTask
{
    internal ScheduledTask(double time, Action action)
    {
        Time = time;
        Action = action;
    }

    /// <summary>The clock time after which it runs.</summary>
    public double Time { get; }

    public bool Cancelled { get; private set; }

    public bool Ran { get; internal set; }

    internal Action Action { get; }

    /// <summary>Keeps it from running; nothing once it has run.</summary>
    public void Cancel()
    {
        if (!Ran)
        {
            Cancelled = true;
        }
    }
}
