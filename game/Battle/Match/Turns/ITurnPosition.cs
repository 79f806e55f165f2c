namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>Where the match stands, as the turn's collaborators read it.</summary>
internal interface ITurnPosition
{
    TurnManager.Phase CurrentPhase { get; }
    int CurrentTeamIndex { get; }
    int CurrentHeroIndex { get; }
    int CurrentTurnIndex { get; }
    int ShotsRemaining { get; }
    bool IsTurnPaused { get; }
    bool IsWaitingForIntro { get; }

    /// <summary>The side on turn is the local player's, played by hand.</summary>
    bool LocalPlayerOnTurn { get; }
}

/// <summary>The match the turn runs: its sides, the player's standing and the turn machine's draws.</summary>
internal interface ITurnMatch
{
    int TeamCount { get; }
    int PlayedMatches { get; }
    int PlayerLevel { get; }
    Bastionfray.Engine.Maths.EngineRandom Random { get; }
}
