using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

// The match end (its sequence and flag kept by TurnEnd), the teardown and the turn limit.
public sealed partial class TurnManager : ITurnEndOwner
{
    public bool endGameAfterMaxTurns = true;
    public int maxTurnCount = 16;
    public int RemainingTurns;
    /// <summary>Castle healths closer than this are a tie at the turn limit.</summary>
    public const float CastleHealthTieEpsilon = 0.001f;
    public float EndingDelay = 2f;
    public float endGameImpactHoldSeconds = 1.5f;
    public SceneObject? playerRotationCam;
    public SceneObject? enemyRotationCam;

    [NoClone] TurnEnd? _end;

    TurnEnd End => _end ??= new TurnEnd(this, this, Pauses, _mode, _hud, _cameras, _screen);
    float ITurnEndOwner.EndingDelay => EndingDelay;
    float ITurnEndOwner.EndImpactHoldSeconds => endGameImpactHoldSeconds;
    void ITurnEndOwner.SetVictoryRotators(bool on) => View.SetVictoryRotators(on);
    public int MaxTurnCount => maxTurnCount;

    /// <summary>An end sequence runs, or a freeze or the connection lock holds the end flag.</summary>
    public bool IsEndGameSequenceRunning => End.IsRunning;

    /// <summary>How the current match ended, once its end sequence began; none before.</summary>
    public MatchEnd? LastEnd => End.Last;

    /// <summary>An end waits for the end flag to be released.</summary>
    public bool HasQueuedEnd => End.HasQueuedEnd;

    /// <summary>The turn limit of a match by matches played and player level.</summary>
    public static int TurnLimitFor(int playedMatches, int playerLevel) =>
        playedMatches == 0 ? 22 : playerLevel switch { <= 4 => 18, <= 7 => 20, <= 9 => 22, _ => 24 };

    public bool IsTurnLimitActiveForCurrentMatch() =>
        endGameAfterMaxTurns && maxTurnCount >= 1 && Tutorial?.CurrentActiveTutorialIdx != TutorialID.INTRO;

    public bool ShouldEndGameByTurnLimit() => IsTurnLimitActiveForCurrentMatch() && _currentTurnNumber >= maxTurnCount;

    public void CheckAndShowFinalTurnWarning() =>
        RemainingTurns = IsTurnLimitActiveForCurrentMatch() ? maxTurnCount - _currentTurnNumber : int.MaxValue;

    void ResetEndState() => End.Reset();

    /// <summary>A freeze or the connection lock takes the end flag: no turn starts and an end that comes
    /// meanwhile waits until <see cref="ReleaseEndFlag"/>.</summary>
    public void HoldEndFlag(EndFlagHolder holder) => End.HoldFlag(holder);

    /// <summary>Gives the end flag back; an end that came meanwhile runs now.</summary>
    public void ReleaseEndFlag(EndFlagHolder holder) => End.ReleaseFlag(holder);

    /// <summary>The holder of the end flag ends the match itself (a completed disconnect, a forfeit). An end
    /// that was queued during the hold came first and runs instead.</summary>
    public void EndGameFromHeldFlag(EndFlagHolder holder, Action? doneAction, Wincondition winCon, int losingTeamIndex, bool skipImpactHold) =>
        End.EndFromHeldFlag(holder, doneAction, winCon, losingTeamIndex, skipImpactHold);

    /// <summary>Begins the end sequence once; later calls are ignored. During a freeze the end waits for it.</summary>
    public void SetToEndGame(Action? doneAction, Wincondition winCon, int losingTeamIndex, bool skipImpactHold = false) =>
        End.SetToEndGame(doneAction, winCon, losingTeamIndex, skipImpactHold);

    /// <summary>Decides the match by castle health; a tie loses for team 0.</summary>
    public void ResolveWinnerFromCastleHealth()
    {
        _winnerTeamIndex = DetermineWinnerByRemainingCastleHealth();
        int losingTeam = _winnerTeamIndex == 0 ? 1 : 0;
        SetToEndGame(() => OWKEventManager.TriggerEventWithID(EventName.MaxTurnsReached, losingTeam), Wincondition.TurnsOver, losingTeam);
    }

    public int DetermineWinnerByRemainingCastleHealth() => End.WinnerByCastleHealth();
    public static bool IsCastleHealthTie(float a01, float b01) => MathF.Abs(a01 - b01) <= CastleHealthTieEpsilon;
    public static float GetCastleHealthNormalized(CastleHealth? health) => health is { IsAlive: true } ? health.Health01 : 0f;
    float ITurnEndOwner.CastleHealth01(int team) => GetCastleHealthNormalized(Spawner?.GetCastleContainerObject(team)?.GetComponent<CastleHealth>());

    /// <summary>Tears the turn machine down (the end of a match, or the player leaving it).</summary>
    public void FinishGame()
    {
        Opening.Stop();
        StopConnectionChecks();
        _perks.Value?.ClearPerk(0f);
        Cameras?.CancelIntro();
        Opening.IsWaitingForIntro = false;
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
        Units.EndTurnEffects();
        ResetBuffs();
        ClearCellStates();
        OWKEventManager.TriggerEvent(EventName.FinishGame);
    }
}
