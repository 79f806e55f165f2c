using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>The time left of the turn on turn, its countdown routine and the clock sound of its last seconds.</summary>
internal sealed class TurnTimer(TurnManager owner, ServiceRef<IMatchEffects> effects)
{
    bool m_EndOfTurnClockPlaying;
    Routine? m_Routine;

    public float Remaining { get; set; }

    public bool IsEndOfTurnClockPlaying => m_EndOfTurnClockPlaying;

    public bool IsRunning => m_Routine is { IsDone: false };

    public void Start()
    {
        TurnManager.StopRoutineHandle(ref m_Routine);
        m_Routine = owner.StartRoutine(Loop());
    }

    /// <summary>Starts the countdown unless it runs (a resumed turn).</summary>
    public void EnsureRunning()
    {
        if (m_Routine is null or { IsDone: true }) m_Routine = owner.StartRoutine(Loop());
    }

    public void Stop()
    {
        StopEndOfTurnClock();
        TurnManager.StopRoutineHandle(ref m_Routine);
    }

    IEnumerator Loop()
    {
        owner.RaiseTurnTimerChanged(Remaining);
        while (owner.CurrentPhase == TurnManager.Phase.Aiming)
        {
            if (owner.IsTurnPaused)
            {
                StopEndOfTurnClock();
                yield return null;
                continue;
            }
            Remaining = MathF.Max(0f, Remaining - Time.DeltaTime);
            owner.RaiseTurnTimerChanged(Remaining);
            if (owner.CurrentTeamIndex == owner.localTeamIndex && owner.GetControllerType(owner.CurrentTeamIndex) == TurnManager.TeamControllerType.LocalHuman
                && Remaining > 0f && Remaining <= TurnManager.EndOfTurnClockStartSeconds)
                StartEndOfTurnClock();
            if (Remaining <= 0f) break;
            yield return null;
        }
        if (owner.CurrentPhase != TurnManager.Phase.Aiming)
        {
            m_Routine = null;
            yield break;
        }

        int team = owner.CurrentTeamIndex;
        StopEndOfTurnClock();
        owner.RaiseTurnTimedOut(team);
        if (owner.GetCurrentHeroContainer() is null)
        {
            m_Routine = null;
            owner.RaiseTurnLost(team);
            owner.ResolveTimedOutTurn();
            yield break;
        }
        if (owner.autoFireOnTimeout)
        {
            owner.RaiseAutoFireRequested(team, owner.CurrentHeroIndex);
            yield return null;
            if (owner.CurrentPhase != TurnManager.Phase.Aiming)
            {
                m_Routine = null;
                yield break;
            }
        }
        owner.RevokeTimedOutTurn(team);
        m_Routine = null;
        owner.RaiseTurnLost(team);
        owner.ResolveTimedOutTurn();
    }

    void StartEndOfTurnClock()
    {
        if (m_EndOfTurnClockPlaying || effects.Value is not { } sounds) return;
        sounds.PlaySFXLoop(AudioManager.SoundType.EndOfTurnClock);
        m_EndOfTurnClockPlaying = true;
    }

    void StopEndOfTurnClock()
    {
        if (!m_EndOfTurnClockPlaying) return;
        m_EndOfTurnClockPlaying = false;
        effects.Value?.StopSFXLoop();
    }
}
