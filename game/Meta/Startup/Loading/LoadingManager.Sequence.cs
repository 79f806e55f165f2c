using System.Collections;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Meta.Startup.Services;

namespace Bastionfray.Game.Meta.Startup.Loading;

// The loading sequence: the game's managers come up behind the loading screen in a fixed order,
// then the screen fades out and hands over to the first match or to the main menu.
public sealed partial class LoadingManager
{
    const float FadeSeconds = 0.5f;

    /// <summary>Clears the completion queue's hand-over mark and starts the loading sequence.</summary>
    public void LoadAll(bool init, bool Instant, bool reloadSaveOnly)
    {
        m_waitForLoading = false;
        StartRoutine(LoadingSequence(init, Instant, reloadSaveOnly));
    }

    public void RestartFromCurrentSave() => LoadAll(true, false, true);

    public void AnalyticsIsReady(bool init, bool Instant) => LoadAll(init, Instant, false);

    public void startLoadingCheck(bool init, bool Instant)
    {
        m_devozooIsComplete = true;
        StartRoutine(AnalyticsReadyWait(init, Instant));
    }

    public void InitEngineServices() => startLoadingCheck(true, false);

    IEnumerator AnalyticsReadyWait(bool init, bool instant)
    {
        yield return null;
        IGameAnalytics? analytics;
        while ((analytics = World.Services.Get<IGameAnalytics>()) is null) yield return null;
        analytics.AddOnReadyListener(() =>
        {
            m_waitForLoading = false;
            StartRoutine(LoadingSequence(init, instant, false));
        });
        analytics.Initialize();
    }

    /// <summary>Stops every waiting routine and the fade, drops the queued actions and clears the loading flags.</summary>
    public void ResetLoading()
    {
        StopAllRoutines();
        m_loadingCompleteAction = null;
        m_waitForLoading = false;
        m_loadingComplete = false;
        m_loadingCompleteBeforeBlend = false;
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
        World.Services.Get<IUiDirector>()?.SetMainMenuPanelActive(false);
    }

    IEnumerator LoadingSequence(bool init, bool instant, bool reloadSaveOnly)
    {
        CloudSaveTestDiagnostics.Record("LoadingStarted", new { init, Instant = instant });
        ILoadingScreen? screen = Screen;
        screen?.SetInstant(instant);
        screen?.SetSpeedType(false);
        if (init) screen?.SetBarValue(0.3f);

        while (World.Services.Get<IInventoryStartup>() is null || World.Services.Get<IUiDirector>() is null) yield return null;

        if (init && !reloadSaveOnly)
        {
            if (World.Services.Get<IBalancingStartup>() is { } balancing)
            {
                yield return balancing.LoadData();
                if (balancing.FailureReason is { } reason)
                {
                    StopOnMissingGameData(screen, reason);
                    yield break;
                }
            }
            if (World.Services.Get<IAssetCatalogueStartup>() is { } catalogue) yield return catalogue.InitFactory();
        }

        screen?.SetBarValue(1f);
        World.Services.Get<IInventoryStartup>()?.InitInventory();
        yield return Pause(0.25f, instant);

        if (!reloadSaveOnly) World.Services.Get<ILocalNotifications>()?.Init();
        yield return Pause(0.05f, instant);

        if (!reloadSaveOnly) World.Services.Get<IVideoAds>()?.InitManager();
        yield return Pause(0.2f, instant);

        World.Services.Get<IProgressStartup>()?.InitManager(init);
        World.Services.Get<IGameAnalytics>()?.RefreshSessionContext();
        World.Services.Get<IMenuSequences>()?.SendCardCollection();
        yield return Pause(0.5f, instant);

        World.Services.Get<IRankingStartup>()?.InitManager(init);
        (bool Lost, int Trophies)? abandoned = init ? World.Services.Get<IGameAnalytics>()?.CheckAndSendStartupEvent() : null;
        if (reloadSaveOnly) abandoned = null;
        yield return Pause(0.5f, instant);

        World.Services.Get<IArenaScenery>()?.LoadArena((World.Services.Get<IProgressStartup>()?.PlayerLevel ?? 1) - 1);
        yield return Pause(0.5f, instant);

        if (reloadSaveOnly) World.Services.Get<IAudioStartup>()?.SetupAudio();
        else World.Services.Get<IAudioStartup>()?.LoadData();
        yield return Pause(0.5f, instant);

        // A version the server no longer allows stays on the loading screen under the update wall.
        while (World.Services.Get<IUpdatePrompt>() is { IsRequired: true }) yield return null;

        bool startInMatch = World.Services.Get<IProgressStartup>()?.ShouldStartInMatch ?? false;
        World.Services.Get<IUiDirector>()?.InitUI(startInMatch);

        if (!startInMatch)
        {
            while (World.Services.Get<IMatchManager>() is { IsCastleSpawnInitialised: false }) yield return null;
            yield return new WaitForSeconds(0.2f);
        }

        m_loadingCompleteBeforeBlend = true;
        World.Services.Get<GameEventRaiser>()?.Invoke("UpdateIndicator");
        if (reloadSaveOnly) World.Services.Get<IUiDirector>()?.RefreshAfterSaveReset();
        else World.Services.Get<IUiDirector>()?.UpdateInstant();
        if (screen is not null) screen.VersionTextVisible = false;
        World.Services.Get<IEnvironmentView>()?.SetWeatherViewState(false);

        if (startInMatch)
        {
            while (World.Services.Get<IMatchManager>() is { IsLoaded: false }) yield return null;
            while (World.Services.Get<IUiDirector>() is { IsInFindPlayerUI: true }) yield return null;
        }

        screen?.DisableLoadingText();
        if (init && !reloadSaveOnly) World.Services.Get<IHaptics>()?.InitializeFeedbackManager();
        SetLoadingAction(true);
        if (instant)
        {
            Blend(startInMatch);
            if (abandoned is not null) StartRoutine(ReportAbandonedMatch(abandoned.Value));
            yield break;
        }
        yield return Fade(screen);
        screen?.SetBarValue(0f);
        Blend(startInMatch);
        if (abandoned is not null) StartRoutine(ReportAbandonedMatch(abandoned.Value));
    }

    /// <summary>Tells the player what became of the match the last run left, once the screen the game
    /// opens on has come in.</summary>
    static IEnumerator ReportAbandonedMatch((bool Lost, int Trophies) match)
    {
        Log.Info(match.Lost
            ? string.Format(CultureInfo.InvariantCulture, "The match the last run left is booked as lost ({0} trophies).", match.Trophies)
            : "The match the last run left does not count.");
        yield return new WaitForSecondsRealtime(AbandonedMatchReportDelay);
        string text = match.Lost
            ? string.Format(CultureInfo.InvariantCulture, LocaHelper.GetPhrase("LastMatchLeftLostX"), match.Trophies)
            : LocaHelper.GetPhrase("LastMatchLeftUncounted");
        OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUIText, [new EventArg { valueString = text }]);
    }

    const float AbandonedMatchReportDelay = 2f;

    // Playing on empty tables would hand out zero prices and rewards into the save: stop instead.
    void StopOnMissingGameData(ILoadingScreen? screen, string reason)
    {
        startupStopped = true;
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
        m_waitForLoading = true;
        m_loadingComplete = true;
        Log.Info("Loading complete.");
        CloudSaveTestDiagnostics.Record("LocalSaveReady", null, FileBasedPrefs.LoadedModel);
        CloudSaveTestDiagnostics.Record("GameplayReady");
        if (startInMatch) World.Services.Get<ITutorialStartup>()?.CheckStartupTutorial();
        else World.Services.Get<IMenuSequences>()?.StartUpSequence();
    }
}
