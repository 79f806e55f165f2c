using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>The status of one castle cell that has at least one flag.</summary>
public struct SlotEffectSet
{
    public int teamIndex;
    public int heroIndex;
    public CastleSlotPosition slotPosition;
    public int layer;
    public SlotEffect state;
}

// The status flags of castle cells and the poison sources: kept by TurnCellStates.
public sealed partial class TurnManager
{
    public readonly record struct PoisonSlotKey(int TeamIndex, CastleSlotPosition SlotPosition, int Layer);

    [NoClone] TurnCellStates? m_CellStates;

    TurnCellStates CellStates => m_CellStates ??= new TurnCellStates();
    public List<SlotEffectSet> slotEffectSets => CellStates.SlotEffectSets;
    public Dictionary<PoisonSlotKey, int> poisonCounters => CellStates.PoisonCounters;

    public void SetSlotState(int team, CastleSlotPosition slot, int layer, SlotEffect effect, bool enabled) =>
        CellStates.Set(team, slot, layer, effect, enabled);

    public SlotEffect GetSlotState(int team, CastleSlotPosition slot, int layer) => CellStates.Get(team, slot, layer);

    /// <summary>The flags of the cell of that side's hero of that type (-1: the local team).</summary>
    public SlotEffect GetHeroSlotState(HeroType heroType, int team)
    {
        if (team == -1) team = localTeamIndex;
        if (HeroList(team)?.FirstOrDefault(h => h is { IsAlive: true } && h.HeroType == heroType) is { } hero)
            return GetSlotState(team, hero.slotPosition, hero.layer);
        if (Spawner?.GetSlotHero(heroType, team) is { } place) return GetSlotState(team, place.PlacedSlot, place.PlacedLayer);
        return SlotEffect.None;
    }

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
}
