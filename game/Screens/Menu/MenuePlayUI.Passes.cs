using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Shop.ForgePass;

namespace Bastionfray.Game.Screens.Menu;

// The play page's pass widgets: the older battle pass badge with its countdown, the forge pass badge
// with the flight of earned stars into it, and the forge pass limit warning.
public sealed partial class MenuePlayUI
{
    [Needs] readonly ServiceRef<LoadingManager> m_LoadingManager = default;

    public SceneObject? BattlePassBadge;
    public ResetTimerElement? BattlePassTimer;
    /// <summary>The forge pass widget's object; the stars fly into its <see cref="ForgePassWidgetUI.StarTarget"/>.</summary>
    public SceneObject? ForgePassBadge;
    public int forgeStarParticleType = 7;
    public float forgeStarStartDelay = 0.35f;

    [NoClone] Routine? forgeStarPresentation;
    bool forgeStarFlightActive, forgePageVisible, forgeMenuVisitActive;
    int forgeStarPresentationVersion;
    float nextForgeWarningCheck;
    [NoClone] Action? m_scheduleStars;

    ForgePassProgress? ForgePass => m_ForgePassProgress.Value;
    bool ForgePassRuns => m_APManager.Value is { ForgePassIsActiv: true };
    MainMenueUI? Menu => GetComponentInParent<MainMenueUI>(true);

    public bool IsForgeStarFlightActive => forgeStarFlightActive;

    void EnablePasses()
    {
        if (ForgePass is { } pass)
        {
            m_scheduleStars ??= ScheduleForgeStarPresentation;
            pass.Changed -= m_scheduleStars;
            pass.Changed += m_scheduleStars;
        }
        UpdateBattlePassBadge();
        UpdateForgePassBadge();
        OWKEventManager.StartIDListening(EventName.ChangeArena, OnChangeArena);
    }

    void DisablePasses()
    {
        if (ForgePass is { } pass && m_scheduleStars is not null) pass.Changed -= m_scheduleStars;
        ResetForgeTransfer();
        forgePageVisible = forgeMenuVisitActive = false;
        OWKEventManager.StopIDListening(EventName.ChangeArena, OnChangeArena);
    }

    void OnChangeArena(int arena)
    {
        UpdateBattlePassBadge();
        UpdateForgePassBadge();
    }

    public void UpdateBattlePassBadge()
    {
        bool runs = m_RankingManager.Value?.IsBattlePassRunning() == true;
        BattlePassBadge?.SetActive(runs);
        if (runs && m_RankingManager.Value is { } ranking) BattlePassTimer?.InitTimer(ranking.GetBattlePassEndTick(), null);
    }

    public void UpdateForgePassBadge()
    {
        if (ForgePassBadge is null) return;
        ForgePassBadge.SetActive(ForgePassRuns);
        ForgePass?.ReconcileRewards();
        ScheduleForgeStarPresentation();
    }

    public void OnBattlePassButtonClick()
    {
        if (m_RankingManager.Value?.IsBattlePassRunning() == true) OWKEventManager.TriggerEvent(EventName.OpenBattlePassUI);
        else BattlePassBadge?.SetActive(false);
    }

    bool IsForgeBattlePageReady =>
        IsActiveAndEnabled && Menu is { } menu && menu.GetMenuePoint() == SwipeMenu.PlayPage && ForgePassRuns
        && m_LoadingManager.Value?.IsLoadingComplete == true && ForgePassBadge is { ActiveInHierarchy: true };

    public bool CanPresentForgeStars => IsForgeBattlePageReady && ForgePass is { CanAdvanceStarPresentation: true };

    bool CanContinueForgeTransfer => IsForgeBattlePageReady && Menu is { SceneObject.ActiveInHierarchy: true };

    void UpdatePasses()
    {
        if (ForgePassBadge is not null && ForgePassBadge.ActiveSelf != ForgePassRuns) ForgePassBadge.SetActive(ForgePassRuns);
        if (Menu is not { SceneObject.ActiveInHierarchy: true } menu || menu.GetMenuePoint() != SwipeMenu.PlayPage) forgeMenuVisitActive = false;
        else if (!forgeMenuVisitActive)
        {
            ResetForgeTransfer();
            forgeMenuVisitActive = true;
        }
        bool ready = CanPresentForgeStars;
        if (ready && !forgePageVisible)
        {
            ForgePass?.ReconcileRewards();
            ScheduleForgeStarPresentation();
        }
        forgePageVisible = ready;
        if (forgeStarFlightActive && !CanContinueForgeTransfer) ResetForgeTransfer();
        if (ready && !forgeStarFlightActive && forgeStarPresentation is null && Time.UnscaledTime >= nextForgeWarningCheck)
        {
            nextForgeWarningCheck = Time.UnscaledTime + 1f;
            ScheduleForgeStarPresentation();
            TryShowForgeLimitWarning();
        }
    }

    public void ScheduleForgeStarPresentation()
    {
        if (!CanPresentForgeStars || forgeStarPresentation is not null || forgeStarFlightActive || ForgePass is not { } pass) return;
        if (pass.PresentPendingChest()) return;
        if (pass.GetSave() is { } save && save.PresentedResources < save.EarnedResources) forgeStarPresentation = StartRoutine(PresentForgeStars());
    }

    IEnumerator PresentForgeStars()
    {
        yield return new WaitForSecondsRealtime(forgeStarStartDelay);
        forgeStarPresentation = null;
        if (!CanPresentForgeStars || ForgePass is not { } pass || pass.GetSave() is not { } save) yield break;
        long snapshot = save.EarnedResources;
        if (save.PresentedResources >= snapshot) yield break;
        int version = ++forgeStarPresentationVersion;
        forgeStarFlightActive = true;
        ForgePassWidgetUI? widget = ForgePassBadge?.GetComponentInChildren<ForgePassWidgetUI>(true);
        RectTransform? target = widget?.StarTarget ?? ForgePassBadge?.GetComponent<RectTransform>();
        bool completed = false;
        void Complete() => completed = true;
        if (m_CustomParticle.Value is { } particles && target is not null)
        {
            Vector2 start = Menu?.resourceContainer?.GetComponent<RectTransform>() is { } bar
                ? RectTransform.WorldToScreenPoint(Cameras?.UICamera, bar.WorldCenter)
                : new Vector2(Screen.Width, Screen.Height) * 0.5f;
            long presentedAtStart = save.PresentedResources, arrived = 0, stars = snapshot - presentedAtStart;
            widget?.AnimateTransfer(snapshot, Complete, () => presentedAtStart + arrived);
            for (long i = 0; i < stars; i++)
            {
                while (CanContinueForgeTransfer && !pass.CanAdvanceStarPresentation) yield return null;
                if (version != forgeStarPresentationVersion || !CanPresentForgeStars) yield break;
                particles.SpawnFromScreenRandomSpreadToTarget(forgeStarParticleType, start, target, 1, 0.9f, true, 0.6f, null, () =>
                {
                    if (version != forgeStarPresentationVersion || !CanContinueForgeTransfer) return;
                    arrived++;
                    widget?.PlayStarArrival();
                    if (widget is null && arrived >= stars) Complete();
                });
                m_MatchEffects.Value?.PlayOneShot(AudioManager.SoundType.Reward_PopUp);
                if (i + 1 < stars) yield return new WaitForSecondsRealtime(0.2f);
            }
        }
        else if (widget is not null) widget.AnimateTransfer(snapshot, Complete, null);
        else Complete();
        while (!completed && version == forgeStarPresentationVersion) yield return null;
        if (version != forgeStarPresentationVersion) yield break;
        if (!CanPresentForgeStars)
        {
            ResetForgeTransfer();
            yield break;
        }
        forgeStarFlightActive = false;
        pass.MarkResourcesPresented(snapshot);
        ScheduleForgeStarPresentation();
    }

    void ResetForgeTransfer()
    {
        forgeStarPresentationVersion++;
        StopRoutine(forgeStarPresentation);
        forgeStarPresentation = null;
        forgeStarFlightActive = false;
        ForgePassBadge?.GetComponentInChildren<ForgePassWidgetUI>(true)?.CancelTransfer();
    }

    void TryShowForgeLimitWarning()
    {
        if (Sequences is not { HasCompletedStartupSequence: true, IsStartupSequenceRunning: false, IsStartupNavigationBlocked: false, IsInSequence: false }) return;
        if (m_UiDirector.Value is not UIDirector { IsMainMenuFocused: true, IsOnTransmissionCooldown: false }) return;
        if (m_MatchTutorial.Value is { CurrentActiveTutorialIdx: not -1 }) return;
        if (ForgePass is not { PendingResources: < 1, ShouldShowLimitWarning: true }) return;
        OpenForgeLimitWarning(null);
    }

    /// <summary>The warning that the premium rewards kept for the player reach the limit: only from 20 of them on.</summary>
    public void OpenForgeLimitWarning(Action? openShop)
    {
        if (m_UiDirector.Value is null || m_MatchTutorial.Value is { CurrentActiveTutorialIdx: not -1 }) return;
        if (ForgePass is not { IsPremiumUnlocked: false } pass || pass.RetainedPremiumCount < ForgePassShopCardUI.RetainedLevelLimit) return;
        OWKEventManager.TriggerEventGeneric(EventName.OpenForgePassLimitPopup, [new EventArgSpec<Action?>(openShop)]);
        pass.MarkLimitWarningShown();
    }
}
