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
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Services;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// One account plays on one device at a time. The lease is renewed by presence pings; cloud uploads
/// carry its token, which ends with it. A Conflict answer stops the game: time and input stop, the
/// save is written, and a card says why. The other device may have gone without giving the lease up
/// (a crash), so the lease is asked for again every few seconds, and the game goes on once it is had.
/// </summary>
public sealed class AccountPlayLock : Singleton<AccountPlayLock>, IPlayLease
{
    [Needs] readonly ServiceRef<CloudSaveManager> m_CloudSaveManager = default;
    [Needs] readonly ServiceRef<IConnectivity> m_Connectivity = default;
    [Needs] readonly ServiceRef<GameDataManager> m_GameDataManager = default;
    [Needs] readonly ServiceRef<IPopupInputBlock> m_PopupInputBlock = default;
    [Needs] readonly ServiceRef<IStopPrompt> m_StopPrompt = default;
    [Needs] readonly ServiceRef<SdkService<INakamaApiService>> m_Api = default;
    [Needs] readonly ServiceRef<SdkService<IPresenceService>> m_Presence = default;

    public const float LeaseSafetyMarginSeconds = 0.25f;
    public const float FinalUploadTimeoutSeconds = 8f;
    public const float RetrySeconds = 5f;
    public const float PingTimeoutSeconds = 10f;
    public const float DefaultLeaseSeconds = 20f;
    public const float MaxLeaseSeconds = 60f;
    public const float ReleaseTimeoutSeconds = 2f;
    public const string Title = "Account already in use";
    public const string Message = "This account is being played on another device, or its last session there has not expired yet. "
        + "This game tries again by itself and goes on as soon as the account is free; closing the game on the other device frees it at once.";

    bool blocked;
    bool blockedRoot;
    float timeScaleBeforeBlock = 1f;
    string? leaseUserId;
    float leaseExpiresAt;
    float nextPing;
    bool paused;
    Task<bool>? checking;
    Task? transport;
    CancellationTokenSource leaseLifetime = new();
    bool released;

    protected override DuplicatePolicy Duplicates => DuplicatePolicy.DestroyNewcomerComponent;

    static float Now => Time.RealtimeSinceStartup;

    INakamaApiService? Api => m_Api.Value?.Value;

    bool ReachesInternet => m_Connectivity.Value is not { State: ConnectivityState.Disconnected };

    public bool IsBlocked => blocked;

    /// <summary>Ends with the lease; a lock that is gone gives one ended already.</summary>
    public CancellationToken LeaseToken => IsAlive ? leaseLifetime.Token : new CancellationToken(canceled: true);

    public bool HasLease =>
        !blocked && !leaseLifetime.IsCancellationRequested && Api is { IsUserAuthenticated: true } api
        && string.Equals(leaseUserId, api.UserId, StringComparison.Ordinal) && leaseUserId is not null && Now < leaseExpiresAt;

    /// <summary><paramref name="current"/>, the lock the world holds, or a new one on <paramref name="host"/>.</summary>
    public static AccountPlayLock GetOrCreate(SceneObject host, AccountPlayLock? current) => current ?? host.AddComponent<AccountPlayLock>();

    protected override void Update()
    {
        if (blocked)
        {
            Time.TimeScale = 0f;
            // A lease whose game has gone runs out on the server by itself: ask again now and then.
            if (!paused && ReachesInternet && Now >= nextPing && checking is null or { IsCompleted: true })
            {
                nextPing = Now + RetrySeconds;
                _ = CheckAsync(DestroyCancellationToken);
            }
            return;
        }
        if (paused) return;
        // The timer ends the token on the wall clock; this ends it on the game's real-time clock too.
        if (leaseUserId is not null && !leaseLifetime.IsCancellationRequested && Now >= leaseExpiresAt - LeaseSafetyMarginSeconds) leaseLifetime.Cancel();
        if (!HasLease && m_CloudSaveManager.Value is { IsReady: true }) InvalidateLease();
        if (!ReachesInternet) return;
        if (Now >= nextPing && checking is null or { IsCompleted: true })
        {
            nextPing = Now + RetrySeconds;
            _ = CheckAsync(DestroyCancellationToken);
        }
    }

    /// <summary>One check at a time; callers share it. True when the lease is held afterwards.</summary>
    public Task<bool> CheckAsync(CancellationToken token)
    {
        if (checking is null or { IsCompleted: true }) checking = CheckCoreAsync(token);
        return checking;
    }

    async Task<bool> CheckCoreAsync(CancellationToken token)
    {
        if (paused) return false;
        if (transport is { IsCompleted: false }) return false;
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
            IPresenceService presence = m_Presence.Required.Get();
            linked = CancellationTokenSource.CreateLinkedTokenSource(token, DestroyCancellationToken);
            attempt = new StartupLoadAttempt(linked.Token, TimeSpan.FromSeconds(PingTimeoutSeconds));
            CancellationToken attemptToken = attempt.Token;
            Task<Result<PresencePingResult?, PresenceError>> ping =
                StartupLoadAttempt.Start(() => presence.PingNowAsync(PresenceStatus.Online, null, attemptToken));
            transport = ping;
            StartupLoadAttempt.ObserveLateFailure(ping);
            var cancelled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using (attemptToken.Register(() => cancelled.TrySetResult()))
                await Task.WhenAny(ping, cancelled.Task);
            if (!attempt.Succeeded(ping))
            {
                if (!paused) InvalidateLease();
                return false;
            }
            if (Api is not { IsUserAuthenticated: true } after || !string.Equals(after.UserId, userId, StringComparison.Ordinal))
            {
                InvalidateLease();
                return false;
            }
            Result<PresencePingResult?, PresenceError> answer = ping.FinishedResult();
            if (!answer.IsSuccess || answer.Value is not { } reply)
            {
                if (!paused) InvalidateLease();
                return false;
            }
            switch (reply.InstallationMutexStatus)
            {
                case PresenceInstallationMutexStatus.Ok:
                    if (paused) return false;
                    Unblock();
                    leaseUserId = userId;
                    if (leaseLifetime.IsCancellationRequested)
                    {
                        leaseLifetime.Dispose();
                        leaseLifetime = new CancellationTokenSource();
                    }
                    float length = reply.NextPingInSeconds >= 1 ? Math.Min(MaxLeaseSeconds, reply.NextPingInSeconds) : DefaultLeaseSeconds;
                    leaseExpiresAt = Now + length;
                    leaseLifetime.CancelAfter(TimeSpan.FromSeconds(Math.Max(0.001f, length - LeaseSafetyMarginSeconds)));
                    nextPing = Now + Math.Max(1f, length - 2f);
                    released = false;
                    return true;
                case PresenceInstallationMutexStatus.Conflict:
                    Block();
                    nextPing = Now + RetrySeconds;
                    return false;
                default:
                    InvalidateLease();
                    return false;
            }
        }
        catch (Exception e)
        {
            Log.Warning("Account presence check failed: " + e.Message);
            if (!paused) InvalidateLease();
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
        leaseUserId = null;
        leaseExpiresAt = 0f;
        try { leaseLifetime.Cancel(); }
        catch (ObjectDisposedException) { }
        m_CloudSaveManager.Value?.EnterOfflineMode();
        nextPing = Now + RetrySeconds;
    }

    /// <summary>Another device plays this account: the game stops until the lease is had again.</summary>
    public void Block()
    {
        if (blocked) return;
        GameDataManager? root = m_GameDataManager.Value;
        // What this run earned stays on disk; from here on nothing is saved.
        if (root is { CanSaveState: true })
        {
            try { root.SaveData(true); }
            catch (Exception e) { Log.Exception(e, "Save before the account block"); }
        }
        blocked = true;
        InvalidateLease();
        m_CloudSaveManager.Value?.EnterOfflineMode();
        timeScaleBeforeBlock = Time.TimeScale;
        Time.TimeScale = 0f;
        blockedRoot = root is { BLOCK_STATE: false };
        if (root is not null) root.BLOCK_STATE = true;
        m_PopupInputBlock.Value?.PushUIInputBlockPopup();
        if (m_StopPrompt.Value is { } prompt && prompt.Show(Title, Message)) return;
        Log.Warning(Title + ": " + Message + " This run has no window to say so in; the game quits.");
        Application.Quit();
    }

    // The lease was had again: what the block stopped goes on, and the start-up or the reconnection takes the cloud step.
    void Unblock()
    {
        if (!blocked) return;
        blocked = false;
        Time.TimeScale = timeScaleBeforeBlock;
        if (blockedRoot && m_GameDataManager.Value is { } root) root.BLOCK_STATE = false;
        blockedRoot = false;
        m_PopupInputBlock.Value?.PopUIInputBlockPopup();
        m_StopPrompt.Value?.Hide(Title);
        Log.Info("The account is free again; the game goes on.");
    }

    protected override void OnApplicationPause(bool pausing)
    {
        paused = pausing;
        if (pausing)
        {
            _ = FinishPauseAsync(leaseLifetime);
            return;
        }
        InvalidateLease();
        nextPing = 0f;
    }

    async Task FinishPauseAsync(CancellationTokenSource pausedLease)
    {
        try
        {
            float remaining = leaseExpiresAt - Now - LeaseSafetyMarginSeconds;
            if (m_CloudSaveManager.Value is { } cloud && HasLease && remaining > 0f)
            {
                using var linked = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken, pausedLease.Token);
                using var attempt = new StartupLoadAttempt(linked.Token, TimeSpan.FromSeconds(Math.Min(FinalUploadTimeoutSeconds, remaining)));
                CancellationToken token = attempt.Token;
                using (token.Register(() => CancelPausedLease(pausedLease)))
                    await cloud.SaveBeforeSuspensionAsync(token);
            }
            else m_CloudSaveManager.Value?.SaveAndSyncNow();
        }
        catch (OperationCanceledException)
        {
            Log.Warning("Final cloud checkpoint cancelled or timed out; local save retained.");
        }
        catch (Exception e)
        {
            Log.Warning("Final cloud checkpoint failed: " + e.Message);
        }
        if (paused && ReferenceEquals(leaseLifetime, pausedLease)) InvalidateLease();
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
        m_CloudSaveManager.Value?.FlushBeforeQuit();
        if (released || blocked || leaseUserId is null || m_Presence.Value?.Value is not { } presence) return;
        released = true;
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
        try { leaseLifetime.Cancel(); }
        catch (ObjectDisposedException) { }
        leaseLifetime.Dispose();
        base.OnDestroy();
    }
}
