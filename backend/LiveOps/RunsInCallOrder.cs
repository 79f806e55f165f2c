using Bastionfray.Backend.Core.Async;

namespace Bastionfray.Backend.LiveOps;

/// <summary>Starts each run once the one before it has ended, in call order; a run's failure is its own caller's.</summary>
public sealed class RunsInCallOrder
{
    Task _last = Task.CompletedTask;

    /// <summary>The run started last; complete when no run is waiting or running.</summary>
    public Task Last => Volatile.Read(ref _last);

    public Task Enqueue(Func<Task> run)
    {
        var start = new TaskCompletionSource<Task>(TaskCreationOptions.RunContinuationsAsynchronously);
        Task queued = RunAfterAsync(start.Task, run);
        start.SetResult(Interlocked.Exchange(ref _last, queued));
        return queued;
    }

    static async Task RunAfterAsync(Task<Task> previous, Func<Task> run)
    {
        await (await previous.ConfigureAwait(false)).WaitQuietlyAsync().ConfigureAwait(false);
        await run().ConfigureAwait(false);
    }
}
