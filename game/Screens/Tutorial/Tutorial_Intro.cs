/*
 * Runs a first-match tutorial as a routine of three steps: one guided shot, a wait for the next
 * impact, then free shooting until a castle or a side's heroes are destroyed. The steps run in
 * order and are ended by game events, and each leaves at once when BeginStep returns false. They
 * change shared match state on the way, such as the turn length, the trajectory flag on the game
 * data and the aiming hint. StopTutorial clears the last two for a run that is cut short.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Screens.Tutorial;

/// <summary>
/// The first match: one aimed shot with the hand showing the drag, the opponent's turn, then shots
/// until a castle or all heroes of a side are gone.
/// </summary>
public sealed class Tutorial_Intro : TutorialSequence
{
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;

    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;

    GameDataManager? Root => _gameDataManager.Value;

    protected override IEnumerator tutorialSequence()
    {
        // A save from before the tutorial may resume it in the menu: it waits for the match, leaving the menu free.
        while (Screens is { CurrentMenuPage: >= 0 }) yield return null;
        yield return base.tutorialSequence();
        // With the Archer already unlocked no step runs, yet FinishSequence is still called so
        // that the sequence ends as a played one does. A missing progress manager counts as not
        // unlocked.
        if (_progressManager.Value?.IsHeroUnlocked(HeroType.Archer) == true)
        {
            FinishSequence();
            yield break;
        }
        yield return step1_AimAndShoot(1);
        yield return step2_EnemyTurn(2);
        yield return step3_AimAndShoot_Repeat(3);
        FinishSequence();
    }

    public override void StopTutorial()
    {
        // A stop can come in the middle of a step, before the lines at its end that clear the hint
        // and the trajectory.
        base.StopTutorial();
        ShowAimingHint(false);
        SetTrajectory(false);
    }

    IEnumerator step1_AimAndShoot(int stepId)
    {
        if (!BeginStep(stepId)) yield break;
        void HideHint() => ShowAimingHint(false);
        ShowAimingHint(true);
        SetTrajectory(true);
        SetTurnDuration(TutorialTurnSeconds);
        OWKEventManager.StartListening(EventName.ShotFired, HideHint);
        Log.Info("Wait for shot");
        try
        {
            yield return ShowDragHand();
            yield return WaitForEvent(stepId, EventName.ShotImpact);
        }
        finally
        {
            OWKEventManager.StopListening(EventName.ShotFired, HideHint);
            RemoveDragHand();
        }
        SetTurnDuration(TurnManager.DefaultTurnSeconds);
        yield return new WaitForSeconds(0.1f);
        Log.Info("Shot done");
        if (Manager is { } manager) manager.tutorialAimRestrictionEnabled = false;
        SetTrajectory(false);
    }

    IEnumerator step2_EnemyTurn(int stepId)
    {
        if (!BeginStep(stepId)) yield break;
        yield return WaitForEvent(stepId, EventName.ShotImpact);
        yield return new WaitForSeconds(0.1f);
    }

    IEnumerator step3_AimAndShoot_Repeat(int stepId)
    {
        if (!BeginStep(stepId)) yield break;
        SetTrajectory(true);
        SetTurnDuration(TutorialTurnSeconds);
        // The team number is ignored: the loss of either side ends the step.
        void Complete(int team) => completeStep(stepId);
        OWKEventManager.StartIDListening(EventName.CastleDestroyed, Complete);
        OWKEventManager.StartIDListening(EventName.HerosDestroyed, Complete);
        Log.Info("Wait for castle destroy");
        try
        {
            // The condition returns false every time, so it cannot end the step; Complete does
            // that. It serves as a repeated check that shows the hint on the local player's turn
            // and hides it otherwise.
            yield return WaitForStep(stepId, () =>
            {
                ShowAimingHint(Turns?.IsLocalHumanTurn() == true);
                return false;
            });
        }
        finally
        {
            OWKEventManager.StopIDListening(EventName.CastleDestroyed, Complete);
            OWKEventManager.StopIDListening(EventName.HerosDestroyed, Complete);
        }
        // The last check above may have left the hint showing.
        ShowAimingHint(false);
        ReleaseTurnClock();
        yield return new WaitForSeconds(0.2f);
        Log.Info("castle destroyed done");
        SetTrajectory(false);
    }

    void ShowAimingHint(bool visible)
    {
        // Comparing with ActiveSelf makes repeated calls harmless, which matters to step 3, where
        // the wait condition calls this again and again.
        if (Screens?.AimingHint is { } hint && hint.ActiveSelf != visible) hint.SetActive(visible);
    }

    void SetTrajectory(bool on)
    {
        if (Root is { } root) root.SHOW_TRAJECTORY = on;
    }
}
