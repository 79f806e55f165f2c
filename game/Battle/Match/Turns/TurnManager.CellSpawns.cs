using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

// The objects impacts leave on castle cells: kept by TurnCellSpawns.
public sealed partial class TurnManager
{
    public readonly record struct SpawnCellKey(int CastleTeam, CastleSlotPosition SlotPosition, int Layer);

    [NoClone] TurnCellSpawns? m_CellSpawns;

    TurnCellSpawns CellSpawns => m_CellSpawns ??= new TurnCellSpawns(m_Spawner);

    /// <summary>Places the spawn on the cell of the enemy castle that holds <paramref name="point"/> and
    /// shows it the living spawns of its hero type and team there; a point outside that castle is a miss.</summary>
    public void RegisterCellProjectileEffect(CastleImpactSpawn? spawn, Vector3 point, CastleSlotPosition slotPosition, int layer) =>
        CellSpawns.Register(spawn, point, slotPosition, layer);

    public void DeregisterCellProjectileEffect(CastleImpactSpawn? spawn) => CellSpawns.Deregister(spawn);

    /// <summary>The living fire of <paramref name="shootingTeam"/> on that cell of the enemy castle.</summary>
    public FireSpawnEffect? GetFireEffect(int shootingTeam, CastleSlotPosition slotPosition, int layer) =>
        CellSpawns.GetFireEffect(shootingTeam, slotPosition, layer);

    /// <summary>The spawns registered on a cell of a castle.</summary>
    public IReadOnlyList<CastleImpactSpawn> GetCellSpawns(int castleTeam, CastleSlotPosition slotPosition, int layer) =>
        CellSpawns.Get(castleTeam, slotPosition, layer);

    void ClearCellSpawns() => CellSpawns.Clear();
}
