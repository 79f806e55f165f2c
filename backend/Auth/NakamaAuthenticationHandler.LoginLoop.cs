using System.Globalization;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Package;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.Auth;

public sealed partial class NakamaAuthenticationHandler
{
    /// <summary>Device login with back-off and jitter, waiting for the network between attempts, until a session or the last retry.</summary>
    async Task<Session> RunAuthenticationLoopAsync(NakamaLoginType loginType, CancellationToken token,
        Func<INakamaApiClient, CancellationToken, Task<Session?>>? loginOverride)
    {
        INakamaAuthenticator? authenticator = null;
        if (loginOverride is null)
        {
            authenticator = GetAuthenticator(loginType) ?? throw new InvalidOperationException(
                string.Format(CultureInfo.InvariantCulture, "Authenticator for {0} is not available (the device id store may not be readable, ", loginType)
                + "or a required platform/settings dependency is missing).");
        }
        var backOff = new BackOff(_settings.MaxAuthRetries, _settings.AuthRetryBaseDelayMs, _settings.AuthRetryMaxDelayMs, _clock, null);
        token.ThrowIfCancellationRequested();
        while (!token.IsCancellationRequested)
        {
            Exception? lastFailure = null;
            string? lastErrorCode = null;
            bool lastFailureIsNetworkOutage = false;
            bool lastFailureIsTransient = false;
            await DrainNativeDeviceAuthAsync(token);
            try
            {
                Session? session = loginOverride is not null
                    ? await AuthenticateDeviceOperationAsync(ct => loginOverride(GetApiClient(), ct), token)
                    : await AuthenticateWithDeviceAsync(authenticator!, token);
                if (session is not null) return session;
            }
            catch (Exception e) when (GrpcCallCancellation.IsCancellation(e))
            {
                throw;
            }
            catch (NativeDeviceAuthDrainTimeoutException)
            {
                _authStopwatch?.Stop();
                _trackerRegistry.NotifyAuthFailed(loginType, AuthNetworkFailureClassifier.ConnectionTimeout,
                    "A previous device authentication is still finishing.", backOff.RetryCount);
                throw;
            }
            catch (Exception e)
            {
                lastFailure = e;
                lastErrorCode = AuthNetworkFailureClassifier.NormalizeErrorCode(e);
                lastFailureIsNetworkOutage = AuthNetworkFailureClassifier.IsLikelyTransientNetworkFailure(e);
                lastFailureIsTransient = lastFailureIsNetworkOutage || AuthNetworkFailureClassifier.IsTransientHttpHandlerCleanupFailure(e);
                _trackerRegistry.NotifyAuthFailed(loginType, lastErrorCode, e.Message, backOff.RetryCount);
                RaiseAuthenticationFailed(e.Message);
            }
            if (backOff.RetryCount == 0) SetInitFinished();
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
                DateTimeOffset cycleDeadlineUtc = ConnectivityAwaiter.StartCycleDeadlineUtc(_settings.AuthRetryMaxDelayMs, _clock);
                NakamaLogger.Auth.Info(string.Format(CultureInfo.InvariantCulture, "Retrying auth (backoff retry {0}/{1}) after {2}ms back-off",
                    backOff.RetryCount, backOff.MaxRetries, delayMs));
                if (delay is not null) await delay;
                if (_connectivityService is { } connectivity && connectivity.CurrentState != NetworkState.Connected)
                {
                    _reconnectRetry.ObservedDisconnectedDuringInit = true;
                    int remaining = ConnectivityAwaiter.RemainingMs(cycleDeadlineUtc, _clock);
                    if (remaining > 0)
                    {
                        NakamaLogger.Auth.Info(string.Format(CultureInfo.InvariantCulture, "Auth retry waiting on connectivity ({0}); ", connectivity.CurrentState)
                            + string.Format(CultureInfo.InvariantCulture, "up to {0}ms remaining in cycle budget (cap {1}ms).", remaining, _settings.AuthRetryMaxDelayMs));
                        await ConnectivityAwaiter.WaitForConnectedAsync(connectivity, remaining, token, _clock);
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
            RaiseAuthenticationFailed(exhausted.Message);
            throw exhausted;
        }
        throw new OperationCanceledException(token);
    }

    void RaiseAuthenticationFailed(string message) => RaiseGuarded(OnAuthenticationFailed, h => h(message), "OnAuthenticationFailed");
}
