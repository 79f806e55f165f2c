using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>What the turn clock reads of the turn and tells it.</summary>
internal interface ITurnClockOwner : ITurnPosition
{
    /// <summary>A clock that runs out fires the hero's shot instead of losing it.</summary>
    bool AutoFiresOnTimeout { get; }

    bool HasHeroOnTurn { get; }

    void TimerChanged(float remaining);

    void TimedOut(int team);

    void AutoFire(int team, int hero);

    /// <summary>The hero on turn lets go: the turn is over, its shots spent.</summary>
    void RevokeTimedOutTurn(int team);

    /// <summary>The turn passes without a shot.</summary>
    void LoseTurn(int team);
}

/// <summary>The time left of the turn on turn, its countdown routine and the clock sound of its last seconds.</summary>
internal sealed class TurnTimer(Behaviour host, ITurnClockOwner turn, ServiceRef<IMatchEffects> effects)
{
    bool _endOfTurnClockPlaying;
    Routine? _routine;

    public float Remaining { get; set; }

    public bool IsEndOfTurnClockPlaying => _endOfTurnClockPlaying;

    public bool IsRunning => _routine is { IsDone: false };

    public void Start()
    {
        RoutineHandles.Stop(ref _routine);
        _routine = host.StartRoutine(Loop());
    }

    /// <summary>Starts the countdown unless it runs (a resumed turn).</summary>
    public void EnsureRunning()
    {
        if (_routine is null or { IsDone: true }) _routine = host.StartRoutine(Loop());
    }

    public void Stop()
    {
        StopEndOfTurnClock();
        RoutineHandles.Stop(ref _routine);
    }

    IEnumerator Loop()
    {
        turn.TimerChanged(Remaining);
        while (turn.CurrentPhase == TurnManager.Phase.Aiming)
        {
            if (turn.IsTurnPaused)
            {
                StopEndOfTurnClock();
                yield return null;
                continue;
            }
            Remaining = MathF.Max(0f, Remaining - Time.DeltaTime);
            turn.TimerChanged(Remaining);
            if (turn.LocalPlayerOnTurn && Remaining > 0f && Remaining <= TurnManager.EndOfTurnClockStartSeconds) StartEndOfTurnClock();
            if (Remaining <= 0f) break;
            yield return null;
        }
        if (turn.CurrentPhase != TurnManager.Phase.Aiming)
        {
            _routine = null;
            yield break;
        }

        int team = turn.CurrentTeamIndex;
        StopEndOfTurnClock();
        turn.TimedOut(team);
        if (!turn.HasHeroOnTurn)
        {
            _routine = null;
            turn.LoseTurn(team);
            yield break;
        }
        if (turn.AutoFiresOnTimeout)
        {
            turn.AutoFire(team, turn.CurrentHeroIndex);
            yield return null;
            if (turn.CurrentPhase != TurnManager.Phase.Aiming)
            {
                _routine = null;
                yield break;
            }
        }
        turn.RevokeTimedOutTurn(team);
        _routine = null;
        turn.LoseTurn(team);
    }

    void StartEndOfTurnClock()
    {
        if (_endOfTurnClockPlaying || effects.Value is not { } sounds) return;
        sounds.PlaySFXLoop(AudioManager.SoundType.EndOfTurnClock);
        _endOfTurnClockPlaying = true;
    }

    void StopEndOfTurnClock()
    {
        if (!_endOfTurnClockPlaying) return;
        _endOfTurnClockPlaying = false;
        effects.Value?.StopSFXLoop();
    }
}
