using System.Diagnostics;
using System.Globalization;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// The device login of a launch: the stored session, else the legacy device id, else the retry loop;
/// then a pending legacy migration, and the session installed and announced. One runs at a time:
/// a second caller joins the login in flight.
/// </summary>
internal sealed class DeviceLogin(
    INakamaSettings settings, IIdentityService identityService, IKeychainService keychainService, NakamaTrackerRegistry trackerRegistry,
    IPlayerProfileService? playerProfileService, ILegacyAccountMigration legacyMigration, SessionSlot sessionSlot,
    NativeDeviceAuthTracker nativeDeviceAuth, DeviceLoginLoop loginLoop, StoredSessionRestore storedSession, PostAuthAnnouncer postAuth,
    Action setInitFinished, Action<Session, bool> saveSession, Action<Session> replaceSession, Action<LegacyMigrationDiagnostics> raiseLegacyMigrationAttempted)
{
    Task? _authLoopTask;
    CancellationTokenSource? _authLoopCts;
    Stopwatch? _authStopwatch;

    public int StickyIdReadyTimeoutMs { get; set; } = NakamaAuthenticationHandler.DefaultStickyIdReadyTimeoutMs;

    /// <summary>The login in flight; none when no login runs.</summary>
    public Task? Running => _authLoopTask;

    public void StopStopwatch() => _authStopwatch?.Stop();

    /// <summary>Cancels the login in flight and forgets it, without waiting for it.</summary>
    public void Stop()
    {
        CancellationTokenSource? loop = Interlocked.Exchange(ref _authLoopCts, null);
        try
        {
            loop?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        Task? task = Interlocked.Exchange(ref _authLoopTask, null);
        if (task is { IsCompleted: false }) NakamaAuthenticationHandler.ObserveTaskFault(task);
    }

    /// <summary>Logs the device in, or joins the login already running; completes once a session is installed and announced.</summary>
    public async Task StartAuthentificationForDevice(CancellationToken cancellationToken)
    {
        NakamaAutoAuthSuppress.SetSuppressed(false);
        if (_authLoopTask is { IsCompleted: false } running)
        {
            NakamaLogger.Auth.Debug("Device authentication already in progress, awaiting existing loop.");
            await AwaitAuthLoopAsync(running, cancellationToken);
            return;
        }
        try
        {
            await nativeDeviceAuth.DrainNativeDeviceAuthAsync(cancellationToken);
        }
        catch (NakamaAuthenticationHandler.NativeDeviceAuthDrainTimeoutException)
        {
            setInitFinished();
            throw;
        }
        if (_authLoopTask is { IsCompleted: false } joined)
        {
            await AwaitAuthLoopAsync(joined, cancellationToken);
            return;
        }
        await StopPreviousAuthLoopAsync();
        Task login = StartAuthentificationCoreAsync(cancellationToken);
        _authLoopTask = login;
        try
        {
            await login;
        }
        catch (NakamaAuthenticationHandler.NativeDeviceAuthDrainTimeoutException)
        {
            setInitFinished();
            throw;
        }
        finally
        {
            if (ReferenceEquals(_authLoopTask, login)) _authLoopTask = null;
        }
    }

    static async Task AwaitAuthLoopAsync(Task login, CancellationToken cancellationToken)
    {
        if (!cancellationToken.CanBeCanceled)
        {
            await login;
            return;
        }
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        Task delay = Task.Delay(Timeout.InfiniteTimeSpan, linked.Token);
        Task first = await Task.WhenAny(login, delay);
        await linked.CancelAsync();
        if (first != login) throw new OperationCanceledException(cancellationToken);
        await login;
    }

    async Task StopPreviousAuthLoopAsync()
    {
        if (_authLoopTask is not { } previous) return;
        if (!previous.IsCompleted && _authLoopCts is { } cts) await cts.CancelAsync();
        try
        {
            await previous;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Warn("Previous auth loop ended with " + e.GetType().Name + ": " + e.Message);
        }
    }

    async Task EnsureStickyIdReadyAsync(CancellationToken cancellationToken)
    {
        if (!settings.UseStickyId || identityService.IsStickyIdReady) return;
        int timeoutSeconds = Math.Max(1, (StickyIdReadyTimeoutMs + 999) / 1000);
        NakamaLogger.Auth.Warn(string.Format(CultureInfo.InvariantCulture,
            "Sticky id store not readable yet; waiting up to {0} s before device authentication.", timeoutSeconds));
        string? id;
        try
        {
            id = await identityService.GetStickyIdAsync(timeoutSeconds, cancellationToken);
        }
        catch (Exception e) when ((e is OperationCanceledException or TimeoutException) && !cancellationToken.IsCancellationRequested)
        {
            id = null;
        }
        if (!string.IsNullOrEmpty(id)) return;
        NakamaLogger.Auth.Error(string.Format(CultureInfo.InvariantCulture,
            "Sticky id store still not readable after {0} s; device authentication aborted for this launch. No id is minted while the store cannot be read.",
            timeoutSeconds));
        throw new StickyIdStoreNotReadyException("Sticky id store not readable; device authentication aborted. Retry on the next launch.");
    }

    async Task StartAuthentificationCoreAsync(CancellationToken cancellationToken)
    {
        var loop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        _authLoopCts = loop;
        try
        {
            CancellationToken token = loop.Token;
            await EnsureStickyIdReadyAsync(token);
            string storedToken = keychainService.GetString(NakamaAuthenticationHandler.TokenKey, "");
            string storedRefresh = keychainService.GetString(NakamaAuthenticationHandler.RefreshTokenKey, "");
            bool isFirstLaunch = string.IsNullOrWhiteSpace(storedToken) && string.IsNullOrWhiteSpace(storedRefresh);
            legacyMigration.NoteLaunch(hasStoredSession: !isFirstLaunch);
            _authStopwatch = Stopwatch.StartNew();
            trackerRegistry.NotifyAuthStarted(NakamaAuthenticatorBuilder.GetPlatformLoginType(), isFirstLaunch);

            Session? session = isFirstLaunch ? null : await storedSession.TryRestoreStoredSessionAsync(storedToken, storedRefresh, token);
            bool recovered = session is not null;
            if (session is null && legacyMigration.IsPending)
            {
                NakamaLogger.Auth.Info("Legacy device id found and migration not yet recorded as complete — authenticating with the legacy device id.");
                session = await loginLoop.RunAuthenticationLoopAsync(NakamaAuthenticatorBuilder.GetPlatformLoginType(), token, legacyMigration.AuthenticateAsync);
            }
            session ??= await loginLoop.RunAuthenticationLoopAsync(NakamaAuthenticatorBuilder.GetPlatformLoginType(), token, null);
            _authStopwatch?.Stop();

            string? previousUserId = sessionSlot.Current?.UserId;
            if (string.IsNullOrEmpty(previousUserId)) previousUserId = session.UserId;
            LegacyMigrationDiagnostics? attemptBefore = legacyMigration.LastAttempt;
            session = await RunLegacyMigrationAsync(session, token);
            await legacyMigration.EnsureLegacyStickyIdUnlinkedAsync(token);
            await ProcessAuthenticationResultCoreAsync(session, recovered, previousUserId, expectedSession: null);
            RaiseLegacyMigrationAttempted(attemptBefore);
        }
        finally
        {
            if (ReferenceEquals(_authLoopCts, loop)) _authLoopCts = null;
            loop.Dispose();
        }
    }

    /// <summary>With the session installed but not announced: resolves a pending legacy migration; answers the session to announce.</summary>
    async Task<Session> RunLegacyMigrationAsync(Session session, CancellationToken token)
    {
        if (legacyMigration.IsPending)
        {
            replaceSession(session);
            LegacyMigrationDecision decision;
            try
            {
                decision = await legacyMigration.ResolveAsync(session, token);
            }
            catch (LegacyDeviceAuthenticationTimeoutException)
            {
                sessionSlot.ClearIfCurrent(session);
                throw;
            }
            if (decision.SurvivingSession is { } surviving)
            {
                session = surviving;
                replaceSession(surviving);
            }
            if (decision.ShouldFinish) await legacyMigration.FinishAsync(token);
        }
        else if (legacyMigration.IsLegacyStickyIdUnlinkPending) replaceSession(session);
        return session;
    }

    /// <summary>Installs <paramref name="session"/>, tells the trackers and announces it.</summary>
    public async Task ProcessAuthenticationResultCoreAsync(Session session, bool recovered, string? previousUserIdOverride, Session? expectedSession)
    {
        string? previousUserId = !string.IsNullOrEmpty(previousUserIdOverride) ? previousUserIdOverride : sessionSlot.Current?.UserId;
        if (expectedSession is null) saveSession(session, true);
        int durationMs = _authStopwatch is { } watch ? (int)watch.ElapsedMilliseconds : 0;
        _authStopwatch?.Stop();
        trackerRegistry.NotifyAuthSuccess(NakamaAuthenticatorBuilder.GetPlatformLoginType(), durationMs, session.UserId, isNewUser: !recovered);
        trackerRegistry.NotifyNakamaUserIdReceived(session.UserId, NakamaAuthenticatorBuilder.GetPlatformLoginType(), !recovered);
        if (!string.IsNullOrEmpty(previousUserId) && !string.Equals(previousUserId, session.UserId, StringComparison.Ordinal))
        {
            NakamaLogger.Auth.Info("UserId changed from " + SecretLogFormat.Describe(previousUserId) + " to " + SecretLogFormat.Describe(session.UserId) + ", clearing installation id");
            identityService.ClearInstallationId();
            playerProfileService?.ClearCache();
        }
        setInitFinished();
        try
        {
            await postAuth.NotifyPostAuthenticationAsync(recovered, expectedSession);
        }
        catch (Exception e) when (!GrpcCallCancellation.IsCancellation(e))
        {
            // The session is installed and stored: the login stands, so the game is not left signed in yet offline.
            NakamaLogger.Auth.Warn("A post-authentication subscriber failed (" + AuthNetworkFailureClassifier.Summarize(e)
                + "); the login stands with the session installed.");
        }
    }

    void RaiseLegacyMigrationAttempted(LegacyMigrationDiagnostics? seenBefore)
    {
        LegacyMigrationDiagnostics? attempt = legacyMigration.LastAttempt;
        if (attempt is null || ReferenceEquals(attempt, seenBefore)) return;
        raiseLegacyMigrationAttempted(attempt);
    }
}
