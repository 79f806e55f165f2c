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
    [Needs] readonly ServiceRef<IArenaScenery> m_ArenaScenery = default;
    [Needs] readonly ServiceRef<IAssetCatalogueStartup> m_AssetCatalogueStartup = default;
    [Needs] readonly ServiceRef<IAudioStartup> m_AudioStartup = default;
    [Needs] readonly ServiceRef<IBalancingStartup> m_BalancingStartup = default;
    [Needs] readonly ServiceRef<IEnvironmentView> m_EnvironmentView = default;
    [Needs] readonly ServiceRef<GameEventRaiser> m_GameEventRaiser = default;
    [Needs] readonly ServiceRef<IHaptics> m_Haptics = default;
    [Needs] readonly ServiceRef<IInventoryStartup> m_InventoryStartup = default;
    [Needs] readonly ServiceRef<ILocalNotifications> m_LocalNotifications = default;
    [Needs] readonly ServiceRef<IMatchManager> m_MatchManager = default;
    [Needs] readonly ServiceRef<IMenuSequences> m_MenuSequences = default;
    [Needs] readonly ServiceRef<IProgressStartup> m_ProgressStartup = default;
    [Needs] readonly ServiceRef<IRankingStartup> m_RankingStartup = default;
    [Needs] readonly ServiceRef<ITutorialStartup> m_TutorialStartup = default;
    [Needs] readonly ServiceRef<IUpdatePrompt> m_UpdatePrompt = default;
    [Needs] readonly ServiceRef<IVideoAds> m_VideoAds = default;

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
        while ((analytics = m_GameAnalytics.Value) is null) yield return null;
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
        m_UiDirector.Value?.SetMainMenuPanelActive(false);
    }

    IEnumerator LoadingSequence(bool init, bool instant, bool reloadSaveOnly)
    {
        CloudSaveTestDiagnostics.Record("LoadingStarted", new { init, Instant = instant });
        ILoadingScreen? screen = Screen;
        screen?.SetInstant(instant);
        screen?.SetSpeedType(false);
        if (init) screen?.SetBarValue(0.3f);

        while (m_InventoryStartup.Value is null || m_UiDirector.Value is null) yield return null;

        if (init && !reloadSaveOnly)
        {
            if (m_BalancingStartup.Value is { } balancing)
            {
                yield return balancing.LoadData();
                if (balancing.FailureReason is { } reason)
                {
                    StopOnMissingGameData(screen, reason);
                    yield break;
                }
            }
            if (m_AssetCatalogueStartup.Value is { } catalogue) yield return catalogue.InitFactory();
        }

        screen?.SetBarValue(1f);
        m_InventoryStartup.Value?.InitInventory();
        yield return Pause(0.25f, instant);

        if (!reloadSaveOnly) m_LocalNotifications.Value?.Init();
        yield return Pause(0.05f, instant);

        if (!reloadSaveOnly) m_VideoAds.Value?.InitManager();
        yield return Pause(0.2f, instant);

        m_ProgressStartup.Value?.InitManager(init);
        m_GameAnalytics.Value?.RefreshSessionContext();
        m_MenuSequences.Value?.SendCardCollection();
        yield return Pause(0.5f, instant);

        m_RankingStartup.Value?.InitManager(init);
        (bool Lost, int Trophies)? abandoned = init ? m_GameAnalytics.Value?.CheckAndSendStartupEvent() : null;
        if (reloadSaveOnly) abandoned = null;
        yield return Pause(0.5f, instant);

        m_ArenaScenery.Value?.LoadArena((m_ProgressStartup.Value?.PlayerLevel ?? 1) - 1);
        yield return Pause(0.5f, instant);

        if (reloadSaveOnly) m_AudioStartup.Value?.SetupAudio();
        else m_AudioStartup.Value?.LoadData();
        yield return Pause(0.5f, instant);

        // A version the server no longer allows stays on the loading screen under the update wall.
        while (m_UpdatePrompt.Value is { IsRequired: true }) yield return null;

        bool startInMatch = m_ProgressStartup.Value?.ShouldStartInMatch ?? false;
        m_UiDirector.Value?.InitUI(startInMatch);

        if (!startInMatch)
        {
            while (m_MatchManager.Value is { IsCastleSpawnInitialised: false }) yield return null;
            yield return new WaitForSeconds(0.2f);
        }

        m_loadingCompleteBeforeBlend = true;
        m_GameEventRaiser.Value?.Invoke("UpdateIndicator");
        if (reloadSaveOnly) m_UiDirector.Value?.RefreshAfterSaveReset();
        else m_UiDirector.Value?.UpdateInstant();
        if (screen is not null) screen.VersionTextVisible = false;
        m_EnvironmentView.Value?.SetWeatherViewState(false);

        if (startInMatch)
        {
            while (m_MatchManager.Value is { IsLoaded: false }) yield return null;
            while (m_UiDirector.Value is { IsInFindPlayerUI: true }) yield return null;
        }

        screen?.DisableLoadingText();
        if (init && !reloadSaveOnly) m_Haptics.Value?.InitializeFeedbackManager();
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
        FloatingMessage.Announce(text);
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
        if (startInMatch) m_TutorialStartup.Value?.CheckStartupTutorial();
        else m_MenuSequences.Value?.StartUpSequence();
    }
}
