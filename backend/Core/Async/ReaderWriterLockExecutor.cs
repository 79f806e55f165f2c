/*
 * Runs asynchronous operations under shared or exclusive access and can be closed down. Each one
 * passes Enter, the locks, RunFlagged and Leave. A writer holds _writeLock for its whole run, a
 * reader only while it counts itself in; the last reader out completes _signalSource, on which a
 * writer waits. A separate count covers every admitted operation, including those still queued for
 * a lock, and ShutdownAsync waits for it to reach zero. Await ShutdownAsync before Dispose when
 * all work must be gone, since Dispose waits 100 ms at most.
 */
using System.Globalization;
using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.Core.Async;

/// <summary>
/// A reader-writer gate for asynchronous work: readers run together, a writer runs alone (it first
/// shuts out new readers, then waits for the running ones). Shutdown refuses new work, cancels the
/// running work through its token and waits for it to leave.
/// </summary>
public sealed class ReaderWriterLockExecutor : IDisposable
{
    readonly string _serviceName;
    readonly bool _detectReentrance;
    readonly TimeProvider _clock;
    readonly SemaphoreSlim _writeLock = new(1, 1);
    /// <summary>
    /// Guards the reader count. A leaving reader takes this lock and not _writeLock; otherwise it
    /// could not leave while a writer holds _writeLock and waits for it.
    /// </summary>
    readonly SemaphoreSlim _readersCounterLock = new(1, 1);
    readonly CancellationTokenSource _shutdownCts = new();
    /// <summary>
    /// Completed once, when shutdown has begun and no operation is left. Its continuations run
    /// asynchronously, so a waiter never resumes inside Leave.
    /// </summary>
    readonly TaskCompletionSource<bool> _drainingTcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Flows with the asynchronous call into the action and the work it starts, so a nested call is
    /// recognised while unrelated callers see false.
    /// </summary>
    readonly AsyncLocal<bool> _reentrantFlag = new();
    /// <summary>
    /// Null before the first reader; a completed one means that no reader is running.
    /// </summary>
    TaskCompletionSource<bool>? _signalSource;
    int _readersCount;
    int _activeOperationsCount;
    int _shutdownFlag;
    volatile bool _disposed;

    public ReaderWriterLockExecutor(string serviceName, bool detectReentrance = false, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(serviceName);
        _serviceName = serviceName;
        _detectReentrance = detectReentrance;
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>Operations entered and not yet left.</summary>
    public int ActiveOperations => Volatile.Read(ref _activeOperationsCount);

    public async Task ExecuteWriteAsync(Func<CancellationToken, Task> writeAction, Func<IDisposable>? scopeFactory = null,
        bool offloadToThreadPool = false, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(writeAction);
        await ExecuteWriteAsync<bool>(async token =>
        {
            await writeAction(token).ConfigureAwait(false);
            return true;
        }, scopeFactory, offloadToThreadPool, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// The action gets a token that fires on shutdown or on the caller's cancellation, and it must
    /// observe it to end early. The scope opens before the wait for the lock and closes after the
    /// lock is released.
    /// </summary>
    public async Task<T> ExecuteWriteAsync<T>(Func<CancellationToken, Task<T>> writeAction, Func<IDisposable>? scopeFactory = null,
        bool offloadToThreadPool = false, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(writeAction);
        // Counted before any waiting, so a shutdown also waits for queued writers to leave.
        Enter();
        try
        {
            using IDisposable? scope = scopeFactory?.Invoke();
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(_shutdownCts.Token, cancellationToken);
            CancellationToken token = linked.Token;
            await _writeLock.WaitAsync(token).ConfigureAwait(false);
            try
            {
                // With _writeLock held no new reader can enter, so the running ones can only
                // dwindle. If the wait is cancelled, the lock is released and the action never
                // runs.
                if (_signalSource is { } readersDone)
                    await readersDone.Task.WaitAsync(token).ConfigureAwait(false);
                return await RunFlagged(writeAction, offloadToThreadPool, token).ConfigureAwait(false);
            }
            finally
            {
                _writeLock.Release();
            }
        }
        finally
        {
            Leave();
        }
    }

    public async Task ExecuteReadAsync(Func<CancellationToken, Task> readAction, bool offloadToThreadPool = false,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(readAction);
        await ExecuteReadAsync<bool>(async token =>
        {
            await readAction(token).ConfigureAwait(false);
            return true;
        }, offloadToThreadPool, cancellationToken).ConfigureAwait(false);
    }

    public async Task<T> ExecuteReadAsync<T>(Func<CancellationToken, Task<T>> readAction, bool offloadToThreadPool = false,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(readAction);
        Enter();
        try
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(_shutdownCts.Token, cancellationToken);
            CancellationToken token = linked.Token;
            await _writeLock.WaitAsync(token).ConfigureAwait(false);
            try
            {
                await _readersCounterLock.WaitAsync(token).ConfigureAwait(false);
                // A completed signal cannot be reopened, so the first reader after a quiet spell
                // installs a new one. Example: A enters (0 to 1) and creates it, B enters (1 to 2)
                // and shares it; B leaves (2 to 1), then A (1 to 0) completes it.
                if (_readersCount++ == 0 && _signalSource is not { Task.IsCompleted: false })
                    _signalSource = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                _readersCounterLock.Release();
            }
            finally
            {
                _writeLock.Release();
            }
            try
            {
                return await RunFlagged(readAction, offloadToThreadPool, token).ConfigureAwait(false);
            }
            finally
            {
                // Not cancellable on purpose: a reader that skipped this step would leave the
                // count above zero, and writers would wait for it in vain.
                await _readersCounterLock.WaitAsync(CancellationToken.None).ConfigureAwait(false);
                if (--_readersCount == 0) _signalSource?.TrySetResult(true);
                _readersCounterLock.Release();
            }
        }
        finally
        {
            Leave();
        }
    }

    async Task<T> RunFlagged<T>(Func<CancellationToken, Task<T>> action, bool offload, CancellationToken token)
    {
        // Set before Task.Run, which captures the execution context, so an offloaded action sees
        // the flag too.
        if (_detectReentrance) _reentrantFlag.Value = true;
        try
        {
            return offload
                ? await Task.Run(() => action(token), token).ConfigureAwait(false)
                : await action(token).ConfigureAwait(false);
        }
        finally
        {
            if (_detectReentrance) _reentrantFlag.Value = false;
        }
    }

    void Enter()
    {
        // Refused instead of queued, because a nested write would wait for a lock or a reader that
        // its own outer call holds up.
        if (_detectReentrance && _reentrantFlag.Value) throw new ReentrantLockException(_serviceName);
        if (_disposed) throw ShuttingDown();
        // The count is raised before the shutdown flag is read, while ShutdownAsync sets the flag
        // before it reads the count. So either this operation sees the shutdown and backs out, or
        // the shutdown sees the operation and waits.
        Interlocked.Increment(ref _activeOperationsCount);
        if (Volatile.Read(ref _shutdownFlag) == 1 || _shutdownCts.IsCancellationRequested)
        {
            Leave();
            throw ShuttingDown();
        }
    }

    void Leave()
    {
        // The count often touches zero in normal running, so only a zero after shutdown began ends
        // the drain.
        if (Interlocked.Decrement(ref _activeOperationsCount) == 0 && Volatile.Read(ref _shutdownFlag) == 1)
            _drainingTcs.TrySetResult(true);
    }

    ExecutorShutDownException ShuttingDown() => new(_serviceName, this);

    /// <summary>Whether <paramref name="failure"/> is this executor's own sign of its shutdown: its refusal of
    /// new work, or the end of running work once the shutdown had cancelled it.</summary>
    public bool EndedByShutdown(Exception failure) => failure switch
    {
        ExecutorShutDownException refusal => ReferenceEquals(refusal.Executor, this),
        OperationCanceledException => _shutdownCts.IsCancellationRequested,
        _ => false,
    };

    /// <summary>Refuses new work, cancels the running work and waits until it has left (or the timeout passes).</summary>
    public async Task ShutdownAsync(TimeSpan? timeout = null)
    {
        // The exchange returns the old value: 0 for the one caller that starts the shutdown, 1 for
        // later ones, which only wait.
        if (Interlocked.CompareExchange(ref _shutdownFlag, 1, 0) == 1)
            CoreLogger.Core.Info("Shutdown already in progress. Joining wait...");
        else
        {
            CoreLogger.Core.Debug("Shutdown initiated. Signaling cancellation...");
            _shutdownCts.Cancel();
            // With nothing running no Leave would come to complete the drain, so it is done here.
            // A Leave at the same moment does no harm, as only the first completion counts.
            if (Volatile.Read(ref _activeOperationsCount) == 0) _drainingTcs.TrySetResult(true);
        }
        if (timeout is not { } limit)
        {
            await _drainingTcs.Task.ConfigureAwait(false);
            return;
        }
        // A time-out ends only this wait. The executor stays closed, and a further call can wait
        // again.
        try
        {
            await _drainingTcs.Task.WaitAsync(limit, _clock).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException(string.Format(CultureInfo.InvariantCulture,
                "{0} shutdown timed out. Pending operations: {1}", _serviceName, ActiveOperations));
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Volatile.Write(ref _shutdownFlag, 1);
        _shutdownCts.Cancel();
        // Blocks the calling thread while cancelled work leaves, because that work still needs the
        // locks released below.
        SpinWait.SpinUntil(() => Volatile.Read(ref _activeOperationsCount) == 0, 100);
        _shutdownCts.Dispose();
        _writeLock.Dispose();
        _readersCounterLock.Dispose();
    }
}
