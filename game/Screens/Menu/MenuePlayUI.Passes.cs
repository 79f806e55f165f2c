/*
 * Shows or hides the two pass badges and plays earned forge resources as stars flying into the
 * forge badge. UpdatePasses, called every frame, watches whether the page is ready; it, the badge
 * refresh and the progress's Changed event lead to ScheduleForgeStarPresentation, which starts
 * PresentForgeStars when the save holds more earned than presented resources. That routine marks
 * the amount as presented after the transfer has completed, so a cancelled flight can be played
 * again. ResetForgeTransfer cancels by raising _forgeStarPresentationVersion, which the routine
 * and its star callbacks compare with the number they started with. EnablePasses and DisablePasses
 * form a pair around the subscriptions.
 */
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
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;

    public SceneObject? BattlePassBadge;
    public ResetTimerElement? BattlePassTimer;
    /// <summary>The forge pass widget's object; the stars fly into its <see cref="ForgePassWidgetUI.StarTarget"/>.</summary>
    public SceneObject? ForgePassBadge;
    public int forgeStarParticleType = 7;
    public float forgeStarStartDelay = 0.35f;

    /// <summary>
    /// Set during the start delay; the routine clears it before the flight, and from then on
    /// _forgeStarFlightActive marks the page as busy.
    /// </summary>
    [NoClone] Routine? _forgeStarPresentation;
    bool _forgeStarFlightActive, _forgePageVisible, _forgeMenuVisitActive;
    int _forgeStarPresentationVersion;
    float _nextForgeWarningCheck;
    [NoClone] Action? _scheduleStars;

    ForgePassProgress? ForgePass => _forgePassProgress.Value;
    bool ForgePassRuns => _apManager.Value is { ForgePassIsActiv: true };
    MainMenueUI? Menu => GetComponentInParent<MainMenueUI>(true);

    public bool IsForgeStarFlightActive => _forgeStarFlightActive;

    void EnablePasses()
    {
        if (ForgePass is { } pass)
        {
            _scheduleStars ??= ScheduleForgeStarPresentation;
            // Removing first keeps a single subscription if enabling runs twice in a row.
            pass.Changed -= _scheduleStars;
            pass.Changed += _scheduleStars;
        }
        UpdateBattlePassBadge();
        UpdateForgePassBadge();
        OWKEventManager.StartIDListening(EventName.ChangeArena, OnChangeArena);
    }

    void DisablePasses()
    {
        if (ForgePass is { } pass && _scheduleStars is not null) pass.Changed -= _scheduleStars;
        ResetForgeTransfer();
        // With both flags cleared, the first ready frame after enabling counts as a new visit and
        // schedules again.
        _forgePageVisible = _forgeMenuVisitActive = false;
        OWKEventManager.StopIDListening(EventName.ChangeArena, OnChangeArena);
    }

    void OnChangeArena(int arena)
    {
        UpdateBattlePassBadge();
        UpdateForgePassBadge();
    }

    public void UpdateBattlePassBadge()
    {
        // A missing ranking manager compares as not running, so the badge is hidden.
        bool runs = _rankingManager.Value?.IsBattlePassRunning() == true;
        BattlePassBadge?.SetActive(runs);
        if (runs && _rankingManager.Value is { } ranking) BattlePassTimer?.InitTimer(ranking.GetBattlePassEndTick(), null);
    }

    public void UpdateForgePassBadge()
    {
        if (ForgePassBadge is null) return;
        ForgePassBadge.SetActive(ForgePassRuns);
        // Reconciling comes before scheduling, so that earned and presented amounts are compared
        // as they stand afterwards.
        ForgePass?.ReconcileRewards();
        ScheduleForgeStarPresentation();
    }

    public void OnBattlePassButtonClick()
    {
        // The pass may have ended since the badge was last refreshed, so the click asks again and
        // hides a stale badge instead of opening the screen.
        if (_rankingManager.Value?.IsBattlePassRunning() == true) OWKEventManager.TriggerEvent(EventName.OpenBattlePassUI);
        else BattlePassBadge?.SetActive(false);
    }

    bool IsForgeBattlePageReady =>
        IsActiveAndEnabled && Menu is { } menu && menu.GetMenuePoint() == SwipeMenu.PlayPage && ForgePassRuns
        && _loadingManager.Value?.IsLoadingComplete == true && ForgePassBadge is { ActiveInHierarchy: true };

    public bool CanPresentForgeStars => IsForgeBattlePageReady && ForgePass is { CanAdvanceStarPresentation: true };

    /// <summary>
    /// Leaves out CanAdvanceStarPresentation on purpose of the wait loop in PresentForgeStars: a
    /// flight pauses while the progress cannot advance, but is dropped when the page itself is no
    /// longer ready.
    /// </summary>
    bool CanContinueForgeTransfer => IsForgeBattlePageReady && Menu is { SceneObject.ActiveInHierarchy: true };

    void UpdatePasses()
    {
        if (ForgePassBadge is not null && ForgePassBadge.ActiveSelf != ForgePassRuns) ForgePassBadge.SetActive(ForgePassRuns);
        // Leaving the play page ends the visit, and the first frame back resets whatever transfer
        // was left from before.
        if (Menu is not { SceneObject.ActiveInHierarchy: true } menu || menu.GetMenuePoint() != SwipeMenu.PlayPage) _forgeMenuVisitActive = false;
        else if (!_forgeMenuVisitActive)
        {
            ResetForgeTransfer();
            _forgeMenuVisitActive = true;
        }
        bool ready = CanPresentForgeStars;
        // Acts on the change from not ready to ready; while the page stays ready, the timed check
        // below takes over.
        if (ready && !_forgePageVisible)
        {
            ForgePass?.ReconcileRewards();
            ScheduleForgeStarPresentation();
        }
        _forgePageVisible = ready;
        if (_forgeStarFlightActive && !CanContinueForgeTransfer) ResetForgeTransfer();
        // Unscaled time keeps this check running at a changed time scale. A check at 10.0 seconds
        // allows the next from 11.0 on, and none happens during a delay or flight.
        if (ready && !_forgeStarFlightActive && _forgeStarPresentation is null && Time.UnscaledTime >= _nextForgeWarningCheck)
        {
            _nextForgeWarningCheck = Time.UnscaledTime + 1f;
            ScheduleForgeStarPresentation();
            TryShowForgeLimitWarning();
        }
    }

    public void ScheduleForgeStarPresentation()
    {
        if (!CanPresentForgeStars || _forgeStarPresentation is not null || _forgeStarFlightActive || ForgePass is not { } pass) return;
        // A pending chest goes first: when one is presented, no stars are scheduled by this call.
        if (pass.PresentPendingChest()) return;
        if (pass.GetSave() is { } save && save.PresentedResources < save.EarnedResources) _forgeStarPresentation = StartRoutine(PresentForgeStars());
    }

    IEnumerator PresentForgeStars()
    {
        yield return new WaitForSecondsRealtime(forgeStarStartDelay);
        // Cleared before the checks, so that an early exit leaves the page free to schedule again.
        _forgeStarPresentation = null;
        if (!CanPresentForgeStars || ForgePass is not { } pass || pass.GetSave() is not { } save) yield break;
        // Fixes the goal of this flight. With 12 presented and 15 earned, three stars fly and 15
        // is marked; if 17 are earned by then, the closing schedule call starts another flight for
        // the remaining two.
        long snapshot = save.EarnedResources;
        if (save.PresentedResources >= snapshot) yield break;
        int version = ++_forgeStarPresentationVersion;
        _forgeStarFlightActive = true;
        ForgePassWidgetUI? widget = ForgePassBadge?.GetComponentInChildren<ForgePassWidgetUI>(true);
        RectTransform? target = widget?.StarTarget ?? ForgePassBadge?.GetComponent<RectTransform>();
        bool completed = false;
        void Complete() => completed = true;
        if (_customParticle.Value is { } particles && target is not null)
        {
            // Stars start at the centre of the resource bar, or at the middle of the screen when
            // there is no bar.
            Vector2 start = Menu?.resourceContainer?.GetComponent<RectTransform>() is { } bar
                ? RectTransform.WorldToScreenPoint(Cameras?.UICamera, bar.WorldCenter)
                : new Vector2(Screen.Width, Screen.Height) * 0.5f;
            long presentedAtStart = save.PresentedResources, arrived = 0, stars = snapshot - presentedAtStart;
            // The widget can read the landed total through the callback, here 12, 13, 14, 15, and
            // is handed Complete to report its end.
            widget?.AnimateTransfer(snapshot, Complete, () => presentedAtStart + arrived);
            for (long i = 0; i < stars; i++)
            {
                while (CanContinueForgeTransfer && !pass.CanAdvanceStarPresentation) yield return null;
                if (version != _forgeStarPresentationVersion || !CanPresentForgeStars) yield break;
                particles.SpawnFromScreenRandomSpreadToTarget(forgeStarParticleType, start, target, 1, 0.9f, true, 0.6f, null, () =>
                {
                    // A star landing after a cancel carries an old version and is not counted.
                    if (version != _forgeStarPresentationVersion || !CanContinueForgeTransfer) return;
                    arrived++;
                    widget?.PlayStarArrival();
                    // Without a widget nobody else calls Complete, so the last star to land does.
                    if (widget is null && arrived >= stars) Complete();
                });
                _matchEffects.Value?.PlayOneShot(AudioManager.SoundType.Reward_PopUp);
                if (i + 1 < stars) yield return new WaitForSecondsRealtime(0.2f);
            }
        }
        else if (widget is not null) widget.AnimateTransfer(snapshot, Complete, null);
        else Complete();
        while (!completed && version == _forgeStarPresentationVersion) yield return null;
        if (version != _forgeStarPresentationVersion) yield break;
        // Nothing is marked when the page was lost at the end, so these stars remain due for a
        // later flight.
        if (!CanPresentForgeStars)
        {
            ResetForgeTransfer();
            yield break;
        }
        // Must be cleared before scheduling again, because ScheduleForgeStarPresentation returns
        // while a flight is active.
        _forgeStarFlightActive = false;
        pass.MarkResourcesPresented(snapshot);
        ScheduleForgeStarPresentation();
    }

    void ResetForgeTransfer()
    {
        // StopRoutine reaches a routine still in its delay; one already flying has cleared the
        // handle and ends through the changed version.
        _forgeStarPresentationVersion++;
        StopRoutine(_forgeStarPresentation);
        _forgeStarPresentation = null;
        _forgeStarFlightActive = false;
        ForgePassBadge?.GetComponentInChildren<ForgePassWidgetUI>(true)?.CancelTransfer();
    }

    void TryShowForgeLimitWarning()
    {
        if (Sequences is not { HasCompletedStartupSequence: true, IsStartupSequenceRunning: false, IsStartupNavigationBlocked: false, IsInSequence: false }) return;
        if (_uiDirector.Value is not UIDirector { IsMainMenuFocused: true, IsOnTransmissionCooldown: false }) return;
        if (_matchTutorial.Value is { CurrentActiveTutorialIdx: not -1 }) return;
        // The warning waits until no resources are pending, so it does not compete with stars
        // still to be shown.
        if (ForgePass is not { PendingResources: < 1, ShouldShowLimitWarning: true }) return;
        OpenForgeLimitWarning(null);
    }

    /// <summary>The warning that the premium rewards kept for the player reach the limit: only from 20 of them on.</summary>
    public void OpenForgeLimitWarning(Action? openShop)
    {
        if (_uiDirector.Value is null || _matchTutorial.Value is { CurrentActiveTutorialIdx: not -1 }) return;
        if (ForgePass is not { IsPremiumUnlocked: false } pass || pass.RetainedPremiumCount < ForgePassShopCardUI.RetainedLevelLimit) return;
        // The callback travels with the event to the popup; the automatic warning passes null.
        OWKEventManager.TriggerEventGeneric(EventName.OpenForgePassLimitPopup, [new EventArgSpec<Action?>(openShop)]);
        pass.MarkLimitWarningShown();
    }
}
