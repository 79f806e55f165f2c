using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>What the shot of the turn reads of the turn and asks of it.</summary>
internal interface ITurnShotOwner : ITurnPosition
{
    /// <summary>Longest unpaused time a shot may fly without starting its hit flow.</summary>
    float ShotWatchdogSeconds { get; }

    /// <summary>Longest unpaused time the hit flow waits for a reported impact.</summary>
    float MaxImpactWaitSeconds { get; }

    /// <summary>The turn resolves a shot that never reported.</summary>
    void ResolveShotWithoutReport();
}

/// <summary>The shot of the turn: its serial, whether its impact came, the hold after the impact (which a
/// hero's death pushes back), the routine that resolves it and the watchdog of a shot that never reports.</summary>
internal sealed class TurnShot(Behaviour host, ITurnShotOwner turn, TurnPauses pauses)
{
    bool _impactReceived;
    bool _inImpactDelay;
    float _impactDelayBase;
    float _impactDelayTarget;
    Routine? _hitFlow;
    Routine? _watchdog;

    /// <summary>Counts the shots begun in the match.</summary>
    public int Serial { get; private set; }

    public bool IsInImpactDelay => _inImpactDelay;

    public float ImpactDelayTarget => _impactDelayTarget;

    public void CountShot() => Serial++;

    public void ExpectImpact() => _impactReceived = false;

    public void ImpactReceived() => _impactReceived = true;

    public void StartHitFlow(IEnumerator flow) => _hitFlow = host.StartRoutine(flow);

    /// <summary>The tracked hit flow has ended.</summary>
    public void HitFlowEnded() => _hitFlow = null;

    public void StopHitFlow()
    {
        RoutineHandles.Stop(ref _hitFlow);
        _inImpactDelay = false;
    }

    public void StartWatchdog()
    {
        StopWatchdog();
        _watchdog = host.StartRoutine(Watchdog());
    }

    public void StopWatchdog() => RoutineHandles.Stop(ref _watchdog);

    // A shot that never reports (a dropped launch) would hold the match in flight for good.
    IEnumerator Watchdog()
    {
        float waited = 0f;
        while (turn.CurrentPhase == TurnManager.Phase.ShotInFlight && _hitFlow is null)
        {
            if (waited >= turn.ShotWatchdogSeconds)
            {
                Log.Warning($"[ShotWatchdog] The shot of team {turn.CurrentTeamIndex} reported nothing for {waited:0.#}s → resolving the turn without it.");
                _watchdog = null;
                turn.ResolveShotWithoutReport();
                yield break;
            }
            yield return null;
            if (!turn.IsTurnPaused) waited += Time.DeltaTime;
        }
        _watchdog = null;
    }

    /// <summary>A hero died; a running post-impact hold is pushed back, up to <paramref name="maxExtension"/> past its base.</summary>
    public void ExtendImpactDelay(float extension, float maxExtension)
    {
        if (!_inImpactDelay || !(extension > 0f)) return;
        _impactDelayTarget = MathF.Min(_impactDelayBase + maxExtension, _impactDelayTarget + extension);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[DeathDelay] Hero died during the post-impact delay → blend pushed back by {0:0.##}s (delay now {1:0.##}s, base {2:0.##}s).",
            extension, _impactDelayTarget, _impactDelayBase));
    }

    /// <summary>Waits (unpaused time, up to the turn's limit) for the impact, then holds <paramref name="impactHold"/> seconds.</summary>
    public IEnumerator WaitForImpactAndHold(float impactHold)
    {
        float waited = 0f;
        while (!_impactReceived && waited < turn.MaxImpactWaitSeconds && turn.CurrentPhase != TurnManager.Phase.Finished)
        {
            yield return null;
            if (!turn.IsTurnPaused) waited += Time.DeltaTime;
        }
        yield return pauses.WaitWhilePaused();
        _inImpactDelay = true;
        _impactDelayBase = _impactDelayTarget = MathF.Max(0f, impactHold);
        float held = 0f;
        while (held < _impactDelayTarget && turn.CurrentPhase != TurnManager.Phase.Finished)
        {
            yield return null;
            if (!turn.IsTurnPaused) held += Time.DeltaTime;
        }
        _inImpactDelay = false;
        yield return pauses.WaitWhilePaused();
    }
}
