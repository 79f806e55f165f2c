using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Events;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>What the resolution of a shot reads of the turn and asks of it.</summary>
internal interface ITurnResolutionOwner : ITurnPosition
{
    /// <summary>The shot that resolves was the last of the turn.</summary>
    bool LastShotFired { get; }

    /// <summary>The observer hold before the view changes, the hold after it, and the wait before the
    /// win and lose check.</summary>
    (float Observer, float PostHit, float EndTurnCheck) Delays { get; }

    bool IsEndGameSequenceRunning { get; }

    /// <summary>The turn enters the phase and says so.</summary>
    void EnterPhase(TurnManager.Phase phase);

    void SetPhase(TurnManager.Phase phase);

    void RevokeControl(int team);

    /// <summary>The turn's shots are spent without one being fired.</summary>
    void SpendShots();

    /// <summary>The acting side's turn has ended (its effects ran).</summary>
    void TurnEnded(int team);

    /// <summary>The turn limit decides the match, or the side's cannons finish the turn's movement.</summary>
    void CloseTurn(int team);

    /// <summary>The other side's turn begins (or the same side's again when its rival's turn is skipped).</summary>
    void PassTurn();

    /// <summary>The same side aims its next shot of the turn.</summary>
    void ContinueTurn();
}

/// <summary>
/// The resolution of a turn's shot, from its report to the hand-over: the holds while the impact settles
/// and the observer shows it, the acting side's end-of-turn effects, the win and lose check, and the
/// turns that pass without a shot (a side whose heroes are all frozen, a hero that cannot act).
/// </summary>
internal sealed class TurnResolution(
    ITurnResolutionOwner turn,
    TurnShot shot,
    TurnPauses pauses,
    TurnView view,
    TurnUnits units,
    ServiceRef<PerkManager> perks,
    ServiceRef<ModeManager> mode)
{
    /// <summary>The hit flow: <paramref name="overrideTime"/> and <paramref name="customObserverCameraTime"/>
    /// replace the holds unless -1; an impact-anchored flow waits for the impact and holds
    /// <paramref name="impactHold"/> instead. A tracked flow tells the shot when it is over.</summary>
    public IEnumerator HitFlow(float overrideTime, float customObserverCameraTime, bool impactAnchored, float impactHold, bool tracked)
    {
        yield return pauses.WaitWhilePaused();
        if (turn.CurrentPhase == TurnManager.Phase.Finished) yield break;
        int team = turn.CurrentTeamIndex;
        turn.EnterPhase(TurnManager.Phase.Resolving);

        if (impactAnchored) yield return shot.WaitForImpactAndHold(impactHold);
        else
        {
            float delay = MathF.Max(0f, overrideTime == -1f ? turn.Delays.Observer : overrideTime);
            if (delay > 0f) yield return pauses.WaitUnpaused(delay);
            yield return pauses.WaitWhilePaused();
        }

        bool isLastShot = turn.LastShotFired;
        perks.Value?.SetPerkActive(false);
        view.Apply(false, false);
        if (!impactAnchored)
        {
            float post = MathF.Max(0f, customObserverCameraTime == -1f ? turn.Delays.PostHit : customObserverCameraTime);
            if (post > 0f) yield return pauses.WaitUnpaused(post);
        }
        yield return EndTurnSystems(isLastShot);

        if (isLastShot)
        {
            view.ShowCastleForTeam(team);
            OWKEventManager.TriggerEventWithID(EventName.EndTurn, team);
            OWKEventManager.TriggerEvent(EventName.SlotEffectChanged);
        }
        if (tracked) shot.HitFlowEnded();
        if (turn.CurrentPhase == TurnManager.Phase.Finished || turn.IsEndGameSequenceRunning) yield break;
        if (isLastShot) turn.PassTurn();
        else turn.ContinueTurn();
    }

    IEnumerator EndTurnSystems(bool isLastShotOfTurn)
    {
        int team = turn.CurrentTeamIndex;
        if (isLastShotOfTurn)
        {
            yield return pauses.WaitWhilePaused();
            if (units.HasTurnEndEffects(team))
            {
                view.Apply(false, true);
                view.SetHeroState(team, turn.CurrentHeroIndex, false);
                float observer = turn.Delays.Observer;
                if (observer > 0f) yield return pauses.WaitUnpaused(observer);
            }
            yield return units.RunTurnEndEffects(team);
            yield return pauses.WaitWhilePaused();
            turn.TurnEnded(team);
        }
        float check = turn.Delays.EndTurnCheck;
        if (check > 0f) yield return pauses.WaitUnpaused(check);
        mode.Value?.CheckWinLoseConditions();
        if (turn.CurrentPhase == TurnManager.Phase.Finished || turn.IsEndGameSequenceRunning || !isLastShotOfTurn) yield break;
        turn.CloseTurn(team);
    }

    /// <summary>A side with no hero that can play loses its turn at the end of the frame.</summary>
    public IEnumerator SkipTurn()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return pauses.WaitWhilePaused();
        if (turn.CurrentPhase == TurnManager.Phase.Finished) yield break;
        turn.SpendShots();
        turn.RevokeControl(turn.CurrentTeamIndex);
        turn.SetPhase(TurnManager.Phase.ShotInFlight);
        yield return HitFlow(0f, -1f, false, 0f, tracked: false);
    }

    /// <summary>The hero on turn cannot act: the turn resolves at once.</summary>
    public IEnumerator BlockedInput()
    {
        yield return pauses.WaitWhilePaused();
        if (turn.CurrentPhase == TurnManager.Phase.Finished) yield break;
        view.SetHeroState(turn.CurrentTeamIndex, turn.CurrentHeroIndex, false);
        turn.RevokeControl(turn.CurrentTeamIndex);
        yield return HitFlow(0f, -1f, false, 0f, tracked: false);
    }
}
