using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

// The turn clock, the pauses and the two pause-aware waits: the time left is kept by TurnTimer, the
// pauses by TurnPauses.
public sealed partial class TurnManager : ITurnClockOwner
{
    public const float EndOfTurnClockStartSeconds = 10f;
    public const float DefaultTurnSeconds = TurnClock.DefaultTurnSeconds;
    public float turnDurationSeconds = DefaultTurnSeconds;
    public bool autoFireOnTimeout;

    [NoClone] TurnPauses? _pauses;
    [NoClone] TurnTimer? _timer;

    TurnPauses Pauses => _pauses ??= new TurnPauses(_tutorial, this);
    TurnTimer Timer => _timer ??= new TurnTimer(this, this, _effects);
    public bool IsTurnPaused => Pauses.IsPaused;
    public bool IsEndOfTurnClockPlaying => Timer.IsEndOfTurnClockPlaying;

    /// <summary>The pauses <paramref name="owner"/> holds.</summary>
    public int PauseCount(TurnPauseOwner owner) => Pauses.Count(owner);

    public void StartTurnTimer() => Timer.Start();
    public void StopTurnTimer() => Timer.Stop();
    bool ITurnPosition.LocalPlayerOnTurn => _currentTeamIndex == localTeamIndex && GetControllerType(_currentTeamIndex) == TeamControllerType.LocalHuman;
    bool ITurnClockOwner.AutoFiresOnTimeout => autoFireOnTimeout;
    bool ITurnClockOwner.HasHeroOnTurn => GetCurrentHeroContainer() is not null;
    void ITurnClockOwner.TimerChanged(float remaining) => OnTurnTimerChanged?.Invoke(remaining);
    void ITurnClockOwner.TimedOut(int team) => OnTurnTimedOut?.Invoke(team);
    void ITurnClockOwner.AutoFire(int team, int hero) => OnAutoFireRequested?.Invoke(team, hero);

    void ITurnClockOwner.RevokeTimedOutTurn(int team)
    {
        _currentPhase = Phase.Resolving;
        ApplyViewForTurn(false, true);
        SetHeroState(team, _currentHeroIndex, false);
        OnControlRevoked?.Invoke(team);
        SpendShots();
    }

    void ITurnClockOwner.LoseTurn(int team)
    {
        OnTurnLost?.Invoke(team);
        BeginHitFlow(0f, -1f, false, 0f);
    }

    /// <summary>Pauses the turn for <paramref name="owner"/>.</summary>
    public void StopTurn(TurnPauseOwner owner = TurnPauseOwner.Tutorial)
    {
        if (!Pauses.Hold(owner)) return;
        OnTurnTimerChanged?.Invoke(Timer.Remaining);
        if (_currentPhase != Phase.Aiming) return;
        int team = _currentTeamIndex;
        OnControlRevoked?.Invoke(team);
        if (GetControllerType(team) == TeamControllerType.AI) OnAIHoldRequested?.Invoke(team, _currentHeroIndex, false);
        StopAI();
        GetCurrentHeroContainer()?.CannonRig?.CancelAlternateAim();
    }

    /// <summary>Ends one pause of <paramref name="owner"/>; the turn goes on once no owner holds one.</summary>
    public void ResumeTurn(TurnPauseOwner owner = TurnPauseOwner.Tutorial)
    {
        if (!Pauses.Release(owner)) return;
        OnTurnTimerChanged?.Invoke(Timer.Remaining);
        if (IsWaitingForIntro || _currentPhase != Phase.Aiming) return;
        Timer.EnsureRunning();
        if (!IsPlayable(GetCurrentHeroContainer())) return;
        OnControlGranted?.Invoke(_currentTeamIndex, _currentHeroIndex);
        if (GetControllerType(_currentTeamIndex) == TeamControllerType.AI) StartAI();
    }

    /// <summary>Pauses (or resumes) the turn and locks (or unlocks) the local player's shooting for <paramref name="owner"/>.</summary>
    public void SetTurnStopped(bool stop, TurnPauseOwner owner = TurnPauseOwner.Ultimate)
    {
        Pauses.SetShootInputLock(owner, stop);
        if (stop) StopTurn(owner);
        else ResumeTurn(owner);
    }

    /// <summary>Pauses the turn (and the shooting) for <paramref name="duration"/> seconds of game time.</summary>
    public void PauseTurnInput(float duration) => StartRoutine(Pauses.HoldInputFor(duration, stop => SetTurnStopped(stop, TurnPauseOwner.InputDelay)));

    /// <summary>Every pause and every input lock dropped (a new match, the end of a match).</summary>
    void ClearAllPauses() => Pauses.Clear();

    /// <summary>Resumes each frame until the turn is not paused or the match is finished.</summary>
    public IEnumerator WaitWhileTurnPaused() => Pauses.WaitWhilePaused();

    /// <summary>Waits <paramref name="seconds"/> of game time counted only while the turn is not paused.</summary>
    public IEnumerator WaitForSecondsRespectingTurnPause(float seconds) => Pauses.WaitUnpaused(seconds);
}
