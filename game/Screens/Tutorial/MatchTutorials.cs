/*
 * Scripts three match tutorials as coroutines: switching to the archer, taking two shots, and
 * charging an ultimate. Each runs the base sequence first, waits for GameIntroDone, goes through
 * numbered steps and ends with FinishSequence. A step sets the screen lock and, where needed, the
 * turn clock or the shoot block, waits for an event or condition, then gives control back. The
 * number given to BeginStep, WaitsFor, WaitForStep and completeStep ties a wait to what ends it,
 * so these must agree within a step.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Tutorial;

/// <summary>The third match: the player switches to the archer once its button shows.</summary>
public sealed class Tutorial_SwitchHero : TutorialSequence
{
    [Needs] readonly ServiceRef<ITutorialHeroSwitch> _tutorialHeroSwitch = default;

    ITutorialHeroSwitch? HeroSwitch => _tutorialHeroSwitch.Value;

    protected override IEnumerator tutorialSequence()
    {
        // Blocked before the base sequence starts, so the player cannot shoot during the lead-in;
        // EndStep lifts the block.
        if (Manager is { } manager) manager.BlockPlayerShootInput = true;
        yield return base.tutorialSequence();
        yield return step1_waitForIntro(1);
        yield return step2_SwitchHero(2);
        FinishSequence();
    }

    IEnumerator step1_waitForIntro(int stepId)
    {
        Log.Info($"start step {stepId} ");
        SetTurnDuration(TutorialTurnSeconds);
        Screens?.SetLockState(-2);
        HeroSwitch?.SetTutorialState(false);
        yield return WaitForEvent(stepId, EventName.GameIntroDone);
        yield return new WaitForSeconds(1.6f);
        Screens?.SetLockState(-1);
    }

    IEnumerator step2_SwitchHero(int stepId)
    {
        if (!BeginStep(stepId)) yield break;
        SetTurnDuration(TutorialTurnSeconds);
        if (Manager is { } manager) manager.BlockPlayerShootInput = true;
        HeroSwitch?.SetTutorialState(true);
        SceneObject? button = HeroSwitch?.FindHeroButton(HeroType.Archer);
        if (button is null)
        {
            Log.Warning("No allowed hero element found for Archer.");
            EndStep();
            yield break;
        }
        // Leaves the panel one frame to show its buttons again after SetTutorialState(true) before
        // their visibility is read.
        yield return null;
        // A button that did not come back can never be pressed: the step is over.
        if (!button.ActiveInHierarchy)
        {
            Log.Warning("The Archer's hero button is hidden; the hero switch step completes without it.");
            completeStep(stepId);
            EndStep();
            yield break;
        }
        // The button takes presses from the moment the lock admits it, so the swap is listened for from then on.
        void Complete(int hero) => completeStep(stepId);
        // The swapped hero is not compared with the archer: the lock set next admits only this
        // button and its children, so a swap is taken as the right one.
        OWKEventManager.StartIDListening(EventName.SwapHero, Complete);
        // Inactive children are included, so parts of the button that appear later are admitted
        // too.
        Screens?.SetLockState([.. button.GetComponentsInChildren<Transform>(true).Select(t => t.SceneObject)]);
        Screens?.ShowStepHint("TutorialTapTheArcher");
        try
        {
            yield return new WaitForSeconds(0.3f);
            Screens?.PlaceTutorialHighlight(0, true);
            // The player may press during the pause or the flight. WaitsFor is asked again before
            // each hint, so a finished step gets neither the animation nor the hand.
            if (WaitsFor(stepId) && HeroSwitch is { } heroSwitch) yield return heroSwitch.FlyButtonFromCenter(button);
            // The hand points at the button's own anchor if it has one, otherwise at the button
            // itself.
            RectTransform? touch = UIPanel.FindDescendant(button, HudControlsTemplate.HandAnchor)?.GetComponent<RectTransform>() ?? button.GetComponent<RectTransform>();
            if (WaitsFor(stepId) && touch is not null) Screens?.PlaceUIArrowHint(touch, HandPosition.TopLeft, 0f);
            yield return WaitForStep(stepId);
        }
        finally
        {
            // In a finally block so that the hint, the listener and the turn clock are also
            // released when the sequence is disposed while waiting.
            Screens?.ShowStepHint(null);
            OWKEventManager.StopIDListening(EventName.SwapHero, Complete);
            ReleaseTurnClock();
        }
        yield return new WaitForSeconds(0.1f);
        EndStep();
    }

    /// <summary>
    /// Common exit of the switch step. It releases the turn clock itself because the early exits
    /// leave before the try block whose finally would do so.
    /// </summary>
    void EndStep()
    {
        ReleaseTurnClock();
        if (Manager is { } manager) manager.BlockPlayerShootInput = false;
        ClearHints();
    }
}

/// <summary>From a later match: two shots with the trajectory shown, the opponent's turn between them.</summary>
public sealed class Tutorial_Wind : TutorialSequence
{
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;

    protected override IEnumerator tutorialSequence()
    {
        yield return base.tutorialSequence();
        Log.Info("start step 1 ");
        SetTurnDuration(TutorialTurnSeconds);
        Screens?.SetLockState(0);
        Log.Info("Wait for switch");
        yield return WaitForEvent(1, EventName.GameIntroDone);
        yield return Shot(2);
        if (BeginStep(3))
        {
            Log.Info("Wait for end turn ");
            // Team 0 is the player, so the end of the player's own turn is ignored and only
            // another team's, such as 1, completes the step.
            yield return WaitForIdEvent(3, EventName.EndTurn, team => team != 0);
            yield return new WaitForSeconds(0.1f);
            Log.Info("turn done");
        }
        yield return Shot(4);
        FinishSequence();
    }

    /// <summary>
    /// Used for steps 2 and 4. The trajectory is switched on for the step and off again 0.1 seconds
    /// after the impact; a step that BeginStep refuses leaves the setting untouched.
    /// </summary>
    IEnumerator Shot(int stepId)
    {
        if (!BeginStep(stepId)) yield break;
        if (_gameDataManager.Value is { } root) root.SHOW_TRAJECTORY = true;
        SetTurnDuration(TutorialTurnSeconds);
        Screens?.SetLockState(0);
        Log.Info("Wait for switch");
        yield return WaitForEvent(stepId, EventName.ShotImpact);
        ReleaseTurnClock();
        yield return new WaitForSeconds(0.1f);
        ClearHints();
        Log.Info("Shot done");
        if (_gameDataManager.Value is { } after) after.SHOW_TRAJECTORY = false;
    }
}

/// <summary>A match once an ultimate is in reach: on the player's turn from turn 2 the ultimate card
/// shows, the player is switched to a hero with its ultimate unlocked, and the meter gets exactly its cost.</summary>
public sealed class Tutorial_UltimateIntro : TutorialSequence
{
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;
    [Needs] readonly ServiceRef<ITutorialHeroSwitch> _tutorialHeroSwitch = default;

    /// <summary>
    /// Counted in scaled game time, and it includes the frames spent waiting for the aiming phase.
    /// </summary>
    public const float ForceSwitchTimeoutSeconds = 2f;

    ITutorialHeroSwitch? HeroSwitch => _tutorialHeroSwitch.Value;

    protected override IEnumerator tutorialSequence()
    {
        yield return base.tutorialSequence();
        Screens?.SetLockState(0);
        yield return WaitForEvent(1, EventName.GameIntroDone);
        Screens?.SetLockState(-2);
        yield return new WaitForSeconds(1.5f);

        Screens?.SetLockState(-1);
        // Polled until both hold: if turn 2 belongs to the opponent, the wait goes on to the
        // player's next turn.
        yield return WaitForStep(2, () => Turns is { CurrentTurnNumber: >= 2, CurrentTeamIndex: 0 });
        Screens?.SetLockState(-2);
        if (Manager is { } manager) manager.BlockPlayerShootInput = true;
        Turns?.StopTurn();
        // The turn was stopped above, so the finally resumes it even when BeginStep refuses the
        // step or the card step fails.
        try
        {
            if (BeginStep(3)) yield return step2_ViewTutorialVideo(3);
        }
        finally
        {
            Turns?.ResumeTurn();
        }
        if (Manager is { } after) after.BlockPlayerShootInput = false;
        FinishSequence();
    }

    IEnumerator step2_ViewTutorialVideo(int stepId)
    {
        void Complete()
        {
            // The card can finish after the step was already completed, as happens below without a
            // card screen, so a late event is ignored.
            if (WaitsFor(stepId)) completeStep(stepId);
        }
        OWKEventManager.StartListening(EventName.FinishedTutorialVideo, Complete);
        try
        {
            // Raised after the listener is attached and before the hero switch, so a card closed
            // during the switch still completes the step.
            OWKEventManager.TriggerEventWithID(EventName.openTutorialVideo, 3);
            yield return ForceSwitchToUnlockedUltimateHero(_progressManager.Value?.GetHerosWithunlockedUlti());
            HeroSwitch?.EnableUltimateUI();
            Screens?.SetLockState(-1);
            // Without a card screen nothing would ever close the card.
            if (Screens is { CanShowTutorialCard: false }) completeStep(stepId);
            yield return WaitForStep(stepId);
        }
        finally
        {
            OWKEventManager.StopListening(EventName.FinishedTutorialVideo, Complete);
        }
        yield return new WaitForSeconds(0.1f);
        // Comes after the card is closed and the switch is over, because the cost is that of the
        // hero selected at this moment.
        ChargeUltimate();
        yield return new WaitForSeconds(0.1f);
    }

    /// <summary>Fills the player's meter with the ultimate cost of the hero now selected.</summary>
    void ChargeUltimate()
    {
        if (HeroSwitch is not { CurrentHeroType: { } selected } heroSwitch) return;
        int cost = 0;
        // A hero without an ultimate costs 0, and the cast drops fractions: 2.5 becomes 2.
        foreach (HeroContainer hero in heroSwitch.CurrentHeroes)
            if (hero is not null && hero.HeroType == selected) cost = (int)(hero.CurrentStats.Ultimate?.Cost ?? 0f);
        CastleSpawnManager? spawner = _castleSpawnManager.Value;
        spawner?.GetCastleContainerObject(0)?.GetComponent<UltimateResource>()?.GainResource(cost);
        foreach (HeroContainer hero in spawner?.GetHeroList(0) ?? [])
            if (hero is not null && hero.HeroType == selected) Turns?.UpdateUltimateButton(hero);
    }

    public IEnumerator ForceSwitchToUnlockedUltimateHero(IReadOnlyList<HeroType>? heroList)
    {
        // With no unlocked hero there is nothing to switch to, so the tutorial goes on at once
        // instead of waiting for the timeout.
        if (heroList is not { Count: > 0 }) yield break;
        float elapsed = 0f;
        while (true)
        {
            if (Turns is { CurrentPhase: TurnManager.Phase.Aiming, CurrentTeamIndex: 0 } turns)
            {
                if (TryForceSwitchToUnlockedUltimateHero(heroList)) yield break;
                // A failed switch is fine when the hero whose turn it is already has an unlocked
                // ultimate.
                if (turns.GetCurrentHeroContainer() is { } current && heroList.Contains(current.HeroType)) yield break;
            }
            elapsed += Time.DeltaTime;
            yield return null;
            // Checked after the attempt and the frame wait, so at least one attempt is made if the
            // player is aiming. With steady frames of 0.5 seconds there are four rounds before
            // giving up.
            if (elapsed >= ForceSwitchTimeoutSeconds)
            {
                Log.Warning("Ultimate tutorial could not force-switch to an unlocked ultimate hero.");
                yield break;
            }
        }
    }

    public bool TryForceSwitchToUnlockedUltimateHero(IReadOnlyList<HeroType> heroList)
    {
        if (HeroSwitch is not { } heroSwitch) return false;
        // The cannoneer is preferred wherever it stands in the list; if it cannot be selected, the
        // first hero in list order that can be is taken.
        if (heroList.Contains(HeroType.Cannoneer) && heroSwitch.ForceSwitchHero(HeroType.Cannoneer)) return true;
        foreach (HeroType hero in heroList)
            if (heroSwitch.ForceSwitchHero(hero)) return true;
        return false;
    }

    protected override void completeStep(int step)
    {
        Log.Error("Complete " + step);
        base.completeStep(step);
    }
}
