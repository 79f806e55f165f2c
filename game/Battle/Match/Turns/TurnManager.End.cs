using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>How a match ended.</summary>
public enum Wincondition
{
    CastleDestroyed = 0,
    HerosKilled = 1,
    TurnsOver = 2,
    EnemyDisconnected = 3,
    PlayerDisconnected = 4,
}

/// <summary>What, besides a real end sequence, may hold the end flag (and so keep turns from starting).</summary>
public enum EndFlagHolder
{
    SimulatedDisconnect = 0,
    ConnectionLock = 1,
}

// The match end sequence, the teardown and the turn limit.
public sealed partial class TurnManager
{
    public bool endGameAfterMaxTurns = true;
    public int maxTurnCount = 16;
    public int RemainingTurns;
    public float castleHealthTieEpsilon = 0.001f;
    public float EndingDelay = 2f;
    public float endGameImpactHoldSeconds = 1.5f;
    public SceneObject? playerRotationCam;
    public SceneObject? enemyRotationCam;

    bool m_EndSequenceBegun;
    [NoClone] readonly HashSet<EndFlagHolder> m_EndFlagHolders = new();
    [NoClone] PendingEnd? m_QueuedEnd;
    [NoClone] Routine? _endSequenceRoutine;

    sealed record PendingEnd(Action? DoneAction, Wincondition WinCon, int LosingTeamIndex, bool SkipImpactHold);

    public int MaxTurnCount => maxTurnCount;

    internal bool EndSequenceBegun => m_EndSequenceBegun;

    /// <summary>An end sequence runs, or a freeze or the connection lock holds the end flag.</summary>
    public bool IsEndGameSequenceRunning => m_EndSequenceBegun || m_EndFlagHolders.Count > 0;

    /// <summary>An end waits for the end flag to be released.</summary>
    public bool HasQueuedEnd => m_QueuedEnd is not null;

    /// <summary>The turn limit of a match by matches played and player level.</summary>
    public static int TurnLimitFor(int playedMatches, int playerLevel) =>
        playedMatches == 0 ? 22 : playerLevel switch { <= 4 => 18, <= 7 => 20, <= 9 => 22, _ => 24 };

    public bool IsTurnLimitActiveForCurrentMatch() =>
        endGameAfterMaxTurns && maxTurnCount >= 1 && Tutorial?.CurrentActiveTutorialIdx != TutorialID.INTRO;

    public bool ShouldEndGameByTurnLimit() => IsTurnLimitActiveForCurrentMatch() && _currentTurnNumber >= maxTurnCount;

    public void CheckAndShowFinalTurnWarning() =>
        RemainingTurns = IsTurnLimitActiveForCurrentMatch() ? maxTurnCount - _currentTurnNumber : int.MaxValue;

    void ResetEndState()
    {
        m_EndSequenceBegun = false;
        m_EndFlagHolders.Clear();
        m_QueuedEnd = null;
    }

    /// <summary>A freeze or the connection lock takes the end flag: no turn starts and an end that comes
    /// meanwhile waits until <see cref="ReleaseEndFlag"/>.</summary>
    public void HoldEndFlag(EndFlagHolder holder) => m_EndFlagHolders.Add(holder);

    /// <summary>Gives the end flag back; an end that came meanwhile runs now.</summary>
    public void ReleaseEndFlag(EndFlagHolder holder)
    {
        if (!m_EndFlagHolders.Remove(holder) || m_EndFlagHolders.Count > 0 || m_EndSequenceBegun) return;
        if (m_QueuedEnd is not { } queued) return;
        m_QueuedEnd = null;
        Log.Info($"The match end ({queued.WinCon}, team {queued.LosingTeamIndex} lost) that came during a freeze runs now.");
        BeginEndSequence(queued);
    }

    /// <summary>The holder of the end flag ends the match itself (a completed disconnect, a forfeit). An end
    /// that was queued during the hold came first and runs instead.</summary>
    public void EndGameFromHeldFlag(EndFlagHolder holder, Action? doneAction, Wincondition winCon, int losingTeamIndex, bool skipImpactHold)
    {
        m_EndFlagHolders.Remove(holder);
        if (m_EndSequenceBegun) return;
        PendingEnd end = m_QueuedEnd ?? new PendingEnd(doneAction, winCon, losingTeamIndex, skipImpactHold);
        m_QueuedEnd = null;
        m_EndFlagHolders.Clear();
        BeginEndSequence(end);
    }

    /// <summary>Begins the end sequence once; later calls are ignored. During a freeze the end waits for it.</summary>
    public void SetToEndGame(Action? doneAction, Wincondition winCon, int losingTeamIndex, bool skipImpactHold = false)
    {
        if (m_EndSequenceBegun) return;
        m_Screen.Value?.ClearStatusEffect();
        var end = new PendingEnd(doneAction, winCon, losingTeamIndex, skipImpactHold);
        if (m_EndFlagHolders.Count > 0)
        {
            if (m_QueuedEnd is null)
            {
                m_QueuedEnd = end;
                Log.Info($"The match end ({winCon}, team {losingTeamIndex} lost) waits for the freeze to end.");
            }
            return;
        }
        BeginEndSequence(end);
    }

    void BeginEndSequence(PendingEnd end)
    {
        m_EndSequenceBegun = true;
        _endSequenceRoutine = StartRoutine(EndGameSequence(EndingDelay, end.DoneAction, end.WinCon, end.LosingTeamIndex, end.SkipImpactHold));
    }

    IEnumerator EndGameSequence(float timeForEndSequence, Action? doneAction, Wincondition winCon, int losingTeamIndex, bool skipImpactHold)
    {
        Mode?.RecordMatchOutcome(winCon, losingTeamIndex);
        if (!skipImpactHold && endGameImpactHoldSeconds > 0f) yield return WaitForSecondsRespectingTurnPause(endGameImpactHoldSeconds);
        Cameras?.ForceNextTransitionCut();
        FinishGame();
        if (losingTeamIndex >= 0) Cameras?.SetObserver(Math.Clamp(1 - losingTeamIndex, 0, teamCount - 1));
        Hud?.HideEndGameCameraIndicators();
        Hud?.SetTurnInfoVisible(false);
        SetVictoryRotators(true);
        yield return new WaitForSeconds(timeForEndSequence);
        if (PlayedMatches == 0)
        {
            OWKEventManager.TriggerEvent(EventName.openUITutorialGameFinished);
            yield break;
        }
        float banner = Hud?.EnableGameResultUI(winCon) ?? 0f;
        if (banner > 0f) yield return new WaitForSeconds(banner);
        Hud?.DisableGameResultUI();
        doneAction?.Invoke();
    }

    /// <summary>Decides the match by castle health; a tie loses for team 0.</summary>
    public void ResolveWinnerFromCastleHealth()
    {
        _winnerTeamIndex = DetermineWinnerByRemainingCastleHealth();
        int losingTeam = _winnerTeamIndex == 0 ? 1 : 0;
        SetToEndGame(() => OWKEventManager.TriggerEventWithID(EventName.MaxTurnsReached, losingTeam), Wincondition.TurnsOver, losingTeam);
    }

    public int DetermineWinnerByRemainingCastleHealth()
    {
        int n = Math.Min(teamCount, 2);
        if (n <= 0) return -1;
        int best = -1;
        float bestValue = float.MinValue;
        bool tie = false;
        for (int i = 0; i < n; i++)
        {
            float v = GetCastleHealthNormalized(Spawner?.GetCastleContainerObject(i)?.GetComponent<CastleHealth>());
            if (v > bestValue + castleHealthTieEpsilon)
            {
                best = i;
                bestValue = v;
                tie = false;
            }
            else if (MathF.Abs(v - bestValue) <= castleHealthTieEpsilon) tie = true;
        }
        return tie ? -1 : best;
    }

    public static float GetCastleHealthNormalized(CastleHealth? health) => health is { IsAlive: true } ? health.Health01 : 0f;

    /// <summary>Tears the turn machine down (the end of a match, or the player leaving it).</summary>
    public void FinishGame()
    {
        StopRoutineHandle(ref _startTurnsRoutine);
        StopConnectionChecks();
        m_Perks.Value?.ClearPerk(0f);
        Cameras?.CancelIntro();
        _isWaitingForIntro = false;
        ClearAllPauses();
        if (Tutorial is { } tutorial) tutorial.BlockPlayerShootInput = false;
        StopAllTurnRoutines();
        for (int team = 0; team < teamCount; team++) ShowCastleForTeam(team);
        SetCurrentHeroIdle();
        Hud?.HideTurnBanner();
        Hud?.SetEnemyOverlayVisible(false);
        OnControlRevoked?.Invoke(_currentTeamIndex);
        Timer.Remaining = 0f;
        OnTurnTimerChanged?.Invoke(0f);
        SkipNextEnemyTurn = false;
        _currentPhase = Phase.Finished;
        ApplyViewForTurn(false, true);
        RaiseOnTurnChanged(_currentTeamIndex, _currentHeroIndex, Phase.Finished);
        EndTurnEffects();
        ResetBuffs();
        ClearCellStates();
        OWKEventManager.TriggerEvent(EventName.FinishGame);
    }
}
