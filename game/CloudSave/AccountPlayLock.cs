using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// One account plays on one device at a time. The lease is renewed by presence pings; cloud uploads
/// carry its token, which ends with it. A Conflict answer stops the game: time and input stop, the
/// save is written, and a card says why. The other device may have gone without giving the lease up
/// (a crash), so the lease is asked for again every few seconds, and the game goes on once it is had.
/// </summary>
public sealed class AccountPlayLock : Singleton<AccountPlayLock>, IPlayLease
{
    [Needs] readonly ServiceRef<CloudSaveManager> _cloudSaveManager = default;
    [Needs] readonly ServiceRef<IConnectivity> _connectivity = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
    [Needs] readonly ServiceRef<IPopupInputBlock> _popupInputBlock = default;
    [Needs] readonly ServiceRef<IStopPrompt> _stopPrompt = default;
    [Needs] readonly ServiceRef<SdkService<INakamaApiService>> _api = default;
    [Needs] readonly ServiceRef<SdkService<IPresenceService>> _presence = default;

    public const float LeaseSafetyMarginSeconds = 0.25f;
    public const float FinalUploadTimeoutSeconds = 8f;
    public const float RetrySeconds = 5f;
    public const float PingTimeoutSeconds = 10f;
    public const float DefaultLeaseSeconds = 20f;
    public const float MaxLeaseSeconds = 60f;
    public const float ReleaseTimeoutSeconds = 2f;
    /// <summary>The feedback message of the card; <see cref="Title"/> and <see cref="Message"/> are its English texts.</summary>
    public const string MessageName = "AccountInUse";
    public const string Title = "Account already in use";
    public const string Message = "This account is being played on another device, or its last session there has not expired yet. "
        + "This game tries again by itself and goes on as soon as the account is free; closing the game on the other device frees it at once.";

    bool _blocked;
    bool _blockedRoot;
    float _timeScaleBeforeBlock = 1f;
    string? _leaseUserId;
    float _leaseExpiresAt;
    float _nextPing;
    bool _paused;
    Task<bool>? _checking;
    Task? _transport;
    CancellationTokenSource _leaseLifetime = new();
    bool _released;

    protected override DuplicatePolicy Duplicates => DuplicatePolicy.DestroyNewcomerComponent;

    // The season pass asks the lease again when the game comes back from a pause.
    protected override void OnAwake() => World.Services.Set<IPlayLease>(this);

    // The server's lease runs on the machine's clock, also while a headless run races its frames.
    static float Now => Time.WallClockSinceStartup;

    INakamaApiService? Api => _api.Value?.Value;

    bool ReachesInternet => _connectivity.Value is not { State: ConnectivityState.Disconnected };

    public bool IsBlocked => _blocked;

    /// <summary>Ends with the lease; a lock that is gone gives one ended already.</summary>
    public CancellationToken LeaseToken => IsAlive ? _leaseLifetime.Token : new CancellationToken(canceled: true);

    public bool HasLease =>
        !_blocked && !_leaseLifetime.IsCancellationRequested && Api is { IsUserAuthenticated: true } api
        && string.Equals(_leaseUserId, api.UserId, StringComparison.Ordinal) && _leaseUserId is not null && Now < _leaseExpiresAt;

    /// <summary><paramref name="current"/>, the lock the world holds, or a new one on <paramref name="host"/>.</summary>
    public static AccountPlayLock GetOrCreate(SceneObject host, AccountPlayLock? current) => current ?? host.AddComponent<AccountPlayLock>();

    protected override void Update()
    {
        if (_blocked)
        {
            Time.TimeScale = 0f;
            // A lease whose game has gone runs out on the server by itself: ask again now and then.
            if (!_paused && ReachesInternet && Now >= _nextPing && _checking is null or { IsCompleted: true })
            {
                _nextPing = Now + RetrySeconds;
                _ = CheckAsync(DestroyCancellationToken);
            }
            return;
        }
        if (_paused) return;
        // The timer ends the token on the machine's clock; this ends it on the lease's clock too, the one a test moves by hand.
        if (_leaseUserId is not null && !_leaseLifetime.IsCancellationRequested && Now >= _leaseExpiresAt - LeaseSafetyMarginSeconds) _leaseLifetime.Cancel();
        if (!HasLease && _cloudSaveManager.Value is { IsReady: true }) InvalidateLease();
        if (!ReachesInternet) return;
        if (Now >= _nextPing && _checking is null or { IsCompleted: true })
        {
            _nextPing = Now + RetrySeconds;
            _ = CheckAsync(DestroyCancellationToken);
        }
    }

    /// <summary>One check at a time; callers share it. True when the lease is held afterwards.</summary>
    public Task<bool> CheckAsync(CancellationToken token)
    {
        if (_checking is null or { IsCompleted: true }) _checking = CheckCoreAsync(token);
        return _checking;
    }

    async Task<bool> CheckCoreAsync(CancellationToken token)
    {
        if (_paused) return false;
        if (_transport is { IsCompleted: false }) return false;
        CancellationTokenSource? linked = null;
        StartupLoadAttempt? attempt = null;
        try
        {
            if (Api is not { IsUserAuthenticated: true } api || !ReachesInternet)
            {
                InvalidateLease();
                return false;
            }
            string? userId = api.UserId;
            IPresenceService presence = _presence.Required.Get();
            linked = CancellationTokenSource.CreateLinkedTokenSource(token, DestroyCancellationToken);
            attempt = new StartupLoadAttempt(linked.Token, TimeSpan.FromSeconds(PingTimeoutSeconds));
            CancellationToken attemptToken = attempt.Token;
            Result<PresencePingResult?, PresenceError> answer;
            for (int asked = 1; ; asked++)
            {
                Task<Result<PresencePingResult?, PresenceError>> ping =
                    StartupLoadAttempt.Start(() => presence.PingNowAsync(PresenceStatus.Online, null, attemptToken));
                _transport = ping;
                StartupLoadAttempt.ObserveLateFailure(ping);
                var cancelled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                using (attemptToken.Register(() => cancelled.TrySetResult()))
                    await Task.WhenAny(ping, cancelled.Task);
                if (!attempt.Succeeded(ping))
                {
                    if (!_paused) InvalidateLease();
                    return false;
                }
                answer = ping.FinishedResult();
                if (Api is not { IsUserAuthenticated: true } after)
                {
                    InvalidateLease();
                    return false;
                }
                if (string.Equals(after.UserId, userId, StringComparison.Ordinal)) break;
                // A start whose stored session had ended (its account was joined into another) won a session back while the
                // ping was out, and the ended session's refusal is all the ping heard: the lease is asked for again, once,
                // for the account signed in now and with its session.
                if (answer.IsSuccess || asked > 1 || string.IsNullOrEmpty(after.UserId))
                {
                    InvalidateLease();
                    return false;
                }
                Log.Info("The session was won back for another account while the play lease was asked for; it is asked for that account.");
                userId = after.UserId;
            }
            if (answer is not { IsSuccess: true } || answer.Value is not { } reply)
            {
                if (!_paused) InvalidateLease();
                return false;
            }
            switch (reply.InstallationMutexStatus)
            {
                case PresenceInstallationMutexStatus.Ok:
                    if (_paused) return false;
                    Unblock();
                    _leaseUserId = userId;
                    if (_leaseLifetime.IsCancellationRequested)
                    {
                        _leaseLifetime.Dispose();
                        _leaseLifetime = new CancellationTokenSource();
                    }
                    float length = reply.NextPingInSeconds >= 1 ? Math.Min(MaxLeaseSeconds, reply.NextPingInSeconds) : DefaultLeaseSeconds;
                    _leaseExpiresAt = Now + length;
                    _leaseLifetime.CancelAfter(TimeSpan.FromSeconds(Math.Max(0.001f, length - LeaseSafetyMarginSeconds)));
                    _nextPing = Now + Math.Max(1f, length - 2f);
                    _released = false;
                    return true;
                case PresenceInstallationMutexStatus.Conflict:
                    Block();
                    _nextPing = Now + RetrySeconds;
                    return false;
                default:
                    InvalidateLease();
                    return false;
            }
        }
        catch (Exception e)
        {
            Log.Warning("Account presence check failed: " + e.Message);
            if (!_paused) InvalidateLease();
            return false;
        }
        finally
        {
            attempt?.Dispose();
            linked?.Dispose();
        }
    }

    public void InvalidateLease()
    {
        _leaseUserId = null;
        _leaseExpiresAt = 0f;
        try { _leaseLifetime.Cancel(); }
        catch (ObjectDisposedException) { }
        _cloudSaveManager.Value?.EnterOfflineMode();
        _nextPing = Now + RetrySeconds;
    }

    /// <summary>Another device plays this account: the game stops until the lease is had again.</summary>
    public void Block()
    {
        if (_blocked) return;
        GameDataManager? root = _gameDataManager.Value;
        // What this run earned stays on disk; from here on nothing is saved.
        if (root is { CanSaveState: true })
        {
            try { root.SaveData(true); }
            catch (Exception e) { Log.Exception(e, "Save before the account block"); }
        }
        _blocked = true;
        InvalidateLease();
        _cloudSaveManager.Value?.EnterOfflineMode();
        _timeScaleBeforeBlock = Time.TimeScale;
        Time.TimeScale = 0f;
        _blockedRoot = root is { BLOCK_STATE: false };
        if (root is not null) root.BLOCK_STATE = true;
        _popupInputBlock.Value?.PushUIInputBlockPopup();
        if (_stopPrompt.Value is { } prompt && prompt.Show(MessageName, Title, Message)) return;
        Log.Warning(Title + ": " + Message + " This run has no window to say so in; the game quits.");
        Application.Quit();
    }

    // The lease was had again: what the block stopped goes on, and the start-up or the reconnection takes the cloud step.
    void Unblock()
    {
        if (!_blocked) return;
        _blocked = false;
        Time.TimeScale = _timeScaleBeforeBlock;
        if (_blockedRoot && _gameDataManager.Value is { } root) root.BLOCK_STATE = false;
        _blockedRoot = false;
        _popupInputBlock.Value?.PopUIInputBlockPopup();
        _stopPrompt.Value?.Hide(MessageName);
        Log.Info("The account is free again; the game goes on.");
    }

    protected override void OnApplicationPause(bool pausing)
    {
        _paused = pausing;
        if (pausing)
        {
            _ = FinishPauseAsync(_leaseLifetime);
            return;
        }
        InvalidateLease();
        _nextPing = 0f;
    }

    async Task FinishPauseAsync(CancellationTokenSource pausedLease)
    {
        try
        {
            float remaining = _leaseExpiresAt - Now - LeaseSafetyMarginSeconds;
            if (_cloudSaveManager.Value is { } cloud && HasLease && remaining > 0f)
            {
                using var linked = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken, pausedLease.Token);
                using var attempt = new StartupLoadAttempt(linked.Token, TimeSpan.FromSeconds(Math.Min(FinalUploadTimeoutSeconds, remaining)));
                CancellationToken token = attempt.Token;
                using (token.Register(() => CancelPausedLease(pausedLease)))
                    await cloud.SaveBeforeSuspensionAsync(token);
            }
            else _cloudSaveManager.Value?.SaveAndSyncNow();
        }
        catch (OperationCanceledException)
        {
            Log.Warning("Final cloud checkpoint cancelled or timed out; local save retained.");
        }
        catch (Exception e)
        {
            Log.Warning("Final cloud checkpoint failed: " + e.Message);
        }
        if (_paused && ReferenceEquals(_leaseLifetime, pausedLease)) InvalidateLease();
    }

    public static void CancelPausedLease(CancellationTokenSource pausedLease)
    {
        try { pausedLease.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// At quit, after the last upload: one Offline ping gives the lease up, so another device may play
    /// at once instead of after the server's lease time. Blocks a moment, as frames no longer run.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        _cloudSaveManager.Value?.FlushBeforeQuit();
        if (_released || _blocked || _leaseUserId is null || _presence.Value?.Value is not { } presence) return;
        _released = true;
        try
        {
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(ReleaseTimeoutSeconds));
            Task<Result<PresencePingResult?, PresenceError>> ping = Task.Run(() => presence.PingNowAsync(PresenceStatus.Offline, null, bound.Token), bound.Token);
            if (ping.Wait(TimeSpan.FromSeconds(ReleaseTimeoutSeconds)) && ping.FinishedResult().IsSuccess) Log.Info("The play lease on the account was released at quit: another device may play it now.");
        }
        catch (Exception e) when (e is OperationCanceledException or AggregateException)
        {
            Log.Warning("The play lease could not be given up (" + e.GetBaseException().Message + "); another device waits for it to run out.");
        }
        InvalidateLease();
    }

    protected override void OnDestroy()
    {
        try { _leaseLifetime.Cancel(); }
        catch (ObjectDisposedException) { }
        _leaseLifetime.Dispose();
        World.Services.Remove<IPlayLease>(this);
        base.OnDestroy();
    }
}
