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
