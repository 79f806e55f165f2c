namespace Bastionfray.Game.Battle.Presentation.Cameras;

/// <summary>The phases of a turn.</summary>
public enum TurnPhase
{
    NotStarted = 0,
    Aiming = 1,
    ShotInFlight = 2,
    Resolving = 3,
    Finished = 4,
}

/// <summary>What the camera director reads of the turn machine.</summary>
public interface ITurnCameraView
{
    int CurrentTeamIndex { get; }
    int CurrentHeroIndex { get; }
    TurnPhase CurrentPhase { get; }

    /// <summary>The combined buffs of <paramref name="team"/> have its pirate ship out.</summary>
    bool IsShipActive(int team);

    /// <summary>(team, hero, phase), raised at each turn change and hero selection.</summary>
    event Action<int, int, TurnPhase>? OnTurnChanged;
}
