/*
 * Holds the current session for the transport tests and replaces it through the Recover delegate.
 * Callers of EnsureFreshSessionAsync share one running recovery, and TryStartSessionReplay lets a
 * replay begin only while the expected session is still current. _gate guards the session and the
 * running task, while the report list is locked on itself.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.Tests.Transport;

/// <summary>
/// What the authentication handler will be to the transport, cut down to what the tests drive: the
/// current session, one shared recovery that joiners wait on, the guarded replay start and the reports.
/// </summary>
internal sealed class TestSessionHandler : ISessionProvider, ISessionRecovery
{
    readonly Lock _gate = new();
    Session? _current;
    Task<Session?>? _running;
    int _recoveries;

    public required Func<Session?, Task<Session?>> Recover { get; set; }

    public List<(string Method, SessionReplayDebugResult Result, string? Failure)> Reports { get; } = [];

    public int Recoveries => Volatile.Read(ref _recoveries);

    public Session? Current
    {
        get { lock (_gate) return _current; }
        set { lock (_gate) _current = value; }
    }

    public string? UserId => Current?.UserId;
    public string? AuthToken => Current?.Token;
    public string? RefreshToken => Current?.RefreshToken;
    public bool IsAuthenticated => !string.IsNullOrEmpty(AuthToken);

    /// <summary>
    /// Subscriptions are accepted and dropped; the event is never raised.
    /// </summary>
    public event OnSessionRecoveryFailedDelegate? OnSessionRecoveryFailed { add { } remove { } }

    public Task<Session?> EnsureFreshSessionAsync(CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested)
            return Task.FromCanceled<Session?>(cancellationToken);
        Task<Session?> running;
        // Task.Run keeps the recovery off this thread while the lock is held. Run inline, a
        // recovery that finished at once would clear _running before the assignment stored it, and
        // later callers would get that old result.
        lock (_gate)
            running = _running ??= Task.Run(RunRecoveryAsync);
        // Cancelling ends only this caller's wait; the shared recovery goes on for the others.
        return running.WaitAsync(cancellationToken);
    }

    async Task<Session?> RunRecoveryAsync()
    {
        Interlocked.Increment(ref _recoveries);
        try
        {
            var recovered = await Recover(Current);
            // Skipped when Recover throws, so the old session then stays current.
            Current = recovered;
            return recovered;
        }
        finally
        {
            lock (_gate) _running = null;
        }
    }

    public bool TryStartSessionReplay(Session expected, Action<string> startReplay)
    {
        ArgumentNullException.ThrowIfNull(startReplay);
        string token;
        lock (_gate)
        {
            if (!ReferenceEquals(_current, expected) || string.IsNullOrEmpty(_current.Token))
                return false;
            token = _current.Token;
        }
        // Runs outside the lock, so the session may change meanwhile; the second check then
        // returns false although the replay was started.
        startReplay(token);
        lock (_gate)
            return ReferenceEquals(_current, expected);
    }

    public SessionReplayReport BeginReplayDebug(string method) => (result, failure) =>
    {
        lock (Reports)
            Reports.Add((method, result, failure));
    };

    public SessionReplayDebugResult[] ResultsOf(string method)
    {
        lock (Reports)
            return [.. Reports.Where(r => r.Method == method).Select(r => r.Result)];
    }
}
