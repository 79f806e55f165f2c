using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Presentation;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.SeasonPass;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Loading;
using Bastionfray.Game.Screens.Rewards.League;
using Bastionfray.Game.Screens.Tutorial;

namespace Bastionfray.Game.Screens.Menu.Sequences;

/// <summary>
/// Runs the menu's presentation sequences one at a time with the menu's input locked: the start-up
/// sequence and the return from a match behind the loading screen, followed by the resource flight.
/// </summary>
public sealed partial class SequenceManager : Behaviour, IMenuSequences, IMenuPresentation, IPassMenuSequences
{
    [Needs] readonly ServiceRef<IAutomaticOffers> _automaticOffers = default;
    [Needs] readonly ServiceRef<CastleEditor> _castleEditor = default;
    [Needs] readonly ServiceRef<ICastleEditorState> _castleEditorState = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<ICloudSaveController> _cloudSaveController = default;
    [Needs] readonly ServiceRef<CastleConstructionService> _construction = default;
    [Needs] readonly ServiceRef<ForgePassProgress> _forgePassProgress = default;
    [Needs] readonly ServiceRef<InputHandler> _inputHandler = default;
    [Needs] readonly ServiceRef<ILocalNotifications> _localNotifications = default;
    [Needs] readonly ServiceRef<IMatchTutorial> _matchTutorial = default;
    [Needs] readonly ServiceRef<IModeFlow> _modeFlow = default;
    [Needs] readonly ServiceRef<IPassPresentation> _passPresentation = default;
    [Needs] readonly ServiceRef<IPendingGifts> _pendingGifts = default;
    [Needs] readonly ServiceRef<IProgressionAnalytics> _progressionAnalytics = default;
    [Needs] readonly ServiceRef<RankingManager> _rankingManager = default;
    [Needs] readonly ServiceRef<IShopState> _shopState = default;
    [Needs] readonly ServiceRef<TutorialManager> _tutorialManager = default;
    [Needs] readonly ServiceRef<ITutorialStartup> _tutorialStartup = default;
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;
    [Needs] readonly ServiceRef<IRewardScreenQueue> _rewardScreen = default;
    [Needs] readonly ServiceRef<IVideoAds> _videoAds = default;

    /// <summary>The loading screen of the return from a match stays at least this long (unscaled seconds).</summary>
    public const float MinimumReturnLoadingSeconds = 4f;

    public float speedUpTimeScale = 2f;

    [NoClone] Routine? _presentationSequence;
    bool _presentationSequenceRunning;
    bool _isStartupSequenceRunning;
    bool _isStartupSequenceSkipable;
    bool _isMatchSequenceSkipable;

    public static SequenceManager? Instance => World.Current.Services.Get<SequenceManager>();

    public bool IsInSequence { get; set; }
    public bool IsStartupSequenceRunning => _isStartupSequenceRunning;
    public bool IsStartupNavigationBlocked { get; set; }
    public bool HasCompletedStartupSequence { get; set; }
    public bool SkipRequested { get; set; }
    public bool IsPresentationRunning => _presentationSequenceRunning;

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    ProgressManager? Progress => _progress.Value;

    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;
    GameDataManager? GameData => _gameData.Value;

    protected override void Awake()
    {
        World.Services.TryAdd(new OfferSession());
        World.Services.Set(this);
        World.Services.Set<IMenuSequences>(this);
        World.Services.Set<IMenuPresentation>(this);
        World.Services.Set<IPassMenuSequences>(this);
    }

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
        World.Services.Remove<IMenuSequences>(this);
        World.Services.Remove<IMenuPresentation>(this);
        World.Services.Remove<IPassMenuSequences>(this);
    }

    public void RequestSkip() => SkipRequested = true;

    public float SpeedUpTimeScale => speedUpTimeScale;

    public void ResetSkip() => SkipRequested = false;

    public void ResetCompletedSequenceState() => HasCompletedStartupSequence = true;

    /// <summary>The "card_collection" event: the average level and number of the owned heroes, and each hero's cards.</summary>
    public void SendCardCollection()
    {
        if (Progress is not { } progress || _progressionAnalytics.Value is not { } analytics) return;
        analytics.SendCustomEvent("card_collection", new Dictionary<string, object?>
        {
            ["avg_available_card_levels"] = progress.GetAvgHeroLevel(),
            ["total_unlocked_cards"] = progress.GetAvailableHeros().Count,
            ["cards"] = progress.GetHeroSummary().ToList(),
        });
    }

    UIDirector? Director => _uiDirector.Value as UIDirector;

    public void StartUpSequence()
    {
        if (_presentationSequenceRunning) return;
        CancelGiftCheck();
        StartMenuVisit();
        IsStartupNavigationBlocked = true;
        HasCompletedStartupSequence = false;
        _isStartupSequenceRunning = true;
        _isStartupSequenceSkipable = true;
        IsInSequence = true;
        Director?.setLockState(UIDirector.LOCKSTATE_FULL_LOCK);
        StartPresentationSequence(StartupRoutine());
    }

    IEnumerator StartupRoutine()
    {
        yield return MenuPagesAtStartup();
        Director?.setLockState(UIDirector.LOCKSTATE_NONE);
        IsInSequence = false;
        _isStartupSequenceSkipable = false;
        // A reward screen the league opened is seen to its end first: the login screen opened over it
        // would hide it and stop its presentation.
        yield return UIDirector.WaitForRewardScreens(_uiDirector);
        // The tutorials a veteran skips are skipped before the login step, whose card waits for the castle tutorial.
        CheckTutorialUnlockFallback();
        // The login card is answered before a tutorial may take the input: one started under it would lock
        // its buttons while waiting for the menu behind it.
        yield return DailyLoginRoutine();
        yield return ShowAutomaticOffer(true, false);
        yield return CompletedBuildings();
        _tutorialStartup.Value?.CheckStartupTutorial();
        _isStartupSequenceRunning = false;
        HasCompletedStartupSequence = true;
        yield return RestoreMissingForgePassStars();
        _forgePassProgress.Value?.NotifyStartupSequenceCompleted();
        IsStartupNavigationBlocked = false;
        OWKEventManager.TriggerEvent(EventName.CompleteMatchSequenceDone);
        _giftCheckPending = true;
    }

    /// <summary>The return from a match: the loading screen covers the scene change, then the match's gain flies into the bar.</summary>
    public void MatchSequence()
    {
        if (_presentationSequenceRunning) return;
        CancelGiftCheck();
        StartMenuVisit();
        _isMatchSequenceSkipable = true;
        IsInSequence = true;
        Director?.setLockState(UIDirector.LOCKSTATE_FULL_LOCK);
        if (LoadingScreen is { } screen)
        {
            screen.SetBarValue(0f);
            screen.SetInstant(false);
            screen.SetSpeedType(false);
            screen.LoadingBar?.SetBarValue(0.01f);
            screen.SceneObject.SetActive(true);
            if (screen.CanvasGroup is not null) screen.CanvasGroup.Alpha = 1f;
        }
        StartPresentationSequence(ReturnRoutine());
    }

    LoadingScreenUI? LoadingScreen => GameData?.LoadingScreen?.GetComponent<LoadingScreenUI>();

    IEnumerator ReturnRoutine()
    {
        float earliestFade = Time.UnscaledTime + MinimumReturnLoadingSeconds;
        LoadingScreenUI? screen = LoadingScreen;
        Tween? fade = null;
        try
        {
            if (screen is not null)
            {
                screen.SetInstant(false);
                screen.SetSpeedType(false);
                screen.LoadingBar?.SetBarValue(0.1f);
                screen.ResetAnimation();
            }
            yield return new WaitForSeconds(0.4f);
            screen?.LoadingBar?.SetBarValue(1f);
            while (_castleSpawnManager.Value is { IsInit: false }) yield return null;
            screen?.DisableLoadingText();
            yield return new WaitForSeconds(0.2f);
            while (Time.UnscaledTime < earliestFade) yield return null;
            if (screen?.CanvasGroup is { } group)
            {
                fade = Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, 0.5f).SetUpdate(true);
                while (fade.IsActive()) yield return null;
            }
            screen?.SceneObject.SetActive(false);
        }
        finally
        {
            if (fade.IsActive()) fade!.Kill();
            screen?.SceneObject.SetActive(false);
        }
        yield return PostMatchRoutine();
    }

    IEnumerator PostMatchRoutine()
    {
        SkipRequested = false;
        // After the second match the first hero is handed over instead of the usual presentations.
        bool firstHero = Progress?.GetFirstHeroTutorialUnlock() == true;
        if ((Progress?.GetPlayedMatches() ?? 0) >= 2)
        {
            if (firstHero) { if (_tutorialManager.Value is { } tutorial) yield return tutorial.TutorialMatchSequence(0); }
            else if (Director is { } director) yield return director.StartRessourceGainSequence();
            Director?.setLockState(UIDirector.LOCKSTATE_NONE);
        }
        if (!firstHero) yield return MenuPagesAfterMatch();
        if (Menu?.GetComponentInChildren<MenuePlayUI>(true) is { } playPage) yield return playPage.PresentSeasonPassTokens();
        OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
        _isMatchSequenceSkipable = false;
        yield return ShowAutomaticOffer(false, false);
        yield return CompletedBuildings();
        IsInSequence = false;
        // Skipping the castle tutorial opens the login's gate: as at the start, its card is answered before the
        // tutorials this return may start.
        if (CheckTutorialUnlockFallback()) yield return DailyLoginRoutine();
        _giftCheckPending = true;
        OWKEventManager.TriggerEvent(EventName.CompleteMatchSequenceDone);
        if (_matchTutorial.Value is not { CurrentActiveTutorialIdx: not -1 }) HasCompletedStartupSequence = true;
        // The reminders start to matter once the player has come back a few times.
        if (Progress?.GetNotificationFeatureUnlock() == true) _localNotifications.Value?.RequestPermission();
        SkipRequested = false;
        _cloudSaveController.Value?.SaveAndSyncNow();
        _passPresentation.Value?.OnMatchReturned();
    }

    MainMenueUI? Menu => Director?.MainMenuePanel as MainMenueUI;

    /// <summary>After a match: the league climb after a win once the road has opened the league, the trophy road with its step grants, then the daily chest.</summary>
    IEnumerator MenuPagesAfterMatch()
    {
        ProgressManager? progress = Progress;
        if (progress is null || Menu is not { } menu) yield break;
        if (_modeFlow.Value is { HasWon: true } && progress.CheckFeatureUnlock(FeatureUnlock.PvpRanking) && Director is { PopUpLeaderBoardUI: not null } director)
        {
            OWKEventManager.TriggerEvent(EventName.OpenPopUpleaderboard);
            yield return null;
            if (director.GetCurrentActivePanel() is PopUpLeaderBoard popup)
            {
                // The climb plays, holds a moment, and the popup closes itself.
                yield return null;
                while (popup.IsAlive && popup.IsAnimating) yield return null;
                yield return new WaitForSecondsRealtime(1.2f);
                if (ReferenceEquals(director.GetCurrentActivePanel(), popup)) director.closeUIPanelLogic_INSTATNT();
            }
        }
        if (menu.playerProgressUI is { } road && progress.GetPlayerProgressionState())
        {
            road.SceneObject.SetActive(true);
            yield return road.StartProgressSequence(false, true, false);
        }
        if (menu.dailyChestUI is { } chests && progress.CheckDailyChestUIUnlock())
        {
            chests.SceneObject.SetActive(true);
            if (progress.CheckDailyChestUIReward()) yield return chests.StartChestSequence(false);
            else chests.InstantUpdate();
        }
        if (_rankingManager.Value?.TryPresentLeagueReceipt() == true) yield return UIDirector.WaitForRewardScreens(_uiDirector);
        SkipRequested = false;
    }

    /// <summary>At start-up, behind the lock: a trophy gain never shown is shown now, the league's pending rewards, the daily
    /// chests with one a win opened that the last run did not show, then what else the last run left untold.</summary>
    IEnumerator MenuPagesAtStartup()
    {
        ProgressManager? progress = Progress;
        if (progress is null || Menu is not { } menu) yield break;
        menu.UpdateChestUI();
        if (menu.playerProgressUI is { } road && progress.GetPlayerProgressionState()) yield return road.StartProgressSequence(true, true, true);
        if (_rankingManager.Value is { } ranking) yield return ranking.StartupSequence();
        if (menu.dailyChestUI is { } chests && progress.CheckDailyChestUIUnlock()) yield return chests.StartChestSequence(true);
        yield return TellUntoldGains();
    }

    IEnumerator CompletedBuildings()
    {
        UIDirector? director = Director;
        director?.setLockState(UIDirector.LOCKSTATE_FULL_LOCK);
        try
        {
            yield return new WaitForSeconds(0.5f);
        }
        finally
        {
            director?.setLockState(UIDirector.LOCKSTATE_NONE);
        }
        _construction.Value?.CompleteFinished();
    }

    void ReleaseLock()
    {
        if (Director is { } director) director.setLockState(UIDirector.LOCKSTATE_NONE);
        else EventSystem.Current.InputLock.Clear();
    }

    void StartPresentationSequence(IEnumerator routine)
    {
        _presentationSequenceRunning = true;
        Routine started = StartRoutine(PresentationSequenceRunner.Run(routine, OnSequenceEnded, e => Log.Exception(e)));
        if (_presentationSequenceRunning) _presentationSequence = started;
    }

    void OnSequenceEnded()
    {
        _presentationSequence = null;
        _presentationSequenceRunning = false;
        ReleasePresentationState();
    }

    void ReleasePresentationState()
    {
        if (_isStartupSequenceRunning) HasCompletedStartupSequence = true;
        _isStartupSequenceRunning = false;
        _isStartupSequenceSkipable = false;
        _isMatchSequenceSkipable = false;
        IsStartupNavigationBlocked = false;
        IsInSequence = false;
        if (_matchTutorial.Value is not { CurrentActiveTutorialIdx: not -1 }) ReleaseLock();
        GameData?.LoadingScreen?.SetActive(false);
        SkipRequested = false;
    }

    /// <summary>Stops every presentation before a save is replaced or reset, leaving the menu free: no marker, no handle, no navigation block, no lock.</summary>
    public void ResetForNewGame()
    {
        CancelGiftCheck();
        ResetAutomaticOfferSession();
        Routine? running = _presentationSequence;
        _presentationSequence = null;
        StopAllRoutines();
        if (running is null && _presentationSequenceRunning) OnSequenceEnded();
        _presentationSequenceRunning = false;
        _isStartupSequenceRunning = false;
        _isStartupSequenceSkipable = false;
        _isMatchSequenceSkipable = false;
        IsStartupNavigationBlocked = false;
        IsInSequence = false;
        SkipRequested = false;
        if (_matchTutorial.Value is not { CurrentActiveTutorialIdx: not -1 }) ReleaseLock();
    }

    protected override void OnDisable() => CancelGiftCheck();

    protected override void Update()
    {
        CheckIdleConstruction();
        CheckNewOffers();
        CheckSkip();
        TrackPointer();
        CheckDailyLogin();
        TryCheckPendingGifts();
    }
}
