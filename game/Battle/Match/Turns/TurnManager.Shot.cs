using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Events;

namespace Bastionfray.Game.Battle.Match.Turns;

// The shot, its resolution, the end of a turn and the hand-over.
public sealed partial class TurnManager : ITurnShotOwner, ITurnResolutionOwner
{
    /// <summary>Longest time (unpaused game time) a shot may stay in flight without starting its hit flow;
    /// above the longest shot, a dragon flight of 30 s with its exit.</summary>
    public float shotInFlightWatchdogSeconds = 45f;

    [NoClone] TurnShot? _shot;

    [NoClone] TurnResolution? _resolution;

    TurnShot Shot => _shot ??= new TurnShot(this, this, Pauses);
    TurnResolution Resolution => _resolution ??= new TurnResolution(this, Shot, Pauses, View, Units, _perks, _mode);
    float ITurnShotOwner.ShotWatchdogSeconds => shotInFlightWatchdogSeconds;
    float ITurnShotOwner.MaxImpactWaitSeconds => maxImpactWaitSeconds;
    public bool IsInImpactDelay => Shot.IsInImpactDelay;

    /// <summary>Counts the shots begun in the match; an impact tells which shot it belongs to by it.</summary>
    public int ShotSerial => Shot.Serial;
    public float ImpactDelayTarget => Shot.ImpactDelayTarget;

    /// <summary>The cannon of the hero on turn is about to launch.</summary>
    public void BeginShot()
    {
        if (IsTurnPaused || IsWaitingForIntro || _currentPhase != Phase.Aiming || _shotsFiredThisTurn >= ShotsPerTurn) return;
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
        Shot.StartHitFlow(Resolution.HitFlow(overrideTime, customObserverCameraTime, impactAnchored, impactHold, tracked: true));
    }

    void StopHitFlow() => Shot.StopHitFlow();

    /// <summary>A hero died; a running post-impact hold is pushed back.</summary>
    public void NotifyHeroDiedDuringImpactDelay() => Shot.ExtendImpactDelay(heroDeathDelayExtensionSeconds, maxHeroDeathDelayExtension);

    bool ITurnResolutionOwner.LastShotFired => _shotsFiredThisTurn >= ShotsPerTurn;
    (float Observer, float PostHit, float EndTurnCheck) ITurnResolutionOwner.Delays => (observerDelaySeconds, postHitDelaySeconds, endTurnCheckDelaySeconds);

    void ITurnResolutionOwner.EnterPhase(Phase phase)
    {
        _currentPhase = phase;
        RaiseOnTurnChanged(_currentTeamIndex, _currentHeroIndex, phase);
    }

    void ITurnResolutionOwner.SpendShots() => SpendShots();

    void SpendShots()
    {
        _shotsRemaining = 0;
        _shotsFiredThisTurn = ShotsPerTurn;
        OnShotsChanged?.Invoke(0, ShotsPerTurn);
    }

    void ITurnResolutionOwner.TurnEnded(int team)
    {
        ChunkHealth.NotifyTurnAdvanced(_debris.Value);
        if (Progress?.LevelTracking?.Match is { } match)
            _analytics.Value?.SendCustomEvent("turn_ended", new Dictionary<string, object?> { ["turn"] = _currentTurnNumber, ["team_index"] = team }, match);
    }

    void ITurnResolutionOwner.CloseTurn(int team)
    {
        if (IsTurnLimitActiveForCurrentMatch() && _currentTurnNumber >= maxTurnCount) ResolveWinnerFromCastleHealth();
        else foreach (HeroContainer hero in HeroList(team) ?? []) hero?.CannonRig?.CompleteTurnMovement();
    }

    void ITurnResolutionOwner.PassTurn()
    {
        if (!SkipNextEnemyTurn) AdvanceToNextTeam();
        Aiming.StartNewTurn();
    }

    void ITurnResolutionOwner.ContinueTurn() => Aiming.Begin(false);

    public void AdvanceToNextTeam()
    {
        _currentTeamIndex = Mod(_currentTeamIndex + 1, teamCount);
        ClampStoredHeroIndexFor(_currentTeamIndex);
        _currentHeroIndex = HeroRoster.Stored(_currentTeamIndex);
    }
}
