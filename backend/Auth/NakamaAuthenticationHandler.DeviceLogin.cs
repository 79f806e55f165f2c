using System.Diagnostics;
using System.Globalization;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Linking;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.Auth;

public sealed partial class NakamaAuthenticationHandler
{
    Task? _authLoopTask;
    CancellationTokenSource? _authLoopCts;
    Stopwatch? _authStopwatch;

    /// <summary>Logs the device in, or joins the login already running; completes once a session is installed and announced.</summary>
    public async Task StartAuthentificationForDevice(CancellationToken cancellationToken = default)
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
            await DrainNativeDeviceAuthAsync(cancellationToken);
        }
        catch (NativeDeviceAuthDrainTimeoutException)
        {
            SetInitFinished();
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
        catch (NativeDeviceAuthDrainTimeoutException)
        {
            SetInitFinished();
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
        if (!_settings.UseStickyId || _identityService.IsStickyIdReady) return;
        int timeoutSeconds = Math.Max(1, (StickyIdReadyTimeoutMs + 999) / 1000);
        NakamaLogger.Auth.Warn(string.Format(CultureInfo.InvariantCulture,
            "Sticky id store not readable yet; waiting up to {0} s before device authentication.", timeoutSeconds));
        string? id;
        try
        {
            id = await _identityService.GetStickyIdAsync(timeoutSeconds, cancellationToken);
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
            string storedToken = _keychainService.GetString(TokenKey, "");
            string storedRefresh = _keychainService.GetString(RefreshTokenKey, "");
            bool isFirstLaunch = string.IsNullOrWhiteSpace(storedToken) && string.IsNullOrWhiteSpace(storedRefresh);
            _legacyMigration.NoteLaunch(hasStoredSession: !isFirstLaunch);
            _authStopwatch = Stopwatch.StartNew();
            _trackerRegistry.NotifyAuthStarted(PlatformLoginType, isFirstLaunch);

            Session? session = isFirstLaunch ? null : await TryRestoreStoredSessionAsync(storedToken, storedRefresh, token);
            bool recovered = session is not null;
            if (session is null && _legacyMigration.IsPending)
            {
                NakamaLogger.Auth.Info("Legacy device id found and migration not yet recorded as complete — authenticating with the legacy device id.");
                session = await _loginLoop.RunAuthenticationLoopAsync(PlatformLoginType, token, _legacyMigration.AuthenticateAsync);
            }
            session ??= await _loginLoop.RunAuthenticationLoopAsync(PlatformLoginType, token, null);
            _authStopwatch?.Stop();

            string? previousUserId = _sessionSlot.Current?.UserId;
            if (string.IsNullOrEmpty(previousUserId)) previousUserId = session.UserId;
            LegacyMigrationDiagnostics? attemptBefore = _legacyMigration.LastAttempt;
            session = await RunLegacyMigrationAsync(session, token);
            await _legacyMigration.EnsureLegacyStickyIdUnlinkedAsync(token);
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
        if (_legacyMigration.IsPending)
        {
            ReplaceSession(session);
            LegacyMigrationDecision decision;
            try
            {
                decision = await _legacyMigration.ResolveAsync(session, token);
            }
            catch (LegacyDeviceAuthenticationTimeoutException)
            {
                _sessionSlot.ClearIfCurrent(session);
                throw;
            }
            if (decision.SurvivingSession is { } surviving)
            {
                session = surviving;
                ReplaceSession(surviving);
            }
            if (decision.ShouldFinish) await _legacyMigration.FinishAsync(token);
        }
        else if (_legacyMigration.IsLegacyStickyIdUnlinkPending) ReplaceSession(session);
        return session;
    }

    /// <summary>Installs <paramref name="session"/>, tells the trackers and announces it.</summary>
    async Task ProcessAuthenticationResultCoreAsync(Session session, bool recovered, string? previousUserIdOverride, Session? expectedSession)
    {
        string? previousUserId = !string.IsNullOrEmpty(previousUserIdOverride) ? previousUserIdOverride : _sessionSlot.Current?.UserId;
        if (expectedSession is null) SaveSessionInfoCore(session, ownsAnnouncement: true);
        int durationMs = _authStopwatch is { } watch ? (int)watch.ElapsedMilliseconds : 0;
        _authStopwatch?.Stop();
        _trackerRegistry.NotifyAuthSuccess(PlatformLoginType, durationMs, session.UserId, isNewUser: !recovered);
        _trackerRegistry.NotifyNakamaUserIdReceived(session.UserId, PlatformLoginType, !recovered);
        if (!string.IsNullOrEmpty(previousUserId) && !string.Equals(previousUserId, session.UserId, StringComparison.Ordinal))
        {
            NakamaLogger.Auth.Info("UserId changed from " + SecretLogFormat.Describe(previousUserId) + " to " + SecretLogFormat.Describe(session.UserId) + ", clearing installation id");
            _identityService.ClearInstallationId();
            _playerProfileService?.ClearCache();
        }
        SetInitFinished();
        try
        {
            await NotifyPostAuthenticationAsync(recovered, expectedSession);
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
        LegacyMigrationDiagnostics? attempt = _legacyMigration.LastAttempt;
        if (attempt is null || ReferenceEquals(attempt, seenBefore)) return;
        RaiseGuarded(OnLegacyMigrationAttempted, h => h(attempt), "OnLegacyMigrationAttempted");
    }

    void RaiseAuthenticationFailed(string message) => RaiseGuarded(OnAuthenticationFailed, h => h(message), "OnAuthenticationFailed");
}
