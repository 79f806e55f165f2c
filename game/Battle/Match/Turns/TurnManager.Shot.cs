using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Events;

namespace Bastionfray.Game.Battle.Match.Turns;

// The shot, its resolution, the end of a turn and the hand-over.
public sealed partial class TurnManager : ITurnShotOwner
{
    /// <summary>Longest time (unpaused game time) a shot may stay in flight without starting its hit flow;
    /// above the longest shot, a dragon flight of 30 s with its exit.</summary>
    public float shotInFlightWatchdogSeconds = 45f;

    [NoClone] TurnShot? m_Shot;

    TurnShot Shot => m_Shot ??= new TurnShot(this, this, Pauses);

    float ITurnShotOwner.ShotWatchdogSeconds => shotInFlightWatchdogSeconds;

    float ITurnShotOwner.MaxImpactWaitSeconds => maxImpactWaitSeconds;

    public bool IsInImpactDelay => Shot.IsInImpactDelay;

    /// <summary>Counts the shots begun in the match; an impact tells which shot it belongs to by it.</summary>
    public int ShotSerial => Shot.Serial;
    public float ImpactDelayTarget => Shot.ImpactDelayTarget;

    /// <summary>The cannon of the hero on turn is about to launch.</summary>
    public void BeginShot()
    {
        if (IsTurnPaused || _isWaitingForIntro || _currentPhase != Phase.Aiming || _shotsFiredThisTurn >= ShotsPerTurn) return;
        int team = _currentTeamIndex;
        Ai.NoteFiring(team, GetCurrentHeroContainer());
        _shotsFiredThisTurn++;
        Shot.CountShot();
        _shotsRemaining = Math.Max(0, ShotsPerTurn - _shotsFiredThisTurn);
        OnShotsChanged?.Invoke(_shotsRemaining, ShotsPerTurn);
        Shot.ExpectImpact();
        StopTurnTimer();
        OnTurnTimerChanged?.Invoke(Timer.Remaining);
        StopHitFlow();
        StopAI();
        OnControlRevoked?.Invoke(team);
        _currentPhase = Phase.ShotInFlight;
        ApplyViewForTurn(false, true);
        RaiseOnTurnChanged(team, _currentHeroIndex, Phase.ShotInFlight);
        Shot.StartWatchdog();
    }

    void ITurnShotOwner.ResolveShotWithoutReport() => BeginHitFlow(-1f, -1f, false, 0f);

    void StopShotWatchdog() => Shot.StopWatchdog();

    /// <summary>A projectile or shot struck.</summary>
    public void OnProjectileHit()
    {
        OWKEventManager.TriggerEvent(EventName.ShotImpact);
        if (_currentPhase is Phase.ShotInFlight or Phase.Resolving) Shot.ImpactReceived();
    }

    /// <summary>Ends the shot without waiting for an impact; -1 takes the configured delays.</summary>
    public void DelayedSwitchRoutine(float timeDelay = -1f, float CustomObserverCameraTime = -1f)
    {
        if (_currentPhase != Phase.ShotInFlight) return;
        BeginHitFlow(timeDelay, CustomObserverCameraTime, false, 0f);
    }

    /// <summary>Ends the shot once its impact is reported, then holds for <paramref name="impactHold"/> seconds.</summary>
    public void DelayedSwitchRoutineImpact(float impactHold)
    {
        if (_currentPhase != Phase.ShotInFlight) return;
        BeginHitFlow(-1f, -1f, true, impactHold);
    }

    void BeginHitFlow(float overrideTime, float customObserverCameraTime, bool impactAnchored, float impactHold)
    {
        StopHitFlow();
        StopShotWatchdog();
        Shot.StartHitFlow(HitFlowRoutine(overrideTime, customObserverCameraTime, impactAnchored, impactHold, tracked: true));
    }

    void StopHitFlow() => Shot.StopHitFlow();

    /// <summary>A hero died; a running post-impact hold is pushed back.</summary>
    public void NotifyHeroDiedDuringImpactDelay() => Shot.ExtendImpactDelay(heroDeathDelayExtensionSeconds, maxHeroDeathDelayExtension);

    IEnumerator HitFlowRoutine(float overrideTime, float customObserverCameraTime, bool impactAnchored, float impactHold, bool tracked)
    {
        yield return WaitWhileTurnPaused();
        if (_currentPhase == Phase.Finished) yield break;
        int team = _currentTeamIndex;
        _currentPhase = Phase.Resolving;
        RaiseOnTurnChanged(team, _currentHeroIndex, Phase.Resolving);

        if (impactAnchored) yield return Shot.WaitForImpactAndHold(impactHold);
        else
        {
            float delay = MathF.Max(0f, overrideTime == -1f ? observerDelaySeconds : overrideTime);
            if (delay > 0f) yield return WaitForSecondsRespectingTurnPause(delay);
            yield return WaitWhileTurnPaused();
        }

        bool isLastShot = _shotsFiredThisTurn >= ShotsPerTurn;
        m_Perks.Value?.SetPerkActive(false);
        ApplyViewForTurn(false, false);
        if (!impactAnchored)
        {
            float post = MathF.Max(0f, customObserverCameraTime == -1f ? postHitDelaySeconds : customObserverCameraTime);
            if (post > 0f) yield return WaitForSecondsRespectingTurnPause(post);
        }
        yield return EndTurnAndAdvanceSystemsRoutine(isLastShot);

        if (isLastShot)
        {
            ShowCastleForTeam(team);
            OWKEventManager.TriggerEventWithID(EventName.EndTurn, team);
            OWKEventManager.TriggerEvent(EventName.SlotEffectChanged);
        }
        if (tracked) Shot.HitFlowEnded();
        if (_currentPhase == Phase.Finished || IsEndGameSequenceRunning) yield break;
        if (isLastShot)
        {
            if (!SkipNextEnemyTurn) AdvanceToNextTeam();
            StartNewTurnAimingPhase();
        }
        else BeginAimingPhaseInternal(false);
    }

    IEnumerator EndTurnAndAdvanceSystemsRoutine(bool isLastShotOfTurn)
    {
        int team = _currentTeamIndex;
        if (isLastShotOfTurn)
        {
            yield return WaitWhileTurnPaused();
            if (TeamHasTurnEndEffects(team))
            {
                ApplyViewForTurn(false, true);
                SetHeroState(team, _currentHeroIndex, false);
                if (observerDelaySeconds > 0f) yield return WaitForSecondsRespectingTurnPause(observerDelaySeconds);
            }
            yield return RunTurnEndEffects(team);
            yield return WaitWhileTurnPaused();
            ChunkHealth.NotifyTurnAdvanced(m_Debris.Value);
            if (Progress?.LevelTracking?.Match is { } match)
                m_Analytics.Value?.SendCustomEvent("turn_ended", new Dictionary<string, object?> { ["turn"] = _currentTurnNumber, ["team_index"] = team }, match);
        }
        if (endTurnCheckDelaySeconds > 0f) yield return WaitForSecondsRespectingTurnPause(endTurnCheckDelaySeconds);
        Mode?.CheckWinLoseConditions();
        if (_currentPhase == Phase.Finished || IsEndGameSequenceRunning || !isLastShotOfTurn) yield break;
        if (IsTurnLimitActiveForCurrentMatch() && _currentTurnNumber >= maxTurnCount) ResolveWinnerFromCastleHealth();
        else foreach (HeroContainer hero in HeroList(team) ?? []) hero?.CannonRig?.CompleteTurnMovement();
    }

    IEnumerator ForceSkipTurn()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitWhileTurnPaused();
        if (_currentPhase == Phase.Finished) yield break;
        _shotsRemaining = 0;
        _shotsFiredThisTurn = ShotsPerTurn;
        OnShotsChanged?.Invoke(0, ShotsPerTurn);
        OnControlRevoked?.Invoke(_currentTeamIndex);
        _currentPhase = Phase.ShotInFlight;
        yield return HitFlowRoutine(0f, -1f, false, 0f, tracked: false);
    }

    IEnumerator BlockedInputSequence()
    {
        yield return WaitWhileTurnPaused();
        if (_currentPhase == Phase.Finished) yield break;
        SetHeroState(_currentTeamIndex, _currentHeroIndex, false);
        OnControlRevoked?.Invoke(_currentTeamIndex);
        yield return HitFlowRoutine(0f, -1f, false, 0f, tracked: false);
    }

    public void AdvanceToNextTeam()
    {
        _currentTeamIndex = Mod(_currentTeamIndex + 1, teamCount);
        ClampStoredHeroIndexFor(_currentTeamIndex);
        _currentHeroIndex = HeroRoster.Stored(_currentTeamIndex);
    }
}
