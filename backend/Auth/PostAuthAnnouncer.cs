/*
 * Runs the two steps that follow a login: asynchronous OnPostAuthentication subscribers, started
 * one after another and awaited together, then synchronous OnAuthenticationCompleted handlers.
 * NotifyPostAuthenticationAsync drives both and checks before and after the wait that the expected
 * user is still installed. A failure in the first step prevents the second, while a failure in the
 * second is only logged. Subscribers receive the token of a per-user scope, which ends when
 * another user is announced or CancelPostAuthScope is called. Slow subscribers are reported by a
 * watchdog but not stopped.
 */
using System.Globalization;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// Announcing an installed session: every post-authentication subscriber runs under the scope of the
/// announced user (another user's login ends it), then OnAuthenticationCompleted. The scope is
/// guarded by the session slot's gate.
/// </summary>
internal sealed class PostAuthAnnouncer(SessionSlot sessionSlot, SynchronizationContext? mainThreadContext, TimeProvider clock)
{
    /// <summary>
    /// Changes together with _postAuthScopeUserId under the session slot's gate, so the source and
    /// its user always match.
    /// </summary>
    CancellationTokenSource? _postAuthScopeCts;
    string? _postAuthScopeUserId;

    public event OnPostAuthenticationDelegate? OnPostAuthentication;
    public event OnAuthenticationCompletedDelegate? OnAuthenticationCompleted;

    /// <summary>
    /// Milliseconds before a running subscriber is reported; zero or less turns the watchdog off.
    /// </summary>
    public int PostAuthWatchdogMs { get; set; } = NakamaAuthenticationHandler.DefaultPostAuthWatchdogMs;

    string? UserId => sessionSlot.Current?.UserId;

    /// <summary>
    /// Compares user ids and not session objects, so a replaced session of the same user still
    /// counts. With no session installed it is false, even for a null id.
    /// </summary>
    bool IsAmbientUser(string? userId) =>
        sessionSlot.Current is { } installed && string.Equals(installed.UserId, userId, StringComparison.Ordinal);

    /// <summary>Announces the installed session to every post-authentication subscriber, then completes the login.</summary>
    public async Task NotifyPostAuthenticationAsync(bool recovered, Session? expectedSession)
    {
        // Falls back to the installed session's user when no session is expected or the expected
        // one has no id. If that is null too, subscribers get an empty string.
        string? announcedUserId = expectedSession?.UserId is { } expected ? expected : UserId;
        if (expectedSession is not null && !IsAmbientUser(expectedSession.UserId)) return;
        CancellationToken sessionToken = StartPostAuthScope(announcedUserId);
        var tasks = new List<Task>();
        if (OnPostAuthentication is { } subscribers)
        {
            // Calling the delegates one by one yields a task from each. Invoking the event as a
            // whole would return only the last task and stop at the first throw.
            foreach (OnPostAuthenticationDelegate subscriber in subscribers.GetInvocationList().Cast<OnPostAuthenticationDelegate>())
            {
                Task task;
                try
                {
                    task = subscriber(announcedUserId ?? "", recovered, sessionToken) ?? Task.CompletedTask;
                }
                catch (Exception e)
                {
                    // A subscriber that throws before returning a task is treated like one whose
                    // task failed, so the remaining subscribers still start.
                    task = Task.FromException(e);
                }
                ObservePostAuthenticationTask(task, GetPostAuthenticationSubscriberName(subscriber), announcedUserId);
                tasks.Add(task);
            }
        }
        if (tasks.Count > 0)
        {
            try
            {
                await Task.WhenAll(tasks);
            }
            catch (Exception) when (tasks.FirstOrDefault(t => t.IsFaulted) is { } failed)
            {
                // Reached only after all tasks have ended. The first faulted task in subscription
                // order decides which exception the caller sees, with its stack trace kept. If
                // tasks were only cancelled, the filter does not match and the cancellation passes
                // through as it is.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failed.Exception!.GetBaseException()).Throw();
            }
        }
        // The user may have logged out or changed during the wait; completing the login for the
        // old user would then mislead the handlers.
        if (expectedSession is not null && !IsAmbientUser(expectedSession.UserId)) return;
        NakamaLogger.Auth.Info(string.Format(CultureInfo.InvariantCulture, "Auth completed for user: {0}, recovered: {1})", SecretLogFormat.Describe(announcedUserId), recovered));
        if (OnAuthenticationCompleted is not { } completed) return;
        foreach (OnAuthenticationCompletedDelegate handler in completed.GetInvocationList().Cast<OnAuthenticationCompletedDelegate>())
        {
            try
            {
                handler(announcedUserId ?? "", recovered);
            }
            catch (Exception e)
            {
                NakamaLogger.Auth.Exception(e, "OnAuthenticationCompleted subscriber threw");
            }
        }
    }

    /// <summary>The token of the scope of <paramref name="userId"/>: the same user keeps the live one, another ends it.</summary>
    CancellationToken StartPostAuthScope(string? userId)
    {
        CancellationTokenSource? previous = null;
        CancellationTokenSource scope;
        lock (sessionSlot.Gate)
        {
            // Example: announcing A twice gives both rounds the same token; announcing B next
            // cancels it and opens a new scope. After CancelPostAuthScope, A gets a new scope as
            // well.
            if (_postAuthScopeCts is not null && string.Equals(_postAuthScopeUserId, userId, StringComparison.Ordinal))
                scope = _postAuthScopeCts;
            else
            {
                previous = _postAuthScopeCts;
                scope = new CancellationTokenSource();
                _postAuthScopeCts = scope;
                _postAuthScopeUserId = userId;
            }
        }
        // Done outside the gate, because Cancel runs the registered callbacks on this thread, and
        // they should not hold up others who need the gate.
        CancelScope(previous);
        return scope.Token;
    }

    public void CancelPostAuthScope()
    {
        CancellationTokenSource? scope;
        lock (sessionSlot.Gate)
        {
            scope = _postAuthScopeCts;
            _postAuthScopeCts = null;
            _postAuthScopeUserId = null;
        }
        CancelScope(scope);
    }

    /// <summary>
    /// A throwing callback is logged and goes no further, so the login or logout that ended the
    /// scope carries on.
    /// </summary>
    static void CancelScope(CancellationTokenSource? source)
    {
        if (source is null) return;
        try
        {
            source.Cancel();
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Exception(e, "Post-authentication scope cancellation callback threw");
        }
    }

    /// <summary>
    /// For log lines only. A method without a declaring type is named after its target's type.
    /// </summary>
    static string GetPostAuthenticationSubscriberName(Delegate subscriber) =>
        subscriber.Method.DeclaringType?.FullName is { } type
            ? type + "." + subscriber.Method.Name
            : (subscriber.Target?.GetType().FullName ?? "<unknown>") + "." + subscriber.Method.Name;

    void ObservePostAuthenticationTask(Task? task, string subscriberName, string? userId)
    {
        if (task is null) return;
        // A running task is logged by the continuation if it fails later; one that has already
        // failed is logged below. The failure also reaches the caller through the awaited WhenAll.
        if (!task.IsCompleted)
        {
            task.ContinueWith(t => TryLogPostAuthenticationFailure(t.Exception?.GetBaseException()), CancellationToken.None,
                TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            if (PostAuthWatchdogMs > 0) _ = WatchPostAuthenticationTaskAsync(task, PostAuthWatchdogMs, subscriberName, userId);
        }
        else if (task.IsFaulted) TryLogPostAuthenticationFailure(task.Exception!.GetBaseException());
    }

    async Task WatchPostAuthenticationTaskAsync(Task task, int watchdogMs, string subscriberName, string? userId)
    {
        using var timer = new CancellationTokenSource();
        Task delay = Task.Delay(TimeSpan.FromMilliseconds(watchdogMs), clock, timer.Token);
        Task first = await Task.WhenAny(task, delay).ConfigureAwait(false);
        // Stops the delay when the subscriber finished first, so no timer is left running.
        await timer.CancelAsync().ConfigureAwait(false);
        // The second check drops the warning if the task ended just after the delay. The warning
        // changes nothing else: NotifyPostAuthenticationAsync keeps waiting.
        if (first == delay && !task.IsCompleted) TryLogPostAuthenticationWatchdog(watchdogMs, subscriberName, userId);
    }

    void TryLogPostAuthenticationFailure(Exception? error)
    {
        if (error is null) return;
        OnMainThread(() => NakamaLogger.Auth.Exception(error, "Failed to invoke OnPostAuthentication"));
    }

    void TryLogPostAuthenticationWatchdog(int watchdogMs, string subscriberName, string? userId) =>
        OnMainThread(() => NakamaLogger.Auth.Warn(string.Format(CultureInfo.InvariantCulture, "OnPostAuthentication subscriber still running after {0}ms ", watchdogMs)
            + "(subscriber: " + subscriberName + ", userId: " + SecretLogFormat.Describe(userId) + ")"));

    void OnMainThread(Action write)
    {
        try
        {
            // Writes directly when there is no main context or it is already current. A posted
            // write runs after this try block has been left, so it carries its own catch.
            if (mainThreadContext is null || SynchronizationContext.Current == mainThreadContext) write();
            else mainThreadContext.Post(static w => { try { ((Action)w!)(); } catch (Exception) { } }, write);
        }
        catch (Exception)
        {
            // A log line that cannot be written is dropped.
        }
    }
}
