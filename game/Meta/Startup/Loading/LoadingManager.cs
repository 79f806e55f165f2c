using Bastionfray.Game.Core.Events;
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Meta.Startup.Services;

namespace Bastionfray.Game.Meta.Startup.Loading;

/// <summary>
/// Takes the game from the root's start to a committed start-up save and on into the loading
/// sequence. The cloud half (server login, platform sign-in, play lease, cloud save, remote
/// configuration) falls back to offline play on the local save at every failure; while offline,
/// the cloud start-up is retried as a reconnect.
/// </summary>
public sealed partial class LoadingManager : Singleton<LoadingManager>, ILoadingState
{
    [Needs] readonly ServiceRef<IBackendApi> _backendApi = default;
    [Needs] readonly ServiceRef<ICloudSaveController> _cloudSaveController = default;
    [Needs] readonly ServiceRef<IConnectivity> _connectivity = default;
    [Needs] readonly ServiceRef<IGameAnalytics> _gameAnalytics = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
    [Needs] readonly ServiceRef<IMakerSdk> _makerSdk = default;
    [Needs] readonly ServiceRef<PlatformSignInFactory> _platformSignInFactory = default;
    [Needs] readonly ServiceRef<PlayLeaseFactory> _playLeaseFactory = default;
    [Needs] readonly ServiceRef<LoadingManager> _registered = default;
    [Needs] readonly ServiceRef<IRemoteConfigState> _remoteConfigState = default;
    [Needs] readonly ServiceRef<ISeasonPass> _seasonPass = default;
    [Needs] readonly ServiceRef<StartupPlatform> _startupPlatform = default;
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;

    public const string OfflineReason = "The device is offline and cloud recovery is unavailable.";

    public float cloudStartupTimeoutSeconds = 30f;
    public float platformLoginTimeoutSeconds = 90f;

    /// <summary>How long the start-up waits for the login before it plays offline; the login goes on, and a reconnect picks it up.</summary>
    public float serverLoginTimeoutSeconds = 5f;

    bool _startupStopped;
    bool _cloudStartupRunning;
    Task? _nakamaInitializationTask;
    Task? _platformLoginTask;
    bool _gameplayStarted;
    bool _sdkInitialized;
    bool _accountRestartRequired;
    bool _platformSignInAttempted;
    float _nextCloudRetry;
    Action? _loadingCompleteAction;
    bool _waitForLoading;
    bool _loadingComplete;
    bool _loadingCompleteBeforeBlend;
    bool _devozooIsComplete;
    IPlayLease? _playLease;
    bool _signInSucceeded;

    public bool IsLoadingComplete => _loadingComplete;
    public bool IsLoadingCompleteBeforeBlend => _loadingCompleteBeforeBlend;
    public bool IsDevozoComplete => _devozooIsComplete;

    public bool StartupStopped => _startupStopped;
    public bool GameplayStarted => _gameplayStarted;
    public bool AccountRestartRequired => _accountRestartRequired;
    public float NextCloudRetry => _nextCloudRetry;

    public bool GetLoadingState() => _loadingComplete;

    static double Now => Time.RealtimeSinceStartupAsDouble;

    bool CloudReachable => _connectivity.Value is { State: ConnectivityState.Connected } && _backendApi.Value is not null;

    bool IsAndroid => _startupPlatform.Value?.IsAndroid ?? false;

    static bool LeaseBlocked(IPlayLease? lease) => lease is { IsBlocked: true };

    GameDataManager? Root => _gameDataManager.Value;

    ILoadingScreen? Screen => Root?.LoadingScreen?.GetComponent<ILoadingScreen>();

    // ---- completion queue -----------------------------------------------------------------------

    /// <summary>Runs the action at once when loading has handed over, else queues it until then.</summary>
    public void OnLoadingComplete(Action? loadingCompleteAction)
    {
        if (_waitForLoading) loadingCompleteAction?.Invoke();
        else _loadingCompleteAction += loadingCompleteAction;
    }

    public void SetLoadingAction(bool state)
    {
        _waitForLoading = state;
        if (!state) return;
        Action? queued = _loadingCompleteAction;
        _loadingCompleteAction = null;
        ActionListeners.InvokeEach(queued, "Loading complete action");
    }

    // ---- start-up -------------------------------------------------------------------------------

    public void StartLoading(bool init, bool Instant)
    {
        _loadingComplete = false;
        _loadingCompleteBeforeBlend = false;
        StartRoutine(WaitForAnalyticsAndSdk(init, Instant));
    }

    IEnumerator WaitForAnalyticsAndSdk(bool init, bool instant)
    {
        yield return null;
        if (Screen is { } screen)
        {
            screen.SetBarValue(0f);
            screen.SetInstant(instant);
            screen.SetSpeedType(true);
            screen.SetBarValue(init ? 0.3f : 0.01f);
            if (!instant) Root?.LoadingScreen?.SetActive(true);
        }
        if (!instant) _uiDirector.Value?.SetMainMenuPanelActive(false);
        while (_gameAnalytics.Value is null) yield return null;

        if (!init)
        {
            _devozooIsComplete = true;
            yield return AnalyticsReadyWait(false, instant);
            yield break;
        }

        _makerSdk.Value?.SubscribeOnInitFinishedEvent(devozoInit);
        if (!CloudReachable)
        {
            StartOffline(OfflineReason);
            yield break;
        }
        double deadline = Now + Math.Max(1f, cloudStartupTimeoutSeconds);
        while (!_sdkInitialized && Now < deadline) yield return null;
        if (_sdkInitialized) yield return DevozoSystemsInit();
        else ShowLoadingFailure("Devozo initialization timed out. Trying the local save.");
    }

    void devozoInit(SdkInitResult result)
    {
        if (_startupStopped) return;
        _sdkInitialized = true;
        if (_gameAnalytics.Value is { } analytics)
        {
            analytics.AnalyticsConsent = result.AnalyticsConsentGranted;
            analytics.MarkDevozoReady();
            if (_gameplayStarted) analytics.Initialize();
        }
    }

    IEnumerator DevozoSystemsInit()
    {
        if (_startupStopped || _cloudStartupRunning) yield break;
        _cloudStartupRunning = true;
        try
        {
            yield return RunCloudStartup();
        }
        finally
        {
            _cloudStartupRunning = false;
        }
    }

    IEnumerator RunCloudStartup()
    {
        bool reconnecting = _gameplayStarted;
        CloudSaveTestDiagnostics.Record("ConfigurationObserved", new
        {
            component = "LoadingManager",
            cloudStartupTimeoutSeconds,
            platformLoginTimeoutSeconds,
        });
        CloudSaveTestDiagnostics.Record("CloudStartupRequested");
        if (!CloudReachable)
        {
            StartOffline(OfflineReason);
            yield break;
        }
        double deadline = Now + Math.Max(1f, cloudStartupTimeoutSeconds);
        while (_cloudSaveController.Value is null)
        {
            if (Now >= deadline)
            {
                ShowLoadingFailure("Cloud save service did not start. Please try again.");
                yield break;
            }
            yield return null;
        }
        if (_nakamaInitializationTask is { IsCompleted: false })
        {
            ShowLoadingFailure("The previous server request is still finishing. Please restart if it stays stuck.");
            yield break;
        }

        // Server connection and device login.
        IBackendApi? api = _backendApi.Value;
        if (api is null)
        {
            StartOffline(OfflineReason);
            yield break;
        }
        // A player with a save plays it at once; only a new installation waits a moment for its cloud save.
        if (!reconnecting && !api.IsLoggedIn && FileBasedPrefs.DoesSaveFileExist())
        {
            Log.Info("The server has not answered yet; the game starts on the local save and takes the cloud step once it does.");
            StartOffline(OfflineReason);
            yield break;
        }
        var attemptA = new StartupLoadAttempt(DestroyCancellationToken, TimeSpan.FromSeconds(Math.Max(0.1f, Math.Min(serverLoginTimeoutSeconds, cloudStartupTimeoutSeconds))));
        Task<BackendInitResult> init = StartupLoadAttempt.Start(() => api.InitializeAsync(attemptA.Token));
        _nakamaInitializationTask = init;
        StartupLoadAttempt.ObserveLateFailure(init);
        while (!attemptA.HasFinished(init)) yield return null;
        if (!attemptA.Succeeded(init))
        {
            if (init.IsFaulted) Log.Exception(init.Exception!.GetBaseException(), "Server connection");
            ShowLoadingFailure(attemptA.FailureMessage("Server connection", init));
            attemptA.Dispose();
            yield break;
        }
        BackendInitResult initResult = init.FinishedResult();
        if (!initResult.IsSuccess)
        {
            ShowLoadingFailure("Server connection failed: " + initResult.ErrorMessage);
            attemptA.Dispose();
            yield break;
        }
        attemptA.Dispose();
        Log.Info("Authenticated; the cloud step goes on.");
        CloudSaveTestDiagnostics.Record("StartupServicesReady");

        // Once a run, at its first cloud step that reached the server, whether play began already or not.
        bool signIn = !_platformSignInAttempted;
        _platformSignInAttempted = true;
        if (signIn)
        {
            yield return PlatformSignIn(api);
            if (!_signInSucceeded) yield break;
        }

        // Play lease.
        _playLease ??= _playLeaseFactory.Value?.Invoke(SceneObject);
        if (_playLease is not { } playLease)
        {
            ShowLoadingFailure("Account presence could not be checked. Continuing locally.");
            yield break;
        }
        Task<bool> lease = StartupLoadAttempt.Start(() => playLease.CheckAsync(DestroyCancellationToken));
        while (!lease.IsCompleted) yield return null;
        if (playLease.IsBlocked)
        {
            // The lease asks again by itself (the other device's may only be running out); once it is had, the start goes on.
            while (playLease.IsBlocked) yield return null;
            lease = StartupLoadAttempt.Start(() => playLease.CheckAsync(DestroyCancellationToken));
            while (!lease.IsCompleted) yield return null;
        }
        if (lease.Status != TaskStatus.RanToCompletion || !lease.FinishedResult())
        {
            ShowLoadingFailure("Account presence could not be checked. Continuing locally.");
            yield break;
        }
        if (Root is { IsSaveLoaded: false } root) root.TryLoadStartupSave();
        ICloudSaveController cloud = _cloudSaveController.Required;
        yield return cloud.InitManager(reconnecting);

        if (reconnecting)
        {
            if (cloud.IsReady || cloud.HasPendingSync) _devozooIsComplete = true;
            else if (cloud.InitialLoadFailure is { } failure) ShowLoadingFailure(failure);
            // Only a save of an account the player chose to switch to, still on its way, leaves no failure: wait for it quietly.
            else StartOffline("The chosen account's save is on its way.");
            // A start that began offline meets its season pass only here; a copy still to be settled
            // leaves the pass waiting until the cloud save is usable.
            if ((cloud.IsReady || cloud.HasPendingSync) && _seasonPass.Value is { } late) yield return late.InitManager();
            yield break;
        }
        if (!cloud.IsReady)
        {
            Log.Error("Cloud save could not be loaded. Uploads remain disabled.");
            ShowLoadingFailure(cloud.InitialLoadFailure ?? "Cloud save could not be loaded. Please try again.");
            yield break;
        }

        deadline = Now + Math.Max(1f, cloudStartupTimeoutSeconds);
        while (_remoteConfigState.Value is not { IsInitialized: true } && Now < deadline) yield return null;
        if (_remoteConfigState.Value is not { IsInitialized: true })
        {
            ShowLoadingFailure("Game configuration could not be loaded. Please try again.");
            yield break;
        }

        if (!PrepareStartupSave(null)) yield break;
        _gameplayStarted = true;
        _gameAnalytics.Value?.RefreshSessionContext();
        // The season pass's first sync runs beside the loading, not in front of it.
        if (_seasonPass.Value is { } pass) StartRoutine(pass.InitManager());
        _devozooIsComplete = true;
        yield return AnalyticsReadyWait(true, false);
    }

    // Leaves m_signInSucceeded true when the start-up may go on, false when it fell back.
    IEnumerator PlatformSignIn(IBackendApi api)
    {
        _signInSucceeded = false;
        IPlatformSignIn? login = _platformSignInFactory.Value?.Invoke(SceneObject);
        if (login is null)
        {
            _accountRestartRequired = IsAndroid;
            ShowLoadingFailure("Account sign-in could not be completed. Continuing locally without cloud save.");
            yield break;
        }
        var attemptB = new StartupLoadAttempt(DestroyCancellationToken, TimeSpan.FromSeconds(Math.Max(0.1f, platformLoginTimeoutSeconds)));
        CloudSaveTestDiagnostics.Record("LoginRequested", new { provider = "GamesSignIn", gameplayStarted = _gameplayStarted });
        Task<bool> task = StartupLoadAttempt.Start(() => login.SignInAsync(api, attemptB.Token));
        _platformLoginTask = task;
        StartupLoadAttempt.ObserveLateFailure(task);
        while (!attemptB.HasFinished(task)) yield return null;
        CloudSaveTestDiagnostics.Record("LoginWaitCompleted", new { taskStatus = task.Status.ToString(), linked = login.LinkedUserId is not null });
        if (attemptB.Succeeded(task) && task.FinishedResult())
        {
            attemptB.Dispose();
            _cloudSaveController.Value?.SetAccountBinding(login.LinkedUserId, login.VerifiedSwitchFromUserId);
            login.Remove();
            _signInSucceeded = true;
            yield break;
        }
        if (task.IsFaulted) Log.Exception(task.Exception!.GetBaseException(), "Platform sign-in");
        _accountRestartRequired = IsAndroid || !task.IsCompleted || login.SessionChangeRequested;
        ShowLoadingFailure("Account sign-in could not be completed. Continuing locally without cloud save.");
        if (task.IsCompleted) login.Remove();
        attemptB.Dispose();
    }

    /// <summary>Reads the local save if not yet read and commits the start-up save; on failure the start-up stops.</summary>
    internal bool PrepareStartupSave(string? failureReason)
    {
        if (_startupStopped) return false;
        GameDataManager? root = Root;
        if (root is not null && root.TryLoadStartupSave() && root.CompleteStartupSave()) return true;
        _startupStopped = true;
        root?.ShowStartupSaveFailure(failureReason ?? "No readable local save or usable cloud recovery is available.");
        return false;
    }

    /// <summary>Logs the reason and falls back to offline play.</summary>
    internal void ShowLoadingFailure(string reason)
    {
        Log.Warning(reason);
        if (IsAlive) StartOffline(reason);
    }

    // ---- offline play ---------------------------------------------------------------------------

    /// <summary>Commits the local save and loads the game without the cloud; a failed reconnect only reschedules.</summary>
    internal void StartOffline(string failureReason)
    {
        if (_startupStopped || LeaseBlocked(_playLease)) return;
        _cloudSaveController.Value?.EnterOfflineMode();
        _nextCloudRetry = (float)Now + 5f;
        CloudSaveTestDiagnostics.Record("StartupFallback", new { gameplayStarted = _gameplayStarted });
        if (_gameplayStarted) return;
        CloudSaveTestDiagnostics.Record("StartupLocalFallback");
        if (!PrepareStartupSave(failureReason)) return;
        _gameplayStarted = true;
        _gameAnalytics.Value?.Initialize();
        _waitForLoading = false;
        StartRoutine(LoadingSequence(true, false, false));
    }

    protected override void Update()
    {
        if (_startupStopped || LeaseBlocked(_playLease) || !_gameplayStarted || _accountRestartRequired || !_sdkInitialized) return;
        if (_registered.Value?.IsLoadingComplete != true || !CloudReachable) return;
        ICloudSaveController? cloud = _cloudSaveController.Value;
        if (cloud is { IsReady: true } || cloud is { HasPendingSync: true }) return;
        if (Now < _nextCloudRetry) return;
        if (_cloudStartupRunning || _nakamaInitializationTask is { IsCompleted: false } || _platformLoginTask is { IsCompleted: false }) return;
        if (cloud is { CanRetryInitialization: false }) return;
        _nextCloudRetry = (float)Now + 15f;
        StartRoutine(DevozoSystemsInit());
    }
}
