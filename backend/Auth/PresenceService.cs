/*
 * Sends presence pings through one client, either directly from PingNowAsync or from a heartbeat
 * loop that exists only with automatic presence. Login starts the loop, pre-logout ends it and
 * then sends Offline, and logout or Dispose only ends it. Both senders take _sendGate, and both
 * use the server's hint to set the next interval. A direct ping also cancels _tickResetCts, which
 * makes the heartbeat skip a tick that is due and start its interval again. Failures come back as
 * error results and do not end the loop.
 */
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Transport.Clients.Players;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// Tells the server this installation is present: pings on demand, and with automatic presence on a
/// heartbeat from every login until logout, closed by one Offline ping. One ping reaches the client at a time.
/// </summary>
public sealed class PresenceService : IPresenceService, IDisposable
{
    public const string NotReadyMessage = "IPresenceClient is not initialized. Call NakamaPackage.InitializeServerAsync() first.";
    public const long PingGraceSeconds = 2;
    public const long MaxDelaySeconds = 60;
    public const long FallbackDelaySeconds = 20;

    readonly IPresenceClient _client;
    readonly IIdentityService _identityService;
    readonly INakamaApiEvents _apiEvents;
    readonly bool _autoPresenceEnabled;
    readonly TimeProvider _clock;
    readonly SemaphoreSlim _sendGate = new(1, 1);
    /// <summary>
    /// Guards _pingInFlight only. It is separate from _sendGate, which is held for the length of a
    /// network call.
    /// </summary>
    readonly Lock _pingJoinLock = new();

    /// <summary>
    /// What the heartbeat sends next. It is replaced as a whole, so status and metadata are read as
    /// a pair.
    /// </summary>
    volatile PresenceSnapshot _snapshot = new(PresenceStatus.Online, null);
    /// <summary>
    /// Belongs to the heartbeat's current interval; a cancelled one means that a direct ping has
    /// gone out since the interval began.
    /// </summary>
    volatile CancellationTokenSource? _tickResetCts;
    /// <summary>
    /// Seconds taken from the last non-null answer; 0 until there is one after a login. Accessed
    /// through Interlocked, since a plain 64-bit read can tear on a 32-bit platform.
    /// </summary>
    long _nextPingHintSeconds;
    CancellationTokenSource? _heartbeatCts;
    Task _heartbeatLoopTask = Task.CompletedTask;
    bool _isAuthenticated;
    bool _disposed;
    (PresenceSnapshot Snapshot, Task<Result<PresencePingResult?, PresenceError>> Task)? _pingInFlight;

    public PresenceService(IPresenceClient client, IIdentityService identityService, INakamaSettings settings, INakamaApiEvents apiEvents,
        TimeProvider? clock = null)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _identityService = identityService ?? throw new ArgumentNullException(nameof(identityService));
        _apiEvents = apiEvents ?? throw new ArgumentNullException(nameof(apiEvents));
        ArgumentNullException.ThrowIfNull(settings);
        _clock = clock ?? TimeProvider.System;
        _autoPresenceEnabled = settings.EnableAutoPresence;
        // Without automatic presence no event is subscribed, so no heartbeat starts and no Offline
        // ping is sent at logout.
        if (!_autoPresenceEnabled) return;
        _apiEvents.OnAuthenticationCompleted += HandleAuthenticationCompleted;
        _apiEvents.OnPreLogout += HandlePreLogoutAsync;
        _apiEvents.OnLogout += HandleLogoutAsync;
    }

    public bool IsReady => _client.IsReady;

    internal PresenceSnapshot CurrentSnapshot => _snapshot;

    internal long NextPingHintSeconds => Interlocked.Read(ref _nextPingHintSeconds);

    internal Task HeartbeatLoopTask => _heartbeatLoopTask;

    /// <summary>
    /// Sends nothing itself: the new snapshot waits for the next heartbeat tick, and the current
    /// interval is not cut short.
    /// </summary>
    public void Ping(PresenceStatus status, IReadOnlyDictionary<string, string>? metadata = null)
    {
        _snapshot = new PresenceSnapshot(status, metadata);
        if (!_autoPresenceEnabled)
            NakamaLogger.Presence.ThrowOrLog<InvalidOperationException>("Ping() stores presence info for the auto-presence heartbeat, but auto presence "
                + "is disabled in NakamaSettings — nothing will be sent. Enable it or use PingNowAsync().");
    }

    /// <summary>Sends now; a ping asked for while an equal one is in flight shares its call and its answer.</summary>
    public Task<Result<PresencePingResult?, PresenceError>> PingNowAsync(PresenceStatus status, IReadOnlyDictionary<string, string>? metadata = null,
        CancellationToken cancellationToken = default)
    {
        var snapshot = new PresenceSnapshot(status, metadata);
        _snapshot = snapshot;
        // A caller that is already cancelled gets its Cancelled result without being recorded, so
        // no later caller can join it.
        if (cancellationToken.IsCancellationRequested)
            return SendPresenceAsync(snapshot.Status, snapshot.Metadata, cancellationToken);
        lock (_pingJoinLock)
        {
            // A joined call keeps running under the first caller's token; the token of the one who
            // joins plays no part.
            if (_pingInFlight is { } running && !running.Task.IsCompleted && running.Snapshot.SameAs(snapshot))
                return running.Task;
            Task<Result<PresencePingResult?, PresenceError>> task = SendPresenceAsync(snapshot.Status, snapshot.Metadata, cancellationToken);
            _pingInFlight = (snapshot, task);
            return task;
        }
    }

    /// <summary>
    /// Ends the heartbeat without an Offline ping. A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_autoPresenceEnabled)
        {
            _apiEvents.OnAuthenticationCompleted -= HandleAuthenticationCompleted;
            _apiEvents.OnPreLogout -= HandlePreLogoutAsync;
            _apiEvents.OnLogout -= HandleLogoutAsync;
        }
        CancelHeartbeat();
    }

    /// <summary>The heartbeat's interval after the server's hint: the hint less the grace, within 1 to 60 s; 20 s without a hint.</summary>
    internal static long DelaySecondsFor(long hint) =>
        hint < 1 ? FallbackDelaySeconds : Math.Min(Math.Max(1, hint - PingGraceSeconds), MaxDelaySeconds);

    async Task<Result<PresencePingResult?, PresenceError>> SendPresenceAsync(PresenceStatus status, IReadOnlyDictionary<string, string>? metadata,
        CancellationToken token)
    {
        try
        {
            await _sendGate.WaitAsync(token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e)
        {
            // The gate was not obtained, so this return must stay outside the block that releases
            // it.
            return new Error<PresenceError>(PresenceError.Cancelled, e.Message, e);
        }
        try
        {
            return await SendLockedAsync(status, metadata, token).ConfigureAwait(false);
        }
        finally
        {
            // Cancelled while the gate is still held: a heartbeat tick queued behind this ping
            // then sees the reset as soon as it gets in, and does not send a second time. This
            // happens after a failed ping too.
            _tickResetCts?.Cancel();
            _sendGate.Release();
        }
    }

    async Task<Result<PresencePingResult?, PresenceError>> SendLockedAsync(PresenceStatus status, IReadOnlyDictionary<string, string>? metadata,
        CancellationToken token)
    {
        if (!IsReady)
            return new Error<PresenceError>(PresenceError.NotReady, NotReadyMessage);
        try
        {
            PresencePingResult? answer = await _client.PresencePingAsync(status, metadata, _identityService.GetInstallationId(), token)
                .ConfigureAwait(false);
            // An empty answer counts as success and leaves the earlier hint in force.
            if (answer is not null)
                Interlocked.Exchange(ref _nextPingHintSeconds, answer.NextPingInSeconds);
            return Result<PresencePingResult?, PresenceError>.Success(answer);
        }
        catch (Exception e)
        {
            // The token decides and not the exception type, so a cancellation raised inside the
            // client while the token is live is reported as RequestFailed.
            if (token.IsCancellationRequested)
                return new Error<PresenceError>(PresenceError.Cancelled, e.Message, e);
            NakamaLogger.Presence.Warn("Presence ping failed (best effort): " + e.Message);
            return new Error<PresenceError>(PresenceError.RequestFailed, e.Message, e);
        }
    }

    void HandleAuthenticationCompleted(string userId, bool recovered)
    {
        // An event that is already being raised can still call a handler that has just been
        // removed.
        if (_disposed) return;
        _isAuthenticated = true;
        _snapshot = new PresenceSnapshot(PresenceStatus.Online, null);
        // Forgets the previous login's hint, so the interval is the 20 s fallback until the server
        // answers.
        Interlocked.Exchange(ref _nextPingHintSeconds, 0);
        // Taken before the field is overwritten. The new loop waits for the old one, since two
        // loops at once would overwrite each other's _tickResetCts.
        Task previous = _heartbeatLoopTask;
        CancelHeartbeat();
        var source = new CancellationTokenSource();
        _heartbeatCts = source;
        _heartbeatLoopTask = RunAfterAsync(previous, source.Token);
        _heartbeatLoopTask.Forget();
    }

    async Task RunAfterAsync(Task previous, CancellationToken token)
    {
        try
        {
            await previous.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // However the old loop ended, the new one still starts.
            NakamaLogger.Presence.Debug("Previous heartbeat ended with: " + e.Message);
        }
        await RunHeartbeatAsync(token).ConfigureAwait(false);
    }

    async Task RunHeartbeatAsync(CancellationToken token)
    {
        // Drops a cancelled source left by an earlier loop, which would otherwise suppress the
        // first ping after login.
        _tickResetCts = null;
        bool goOn = true;
        while (goOn && !token.IsCancellationRequested)
        {
            CancellationTokenSource? reset = _tickResetCts;
            // A direct ping may have finished between the end of the delay and this check; it
            // stands in for this tick.
            if (reset is null || !reset.IsCancellationRequested)
                await SendHeartbeatTickAsync(_snapshot, token).ConfigureAwait(false);
            goOn = await WaitForNextTickAsync(token).ConfigureAwait(false);
        }
        _tickResetCts = null;
    }

    async Task SendHeartbeatTickAsync(PresenceSnapshot snapshot, CancellationToken token)
    {
        try
        {
            await _sendGate.WaitAsync(token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        try
        {
            // Checked again under the gate, because the tick may have waited behind a direct ping
            // that has just reset the interval.
            if (_tickResetCts is not { IsCancellationRequested: true })
                await SendLockedAsync(snapshot.Status, snapshot.Metadata, token).ConfigureAwait(false);
        }
        finally
        {
            _sendGate.Release();
        }
    }

    /// <summary>
    /// Returns true when a full interval has passed undisturbed and false when the heartbeat is to
    /// stop. Each reset starts a new interval.
    /// </summary>
    async Task<bool> WaitForNextTickAsync(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            var reset = new CancellationTokenSource();
            _tickResetCts = reset;
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, reset.Token);
            try
            {
                // Examples: a hint of 30 waits 28 s, a hint of 2 waits 1 s, a hint of 100 waits 60
                // s and a hint of 0 waits 20 s.
                await Task.Delay(TimeSpan.FromSeconds(DelaySecondsFor(NextPingHintSeconds)), _clock, linked.Token).ConfigureAwait(false);
                return true;
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }
        return false;
    }

    async Task HandlePreLogoutAsync(CancellationToken token)
    {
        // Read and cleared before the first await, so a repeated pre-logout sends no second
        // Offline ping.
        bool wasAuthenticated = _isAuthenticated;
        _isAuthenticated = false;
        if (!wasAuthenticated || _disposed) return;
        CancelHeartbeat();
        try
        {
            // The loop has to be over before Offline goes out; otherwise a late tick could report
            // the user as online again.
            await _heartbeatLoopTask.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            NakamaLogger.Presence.Debug("Heartbeat ended with: " + e.Message);
        }
        await SendPresenceAsync(PresenceStatus.Offline, null, token).ConfigureAwait(false);
    }

    /// <summary>
    /// Also covers a logout that came without the pre-logout step; after that step there is nothing
    /// left to cancel.
    /// </summary>
    Task HandleLogoutAsync()
    {
        _isAuthenticated = false;
        CancelHeartbeat();
        return Task.CompletedTask;
    }

    void CancelHeartbeat()
    {
        CancellationTokenSource? source = _heartbeatCts;
        if (source is null) return;
        // Cleared before cancelling, so a later call finds null and does not touch the disposed
        // source.
        _heartbeatCts = null;
        source.Cancel();
        source.Dispose();
    }
}
