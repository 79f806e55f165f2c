using Bastionfray.Engine.Timing;

namespace Bastionfray.Game.Meta.Startup.Loading;

/// <summary>
/// Bounds one asynchronous start-up task by a time-out on the machine's clock (which a headless run that races its
/// frames does not race) and by the lifetime of its owner, and words its failure. Disposing cancels the task if it
/// still runs.
/// </summary>
public sealed class StartupLoadAttempt : IDisposable
{
    readonly CancellationTokenSource _cancellation;
    readonly CancellationToken _ownerToken;
    readonly double _deadline;

    public StartupLoadAttempt(CancellationToken ownerToken, TimeSpan timeout)
    {
        this._ownerToken = ownerToken;
        _cancellation = CancellationTokenSource.CreateLinkedTokenSource(ownerToken);
        _deadline = Time.WallClockSinceStartupAsDouble + timeout.TotalSeconds;
        // Also on the wall clock, for callers that await the token without polling.
        _cancellation.CancelAfter(timeout);
    }

    public CancellationToken Token
    {
        get
        {
            CheckDeadline();
            return _cancellation.Token;
        }
    }

    void CheckDeadline()
    {
        if (!_cancellation.IsCancellationRequested && Time.WallClockSinceStartupAsDouble >= _deadline)
        {
            try { _cancellation.Cancel(); }
            catch (ObjectDisposedException) { }
        }
    }

    bool IsCancelled
    {
        get
        {
            CheckDeadline();
            return _cancellation.IsCancellationRequested;
        }
    }

    /// <summary>The task completed in any way, or the attempt was cancelled (time-out or owner gone).</summary>
    public bool HasFinished(Task task) => task.IsCompleted || IsCancelled;

    public bool Succeeded(Task task) => !IsCancelled && task.Status == TaskStatus.RanToCompletion;

    public string FailureMessage(string operation, Task task)
    {
        if (_ownerToken.IsCancellationRequested) return operation + " was cancelled.";
        if (IsCancelled) return operation + " timed out. Check your connection and try again.";
        if (task.IsFaulted) return operation + " failed: " + Innermost(task.Exception!).Message;
        return operation + " was cancelled. Please try again.";
    }

    static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null) e = e.InnerException;
        return e;
    }

    /// <summary>Reads the error of a task that faults after it was abandoned, so it is never reported unobserved.</summary>
    public static void ObserveLateFailure(Task task) =>
        task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    /// <summary>Runs <paramref name="operation"/>; an exception before it returns a task becomes a faulted task.</summary>
    public static Task<T> Start<T>(Func<Task<T>> operation)
    {
        try { return operation() ?? Task.FromException<T>(new InvalidOperationException("The operation returned no task.")); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }

    public void Dispose()
    {
        try { _cancellation.Cancel(); }
        catch (ObjectDisposedException) { }
        _cancellation.Dispose();
    }
}
