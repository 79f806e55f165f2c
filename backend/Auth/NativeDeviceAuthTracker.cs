/*
 * Keeps four task slots that together tell which device logins may still be running: active,
 * abandoned, recovery, and those a drain gave up on. AuthenticateDeviceOperationAsync fills the
 * active slot around the native call, and hands the abandoned slot's recorder to the time-out
 * runner. DrainNativeDeviceAuthAsync is meant to be awaited before a new login starts; it returns
 * when the slots are quiet and throws when they are not in time. The slots are changed without a
 * lock, by compare-and-swap, so code that touches them must keep to that pattern.
 */
using System.Globalization;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// Every device login goes through one wrapper that records it while it runs; a new attempt first
/// waits, within the initialisation time-out, until no recorded login is still running.
/// </summary>
internal sealed class NativeDeviceAuthTracker(INakamaSettings settings, TimeProvider clock, InitTimeout initTimeout)
{
    Task? _activeDeviceAuthTask;
    Task? _abandonedDeviceAuthTask;
    Task? _recoveryDeviceAuthTask;
    /// <summary>
    /// Unlike the other three slots, this one has no continuation that empties it; the start of a
    /// later drain does.
    /// </summary>
    Task? _timedOutDeviceAuthDrainTask;

    /// <summary>One device login under the initialisation time-out, recorded from before it starts until its native call ends.</summary>
    public async Task<Session?> AuthenticateDeviceOperationAsync(Func<CancellationToken, Task<Session?>> operation, CancellationToken token)
    {
        // A placeholder for the native task, which does not exist yet. With it in the active slot,
        // a drain that runs before the operation has started still sees a login in progress.
        var published = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        TrackActiveDeviceAuth(published.Task);
        try
        {
            return await initTimeout.RunAsync(ct =>
            {
                Task<Session?> native = operation(ct);
                // The native task has to be recorded before the placeholder ends. Record then
                // joins the two, and there is no moment at which the slot looks idle while the
                // login runs.
                TrackActiveDeviceAuth(native);
                published.TrySetResult();
                return native;
            }, token, TrackAbandonedDeviceAuth);
        }
        finally
        {
            // Covers the paths where the lambda never got to its own TrySetResult, such as an
            // operation that throws at once. Without it the placeholder would never end and later
            // drains would time out.
            published.TrySetResult();
        }
    }

    /// <summary>The device login of <paramref name="authenticator"/>, recorded like any other.</summary>
    public Task<Session?> AuthenticateWithDeviceAsync(INakamaAuthenticator authenticator, INakamaApiClient client, CancellationToken token) =>
        AuthenticateDeviceOperationAsync(ct => authenticator.AuthenticateAsyncWithDeviceId(client, ct), token);

    enum DeviceAuthSlot { Active, Abandoned, Recovery, TimedOutDrain }

    /// <summary>
    /// Returns the field by reference, so that Volatile and Interlocked work on the slot itself and
    /// not on a copy.
    /// </summary>
    ref Task? Slot(DeviceAuthSlot slot)
    {
        if (slot == DeviceAuthSlot.Active) return ref _activeDeviceAuthTask;
        if (slot == DeviceAuthSlot.Abandoned) return ref _abandonedDeviceAuthTask;
        if (slot == DeviceAuthSlot.Recovery) return ref _recoveryDeviceAuthTask;
        return ref _timedOutDeviceAuthDrainTask;
    }

    void TrackActiveDeviceAuth(Task task) => Record(DeviceAuthSlot.Active, task);

    /// <summary>
    /// A login that has already ended needs no waiting for, so it is not recorded.
    /// </summary>
    void TrackAbandonedDeviceAuth(Task task)
    {
        if (task is null || task.IsCompleted) return;
        Record(DeviceAuthSlot.Abandoned, task);
    }

    /// <summary>The device login the session recovery started, which the next drain also waits for.</summary>
    public void TrackRecoveryDeviceAuth(Task task)
    {
        if (task is null || task.IsCompleted) return;
        Record(DeviceAuthSlot.Recovery, task);
    }

    /// <summary>Combines <paramref name="task"/> with what the slot holds, by compare-and-swap, so concurrent records
    /// never overwrite each other; the stored value leaves the slot when it ends, unless something replaced it.</summary>
    void Record(DeviceAuthSlot slot, Task task)
    {
        while (true)
        {
            Task? current = Volatile.Read(ref Slot(slot));
            // Example: with login A still running, recording B stores WhenAll(A, B), which ends
            // only when both have. If A has ended, B simply takes its place.
            Task next = current is { IsCompleted: false } ? Task.WhenAll(current, task) : task;
            if (!ReferenceEquals(Interlocked.CompareExchange(ref Slot(slot), next, current), current))
            {
                // Another thread changed the slot after it was read. The combined task just built
                // is dropped, so its possible fault is observed here before the loop tries again
                // with the new value.
                NakamaAuthenticationHandler.ObserveTaskFault(next);
                continue;
            }
            NativeDeviceAuthTracker self = this;
            next.ContinueWith(done =>
            {
                // Reading Exception marks a fault as observed, so it does not surface later as an
                // unobserved task exception.
                _ = done.Exception;
                // Clears the slot only if it still holds this very task. When A was replaced by
                // WhenAll(A, B), the end of A leaves the slot alone.
                Interlocked.CompareExchange(ref self.Slot(slot), null, done);
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return;
        }
    }

    /// <summary>The same combining record, kept until a later drain finds everything in it ended.</summary>
    void RememberTimedOutDeviceAuthDrain(Task task)
    {
        while (true)
        {
            Task? current = Volatile.Read(ref _timedOutDeviceAuthDrainTask);
            Task next = current is { IsCompleted: false } ? Task.WhenAll(current, task) : task;
            NakamaAuthenticationHandler.ObserveTaskFault(next);
            if (ReferenceEquals(Interlocked.CompareExchange(ref _timedOutDeviceAuthDrainTask, next, current), current)) return;
        }
    }

    static void ClearIfCompleted(ref Task? field)
    {
        Task? current = Volatile.Read(ref field);
        // The swap protects a newer task recorded between the read and this line: the slot is then
        // no longer current and stays as it is.
        if (current is { IsCompleted: true }) Interlocked.CompareExchange(ref field, null, current);
    }

    void ClearCompletedNativeDeviceAuthTasks()
    {
        ClearIfCompleted(ref _activeDeviceAuthTask);
        ClearIfCompleted(ref _abandonedDeviceAuthTask);
        ClearIfCompleted(ref _recoveryDeviceAuthTask);
    }

    List<Task> CollectIncompleteNativeDeviceAuthTasks()
    {
        var tasks = new List<Task>(3);
        AddIfIncomplete(tasks, Volatile.Read(ref _activeDeviceAuthTask));
        AddIfIncomplete(tasks, Volatile.Read(ref _abandonedDeviceAuthTask));
        AddIfIncomplete(tasks, Volatile.Read(ref _recoveryDeviceAuthTask));
        return tasks;
    }

    /// <summary>
    /// The same task can sit in two slots, for example as active and as abandoned; it is waited for
    /// once.
    /// </summary>
    static void AddIfIncomplete(List<Task> tasks, Task? task)
    {
        if (task is { IsCompleted: false } && !tasks.Contains(task)) tasks.Add(task);
    }

    /// <summary>Ends, never faulted, once every device login recorded so far has ended, one a drain gave up on
    /// included: what a drain after it finds is settled.</summary>
    internal Task RecordedLoginsEnded()
    {
        // A snapshot: logins recorded after this line are not part of the returned task.
        Task?[] recorded = [Volatile.Read(ref _activeDeviceAuthTask), Volatile.Read(ref _abandonedDeviceAuthTask),
            Volatile.Read(ref _recoveryDeviceAuthTask), Volatile.Read(ref _timedOutDeviceAuthDrainTask)];
        // The empty continuation ends normally whatever the outcome of the logins, which is why
        // the caller sees no fault or cancellation from them.
        return Task.WhenAll(recorded.OfType<Task>()).ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits, within the initialisation time-out, until no recorded device login is running.</summary>
    public async Task DrainNativeDeviceAuthAsync(CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        int timeoutMs = NakamaSettings.ResolveInitTimeoutMs(settings.InitTimeoutMs);
        ClearIfCompleted(ref _timedOutDeviceAuthDrainTask);
        // An earlier drain already spent its full time-out on these logins and they still run, so
        // this one fails at once instead of waiting the same time again.
        if (Volatile.Read(ref _timedOutDeviceAuthDrainTask) is { IsCompleted: false }) ThrowDrainTimeout(token, timeoutMs);
        ClearCompletedNativeDeviceAuthTasks();
        List<Task> pending = CollectIncompleteNativeDeviceAuthTasks();
        if (pending.Count == 0) return;

        // One timer spans the whole loop. With a limit of 5000 ms, a first round of 3000 ms leaves
        // 2000 ms for logins recorded meanwhile.
        using var timer = new CancellationTokenSource(TimeSpan.FromMilliseconds(timeoutMs), clock);
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(token, timer.Token);
        // Never elapses; it ends only by cancellation, when the caller's token or the timer fires.
        // WhenAny does not throw for it.
        Task boundFired = Task.Delay(Timeout.InfiniteTimeSpan, bound.Token);
        while (pending.Count > 0)
        {
            token.ThrowIfCancellationRequested();
            Task wait = pending.Count == 1 ? pending[0] : Task.WhenAll(pending);
            // The combined task is new and may be left behind on a time-out, so its fault is
            // observed up front.
            if (pending.Count > 1) NakamaAuthenticationHandler.ObserveTaskFault(wait);
            if (bound.IsCancellationRequested)
            {
                RememberTimedOutDeviceAuthDrain(wait);
                ThrowDrainTimeout(token, timeoutMs);
            }
            await Task.WhenAny(wait, boundFired).ConfigureAwait(false);
            if (!wait.IsCompleted)
            {
                // Remembered before throwing, so the next drain knows that these logins are still
                // open.
                RememberTimedOutDeviceAuthDrain(wait);
                ThrowDrainTimeout(token, timeoutMs);
            }
            await AwaitWithoutObservingResultAsync(wait, "Native device-auth drain").ConfigureAwait(false);
            ClearCompletedNativeDeviceAuthTasks();
            // Collected afresh, because a login may have been recorded during the wait.
            pending = CollectIncompleteNativeDeviceAuthTasks();
        }
        // Ends the infinite delay, which disposing the source alone would not do.
        await bound.CancelAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Does not return. Cancellation by the caller wins over the time-out, so a cancelled caller
    /// gets OperationCanceledException and no warning is logged.
    /// </summary>
    static void ThrowDrainTimeout(CancellationToken token, int timeoutMs)
    {
        token.ThrowIfCancellationRequested();
        NakamaLogger.Auth.Warn(string.Format(CultureInfo.InvariantCulture, "Native device-auth drain still running after {0}ms; ", timeoutMs)
            + "not starting another AuthenticateAsyncWithDeviceId");
        throw new NakamaAuthenticationHandler.NativeDeviceAuthDrainTimeoutException(timeoutMs);
    }

    /// <summary>
    /// For a drain a failed or cancelled login is just one that has ended, so neither outcome is
    /// passed on; failures other than cancellation are logged.
    /// </summary>
    static async Task AwaitWithoutObservingResultAsync(Task? task, string description)
    {
        if (task is null) return;
        try
        {
            await task.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Warn(description + " ended with " + e.GetType().Name + ": " + e.Message);
        }
    }
}
