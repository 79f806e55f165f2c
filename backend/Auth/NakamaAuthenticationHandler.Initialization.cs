using System.Globalization;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Package;
using Grpc.Core;
using Bastionfray.Backend.Core.Async;

namespace Bastionfray.Backend.Auth;

public sealed partial class NakamaAuthenticationHandler
{
    /// <summary>One run: the network wait, the server start and warm-up under the time-out, then the device login.
    /// Every outcome the run recognises becomes a result, so an unreachable server ends in ConnectionFailed.</summary>
    async Task<NakamaInitEventArgs> InitializeInternalAsync(CancellationToken token)
    {
        INakamaSettings settings = _settings;
        NakamaEnvironment environment = settings.Environment;
        _reconnectRetry.ObservedDisconnectedDuringInit = _connectivityService is not null && _connectivityService.CurrentState != NetworkState.Connected;

        Exception? preAuthError = null;
        try
        {
            if (_connectivityService is not null && _connectivityService.CurrentState != NetworkState.Connected)
            {
                _reconnectRetry.ObservedDisconnectedDuringInit = true;
                NakamaLogger.Auth.Info(string.Format(CultureInfo.InvariantCulture, "Initialization: connectivity reports {0}; ", _connectivityService.CurrentState)
                    + string.Format(CultureInfo.InvariantCulture, "waiting up to {0}ms for Connected before opening the gRPC channel.", settings.AuthRetryMaxDelayMs));
                await ConnectivityAwaiter.WaitForConnectedAsync(_connectivityService, settings.AuthRetryMaxDelayMs, token, _clock);
            }
            await AwaitWithInitTimeoutAsync(ct => PreAuthAsync(settings, ct), token);
        }
        catch (Exception e)
        {
            preAuthError = e;
        }

        if (preAuthError is not null)
        {
            bool cancelled = token.IsCancellationRequested;
            if (cancelled)
            {
                NakamaLogger.Auth.Info("Initialization cancelled before device auth: " + preAuthError.GetType().Name);
                return new NakamaInitEventArgs(NakamaInitResult.Cancelled, environment);
            }
            if (preAuthError is TimeoutException)
            {
                NakamaLogger.Auth.Warn(string.Format(CultureInfo.InvariantCulture,
                    "Initialization pre-auth timed out after {0}ms; reporting ConnectionFailed so offline boot can proceed.",
                    NakamaSettings.ResolveInitTimeoutMs(settings.InitTimeoutMs)));
                return new NakamaInitEventArgs(NakamaInitResult.ConnectionFailed, environment, errorMessage: preAuthError.Message,
                    errorCode: AuthNetworkFailureClassifier.ConnectionTimeout);
            }
            NakamaLogger.Auth.Exception(preAuthError, "Failed to initialize Nakama server");
            return new NakamaInitEventArgs(NakamaInitResult.ConnectionFailed, environment, errorMessage: preAuthError.Message,
                errorCode: AuthNetworkFailureClassifier.NormalizeErrorCode(preAuthError));
        }

        try
        {
            if (UpdateCheck is { } updateCheck && await updateCheck.CheckBeforeLoginAsync(settings, token) is { } updateRequired)
            {
                NakamaLogger.Auth.Info("Device login skipped: " + updateRequired.ErrorMessage);
                return updateRequired;
            }
            await StartAuthentificationForDevice(token);
            return new NakamaInitEventArgs(NakamaInitResult.Success, environment, UserId);
        }
        catch (Exception e) when (e is OperationCanceledException or RpcException { StatusCode: StatusCode.Cancelled })
        {
            NakamaLogger.Auth.Info("Initialization cancelled");
            return new NakamaInitEventArgs(NakamaInitResult.Cancelled, environment);
        }
        catch (StickyIdStoreNotReadyException e)
        {
            NakamaLogger.Auth.Warn("Device authentication skipped this launch: " + e.Message);
            return new NakamaInitEventArgs(NakamaInitResult.ConnectionFailed, environment, errorMessage: e.Message,
                errorCode: AuthNetworkFailureClassifier.ConnectionTimeout);
        }
        catch (AuthRetriesExhaustedException e)
        {
            NakamaLogger.Auth.Info("Authentication failed: " + e.Message + " Last error: " + e.ErrorCode + ". " + e.FailureSummary);
            return new NakamaInitEventArgs(e.IsTransientNetworkFailure ? NakamaInitResult.ConnectionFailed : NakamaInitResult.AuthenticationFailed,
                environment, errorMessage: e.Message, errorCode: e.ErrorCode);
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Exception(e, "Authentication failed");
            return new NakamaInitEventArgs(NakamaInitResult.AuthenticationFailed, environment, errorMessage: e.Message);
        }
    }

    async Task PreAuthAsync(INakamaSettings settings, CancellationToken ct)
    {
        await Task.WhenAll(_keychainService.WaitForReady(10, ct), _server.InitializeAsync(settings.EnvironmentDefinition));
        using var warmup = CancellationTokenSource.CreateLinkedTokenSource(ct);
        using var warmupTimer = new CancellationTokenSource(TimeSpan.FromMilliseconds(WarmupTimeoutMs), _clock);
        using CancellationTokenRegistration link = warmupTimer.Token.Register(warmup.Cancel);
        try
        {
            await GetApiClient().WarmupAsync(warmup.Token);
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            NakamaLogger.Auth.Warn("Warmup probe "
                + (warmupTimer.IsCancellationRequested
                    ? string.Format(CultureInfo.InvariantCulture, "timed out after {0}ms", WarmupTimeoutMs)
                    : "failed")
                + " (" + AuthNetworkFailureClassifier.Summarize(e) + "); continuing to device auth, which retries on its own.");
        }
    }
}
