/*
 * Merges overlapping flush requests into a chain of at most two passes, with one chain active at a
 * time. Request starts a chain when none is active, joins it during the first pass, and otherwise
 * waits for the chain after it. RunFlushDirtyNowChainAsync runs the passes, completes the shared
 * task with the last result and starts the waiting chain. The fields are read and changed under
 * the lock, but flushDirty runs outside it, so requests can arrive during a pass.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>
/// Runs dirty flushes one at a time for FlushDirtyNow: requests during a running pass share one
/// trailing pass; none gets the result of a pass that began before it.
/// </summary>
internal sealed class FlushNowCoalescer(Func<Task<FlushResult>> flushDirty)
{
    readonly Lock _flushNowLock = new();
    /// <summary>
    /// Not null while a chain is active or about to start; this is what keeps a second one from
    /// running beside it.
    /// </summary>
    Task<FlushResult>? _flushNowChain;
    bool _flushNowRearm;
    bool _flushNowInTrailingPass;
    TaskCompletionSource<FlushResult>? _flushNowNext;

    /// <summary>
    /// Suppose A starts pass 1 and B arrives during it: both hold the same task, and pass 2
    /// follows. C arrives during pass 2 and gets the next chain's task. A and B then receive the
    /// result of pass 2, and C that of pass 3.
    /// </summary>
    public Task<FlushResult> Request()
    {
        TaskCompletionSource<FlushResult> source;
        lock (_flushNowLock)
        {
            if (_flushNowChain is not null)
            {
                if (_flushNowInTrailingPass)
                {
                    _flushNowNext ??= new TaskCompletionSource<FlushResult>(TaskCreationOptions.RunContinuationsAsynchronously);
                    return _flushNowNext.Task;
                }
                _flushNowRearm = true;
                return _flushNowChain;
            }
            // Continuations run asynchronously so that a caller's code does not execute inside the
            // chain when the result is set.
            source = new TaskCompletionSource<FlushResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            _flushNowChain = source.Task;
        }
        // Started outside the lock because flushDirty runs on this thread until its first real
        // wait and would block other requests.
        _ = RunFlushDirtyNowChainAsync(source);
        return source.Task;
    }

    async Task RunFlushDirtyNowChainAsync(TaskCompletionSource<FlushResult> source)
    {
        TaskCompletionSource<FlushResult>? next = null;
        try
        {
            bool ranTrailingPass = false;
            while (true)
            {
                FlushResult result;
                try
                {
                    result = await flushDirty().ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    // A local file the disk refused is logged where it was written; a pass the storage's end cancelled (a quit
                    // while the server does not answer, say) is expected. Each is one line; anything else is a fault.
                    if (e is FailedToSaveLocalError) CloudStorageLogger.Service.Warn("FlushDirtyNow failed (non-fatal); dirty flags kept for the next checkpoint: " + e.Message);
                    else if (e is OperationCanceledException) CloudStorageLogger.Service.Warn("FlushDirtyNow was cancelled as the storage stopped; dirty flags kept for the next checkpoint.");
                    else CloudStorageLogger.Service.Exception(e, "FlushDirtyNow failed (non-fatal); dirty flags kept for the next checkpoint.");
                    // A failed pass becomes a result rather than an exception, so a requested
                    // trailing pass still runs and callers see the status Failed.
                    result = new FlushResult { Status = FlushStatus.Failed, ErrorMessage = e.Message, Exception = e };
                }
                bool trailing;
                lock (_flushNowLock)
                {
                    trailing = _flushNowRearm && !ranTrailingPass;
                    _flushNowRearm = false;
                    if (!trailing)
                    {
                        // The waiting request becomes the current chain in the same locked step
                        // that ends this one; a gap would let another Request start a parallel
                        // chain.
                        next = _flushNowNext;
                        _flushNowInTrailingPass = false;
                        _flushNowNext = null;
                        _flushNowChain = next?.Task;
                    }
                    else
                    {
                        _flushNowInTrailingPass = true;
                    }
                }
                if (!trailing)
                {
                    // Only the last pass's result is handed out, so a failed first pass does not
                    // show if the trailing one succeeds.
                    source.TrySetResult(result);
                    break;
                }
                ranTrailingPass = true;
            }
            if (next is not null)
                _ = RunFlushDirtyNowChainAsync(next);
        }
        catch (Exception e)
        {
            CloudStorageLogger.Service.Exception(e, "FlushDirtyNow chain faulted unexpectedly.");
            lock (_flushNowLock)
            {
                // Cleared only if it still refers to this chain, so that the next Request starts
                // afresh instead of joining a finished task.
                if (_flushNowChain == source.Task) _flushNowChain = null;
                next = _flushNowNext;
                _flushNowRearm = false;
                _flushNowInTrailingPass = false;
                _flushNowNext = null;
            }
            var failed = new FlushResult { Status = FlushStatus.Failed, ErrorMessage = e.Message, Exception = e };
            source.TrySetResult(failed);
            next?.TrySetResult(failed);
        }
    }
}
