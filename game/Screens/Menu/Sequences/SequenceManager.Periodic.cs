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
// that speeds a presentation up, and the daily login looked at again every half minute and on return.
// The daily login card opens only once the pointer has rested a moment, so it never takes a tap the
// player aimed at the menu (the click that gives the window back its focus is one).
public sealed partial class SequenceManager
{
    [Needs] readonly ServiceRef<LoadingManager> m_LoadingManager = default;

    public const float CONSTRUCTION_CHECK_INTERVAL = 0.25f;
    public const float DAILY_LOGIN_CHECK_INTERVAL = 30f;

    /// <summary>How long the pointer rests before the daily login card may open by itself.</summary>
    public const float DAILY_LOGIN_POINTER_REST = 0.75f;

    /// <summary>From this arena on a touch may speed the presentations up.</summary>
    public const int SkipMinimumPlayerLevel = 3;

    float nextConstructionCheckTime;
    float nextDailyLoginCheckTime;
    InputState lastInputState = InputState.OneInput;
    float lastPointerActivity = float.NegativeInfinity;

    bool PointerResting => m_InputHandler.Value is not { CurrentInputState: not InputState.NoInput }
        && Time.UnscaledTime - lastPointerActivity >= DAILY_LOGIN_POINTER_REST;

    void TrackPointer()
    {
        if (m_InputHandler.Value is { CurrentInputState: not InputState.NoInput }) lastPointerActivity = Time.UnscaledTime;
    }

    void CheckIdleConstruction()
    {
        if (Time.UnscaledTime < nextConstructionCheckTime) return;
        nextConstructionCheckTime = Time.UnscaledTime + CONSTRUCTION_CHECK_INTERVAL;
        if (m_LoadingManager.Value?.IsLoadingComplete != true || IsInSequence || isStartupSequenceRunning) return;
        // The editor comes with the first visit of the castle page; until then the finished cells wait for it to show them.
        CastleEditor? editor = m_CastleEditor.Value;
        if (Progress is not { } progress || Director is not { } director || editor is { IsLayoutEditing: true }) return;
        if (director.IsOnTransmissionCooldown || !(director.IsInMainMenu || editor is { IsInEdit: true })) return;
        if (m_VideoAds.Value is { IsVideoAdRewardPending: true }) return;
        if (m_CastleSpawnManager.Value?.PlayerCastleContainer is not { SpawnJustView: true } castle || !castle.SceneObject.ActiveInHierarchy) return;
        long now = UnbiasedTime.GetNetworkTime(m_gameData.Value?.unbiasedTime, true).Ticks;
        bool anyComplete = false, anyPending = false;
        foreach (CastleSlotSaveData cell in progress.GetCastleSlotsSaveData())
        {
            if (cell is not { IsPlaced: true }) continue;
            anyComplete |= cell.IsUpgradeComplete(now, progress.USE_BUILDING_TIME);
            anyPending |= cell.HasPendingCompletionPresentation;
        }
        if (anyComplete) progress.CompleteFinishedCastleBuildingProcesses();
        if (anyComplete || anyPending) editor?.PresentPendingCastleConstructionCompletions();
    }

    /// <summary>A finger that comes down alone, after none or two, asks to speed the presentation up.</summary>
    void CheckSkip()
    {
        if (m_InputHandler.Value is not { } input || m_LoadingManager.Value?.IsLoadingComplete != true || !(isStartupSequenceSkipable || isMatchSequenceSkipable)) return;
        InputState state = input.CurrentInputState;
        if (state == InputState.OneInput && lastInputState is InputState.TwoInputs or InputState.NoInput
            && (GameData?.ProgressSave?.PlayerInfo?.PlayerLevel ?? 0) >= SkipMinimumPlayerLevel)
            SkipRequested = true;
        lastInputState = state;
    }

    void CheckDailyLogin()
    {
        if (Time.UnscaledTime < nextDailyLoginCheckTime) return;
        RecheckDailyLogin();
    }

    void RecheckDailyLogin()
    {
        nextDailyLoginCheckTime = Time.UnscaledTime + DAILY_LOGIN_CHECK_INTERVAL;
        StartRoutine(DailyLoginRoutine());
    }

    IEnumerator DailyLoginRoutine()
    {
        if (!CanOpenDailyLogin(out ProgressManager? progress, out UIDirector? director)) yield break;
        while (!PointerResting)
        {
            yield return null;
            if (!CanOpenDailyLogin(out progress, out director)) yield break;
        }
        if (progress.CheckDailyLoginReward() && !IsDailyLoginOpen(director)) OWKEventManager.TriggerEvent(EventName.OpenDailyRewardsUI);
        while (director.IsAlive && (IsDailyLoginOpen(director) || director.HasOpenRewardWindow || director.IsOnTransmissionCooldown)) yield return null;
    }

    // Only over the menu itself: never over a match, its result or another screen.
    bool CanOpenDailyLogin([NotNullWhen(true)] out ProgressManager? progress, [NotNullWhen(true)] out UIDirector? director)
    {
        progress = Progress;
        director = Director;
        return !IsInSequence && m_LoadingManager.Value?.IsLoadingComplete == true && m_ShopState.Value is { MonitorizationFeaturesActiv: true }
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
        UnbiasedTime.GetNetworkTime(m_gameData.Value?.unbiasedTime, true);
        RecheckDailyLogin();
    }
}
