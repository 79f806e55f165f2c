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
    bool m_ImpactReceived;
    bool m_InImpactDelay;
    float m_ImpactDelayBase;
    float m_ImpactDelayTarget;
    Routine? m_HitFlow;
    Routine? m_Watchdog;

    /// <summary>Counts the shots begun in the match.</summary>
    public int Serial { get; private set; }

    public bool IsInImpactDelay => m_InImpactDelay;

    public float ImpactDelayTarget => m_ImpactDelayTarget;

    public void CountShot() => Serial++;

    public void ExpectImpact() => m_ImpactReceived = false;

    public void ImpactReceived() => m_ImpactReceived = true;

    public void StartHitFlow(IEnumerator flow) => m_HitFlow = host.StartRoutine(flow);

    /// <summary>The tracked hit flow has ended.</summary>
    public void HitFlowEnded() => m_HitFlow = null;

    public void StopHitFlow()
    {
        RoutineHandles.Stop(ref m_HitFlow);
        m_InImpactDelay = false;
    }

    public void StartWatchdog()
    {
        StopWatchdog();
        m_Watchdog = host.StartRoutine(Watchdog());
    }

    public void StopWatchdog() => RoutineHandles.Stop(ref m_Watchdog);

    // A shot that never reports (a dropped launch) would hold the match in flight for good.
    IEnumerator Watchdog()
    {
        float waited = 0f;
        while (turn.CurrentPhase == TurnManager.Phase.ShotInFlight && m_HitFlow is null)
        {
            if (waited >= turn.ShotWatchdogSeconds)
            {
                Log.Warning($"[ShotWatchdog] The shot of team {turn.CurrentTeamIndex} reported nothing for {waited:0.#}s → resolving the turn without it.");
                m_Watchdog = null;
                turn.ResolveShotWithoutReport();
                yield break;
            }
            yield return null;
            if (!turn.IsTurnPaused) waited += Time.DeltaTime;
        }
        m_Watchdog = null;
    }

    /// <summary>A hero died; a running post-impact hold is pushed back, up to <paramref name="maxExtension"/> past its base.</summary>
    public void ExtendImpactDelay(float extension, float maxExtension)
    {
        if (!m_InImpactDelay || !(extension > 0f)) return;
        m_ImpactDelayTarget = MathF.Min(m_ImpactDelayBase + maxExtension, m_ImpactDelayTarget + extension);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[DeathDelay] Hero died during the post-impact delay → blend pushed back by {0:0.##}s (delay now {1:0.##}s, base {2:0.##}s).",
            extension, m_ImpactDelayTarget, m_ImpactDelayBase));
    }

    /// <summary>Waits (unpaused time, up to the turn's limit) for the impact, then holds <paramref name="impactHold"/> seconds.</summary>
    public IEnumerator WaitForImpactAndHold(float impactHold)
    {
        float waited = 0f;
        while (!m_ImpactReceived && waited < turn.MaxImpactWaitSeconds && turn.CurrentPhase != TurnManager.Phase.Finished)
        {
            yield return null;
            if (!turn.IsTurnPaused) waited += Time.DeltaTime;
        }
        yield return pauses.WaitWhilePaused();
        m_InImpactDelay = true;
        m_ImpactDelayBase = m_ImpactDelayTarget = MathF.Max(0f, impactHold);
        float held = 0f;
        while (held < m_ImpactDelayTarget && turn.CurrentPhase != TurnManager.Phase.Finished)
        {
            yield return null;
            if (!turn.IsTurnPaused) held += Time.DeltaTime;
        }
        m_InImpactDelay = false;
        yield return pauses.WaitWhilePaused();
    }
}
