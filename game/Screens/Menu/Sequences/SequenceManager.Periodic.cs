using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Clock;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Menu.Sequences;

// The menu's own work every frame: finished constructions while the player idles, a new single touch
// that speeds a presentation up, and the daily login looked at again every half minute and on return
// (the start-up opens it once at its own step and waits for its answer).
// The daily login card opens only once the pointer has rested a moment, so it never takes a tap the
// player aimed at the menu (the click that gives the window back its focus is one).
public sealed partial class SequenceManager
{
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;

    public const float CONSTRUCTION_CHECK_INTERVAL = 0.25f;
    public const float DAILY_LOGIN_CHECK_INTERVAL = 30f;

    /// <summary>How long the pointer rests before the daily login card may open by itself.</summary>
    public const float DAILY_LOGIN_POINTER_REST = 0.75f;

    /// <summary>From this arena on a touch may speed the presentations up.</summary>
    public const int SkipMinimumPlayerLevel = 3;

    float _nextConstructionCheckTime;
    float _nextDailyLoginCheckTime;
    InputState _lastInputState = InputState.OneInput;
    float _lastPointerActivity = float.NegativeInfinity;

    bool PointerResting => _inputHandler.Value is not { CurrentInputState: not InputState.NoInput }
        && Time.UnscaledTime - _lastPointerActivity >= DAILY_LOGIN_POINTER_REST;

    void TrackPointer()
    {
        if (_inputHandler.Value is { CurrentInputState: not InputState.NoInput }) _lastPointerActivity = Time.UnscaledTime;
    }

    void CheckIdleConstruction()
    {
        if (Time.UnscaledTime < _nextConstructionCheckTime) return;
        _nextConstructionCheckTime = Time.UnscaledTime + CONSTRUCTION_CHECK_INTERVAL;
        if (_loadingManager.Value?.IsLoadingComplete != true || IsInSequence || _isStartupSequenceRunning) return;
        // The editor comes with the first visit of the castle page; until then the finished cells wait for it to show them.
        CastleEditor? editor = _castleEditor.Value;
        if (Progress is not { } progress || Director is not { } director || editor is { IsLayoutEditing: true }) return;
        if (director.IsOnTransmissionCooldown || !(director.IsInMainMenu || editor is { IsInEdit: true })) return;
        if (_videoAds.Value is { IsVideoAdRewardPending: true }) return;
        if (_castleSpawnManager.Value?.PlayerCastleContainer is not { SpawnJustView: true } castle || !castle.SceneObject.ActiveInHierarchy) return;
        long now = UnbiasedTime.GetNetworkTime(_gameData.Value?.unbiasedTime, true).Ticks;
        bool anyComplete = false, anyPending = false;
        foreach (CastleSlotSaveData cell in progress.GetCastleSlotsSaveData())
        {
            if (cell is not { IsPlaced: true }) continue;
            anyComplete |= cell.IsUpgradeComplete(now, progress.USE_BUILDING_TIME);
            anyPending |= cell.HasPendingCompletionPresentation;
        }
        if (anyComplete) _construction.Value?.CompleteFinished();
        if (anyComplete || anyPending) editor?.PresentPendingCastleConstructionCompletions();
    }

    /// <summary>A finger that comes down alone, after none or two, asks to speed the presentation up.</summary>
    void CheckSkip()
    {
        if (_inputHandler.Value is not { } input || _loadingManager.Value?.IsLoadingComplete != true || !(_isStartupSequenceSkipable || _isMatchSequenceSkipable)) return;
        InputState state = input.CurrentInputState;
        if (state == InputState.OneInput && _lastInputState is InputState.TwoInputs or InputState.NoInput
            && (GameData?.ProgressSave?.PlayerInfo?.PlayerLevel ?? 0) >= SkipMinimumPlayerLevel)
            SkipRequested = true;
        _lastInputState = state;
    }

    void CheckDailyLogin()
    {
        if (Time.UnscaledTime < _nextDailyLoginCheckTime) return;
        RecheckDailyLogin();
    }

    void RecheckDailyLogin()
    {
        _nextDailyLoginCheckTime = Time.UnscaledTime + DAILY_LOGIN_CHECK_INTERVAL;
        StartRoutine(DailyLoginRoutine());
    }

    /// <summary>A tutorial has ended: the tutorials a veteran skips are skipped now, and a due login card opens at once,
    /// before a tutorial that waited for this one resumes or one that came due meanwhile starts.</summary>
    public void AfterTutorial() => StartRoutine(AfterTutorialRoutine());

    IEnumerator AfterTutorialRoutine()
    {
        // The tutorial's last touch lands first.
        yield return null;
        CheckTutorialUnlockFallback();
        _nextDailyLoginCheckTime = Time.UnscaledTime + DAILY_LOGIN_CHECK_INTERVAL;
        // What that touch opened (a notice, a reward, a pass) is seen first; the card opens once the menu is in front.
        while (Director is { IsInMainMenu: true } && _shopState.Value is { MonitorizationFeaturesActiv: true } && Progress?.CheckDailyLoginReward() == true
               && !(CanOpenDailyLogin(out _, out _) && PointerResting))
            yield return null;
        yield return DailyLoginRoutine();
        _tutorialManager.Value?.ResumeWaitingTutorial();
        if (!IsInSequence && Director is { IsInMainMenu: true }) _tutorialManager.Value?.StartDueMenuTutorial();
    }

    IEnumerator DailyLoginRoutine()
    {
        if (!CanOpenDailyLogin(out ProgressManager? progress, out UIDirector? director) || !progress.CheckDailyLoginReward()) yield break;
        while (!PointerResting)
        {
            yield return null;
            if (!CanOpenDailyLogin(out progress, out director)) yield break;
        }
        if (progress.CheckDailyLoginReward() && !IsDailyLoginOpen(director)) OWKEventManager.TriggerEvent(EventName.OpenDailyRewardsUI);
        while (director.IsAlive && (IsDailyLoginOpen(director) || director.HasOpenRewardWindow || director.IsOnTransmissionCooldown)) yield return null;
    }

    // Only over the menu itself: never over a match, its result or another screen, and never while a
    // tutorial holds the input for its own buttons, which would leave the card's claim refused.
    bool CanOpenDailyLogin([NotNullWhen(true)] out ProgressManager? progress, [NotNullWhen(true)] out UIDirector? director)
    {
        progress = Progress;
        director = Director;
        return !IsInSequence && !TutorialRunning && _loadingManager.Value?.IsLoadingComplete == true && _shopState.Value is { MonitorizationFeaturesActiv: true }
            && progress is not null && director is not null && director.GetCurrentActivePanel() is { } panel && panel == director.MainMenuePanel;
    }

    static bool IsDailyLoginOpen(UIDirector director) => director.GetCurrentActivePanel()?.GetComponent<IDailyLoginScreen>() is not null;

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) OnResumed();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) OnResumed();
    }

    void OnResumed()
    {
        UnbiasedTime.GetNetworkTime(_gameData.Value?.unbiasedTime, true);
        RecheckDailyLogin();
    }
}
