using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// After an initialisation that failed because the device was offline, starts the initialisation
/// again once, on the main thread, the next time the network is reported connected. Every offline
/// failure arms it again; a success, a failure that was not offline, or a reset disarms it.
/// </summary>
public sealed class ReconnectRetry
{
    readonly IConnectivityService? _connectivityService;
    readonly SynchronizationContext? _mainThreadContext;
    readonly Func<bool> _isUserAuthenticated;
    readonly Func<bool> _isInitializing;
    readonly Func<bool> _isAutoAuthSuppressed;
    readonly Func<Task> _initializeAsync;

    bool _reconnectRetryArmed;
    int _reconnectArmGeneration;

    /// <param name="isInitializing">True while an initialisation run is in flight.</param>
    /// <param name="initializeAsync">Starts a new initialisation run.</param>
    public ReconnectRetry(IConnectivityService? connectivityService, SynchronizationContext? mainThreadContext, Func<bool> isUserAuthenticated,
        Func<bool> isInitializing, Func<bool> isAutoAuthSuppressed, Func<Task> initializeAsync)
    {
        _connectivityService = connectivityService;
        _mainThreadContext = mainThreadContext;
        _isUserAuthenticated = isUserAuthenticated ?? throw new ArgumentNullException(nameof(isUserAuthenticated));
        _isInitializing = isInitializing ?? throw new ArgumentNullException(nameof(isInitializing));
        _isAutoAuthSuppressed = isAutoAuthSuppressed ?? throw new ArgumentNullException(nameof(isAutoAuthSuppressed));
        _initializeAsync = initializeAsync ?? throw new ArgumentNullException(nameof(initializeAsync));
    }

    /// <summary>Set by the initialisation run when the network was not reported connected at its start.</summary>
    public bool ObservedDisconnectedDuringInit { get; set; }

    public bool IsArmed => _reconnectRetryArmed;

    /// <summary>Called with the result of every finished initialisation run.</summary>
    public void ArmReconnectRetryIfNeeded(NakamaInitEventArgs? result)
    {
        if (result is null) return;
        switch (result.Result)
        {
            case NakamaInitResult.ConnectionFailed:
                if (_connectivityService is null || _isUserAuthenticated() || !ObservedDisconnectedDuringInit)
                {
                    DisarmReconnectRetry();
                    return;
                }
                if (_reconnectRetryArmed) return;
                _reconnectRetryArmed = true;
                _connectivityService.OnConnectivityChanged += OnConnectivityChangedForReconnectRetry;
                NakamaLogger.Auth.Info("Initialization failed while offline; will retry InitializeAsync on the next Connected transition.");
                // The network came back while the run was failing: no transition will come.
                if (_connectivityService.CurrentState == NetworkState.Connected) ScheduleReconnectRetryKick();
                return;
            case NakamaInitResult.Success:
                DisarmReconnectRetry();
                return;
        }
    }

    public void DisarmReconnectRetry()
    {
        Interlocked.Increment(ref _reconnectArmGeneration);
        if (!_reconnectRetryArmed) return;
        _reconnectRetryArmed = false;
        if (_connectivityService != null) _connectivityService.OnConnectivityChanged -= OnConnectivityChangedForReconnectRetry;
    }

    void ScheduleReconnectRetryKick()
    {
        if (_mainThreadContext is null)
        {
            NakamaLogger.Auth.Warn("Missed-edge reconnect kick skipped: no SynchronizationContext to marshal InitializeAsync onto the main thread.");
            return;
        }
        int generation = Interlocked.Increment(ref _reconnectArmGeneration);
        _mainThreadContext.Post(_ =>
        {
            if (Volatile.Read(ref _reconnectArmGeneration) == generation && _reconnectRetryArmed)
                OnConnectivityChangedForReconnectRetry(NetworkState.Connected);
        }, null);
    }

    void OnConnectivityChangedForReconnectRetry(NetworkState state)
    {
        if (state != NetworkState.Connected) return;
        if (_mainThreadContext != null && SynchronizationContext.Current != _mainThreadContext)
        {
            _mainThreadContext.Post(_ => Retry(), null);
            return;
        }
        Retry();
    }

    void Retry()
    {
        DisarmReconnectRetry();
        if (_isUserAuthenticated()) return;
        if (_isInitializing() || _isAutoAuthSuppressed()) return;
        NakamaLogger.Auth.Info("Connectivity restored; retrying InitializeAsync.");
        _initializeAsync().Forget();
    }
}
