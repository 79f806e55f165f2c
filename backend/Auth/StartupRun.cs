using System.Globalization;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Settings;
using Grpc.Core;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Auth.UpdateCheck;

namespace Bastionfray.Backend.Auth;

/// <summary>One run: the network wait, the server start and warm-up under the time-out, then the device login.
/// Every outcome the run recognises becomes a result, so an unreachable server ends in ConnectionFailed.</summary>
internal sealed class StartupRun(
    INakamaSettings settings, INakamaServer server, IKeychainService keychainService, IConnectivityService? connectivityService,
    ReconnectRetry reconnectRetry, InitTimeout initTimeout, ReadyApiClient apiClient, SessionSlot sessionSlot, DeviceLogin deviceLogin, TimeProvider clock)
{
    /// <summary>Asked before the device login whether this version may run; none skips the step.</summary>
    public UpdateCheckRunner? UpdateCheck { get; set; }

    public async Task<NakamaInitEventArgs> InitializeInternalAsync(CancellationToken token)
    {
        NakamaEnvironment environment = settings.Environment;
        reconnectRetry.ObservedDisconnectedDuringInit = connectivityService is not null && connectivityService.CurrentState != NetworkState.Connected;

        Exception? preAuthError = null;
        try
        {
            if (connectivityService is not null && connectivityService.CurrentState != NetworkState.Connected)
            {
                reconnectRetry.ObservedDisconnectedDuringInit = true;
                NakamaLogger.Auth.Info(string.Format(CultureInfo.InvariantCulture, "Initialization: connectivity reports {0}; ", connectivityService.CurrentState)
                    + string.Format(CultureInfo.InvariantCulture, "waiting up to {0}ms for Connected before opening the gRPC channel.", settings.AuthRetryMaxDelayMs));
                await ConnectivityAwaiter.WaitForConnectedAsync(connectivityService, settings.AuthRetryMaxDelayMs, token, clock);
            }
            await initTimeout.RunAsync(ct => PreAuthAsync(settings, ct), token);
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
            await deviceLogin.StartAuthentificationForDevice(token);
            return new NakamaInitEventArgs(NakamaInitResult.Success, environment, sessionSlot.Current?.UserId);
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
        await Task.WhenAll(keychainService.WaitForReady(10, ct), server.InitializeAsync(settings.EnvironmentDefinition));
        using var warmup = CancellationTokenSource.CreateLinkedTokenSource(ct);
        using var warmupTimer = new CancellationTokenSource(TimeSpan.FromMilliseconds(NakamaAuthenticationHandler.WarmupTimeoutMs), clock);
        using CancellationTokenRegistration link = warmupTimer.Token.Register(warmup.Cancel);
        try
        {
            await apiClient.Get().WarmupAsync(warmup.Token);
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            NakamaLogger.Auth.Warn("Warmup probe "
                + (warmupTimer.IsCancellationRequested
                    ? string.Format(CultureInfo.InvariantCulture, "timed out after {0}ms", NakamaAuthenticationHandler.WarmupTimeoutMs)
                    : "failed")
                + " (" + AuthNetworkFailureClassifier.Summarize(e) + "); continuing to device auth, which retries on its own.");
        }
    }
}
