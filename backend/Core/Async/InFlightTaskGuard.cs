namespace Bastionfray.Backend.Core.Async;

/// <summary>
/// Joins concurrent requests for the same work: a caller asking while a run is in flight gets that
/// run's task instead of starting a second one, either in one shared slot or per scope (a user id).
/// Callers get a task of the guard's own, whose continuations never run inline.
/// </summary>
public sealed class InFlightTaskGuard
{
    readonly Lock _lock = new();
    Task? _inFlight;
    readonly Dictionary<string, ScopedFlight> _scopedInFlight = new(StringComparer.Ordinal);
    readonly Dictionary<string, Task> _scopedQueued = new(StringComparer.Ordinal);

    sealed record ScopedFlight(Task Task, CancellationToken Lifetime);

    public Task RunOrJoin(Func<Task> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (_lock)
        {
            if (_inFlight is { IsCompleted: false } running) return running;
            var completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            _inFlight = completion.Task;
            _ = DriveAsync(factory, completion, scope: null);
            return completion.Task;
        }
    }

    public Task RunOrJoin(string scope, Func<Task> factory) => RunOrJoin(scope, CancellationToken.None, factory);

    /// <param name="lifetime">Decides joining only: a run whose lifetime is cancelled is no longer joined, but keeps running.</param>
    public Task RunOrJoin(string scope, CancellationToken lifetime, Func<Task> factory)
    {
        if (string.IsNullOrEmpty(scope)) throw new ArgumentException("A non-empty scope is required.", nameof(scope));
        ArgumentNullException.ThrowIfNull(factory);
        TaskCompletionSource<bool> completion;
        lock (_lock)
        {
            if (_scopedInFlight.TryGetValue(scope, out ScopedFlight? entry)
                && !entry.Task.IsCompleted && !entry.Lifetime.IsCancellationRequested)
            {
                if (!entry.Lifetime.CanBeCanceled && lifetime.CanBeCanceled)
                    _scopedInFlight[scope] = entry with { Lifetime = lifetime };
                return entry.Task;
            }
            completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            _scopedInFlight[scope] = new ScopedFlight(completion.Task, lifetime);
        }
        _ = DriveAsync(factory, completion, scope);
        return completion.Task;
    }

    /// <summary>
    /// Runs <paramref name="factory"/> as the scope's next run, once the run in flight (if any) has settled
    /// however it ended: for work whose inputs changed under the run in flight. A caller asking for the
    /// scope meanwhile, with either method, joins that next run.
    /// </summary>
    public Task RunNext(string scope, CancellationToken lifetime, Func<Task> factory)
    {
        if (string.IsNullOrEmpty(scope)) throw new ArgumentException("A non-empty scope is required.", nameof(scope));
        ArgumentNullException.ThrowIfNull(factory);
        TaskCompletionSource<bool> completion;
        Task? current;
        lock (_lock)
        {
            if (_scopedQueued.TryGetValue(scope, out Task? queued)) return queued;
            current = _scopedInFlight.TryGetValue(scope, out ScopedFlight? entry) && !entry.Task.IsCompleted ? entry.Task : null;
            completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            _scopedInFlight[scope] = new ScopedFlight(completion.Task, lifetime);
            _scopedQueued[scope] = completion.Task;
        }
        _ = DriveAsync(async () =>
        {
            if (current is not null) await current.WaitQuietlyAsync().ConfigureAwait(false);
            lock (_lock)
                if (_scopedQueued.TryGetValue(scope, out Task? queued) && ReferenceEquals(queued, completion.Task)) _scopedQueued.Remove(scope);
            await factory().ConfigureAwait(false);
        }, completion, scope);
        return completion.Task;
    }

    /// <summary>Forgets every run in flight; they are not cancelled and settle their own tasks.</summary>
    public void Reset()
    {
        lock (_lock)
        {
            _inFlight = null;
            _scopedInFlight.Clear();
            _scopedQueued.Clear();
        }
    }

    async Task DriveAsync(Func<Task> factory, TaskCompletionSource<bool> completion, string? scope)
    {
        await Task.Yield();
        try
        {
            await factory().ConfigureAwait(false);
            completion.TrySetResult(true);
        }
        catch (OperationCanceledException cancelled)
        {
            completion.TrySetCanceled(cancelled.CancellationToken);
        }
        catch (Exception failure)
        {
            completion.TrySetException(failure);
        }
        finally
        {
            lock (_lock)
            {
                if (scope is null)
                {
                    if (ReferenceEquals(_inFlight, completion.Task)) _inFlight = null;
                }
                else if (_scopedInFlight.TryGetValue(scope, out ScopedFlight? entry) && ReferenceEquals(entry.Task, completion.Task))
                {
                    _scopedInFlight.Remove(scope);
                }
            }
        }
    }
}
