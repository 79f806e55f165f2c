namespace Bastionfray.Game;

// The per-team systems a match prepares once both castles stand.
public sealed partial class ModeManager
{
    void PrepareTeamSystems(CastleSpawnManager spawner) { }
}
