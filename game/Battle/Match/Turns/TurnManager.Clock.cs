using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Ultimates;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>Who holds a pause of the turn. Each owner keeps its own count, so one owner's resume never
/// ends another's pause.</summary>
public enum TurnPauseOwner
{
    Tutorial = 0,
    Ultimate = 1,
    Spell = 2,
    ConnectionLock = 3,
    SimulatedDisconnect = 4,
    InputDelay = 5,
}

// The turn clock, the pauses and the two pause-aware waits.
public sealed partial class TurnManager
{
    public const float EndOfTurnClockStartSeconds = 10f;

    public const float DefaultTurnSeconds = TurnClock.DefaultTurnSeconds;

    public float turnDurationSeconds = DefaultTurnSeconds;
    public bool autoFireOnTimeout;

    [NoClone] readonly Dictionary<TurnPauseOwner, int> m_PauseCounts = new();
    [NoClone] readonly HashSet<TurnPauseOwner> m_InputLockOwners = new();
    bool m_TutorialBlockBeforeLocks;
    bool _isEndOfTurnClockPlaying;
    [NoClone] Routine? _turnTimerRoutine;

    public bool IsTurnPaused => m_PauseCounts.Count > 0;

    public bool IsEndOfTurnClockPlaying => _isEndOfTurnClockPlaying;

    /// <summary>The pauses <paramref name="owner"/> holds.</summary>
    public int PauseCount(TurnPauseOwner owner) => m_PauseCounts.GetValueOrDefault(owner);

    public void StartTurnTimer()
    {
        StopRoutineHandle(ref _turnTimerRoutine);
        _turnTimerRoutine = StartRoutine(TurnTimerLoop());
    }

    public void StopTurnTimer()
    {
        StopEndOfTurnClock();
        StopRoutineHandle(ref _turnTimerRoutine);
    }

    IEnumerator TurnTimerLoop()
    {
        OnTurnTimerChanged?.Invoke(_turnTimeRemaining);
        while (_currentPhase == Phase.Aiming)
        {
            if (IsTurnPaused)
            {
                StopEndOfTurnClock();
                yield return null;
                continue;
            }
            _turnTimeRemaining = MathF.Max(0f, _turnTimeRemaining - Time.DeltaTime);
            OnTurnTimerChanged?.Invoke(_turnTimeRemaining);
            if (_currentTeamIndex == localTeamIndex && GetControllerType(_currentTeamIndex) == TeamControllerType.LocalHuman
                && _turnTimeRemaining > 0f && _turnTimeRemaining <= EndOfTurnClockStartSeconds)
                StartEndOfTurnClock();
            if (_turnTimeRemaining <= 0f) break;
            yield return null;
        }
        if (_currentPhase != Phase.Aiming)
        {
            _turnTimerRoutine = null;
            yield break;
        }

        int team = _currentTeamIndex;
        StopEndOfTurnClock();
        OnTurnTimedOut?.Invoke(team);
        if (GetCurrentHeroContainer() is null)
        {
            _turnTimerRoutine = null;
            BeginHitFlow(0f, -1f, false, 0f);
            yield break;
        }
        if (autoFireOnTimeout)
        {
            OnAutoFireRequested?.Invoke(team, _currentHeroIndex);
            yield return null;
            if (_currentPhase != Phase.Aiming)
            {
                _turnTimerRoutine = null;
                yield break;
            }
        }
        _currentPhase = Phase.Resolving;
        ApplyViewForTurn(false, true);
        SetHeroState(team, _currentHeroIndex, false);
        OnControlRevoked?.Invoke(team);
        _shotsRemaining = 0;
        _shotsFiredThisTurn = ShotsPerTurn;
        OnShotsChanged?.Invoke(0, ShotsPerTurn);
        _turnTimerRoutine = null;
        BeginHitFlow(0f, -1f, false, 0f);
    }

    void StartEndOfTurnClock()
    {
        if (_isEndOfTurnClockPlaying || Effects is not { } effects) return;
        effects.PlaySFXLoop(AudioManager.SoundType.EndOfTurnClock);
        _isEndOfTurnClockPlaying = true;
    }

    void StopEndOfTurnClock()
    {
        if (!_isEndOfTurnClockPlaying) return;
        _isEndOfTurnClockPlaying = false;
        Effects?.StopSFXLoop();
    }

    /// <summary>Pauses the turn for <paramref name="owner"/>.</summary>
    public void StopTurn(TurnPauseOwner owner = TurnPauseOwner.Tutorial)
    {
        bool wasPaused = IsTurnPaused;
        m_PauseCounts[owner] = m_PauseCounts.GetValueOrDefault(owner) + 1;
        if (wasPaused) return;
        OnTurnTimerChanged?.Invoke(_turnTimeRemaining);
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
        if (!m_PauseCounts.TryGetValue(owner, out int count)) return;
        if (count > 1)
        {
            m_PauseCounts[owner] = count - 1;
            return;
        }
        m_PauseCounts.Remove(owner);
        if (IsTurnPaused) return;
        OnTurnTimerChanged?.Invoke(_turnTimeRemaining);
        if (_isWaitingForIntro || _currentPhase != Phase.Aiming) return;
        if (_turnTimerRoutine is null or { IsDone: true }) _turnTimerRoutine = StartRoutine(TurnTimerLoop());
        if (!IsPlayable(GetCurrentHeroContainer())) return;
        OnControlGranted?.Invoke(_currentTeamIndex, _currentHeroIndex);
        if (GetControllerType(_currentTeamIndex) == TeamControllerType.AI) StartAI();
    }

    /// <summary>Pauses (or resumes) the turn and locks (or unlocks) the local player's shooting for <paramref name="owner"/>.</summary>
    public void SetTurnStopped(bool stop, TurnPauseOwner owner = TurnPauseOwner.Ultimate)
    {
        SetShootInputLock(owner, stop);
        if (stop) StopTurn(owner);
        else ResumeTurn(owner);
    }

    void SetShootInputLock(TurnPauseOwner owner, bool locked)
    {
        IMatchTutorial? tutorial = Tutorial;
        if (locked)
        {
            if (m_InputLockOwners.Count == 0) m_TutorialBlockBeforeLocks = tutorial?.BlockPlayerShootInput ?? false;
            m_InputLockOwners.Add(owner);
            if (tutorial is not null) tutorial.BlockPlayerShootInput = true;
            return;
        }
        if (!m_InputLockOwners.Remove(owner) || m_InputLockOwners.Count > 0) return;
        if (tutorial is not null) tutorial.BlockPlayerShootInput = m_TutorialBlockBeforeLocks;
    }

    /// <summary>Pauses the turn (and the shooting) for <paramref name="duration"/> seconds of game time.</summary>
    public void PauseTurnInput(float duration) => StartRoutine(StartInputPaused(duration));

    IEnumerator StartInputPaused(float duration)
    {
        SetTurnStopped(true, TurnPauseOwner.InputDelay);
        float timer = 0f;
        while (timer < duration)
        {
            yield return null;
            timer += Time.DeltaTime;
        }
        SetTurnStopped(false, TurnPauseOwner.InputDelay);
    }

    /// <summary>Every pause and every input lock dropped (a new match, the end of a match).</summary>
    void ClearAllPauses()
    {
        m_PauseCounts.Clear();
        if (m_InputLockOwners.Count > 0 && Tutorial is { } tutorial) tutorial.BlockPlayerShootInput = m_TutorialBlockBeforeLocks;
        m_InputLockOwners.Clear();
    }

    /// <summary>Resumes each frame until the turn is not paused or the match is finished.</summary>
    public IEnumerator WaitWhileTurnPaused()
    {
        while (IsTurnPaused && _currentPhase != Phase.Finished) yield return null;
    }

    /// <summary>Waits <paramref name="seconds"/> of game time counted only while the turn is not paused.</summary>
    public IEnumerator WaitForSecondsRespectingTurnPause(float seconds)
    {
        float remaining = MathF.Max(0f, seconds);
        while (remaining > 0f && _currentPhase != Phase.Finished)
        {
            yield return null;
            if (!IsTurnPaused) remaining -= Time.DeltaTime;
        }
    }
}
