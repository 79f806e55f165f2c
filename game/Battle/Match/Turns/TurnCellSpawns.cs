using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>The objects impacts leave on castle cells, per castle and cell.</summary>
internal sealed class TurnCellSpawns(ServiceRef<CastleSpawnManager> spawner)
{
    readonly Dictionary<TurnManager.SpawnCellKey, CastleSlotGameInfo> _cellSpawns = new();

    /// <summary>Places the spawn on the cell of the enemy castle that holds <paramref name="point"/> and
    /// shows it the living spawns of its hero type and team there; a point outside that castle is a miss.</summary>
    public void Register(CastleImpactSpawn? spawn, Vector3 point, CastleSlotPosition slotPosition, int layer)
    {
        if (spawn is null || !spawn.IsAlive) return;
        int castleTeam = spawn.EnemyTeamIndex;
        if (spawner.Value?.GetCastleContainerObject(castleTeam) is not { } castle || !castle.CheckPointInCastle(point, castleTeam, out _, out _))
        {
            spawn.NoCastleHit();
            return;
        }
        var key = new TurnManager.SpawnCellKey(castleTeam, slotPosition, layer);
        if (!_cellSpawns.TryGetValue(key, out CastleSlotGameInfo? info))
            _cellSpawns[key] = info = new CastleSlotGameInfo { SlotPosition = slotPosition, Layer = layer };
        info.ImpactList.RemoveAll(s => !s.IsAlive);
        if (!info.ImpactList.Contains(spawn)) info.ImpactList.Add(spawn);
        spawn.slotPosition = slotPosition;
        spawn.Layer = layer;
        var same = info.ImpactList.Where(s => s.TeamIndex == spawn.TeamIndex && s.heroStats.heroType == spawn.heroStats.heroType).ToList();
        spawn.CheckSlotEffect(same);
    }

    public void Deregister(CastleImpactSpawn? spawn)
    {
        if (spawn is null) return;
        foreach (CastleSlotGameInfo info in _cellSpawns.Values) info.ImpactList.Remove(spawn);
    }

    /// <summary>The living fire of <paramref name="shootingTeam"/> on that cell of the enemy castle.</summary>
    public FireSpawnEffect? GetFireEffect(int shootingTeam, CastleSlotPosition slotPosition, int layer)
    {
        if (!_cellSpawns.TryGetValue(new TurnManager.SpawnCellKey(1 - shootingTeam, slotPosition, layer), out CastleSlotGameInfo? info)) return null;
        foreach (CastleImpactSpawn spawn in info.ImpactList)
            if (spawn is FireSpawnEffect { IsAlive: true } fire && fire.TeamIndex == shootingTeam && ((ITurnEndEffect)fire).IsAlive) return fire;
        return null;
    }

    /// <summary>The spawns registered on a cell of a castle.</summary>
    public IReadOnlyList<CastleImpactSpawn> Get(int castleTeam, CastleSlotPosition slotPosition, int layer) =>
        _cellSpawns.TryGetValue(new TurnManager.SpawnCellKey(castleTeam, slotPosition, layer), out CastleSlotGameInfo? info) ? info.ImpactList : [];

    public void Clear() => _cellSpawns.Clear();
}
