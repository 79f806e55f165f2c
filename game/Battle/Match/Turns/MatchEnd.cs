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

/// <summary>How a match ended: the reason, the losing team (-1 for none) and each castle's health (0 to 1) at the end.</summary>
public readonly record struct MatchEnd(Wincondition Reason, int LosingTeam, float PlayerCastle01, float EnemyCastle01);

/// <summary>What, besides a real end sequence, may hold the end flag (and so keep turns from starting).</summary>
public enum EndFlagHolder
{
    SimulatedDisconnect = 0,
    ConnectionLock = 1,
}
