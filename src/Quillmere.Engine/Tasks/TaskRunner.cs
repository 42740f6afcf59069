using System.Runtime.CompilerServices;
using Quillmere.Diagnostics;

namespace Quillmere.Engine;

/// <summary>
/// A single-threaded synchronization context: continuations posted from any thread wait in a queue
/// that the frame loop drains once per frame, so every <c>await</c> resumes on the main thread
/// at a frame boundary.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Queue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly object _gate = new();

    public int PendingCount
    {
        get
        {
            lock (_gate)
                return _queue.Count;
        }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate)
            _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("El hilo principal no admite llamadas síncronas desde otros hilos.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the continuations queued before this call (those they queue wait for the next drain).
    /// Returns how many ran. Exceptions are logged, never rethrown.
    /// </summary>
    public int RunPending()
    {
        int count;
        lock (_gate)
            count = _queue.Count;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            for (var i = 0; i < count; i++)
            {
                (SendOrPostCallback Callback, object? State) item;
                lock (_gate)
                    item = _queue.Dequeue();
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
        return count;
    }
}

/// <summary>
/// Starts cooperative tasks on the main-thread context. A task body runs synchronously up to its
/// first <c>await</c>; every continuation runs in a later frame drain. Faults are logged once each:
/// a task that awaits another runner task does not log the same fault again, and a runner task nobody
/// awaits is observed here, so the collector does not report it a second time.
/// </summary>
public sealed class TaskRunner
{
    private static readonly ConditionalWeakTable<Exception, object> s_logged = new();
    private static readonly object s_seen = new();

    public MainThreadContext Context { get; } = new();

    /// <summary>Tasks started and not yet finished.</summary>
    public int Running { get; private set; }

    /// <summary>Starts a cooperative task; the returned task completes on the main thread.</summary>
    public Task Run(Func<Task> body)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            Running++;
            return Observed(Wrap(body));
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Starts a cooperative task with a result.</summary>
    public Task<T> Run<T>(Func<Task<T>> body)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            Running++;
            return Observed(WrapResult(body));
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Drains the queue once; the frame loop calls this after the frame's updates.</summary>
    public int RunPending() => Context.RunPending();

    /// <summary>
    /// A task that completes in a later frame drain: <c>await runner.NextFrame()</c> yields one frame.
    /// </summary>
    public Task NextFrame()
    {
        var tcs = new TaskCompletionSource();
        Context.Post(static s => ((TaskCompletionSource)s!).SetResult(), tcs);
        return tcs.Task;
    }

    private static T Observed<T>(T task)
        where T : Task
    {
        task.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    private static void LogOnce(Exception e)
    {
        if (s_logged.TryAdd(e, s_seen))
            Log.Exception(e);
    }

    private async Task Wrap(Func<Task> body)
    {
        try
        {
            await body();
        }
        catch (Exception e)
        {
            LogOnce(e);
            throw;
        }
        finally
        {
            Running--;
        }
    }

    private async Task<T> WrapResult<T>(Func<Task<T>> body)
    {
        try
        {
            return await body();
        }
        catch (Exception e)
        {
            LogOnce(e);
            throw;
        }
        finally
        {
            Running--;
        }
    }
}
