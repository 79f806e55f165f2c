using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Tracking;

namespace Bastionfray.Game.Battle.Match.Setup;

// The match's analytics record: start, outcome, telemetry and finish.
public sealed partial class ModeManager
{
    public LevelTracking? GetLevelTracking() => Progress?.LevelTracking;

    /// <summary>Writes the match's outcome into its record, once, and puts the record on disk.</summary>
    void TrackMatchOutcome(Wincondition reason, int losingTeam)
    {
        if (Progress?.LevelTracking is not { Match: { EndReason: null } match } tracking) return;
        match.EndReason = (int)reason is >= 0 and <= 4 ? (MatchEndReason)(int)reason : MatchEndReason.game_abandoned;
        match.Result = reason == Wincondition.PlayerDisconnected ? "exit" : losingTeam == 1 ? "win" : "lose";
        match.ScriptedWin = match.Result != "win" && (Progress?.PlayedMatches ?? 0) < 4;
        UpdateMatchTelemetry(tracking);
        Analytics?.SaveMatchTracking(tracking);
        // The outcome is on disk before its booking, so a booking the disk never got is made at the next start.
        Analytics?.FlushMatchCheckpoint();
    }

    public void UpdateMatchTelemetry(LevelTracking? tracking)
    {
        if (tracking?.Match is not { FinishSent: false } match) return;
        if (Turns is { } turns) match.Turns = turns.CurrentTurnNumber;
        match.PlayerCastleHealth = CastleHealth01(0);
        match.EnemyCastleHealth = CastleHealth01(1);
    }

    float CastleHealth01(int team) => Spawner?.GetCastleContainerObject(team)?.GetComponent<CastleHealth>()?.Health01 ?? 0f;

    // The end event of the booked match, sent by StopLevelTracking.
    Action? _heldFinish;

    /// <summary>The match is booked: its end event takes the counters as the booking leaves them, and goes
    /// once what the deciding shot set off has played out, so that it counts the heroes killed meanwhile.</summary>
    void HoldMatchFinish(bool won)
    {
        if (_heldFinish is null && Progress?.LevelTracking is { Match: { FinishSent: false } match } tracking)
            _heldFinish = Analytics?.HoldMatchFinish(tracking, match, won);
    }

    /// <summary>Sends the match's end event, once: the one held since the booking, else one with
    /// <paramref name="hasWon"/>, and a match without an outcome as left.</summary>
    public void StopLevelTracking(bool hasWon)
    {
        if (Progress?.LevelTracking is not { Match: { FinishSent: false } match } tracking) return;
        if (match.EndReason is null)
        {
            match.Result = "exit";
            match.EndReason = MatchEndReason.game_abandoned;
            UpdateMatchTelemetry(tracking);
        }
        if (_heldFinish is { } held) held();
        else Analytics?.SendMatchFinish(tracking, match, hasWon, false);
        _heldFinish = null;
        match.FinishSent = true;
        if (Progress?.Tracking is { } counters) counters.CurrentTurnNumber = -1;
        Analytics?.SaveMatchTracking(tracking);
        // Sent is on disk before whatever the caller writes next (a booking's save), so no next start sends it again.
        Analytics?.FlushMatchCheckpoint();
    }

    void StartLevelTracking()
    {
        if (Progress?.LevelTracking is not { } tracking) return;
        TurnAIBehavior? tier = GetAiBehaviors()[1];
        string aiTier = tier is not null && tier == expertAI ? "expert" : tier is not null && (tier == advancedUI || tier == mediumAI) ? "medium" : "easy";
        BalancingDataHandler balancing = _balancingDataHandler.Required;
        var match = new MatchAnalyticsData
        {
            Id = MatchSessionId,
            Level = Progress.PlayedMatches,
            BotName = Spawner?.enemyPlayerInfo?.PlayerName,
            RivalRating = _league?.ShadowTrophies ?? 0,
            StreakOffset = _league?.ShadowOffset ?? 0,
            AiTier = aiTier,
            AdvancedRules = Spawner?.UsesAdvancedEnemyRules ?? false,
            EnemyDamageMultiplier = balancing.IsLoaded ? balancing.GetCurrentDamageMultiplier() : 0f,
            PlayerCastleHealth = CastleHealth01(0),
            EnemyCastleHealth = CastleHealth01(1),
        };
        tracking.Match = match;
        Analytics?.SendGameplayStart(tracking, match);
        Analytics?.SaveMatchTracking(tracking);
        if (Turns is { } turns && _countedTurns != turns)
        {
            if (_countedTurns is not null) _countedTurns.OnTurnCounterChanged -= TrackFirstTurn;
            turns.OnTurnCounterChanged += TrackFirstTurn;
            _countedTurns = turns;
        }
    }

    [NoClone] TurnManager? _countedTurns;

    /// <summary>The first turn makes a match left from here on a loss at the next start: its record reaches the
    /// disk before the turn goes on, whatever the disk (with a little of the reserve's room on a full one).</summary>
    void TrackFirstTurn(int turn)
    {
        if (turn != 1 || Progress?.LevelTracking is not { Match: { EndReason: null, FinishSent: false } } tracking) return;
        UpdateMatchTelemetry(tracking);
        Analytics?.SaveMatchTracking(tracking);
        Analytics?.FlushMatchCheckpoint();
    }
}
