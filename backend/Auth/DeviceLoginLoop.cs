using System.Globalization;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.Auth;

/// <summary>Device login with the settings' jittered back-off, waiting for the network between attempts, until a session or the last retry.</summary>
internal sealed class DeviceLoginLoop(
    INakamaSettings settings, TimeProvider clock, NakamaTrackerRegistry trackerRegistry, IConnectivityService? connectivityService,
    ReconnectRetry reconnectRetry, AuthenticatorCatalog authenticators, ReadyApiClient apiClient, NativeDeviceAuthTracker nativeDeviceAuth,
    Action<string> raiseAuthenticationFailed, Action setInitFinished, Action stopAuthStopwatch)
{
    public async Task<Session> RunAuthenticationLoopAsync(NakamaLoginType loginType, CancellationToken token,
        Func<INakamaApiClient, CancellationToken, Task<Session?>>? loginOverride)
    {
        INakamaAuthenticator? authenticator = null;
        if (loginOverride is null)
        {
            authenticator = authenticators.TryGet()?.GetAuthenticator(loginType) ?? throw new InvalidOperationException(
                string.Format(CultureInfo.InvariantCulture, "Authenticator for {0} is not available (the device id store may not be readable, ", loginType)
                + "or a required platform/settings dependency is missing).");
        }
        var backOff = new BackOff(settings.MaxAuthRetries, settings.AuthRetryBaseDelayMs, settings.AuthRetryMaxDelayMs, clock, null);
        token.ThrowIfCancellationRequested();
        while (!token.IsCancellationRequested)
        {
            Exception? lastFailure = null;
            string? lastErrorCode = null;
            bool lastFailureIsNetworkOutage = false;
            bool lastFailureIsTransient = false;
            await nativeDeviceAuth.DrainNativeDeviceAuthAsync(token);
            try
            {
                Session? session = loginOverride is not null
                    ? await nativeDeviceAuth.AuthenticateDeviceOperationAsync(ct => loginOverride(apiClient.Get(), ct), token)
                    : await nativeDeviceAuth.AuthenticateWithDeviceAsync(authenticator!, apiClient.Get(), token);
                if (session is not null) return session;
            }
            catch (Exception e) when (GrpcCallCancellation.IsCancellation(e))
            {
                throw;
            }
            catch (NakamaAuthenticationHandler.NativeDeviceAuthDrainTimeoutException)
            {
                stopAuthStopwatch();
                trackerRegistry.NotifyAuthFailed(loginType, AuthNetworkFailureClassifier.ConnectionTimeout,
                    "A previous device authentication is still finishing.", backOff.RetryCount);
                throw;
            }
            catch (Exception e)
            {
                lastFailure = e;
                lastErrorCode = AuthNetworkFailureClassifier.NormalizeErrorCode(e);
                lastFailureIsNetworkOutage = AuthNetworkFailureClassifier.IsLikelyTransientNetworkFailure(e);
                lastFailureIsTransient = lastFailureIsNetworkOutage || AuthNetworkFailureClassifier.IsTransientHttpHandlerCleanupFailure(e);
                trackerRegistry.NotifyAuthFailed(loginType, lastErrorCode, e.Message, backOff.RetryCount);
                raiseAuthenticationFailed(e.Message);
            }
            if (backOff.RetryCount == 0) setInitFinished();
            int attempt = backOff.RetryCount + 1;
            if (backOff.TryDelay(out Task? delay, out int delayMs, token))
            {
                if (lastFailure is not null)
                {
                    NakamaLogger.Auth.Warn(AuthNetworkFailureClassifier.IsTransientHttpHandlerCleanupFailure(lastFailure)
                        ? string.Format(CultureInfo.InvariantCulture,
                            "Auth attempt {0} failed while the HTTP handler was being cleaned up ({1}); retrying.", attempt, lastFailure.Message)
                        : string.Format(CultureInfo.InvariantCulture, "Auth attempt {0} failed ({1}, {2}): {3}", attempt, lastErrorCode,
                            lastFailureIsTransient ? "transient" : "non-transient", AuthNetworkFailureClassifier.Summarize(lastFailure)));
                }
                DateTimeOffset cycleDeadlineUtc = ConnectivityAwaiter.StartCycleDeadlineUtc(settings.AuthRetryMaxDelayMs, clock);
                NakamaLogger.Auth.Info(string.Format(CultureInfo.InvariantCulture, "Retrying auth (backoff retry {0}/{1}) after {2}ms back-off",
                    backOff.RetryCount, backOff.MaxRetries, delayMs));
                if (delay is not null) await delay;
                if (connectivityService is { } connectivity && connectivity.CurrentState != NetworkState.Connected)
                {
                    reconnectRetry.ObservedDisconnectedDuringInit = true;
                    int remaining = ConnectivityAwaiter.RemainingMs(cycleDeadlineUtc, clock);
                    if (remaining > 0)
                    {
                        NakamaLogger.Auth.Info(string.Format(CultureInfo.InvariantCulture, "Auth retry waiting on connectivity ({0}); ", connectivity.CurrentState)
                            + string.Format(CultureInfo.InvariantCulture, "up to {0}ms remaining in cycle budget (cap {1}ms).", remaining, settings.AuthRetryMaxDelayMs));
                        await ConnectivityAwaiter.WaitForConnectedAsync(connectivity, remaining, token, clock);
                    }
                }
                continue;
            }
            if (backOff.RetryCount > 0)
                NakamaLogger.Auth.Warn(string.Format(CultureInfo.InvariantCulture, "Maximum auth retry attempts ({0}) reached, giving up", backOff.MaxRetries));
            if (lastFailure is not null)
            {
                if (lastFailureIsTransient)
                    NakamaLogger.Auth.Warn(string.Format(CultureInfo.InvariantCulture, "Device authentication failed after {0} attempt(s) (transient network failure): {1}",
                        attempt, AuthNetworkFailureClassifier.Summarize(lastFailure)));
                else
                    NakamaLogger.Auth.Exception(lastFailure, string.Format(CultureInfo.InvariantCulture,
                        "Device authentication failed after {0} attempt(s) (max retries: {1})", attempt, backOff.MaxRetries));
            }
            var exhausted = new AuthRetriesExhaustedException(backOff.MaxRetries, lastFailureIsNetworkOutage, lastErrorCode,
                lastFailure is null ? null : AuthNetworkFailureClassifier.Summarize(lastFailure));
            raiseAuthenticationFailed(exhausted.Message);
            throw exhausted;
        }
        throw new OperationCanceledException(token);
    }
}
