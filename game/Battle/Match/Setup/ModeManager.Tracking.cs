using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Tracking;

namespace Bastionfray.Game.Battle.Match.Setup;

// The match's analytics record: start, outcome, telemetry and finish.
public sealed partial class ModeManager
{
    public LevelTracking? GetLevelTracking() => Progress?.LevelTracking;

    /// <summary>Only the first outcome of a match counts.</summary>
    public void RecordMatchOutcome(Wincondition reason, int losingTeam)
    {
        if (Progress?.LevelTracking is not { Match: { EndReason: null } match } tracking) return;
        match.EndReason = (int)reason is >= 0 and <= 4 ? (MatchEndReason)(int)reason : MatchEndReason.game_abandoned;
        match.Result = reason == Wincondition.PlayerDisconnected ? "exit" : losingTeam == 1 ? "win" : "lose";
        match.ScriptedWin = match.Result != "win" && (Progress?.PlayedMatches ?? 0) < 4;
        UpdateMatchTelemetry(tracking);
        Analytics?.SaveMatchTracking(tracking);
    }

    public void UpdateMatchTelemetry(LevelTracking? tracking)
    {
        if (tracking?.Match is not { FinishSent: false } match) return;
        if (Turns is { } turns) match.Turns = turns.CurrentTurnNumber;
        match.PlayerCastleHealth = CastleHealth01(0);
        match.EnemyCastleHealth = CastleHealth01(1);
    }

    float CastleHealth01(int team) => Spawner?.GetCastleContainerObject(team)?.GetComponent<CastleHealth>()?.Health01 ?? 0f;

    public void StopLevelTracking(bool hasWon)
    {
        if (Progress?.LevelTracking is not { Match: { FinishSent: false } match } tracking) return;
        if (match.EndReason is null)
        {
            match.Result = "exit";
            match.EndReason = MatchEndReason.game_abandoned;
            UpdateMatchTelemetry(tracking);
        }
        Analytics?.SendMatchFinish(tracking, match, hasWon, false);
        match.FinishSent = true;
        if (Progress?.Tracking is { } counters) counters.CurrentTurnNumber = -1;
        Analytics?.SaveMatchTracking(tracking);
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
    }
}
