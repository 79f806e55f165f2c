using System.Collections;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Meta.Startup.Services;

namespace Bastionfray.Game.Meta.Startup.Loading;

// The loading sequence: the game's managers come up behind the loading screen in a fixed order,
// then the screen fades out and hands over to the first match or to the main menu.
public sealed partial class LoadingManager
{
    [Needs] readonly ServiceRef<IArenaScenery> _arenaScenery = default;
    [Needs] readonly ServiceRef<IAssetCatalogueStartup> _assetCatalogueStartup = default;
    [Needs] readonly ServiceRef<IAudioStartup> _audioStartup = default;
    [Needs] readonly ServiceRef<IBalancingStartup> _balancingStartup = default;
    [Needs] readonly ServiceRef<IEnvironmentView> _environmentView = default;
    [Needs] readonly ServiceRef<GameEventRaiser> _gameEventRaiser = default;
    [Needs] readonly ServiceRef<IHaptics> _haptics = default;
    [Needs] readonly ServiceRef<IInventoryStartup> _inventoryStartup = default;
    [Needs] readonly ServiceRef<ILocalNotifications> _localNotifications = default;
    [Needs] readonly ServiceRef<IMatchManager> _matchManager = default;
    [Needs] readonly ServiceRef<IMenuSequences> _menuSequences = default;
    [Needs] readonly ServiceRef<ProgressNotices> _notices = default;
    [Needs] readonly ServiceRef<IProgressStartup> _progressStartup = default;
    [Needs] readonly ServiceRef<IRankingStartup> _rankingStartup = default;
    [Needs] readonly ServiceRef<ITutorialStartup> _tutorialStartup = default;
    [Needs] readonly ServiceRef<IUpdatePrompt> _updatePrompt = default;
    [Needs] readonly ServiceRef<IVideoAds> _videoAds = default;

    const float FadeSeconds = 0.5f;

    /// <summary>Clears the completion queue's hand-over mark and starts the loading sequence.</summary>
    public void LoadAll(bool init, bool Instant, bool reloadSaveOnly)
    {
        _waitForLoading = false;
        StartRoutine(LoadingSequence(init, Instant, reloadSaveOnly));
    }

    public void RestartFromCurrentSave() => LoadAll(true, false, true);

    public void AnalyticsIsReady(bool init, bool Instant) => LoadAll(init, Instant, false);

    public void startLoadingCheck(bool init, bool Instant)
    {
        _devozooIsComplete = true;
        StartRoutine(AnalyticsReadyWait(init, Instant));
    }

    public void InitEngineServices() => startLoadingCheck(true, false);

    IEnumerator AnalyticsReadyWait(bool init, bool instant)
    {
        yield return null;
        IGameAnalytics? analytics;
        while ((analytics = _gameAnalytics.Value) is null) yield return null;
        analytics.AddOnReadyListener(() =>
        {
            _waitForLoading = false;
            StartRoutine(LoadingSequence(init, instant, false));
        });
        analytics.Initialize();
    }

    /// <summary>Stops every waiting routine and the fade, drops the queued actions and clears the loading flags.</summary>
    public void ResetLoading()
    {
        StopAllRoutines();
        _loadingCompleteAction = null;
        _waitForLoading = false;
        _loadingComplete = false;
        _loadingCompleteBeforeBlend = false;
    }

    /// <summary>Shows the loading screen again before a reload.</summary>
    public void PrepareRestartScreen()
    {
        CloudSaveTestDiagnostics.Record("LoadingRestartScreen");
        ResetLoading();
        Root?.LoadingScreen?.SetActive(true);
        if (Screen is { } screen)
        {
            screen.ResetAnimation();
            screen.SetInstant(true);
            screen.SetBarValue(0f);
            screen.SetInstant(false);
            screen.SetSpeedType(true);
            screen.VersionTextVisible = true;
        }
        _uiDirector.Value?.SetMainMenuPanelActive(false);
    }

    IEnumerator LoadingSequence(bool init, bool instant, bool reloadSaveOnly)
    {
        CloudSaveTestDiagnostics.Record("LoadingStarted", new { init, Instant = instant });
        ILoadingScreen? screen = Screen;
        screen?.SetInstant(instant);
        screen?.SetSpeedType(false);
        if (init) screen?.SetBarValue(0.3f);

        while (_inventoryStartup.Value is null || _uiDirector.Value is null) yield return null;

        if (init && !reloadSaveOnly)
        {
            if (_balancingStartup.Value is { } balancing)
            {
                yield return balancing.LoadData();
                if (balancing.FailureReason is { } reason)
                {
                    StopOnMissingGameData(screen, reason);
                    yield break;
                }
            }
            if (_assetCatalogueStartup.Value is { } catalogue) yield return catalogue.InitFactory();
        }

        screen?.SetBarValue(1f);
        _inventoryStartup.Value?.InitInventory();
        yield return Pause(0.25f, instant);

        if (!reloadSaveOnly) _localNotifications.Value?.Init();
        yield return Pause(0.05f, instant);

        if (!reloadSaveOnly) _videoAds.Value?.InitManager();
        yield return Pause(0.2f, instant);

        _progressStartup.Value?.InitManager(init);
        _gameAnalytics.Value?.RefreshSessionContext();
        _menuSequences.Value?.SendCardCollection();
        yield return Pause(0.5f, instant);

        _rankingStartup.Value?.InitManager(init);
        LastRunMatch? lastMatch = init ? _gameAnalytics.Value?.CheckAndSendStartupEvent() : null;
        if (reloadSaveOnly) lastMatch = null;
        if (init && !reloadSaveOnly && FileBasedPrefs.TakeRestoredBackup() is { } restoredBackup) KeepRestoredBackupNotice(restoredBackup);
        yield return Pause(0.5f, instant);

        _arenaScenery.Value?.LoadArena((_progressStartup.Value?.PlayerLevel ?? 1) - 1);
        yield return Pause(0.5f, instant);

        if (reloadSaveOnly) _audioStartup.Value?.SetupAudio();
        else _audioStartup.Value?.LoadData();
        yield return Pause(0.5f, instant);

        // A version the server no longer allows stays on the loading screen under the update wall.
        while (_updatePrompt.Value is { IsRequired: true }) yield return null;

        bool startInMatch = _progressStartup.Value?.ShouldStartInMatch ?? false;
        _uiDirector.Value?.InitUI(startInMatch);

        if (!startInMatch)
        {
            while (_matchManager.Value is { IsCastleSpawnInitialised: false }) yield return null;
            yield return new WaitForSeconds(0.2f);
        }

        _loadingCompleteBeforeBlend = true;
        _gameEventRaiser.Value?.Invoke("UpdateIndicator");
        if (reloadSaveOnly) _uiDirector.Value?.RefreshAfterSaveReset();
        else _uiDirector.Value?.UpdateInstant();
        if (screen is not null) screen.VersionTextVisible = false;
        _environmentView.Value?.SetWeatherViewState(false);

        if (startInMatch)
        {
            while (_matchManager.Value is { IsLoaded: false }) yield return null;
            while (_uiDirector.Value is { IsInFindPlayerUI: true }) yield return null;
        }

        screen?.DisableLoadingText();
        if (init && !reloadSaveOnly) _haptics.Value?.InitializeFeedbackManager();
        SetLoadingAction(true);
        bool reportsLastRun = init && !reloadSaveOnly;
        if (instant)
        {
            Blend(startInMatch);
            Report(reportsLastRun, reloadSaveOnly, lastMatch);
            yield break;
        }
        yield return Fade(screen);
        screen?.SetBarValue(0f);
        Blend(startInMatch);
        Report(reportsLastRun, reloadSaveOnly, lastMatch);
    }

    // A save brought in by a reload tells the notices it keeps, as a start would.
    void Report(bool lastRun, bool reloadSaveOnly, LastRunMatch? lastMatch)
    {
        if (lastRun) ReportLastRun(lastMatch);
        else if (reloadSaveOnly) StartRoutine(RaiseKeptNotices());
    }

    void ReportLastRun(LastRunMatch? lastMatch)
    {
        if (lastMatch is not null) Log.Info(LastRunMatchLine(lastMatch));
        StartRoutine(RaiseKeptNotices());
    }

    /// <summary>Keeps the notice that an unreadable save was replaced by its backup, and from when that backup is,
    /// in the restored save at once: the restore is on disk already, so a start ended before the player saw it
    /// tells it at the next.</summary>
    void KeepRestoredBackupNotice(DateTime writtenUtc)
    {
        string when = BackupTime(writtenUtc, DeviceClock.LocalZone);
        _notices.Value?.Keep("SaveBackupRestoredX", when);
        Root?.TrySaveData(true);
        Log.Info("The save could not be read: the backup of " + when + " was restored, which the player is told.");
    }

    /// <summary>The backup's time as the notice shows it: the device's local date and time, the same in every language.</summary>
    public static string BackupTime(DateTime writtenUtc, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(writtenUtc, DateTimeKind.Utc), zone).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>Tells the player, once the screen the game opens on has come in, what the notices kept about their
    /// progress say: what became of the match the last run left, a backup that replaced an unreadable save, and what an
    /// earlier run could not tell before it ended.</summary>
    IEnumerator RaiseKeptNotices()
    {
        if (_notices.Value is not { Pending.Count: > 0 }) yield break;
        yield return new WaitForSecondsRealtime(AbandonedMatchReportDelay);
        _notices.Value?.RaiseKept();
    }

    /// <summary>The log's line of what became of the match the last run left.</summary>
    public static string LastRunMatchLine(LastRunMatch match) => match.Outcome switch
    {
        LastRunMatchOutcome.LeftAndLost => string.Format(CultureInfo.InvariantCulture, "The match the last run left is booked as lost ({0} trophies).", match.Trophies),
        LastRunMatchOutcome.LeftUncounted => "The match the last run left does not count.",
        _ => string.Format(CultureInfo.InvariantCulture, "The match the last run decided is booked as {0} ({1} trophies).",
            match.Outcome == LastRunMatchOutcome.DecidedWon ? "won" : "lost", match.Trophies),
    };

    const float AbandonedMatchReportDelay = 2f;

    // Playing on empty tables would hand out zero prices and rewards into the save: stop instead.
    void StopOnMissingGameData(ILoadingScreen? screen, string reason)
    {
        _startupStopped = true;
        Log.Error("Loading stopped: " + reason);
        Root?.LoadingScreen?.SetActive(true);
        screen?.ShowGameDataLoadFailure();
    }

    static IEnumerator Pause(float seconds, bool instant)
    {
        if (!instant) yield return new WaitForSeconds(seconds);
    }

    static IEnumerator Fade(ILoadingScreen? screen)
    {
        if (screen is null) yield break;
        float elapsed = 0f;
        while (elapsed < FadeSeconds)
        {
            elapsed += Time.UnscaledDeltaTime;
            screen.Alpha = 1f - Math.Clamp(elapsed / FadeSeconds, 0f, 1f);
            if (elapsed < FadeSeconds) yield return null;
        }
        screen.Alpha = 0f;
    }

    void Blend(bool startInMatch)
    {
        Root?.LoadingScreen?.SetActive(false);
        _waitForLoading = true;
        _loadingComplete = true;
        Log.Info("Loading complete.");
        CloudSaveTestDiagnostics.Record("LocalSaveReady", null, FileBasedPrefs.LoadedModel);
        CloudSaveTestDiagnostics.Record("GameplayReady");
        if (startInMatch) _tutorialStartup.Value?.CheckStartupTutorial();
        else _menuSequences.Value?.StartUpSequence();
    }
}
