/*
 * Merges concurrent recovery requests into one flight and gives its result to the calls that wait
 * for it. EnsureFreshSessionAfterRefusalAsync joins or creates the flight under _lock,
 * StartRecoveryOnMainThread runs or posts it, and CompleteRecoveryAsync makes the attempt,
 * announces a new user and resolves the flight. The dispatch timeout can resolve it as well, so
 * the first to claim the resolution wins. The owner's generation tells whether a flight's session
 * still counts, and the owner must call OnSessionReplaced after a change so that later calls don't
 * join an outdated flight.
 */
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// One recovery of an expired session at a time: every call that fails with Unauthenticated joins the
/// flight in progress, which runs on the main thread, refreshes the session or falls back to a device
/// login, and hands every waiting call the new session or none.
/// </summary>
public sealed partial class SessionRecovery : ISessionRecovery
{
    /// <summary>
    /// Limits only the wait until a posted start runs, not the recovery itself.
    /// </summary>
    public const int DefaultRecoveryDispatchTimeoutMs = 60000;

    /// <summary>
    /// Failure notifications now running on this thread. Above zero, a recovery that a subscriber
    /// asks for is posted instead of run inside the notification, so failures cannot recurse.
    /// </summary>
    [ThreadStatic]
    static int s_failureNotifyDepth;

    readonly ISessionRecoveryOwner _owner;
    readonly SynchronizationContext? _mainThread;
    readonly TimeProvider _clock;
    /// <summary>
    /// Guards _recoveryTask and the debug fields. The device-login fields and the event go through
    /// Volatile and Interlocked instead.
    /// </summary>
    readonly Lock _lock = new();

    /// <summary>
    /// The flight that new calls may join; a completed task left here counts as none.
    /// </summary>
    Task<Session?>? _recoveryTask;
    int _recoveryDispatchTimeoutMs = DefaultRecoveryDispatchTimeoutMs;
    Task? _recoveryDeviceAuthTask;
    /// <summary>
    /// A count, not a flag, so blocks may overlap: with two taken and one disposed it is 1 and
    /// still blocks.
    /// </summary>
    int _recoveryDeviceAuthBlockCount;
    OnSessionRecoveryFailedDelegate? _onSessionRecoveryFailed;

    /// <param name="mainThread">Where flights run; none runs them where they are asked for.</param>
    public SessionRecovery(ISessionRecoveryOwner owner, SynchronizationContext? mainThread, TimeProvider? clock = null)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
        _mainThread = mainThread;
        _clock = clock ?? TimeProvider.System;
    }

    public event OnSessionRecoveryFailedDelegate OnSessionRecoveryFailed
    {
        // Retries when another thread changed the delegate between the read and the exchange, so
        // no subscription is lost without taking _lock.
        add
        {
            OnSessionRecoveryFailedDelegate? seen, next;
            do
            {
                seen = Volatile.Read(ref _onSessionRecoveryFailed);
                next = (OnSessionRecoveryFailedDelegate?)Delegate.Combine(seen, value);
            } while (Interlocked.CompareExchange(ref _onSessionRecoveryFailed, next, seen) != seen);
        }
        remove
        {
            OnSessionRecoveryFailedDelegate? seen, next;
            do
            {
                seen = Volatile.Read(ref _onSessionRecoveryFailed);
                next = (OnSessionRecoveryFailedDelegate?)Delegate.Remove(seen, value);
            } while (Interlocked.CompareExchange(ref _onSessionRecoveryFailed, next, seen) != seen);
        }
    }

    /// <summary>Whether a device login of a recovery is running; the device-login drain waits for it.</summary>
    public Task? RecoveryDeviceAuthTask => Volatile.Read(ref _recoveryDeviceAuthTask);

    public void SetRecoveryDispatchTimeoutForTests(int milliseconds) => Volatile.Write(ref _recoveryDispatchTimeoutMs, milliseconds);

    /// <summary>
    /// With no refused token the installed session is not compared, so this joins or starts a
    /// flight even if that session has not expired.
    /// </summary>
    public Task<Session?> EnsureFreshSessionAsync(CancellationToken cancellationToken = default) =>
        EnsureFreshSessionAfterRefusalAsync(null, cancellationToken);

    /// <summary>
    /// The caller passes the token its failed call used. The result is null when the recovery gave
    /// no session; a failure does not throw.
    /// </summary>
    public Task<Session?> EnsureFreshSessionAfterRefusalAsync(string? refusedToken, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested)
            return Task.FromCanceled<Session?>(cancellationToken);
        RecoveryFlight? created = null;
        InstalledSessionView start = default;
        Task<Session?> shared;
        lock (_lock)
        {
            if (_recoveryTask is { IsCompleted: false } running)
                shared = running;
            else
            {
                // Read under the lock together with the flight's creation: this generation and
                // token are what the flight is later compared with.
                start = _owner.ReadInstalled();
                // A call refused with token "A" that arrives after another flight installed "B"
                // gets the session of "B" at once, with no second refresh.
                if (IsNewerThan(start.Session, refusedToken))
                    return Task.FromResult(start.Session);
                created = new RecoveryFlight(RecordRecoveryStartedForDebugLocked());
                _recoveryTask = shared = created.Task;
            }
        }
        // Started outside the lock, because an inline start runs owner code and possibly
        // subscribers, which would hold up other threads.
        if (created is not null)
            StartRecoveryOnMainThread(start.Generation, start.Session?.Token, created);
        return AwaitSharedRecoveryAsync(shared, cancellationToken);
    }

    // A live session other than the refused one was installed after the refused call went out.
    bool IsNewerThan(Session? installed, string? refusedToken) =>
        !string.IsNullOrEmpty(refusedToken) && installed is { Token: { Length: > 0 } token }
        && !string.Equals(token, refusedToken, StringComparison.Ordinal) && !installed.IsExpired(_clock.GetUtcNow(), TimeSpan.Zero);

    /// <summary>Called by the owner after it replaced or dropped the session: the flight in progress no longer counts.</summary>
    public void OnSessionReplaced()
    {
        // The old flight runs on and still answers its waiting calls, but a new call starts its
        // own.
        lock (_lock)
        {
            _recoveryTask = null;
            RecordRecoveryDetachedForDebugLocked();
        }
    }

    /// <summary>Starts the interceptor's replay with the installed token while <paramref name="expectedSession"/> is installed.</summary>
    /// <returns>False when the session changed before or while the replay started.</returns>
    public bool TryStartSessionReplay(Session expectedSession, Action<string> startReplay)
    {
        ArgumentNullException.ThrowIfNull(startReplay);
        Session? installed = _owner.ReadInstalled().Session;
        // Compared by reference: another session object counts as a change even if its token is
        // the same.
        if (!ReferenceEquals(installed, expectedSession) || string.IsNullOrEmpty(installed.Token))
            return false;
        startReplay(installed.Token);
        // Catches a replacement made while the replay was starting. The replay has been started by
        // then, so false does not mean nothing was sent.
        return ReferenceEquals(_owner.ReadInstalled().Session, expectedSession);
    }

    /// <summary>Keeps the recovery from falling back to a device login until the block is disposed.</summary>
    public IDisposable BlockRecoveryDeviceAuthFallback()
    {
        // Affects logins not yet started; one already running goes on and can be awaited through
        // RecoveryDeviceAuthTask.
        Interlocked.Increment(ref _recoveryDeviceAuthBlockCount);
        return new RecoveryDeviceAuthBlock(this);
    }

    void StartRecoveryOnMainThread(int generation, string? tokenAtFlightStart, RecoveryFlight flight)
    {
        // The suppression flag is read when the flight starts running, not when it was asked for.
        Task Start() => CompleteRecoveryAsync(generation, tokenAtFlightStart, flight, _owner.IsAutoAuthSuppressedLoaded);

        SynchronizationContext? current = SynchronizationContext.Current;
        // Runs inline only when already in the right context and outside a failure notification;
        // otherwise the start is posted.
        if ((_mainThread is null || ReferenceEquals(current, _mainThread)) && s_failureNotifyDepth == 0)
        {
            Start().Forget();
            return;
        }
        SynchronizationContext? target = _mainThread ?? current;
        // Reached only with no context at all inside a failure notification; the thread pool takes
        // the start off the subscriber's stack.
        if (target is null)
        {
            Task.Run(Start).Forget();
            return;
        }
        PostRecoveryStart(target, flight, Start);
    }

    /// <summary>
    /// Posts the start and watches over it. The posted callback, a throwing Post and the timeout
    /// compete for one completion source, so the flight is either started or failed, not both.
    /// </summary>
    void PostRecoveryStart(SynchronizationContext target, RecoveryFlight flight, Func<Task> start)
    {
        var dispatched = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            target.Post(_ =>
            {
                // A callback that is pumped after the timeout loses here and does not start a
                // recovery whose waiting calls were already answered.
                if (dispatched.TrySetResult(true))
                    start().Forget();
            }, null);
        }
        catch (Exception e)
        {
            if (dispatched.TrySetResult(false))
                FailUndispatchedRecovery(flight, "Could not dispatch session recovery: " + e.Message);
            return;
        }
        FailRecoveryIfNeverDispatchedAsync(dispatched, flight).Forget();
    }

    async Task FailRecoveryIfNeverDispatchedAsync(TaskCompletionSource<bool> dispatched, RecoveryFlight flight)
    {
        // Read once, so the delay and the message give the same number.
        int timeoutMs = Volatile.Read(ref _recoveryDispatchTimeoutMs);
        using var delayCancel = new CancellationTokenSource();
        Task delay = Task.Delay(TimeSpan.FromMilliseconds(timeoutMs), _clock, delayCancel.Token);
        if (await Task.WhenAny(dispatched.Task, delay).ConfigureAwait(false) == dispatched.Task)
        {
            // Releases the timer as soon as the start has run.
            delayCancel.Cancel();
            return;
        }
        // The start can still win between the end of the delay and this line; then the flight
        // resolves itself.
        if (dispatched.TrySetResult(false))
            FailUndispatchedRecovery(flight, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Session recovery was never dispatched within {0}ms; ", timeoutMs) + "the target context is not pumping.");
    }

    void FailUndispatchedRecovery(RecoveryFlight flight, string reason)
    {
        if (!ResolveRecovery(flight, null, SessionRecoveryDebugPath.Failed, reason, ownsFollowUpWork: false))
            return;
        NakamaLogger.Auth.Warn(reason);
        // Subscribers are called on a pool thread here, since the target context did not run the
        // start.
        Task.Run(() => NotifySessionRecoveryFailed(reason)).Forget();
    }

    /// <summary>
    /// Cancelling ends only this caller's wait; the flight goes on for the others.
    /// </summary>
    static Task<Session?> AwaitSharedRecoveryAsync(Task<Session?> shared, CancellationToken cancellationToken) =>
        cancellationToken.CanBeCanceled ? shared.WaitAsync(cancellationToken) : shared;

    async Task CompleteRecoveryAsync(int generation, string? tokenAtFlightStart, RecoveryFlight flight, bool autoAuthSuppressed)
    {
        try
        {
            RecoveryOutcome outcome = await RecoverSessionCoreAsync(generation, tokenAtFlightStart, autoAuthSuppressed);
            // Another session may have replaced the recovered one since its install. Generation 0
            // is left alone, because then the attempt installed nothing.
            if (outcome.InstalledGeneration != 0 && !ReferenceEquals(_owner.ReadInstalled().Session, outcome.Session))
                outcome = SupersededOutcome(tokenAtFlightStart);
            if (outcome.FailureReason is { } reason)
            {
                // Only the winner of the claim notifies, so one flight does not report two
                // failures.
                if (ResolveRecovery(flight, outcome.Session, outcome.DebugPath, reason, ownsFollowUpWork: false))
                    NotifySessionRecoveryFailed(reason);
                return;
            }
            if (!outcome.UserChanged)
            {
                ResolveRecovery(flight, outcome.Session, outcome.DebugPath, null, ownsFollowUpWork: false);
                return;
            }
            // Must come before the announcement: a call made by the announcement that needs a
            // recovery would otherwise join this flight, which itself waits for the announcement
            // to end.
            DetachRecoveryFlight(flight);
            try
            {
                await AnnounceRecoveredUserAsync(outcome, flight, tokenAtFlightStart);
            }
            finally
            {
                // ResolveRecovery leaves the finish to this line for a new user, so the debug view
                // shows the recovery as running until the follow-up work is done.
                RecordRecoveryFinishedForDebug(flight.DebugSequence);
            }
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Warn("Session recovery failed: " + e.Message);
            if (ResolveRecovery(flight, null, SessionRecoveryDebugPath.Failed, e.Message, ownsFollowUpWork: false))
                NotifySessionRecoveryFailed(e.Message);
        }
    }

    /// <summary>The waiting calls get a recovered session of a new user only after the new user is announced.</summary>
    async Task AnnounceRecoveredUserAsync(RecoveryOutcome outcome, RecoveryFlight flight, string? tokenAtFlightStart)
    {
        try
        {
            if (IsInstalledRecoveryCurrent(outcome))
            {
                await _owner.AnnounceRecoveredUserAsync(outcome.Session!);
                // Checked again because a login or logout can replace the session while the
                // announcement is awaited.
                if (IsInstalledRecoveryCurrent(outcome))
                    ResolveRecovery(flight, outcome.Session, outcome.DebugPath, null, ownsFollowUpWork: true);
                else
                    ResolveSupersededRecovery(flight, tokenAtFlightStart);
            }
            else
            {
                NakamaLogger.Auth.Debug("Recovered user announcement skipped because a newer session replaced it.");
                ResolveSupersededRecovery(flight, tokenAtFlightStart);
            }
        }
        catch (Exception e)
        {
            // A failed announcement of a replaced session must not log out the newer one.
            if (!IsInstalledRecoveryCurrent(outcome))
            {
                ResolveSupersededRecovery(flight, tokenAtFlightStart);
                return;
            }
            string reason = "Recovered-session cleanup failed: " + e.Message;
            NakamaLogger.Auth.Exception(e, reason);
            // Logs out before the waiting calls are answered, so they don't wake up while a user
            // whose announcement failed is still logged in.
            _owner.LogoutLocally();
            ResolveRecovery(flight, null, SessionRecoveryDebugPath.Failed, reason, ownsFollowUpWork: true);
            NotifySessionRecoveryFailed(reason);
        }
    }

    bool IsRecoveryCurrent(int generation) => _owner.ReadInstalled().Generation == generation;

    /// <summary>
    /// Both the generation and the session object must match; 0 stands for nothing installed and
    /// never matches.
    /// </summary>
    bool IsInstalledSessionCurrent(Session? session, int installedGeneration)
    {
        if (installedGeneration == 0) return false;
        InstalledSessionView installed = _owner.ReadInstalled();
        return installed.Generation == installedGeneration && ReferenceEquals(installed.Session, session);
    }

    bool IsInstalledRecoveryCurrent(RecoveryOutcome outcome) => IsInstalledSessionCurrent(outcome.Session, outcome.InstalledGeneration);

    /// <summary>Another party installed a newer session meanwhile: the waiting calls get it; else none.</summary>
    RecoveryOutcome SupersededOutcome(string? tokenAtFlightStart)
    {
        // With "A" at the flight's start, finding "A" or no token gives no session, and finding
        // "B" gives that session. Its generation stays 0, since this flight did not install it.
        Session? installed = _owner.ReadInstalled().Session;
        return string.IsNullOrEmpty(installed?.Token) || string.Equals(installed.Token, tokenAtFlightStart, StringComparison.Ordinal)
            ? RecoveryOutcome.SupersededNone
            : new RecoveryOutcome(installed, false, 0, null, SessionRecoveryDebugPath.Superseded);
    }

    void ResolveSupersededRecovery(RecoveryFlight flight, string? tokenAtFlightStart)
    {
        RecoveryOutcome superseded = SupersededOutcome(tokenAtFlightStart);
        ResolveRecovery(flight, superseded.Session, superseded.DebugPath, null, ownsFollowUpWork: true);
    }

    /// <summary>
    /// True only for the caller that wins the claim; the others change nothing. With
    /// ownsFollowUpWork the debug finish is left to CompleteRecoveryAsync.
    /// </summary>
    bool ResolveRecovery(RecoveryFlight flight, Session? session, SessionRecoveryDebugPath debugPath, string? failureReason, bool ownsFollowUpWork)
    {
        if (!flight.TryClaimResolution())
            return false;
        RecordRecoveryOutcomeForDebug(flight.DebugSequence, debugPath, failureReason);
        if (!ownsFollowUpWork)
            RecordRecoveryFinishedForDebug(flight.DebugSequence);
        // The debug outcome is recorded before this, so a woken call that reads the snapshot does
        // not find the flight's result missing.
        flight.Completion.TrySetResult(session);
        DetachRecoveryFlight(flight);
        return true;
    }

    void DetachRecoveryFlight(RecoveryFlight flight)
    {
        lock (_lock)
        {
            // The field may already hold a newer flight, which must stay joinable.
            if (ReferenceEquals(_recoveryTask, flight.Task))
                _recoveryTask = null;
        }
    }

    void NotifySessionRecoveryFailed(string? reason)
    {
        OnSessionRecoveryFailedDelegate? subscribers = Volatile.Read(ref _onSessionRecoveryFailed);
        if (subscribers is null) return;
        s_failureNotifyDepth++;
        try
        {
            // Calls each subscriber separately, so one that throws does not keep the rest from
            // being told.
            foreach (Delegate subscriber in subscribers.GetInvocationList())
            {
                try
                {
                    ((OnSessionRecoveryFailedDelegate)subscriber)(reason ?? RecoveryOutcome.DefaultFailureReason);
                }
                catch (Exception e)
                {
                    NakamaLogger.Auth.Exception(e, "OnSessionRecoveryFailed subscriber threw");
                }
            }
        }
        finally
        {
            s_failureNotifyDepth--;
        }
    }

    sealed class RecoveryFlight(long debugSequence)
    {
        int _resolutionClaimed;

        /// <summary>
        /// Waiting calls continue asynchronously, not inside ResolveRecovery before it has detached
        /// the flight.
        /// </summary>
        public TaskCompletionSource<Session?> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public long DebugSequence { get; } = debugSequence;

        public Task<Session?> Task => Completion.Task;

        /// <summary>
        /// Moves from 0 to 1 once; a second caller gets false.
        /// </summary>
        public bool TryClaimResolution() => Interlocked.CompareExchange(ref _resolutionClaimed, 1, 0) == 0;
    }

    sealed class RecoveryDeviceAuthBlock(SessionRecovery owner) : IDisposable
    {
        SessionRecovery? _owner = owner;

        public void Dispose()
        {
            // The exchange makes a second Dispose do nothing, so the count is lowered once per
            // block.
            if (Interlocked.Exchange(ref _owner, null) is { } previous)
                Interlocked.Decrement(ref previous._recoveryDeviceAuthBlockCount);
        }
    }
}
