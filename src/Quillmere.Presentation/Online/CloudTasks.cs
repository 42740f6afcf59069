using Quillmere.Diagnostics;
using Quillmere.Engine;

namespace Quillmere.Presentation.Online;

/// <summary>How the cloud client's operations run on the game's runner and report to their callers.</summary>
internal static class CloudTasks
{
    /// <summary>Runs an operation with a completion that is called exactly once, whatever happens inside.</summary>
    public static Task Operation(TaskRunner tasks, Func<Task<(bool Ok, string Error)>> body, Action<bool, string>? completion, string fallbackError) =>
        tasks.Run(async () =>
        {
            (bool Ok, string Error) result;
            try
            {
                result = await body();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                result = (false, fallbackError);
            }

            Complete(() => completion?.Invoke(result.Ok, result.Error));
        });

    /// <summary>
    /// A task nobody awaits: the runner has logged its fault already, so it is observed here and not reported a
    /// second time when the collector finds it.
    /// </summary>
    public static void Forget(Task task) =>
        task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>A faulty completion is logged; it must not undo the operation's effects nor break the runner.</summary>
    public static void Complete(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
