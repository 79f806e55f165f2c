using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>What the end of a match reads of the turn and asks of it.</summary>
internal interface ITurnEndOwner : ITurnMatch
{
    /// <summary>How long the victory cameras show before the result banner.</summary>
    float EndingDelay { get; }

    /// <summary>How long an ending impact is watched before the end sequence.</summary>
    float EndImpactHoldSeconds { get; }

    /// <summary>A castle's health from 0 to 1; a fallen or missing castle has none.</summary>
    float CastleHealth01(int team);

    /// <summary>Tears the turn machine down.</summary>
    void FinishGame();

    void SetVictoryRotators(bool on);
}

/// <summary>The end of a match: whether its sequence began, who holds the end flag, the end that waits for
/// it, the sequence itself (outcome, cameras, result banner), and who wins on castle health.</summary>
internal sealed class TurnEnd(
    Behaviour host,
    ITurnEndOwner turn,
    TurnPauses pauses,
    ServiceRef<ModeManager> mode,
    ServiceRef<IMatchHud> hud,
    ServiceRef<IMatchCameras> cameras,
    ServiceRef<FullScreenEffect> screen)
{
    sealed record PendingEnd(Action? DoneAction, Wincondition WinCon, int LosingTeamIndex, bool SkipImpactHold);

    bool _sequenceBegun;
    readonly HashSet<EndFlagHolder> _flagHolders = new();
    PendingEnd? _queued;
    Routine? _sequence;

    public bool SequenceBegun => _sequenceBegun;

    /// <summary>An end sequence runs, or a freeze or the connection lock holds the end flag.</summary>
    public bool IsRunning => _sequenceBegun || _flagHolders.Count > 0;

    public bool HasQueuedEnd => _queued is not null;

    /// <summary>How the match ended, once its end sequence began.</summary>
    public MatchEnd? Last { get; private set; }

    public void Reset()
    {
        Last = null;
        _sequenceBegun = false;
        _flagHolders.Clear();
        _queued = null;
    }

    public void HoldFlag(EndFlagHolder holder) => _flagHolders.Add(holder);

    public void ReleaseFlag(EndFlagHolder holder)
    {
        if (!_flagHolders.Remove(holder) || _flagHolders.Count > 0 || _sequenceBegun) return;
        if (_queued is not { } queued) return;
        _queued = null;
        Log.Info($"The match end ({queued.WinCon}, team {queued.LosingTeamIndex} lost) that came during a freeze runs now.");
        Begin(queued);
    }

    public void EndFromHeldFlag(EndFlagHolder holder, Action? doneAction, Wincondition winCon, int losingTeamIndex, bool skipImpactHold)
    {
        _flagHolders.Remove(holder);
        if (_sequenceBegun) return;
        PendingEnd end = _queued ?? new PendingEnd(doneAction, winCon, losingTeamIndex, skipImpactHold);
        _queued = null;
        _flagHolders.Clear();
        Begin(end);
    }

    public void SetToEndGame(Action? doneAction, Wincondition winCon, int losingTeamIndex, bool skipImpactHold)
    {
        if (_sequenceBegun) return;
        screen.Value?.ClearStatusEffect();
        var end = new PendingEnd(doneAction, winCon, losingTeamIndex, skipImpactHold);
        if (_flagHolders.Count > 0)
        {
            if (_queued is null)
            {
                _queued = end;
                Log.Info($"The match end ({winCon}, team {losingTeamIndex} lost) waits for the freeze to end.");
            }
            return;
        }
        Begin(end);
    }

    void Begin(PendingEnd end)
    {
        _sequenceBegun = true;
        _skipped = false;
        _sequence = host.StartRoutine(Sequence(turn.EndingDelay, end.DoneAction, end.WinCon, end.LosingTeamIndex, end.SkipImpactHold));
    }

    IEnumerator Sequence(float timeForEndSequence, Action? doneAction, Wincondition winCon, int losingTeamIndex, bool skipImpactHold)
    {
        Last = new MatchEnd(winCon, losingTeamIndex, turn.CastleHealth01(0), turn.CastleHealth01(1));
        // Read before the outcome is booked, which counts the match.
        bool firstMatch = turn.PlayedMatches == 0;
        mode.Value?.RecordMatchOutcome(winCon, losingTeamIndex);
        if (!skipImpactHold && turn.EndImpactHoldSeconds > 0f) yield return pauses.WaitUnpaused(turn.EndImpactHoldSeconds);
        // The deciding shot has played out: the end event counts the heroes it killed in the hold too.
        mode.Value?.StopLevelTracking(losingTeamIndex == 1);
        cameras.Value?.ForceNextTransitionCut();
        turn.FinishGame();
        if (losingTeamIndex >= 0) cameras.Value?.SetObserver(Math.Clamp(1 - losingTeamIndex, 0, turn.TeamCount - 1));
        hud.Value?.HideEndGameCameraIndicators();
        hud.Value?.SetTurnInfoVisible(false);
        turn.SetVictoryRotators(true);
        yield return WaitUnlessSkipped(timeForEndSequence);
        // The result tells what the castles hold once the deciding shot has played out, as their bars do.
        MatchEnd shown = Last.Value with { PlayerCastle01 = turn.CastleHealth01(0), EnemyCastle01 = turn.CastleHealth01(1) };
        Last = shown;
        if (firstMatch)
        {
            OWKEventManager.TriggerEvent(EventName.openUITutorialGameFinished);
            yield break;
        }
        float banner = hud.Value?.EnableGameResultUI(shown) ?? 0f;
        if (banner > 0f) yield return WaitUnlessSkipped(banner);
        hud.Value?.DisableGameResultUI();
        doneAction?.Invoke();
    }

    bool _skipped;

    /// <summary>Waits <paramref name="seconds"/> of game time, or less once the player presses anywhere: a press skips
    /// the victory cameras and the result banner, so the result card with its buttons comes at once.</summary>
    IEnumerator WaitUnlessSkipped(float seconds)
    {
        float until = Time.GameTime + seconds;
        while (Time.GameTime < until && !(_skipped |= PressBegan())) yield return null;
    }

    static bool PressBegan()
    {
        foreach (Touch touch in Input.Touches)
            if (touch.Phase == TouchPhase.Began) return true;
        return false;
    }

    /// <summary>The side with more castle health left; -1 on a tie (within <see cref="TurnManager.CastleHealthTieEpsilon"/>).</summary>
    public int WinnerByCastleHealth()
    {
        int n = Math.Min(turn.TeamCount, 2);
        if (n <= 0) return -1;
        int best = -1;
        float bestValue = float.MinValue;
        bool tie = false;
        for (int i = 0; i < n; i++)
        {
            float v = turn.CastleHealth01(i);
            if (v > bestValue + TurnManager.CastleHealthTieEpsilon)
            {
                best = i;
                bestValue = v;
                tie = false;
            }
            else if (MathF.Abs(v - bestValue) <= TurnManager.CastleHealthTieEpsilon) tie = true;
        }
        return tie ? -1 : best;
    }
}
