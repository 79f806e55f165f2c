using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

// The status flags of castle cells and the poison sources (kept by TurnCellStates), and the objects
// impacts leave on the cells (kept by TurnCellSpawns).
public sealed partial class TurnManager
{
    public readonly record struct PoisonSlotKey(int TeamIndex, CastleSlotPosition SlotPosition, int Layer);

    [NoClone] TurnCellStates? _cellStates;

    TurnCellStates CellStates => _cellStates ??= new TurnCellStates();
    public List<SlotEffectSet> slotEffectSets => CellStates.SlotEffectSets;
    public Dictionary<PoisonSlotKey, int> poisonCounters => CellStates.PoisonCounters;

    public void SetSlotState(int team, CastleSlotPosition slot, int layer, SlotEffect effect, bool enabled) =>
        CellStates.Set(team, slot, layer, effect, enabled);

    public SlotEffect GetSlotState(int team, CastleSlotPosition slot, int layer) => CellStates.Get(team, slot, layer);

    /// <summary>The flags of the cell of that side's hero of that type (-1: the local team).</summary>
    public SlotEffect GetHeroSlotState(HeroType heroType, int team) => HeroRoster.CellStateOf(heroType, team);

    public void ClearAllSlotEffects()
    {
        ClearSoulLinkOwners();
        CellStates.ClearEffects();
    }

    public void ClearAllPoisonCounters() => CellStates.ClearPoisonCounters();
    public void AddPoisonSource(int team, CastleSlotPosition slot, int layer) => CellStates.AddPoisonSource(team, slot, layer);
    public void RemovePoisonSource(int team, CastleSlotPosition slot, int layer) => CellStates.RemovePoisonSource(team, slot, layer);

    void ClearCellStates()
    {
        ClearCellSpawns();
        ClearAllSlotEffects();
        ClearAllPoisonCounters();
    }

    public readonly record struct SpawnCellKey(int CastleTeam, CastleSlotPosition SlotPosition, int Layer);

    [NoClone] TurnCellSpawns? _cellSpawns;

    TurnCellSpawns CellSpawns => _cellSpawns ??= new TurnCellSpawns(_spawner);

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
