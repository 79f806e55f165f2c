using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Events;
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

// The status flags of castle cells and the poison sources that keep a cell poisoned.
public sealed partial class TurnManager
{
    public readonly record struct PoisonSlotKey(int TeamIndex, CastleSlotPosition SlotPosition, int Layer);

    [NoClone] public readonly List<SlotEffectSet> slotEffectSets = new();
    [NoClone] public readonly Dictionary<PoisonSlotKey, int> poisonCounters = new();

    public void SetSlotState(int team, CastleSlotPosition slot, int layer, SlotEffect effect, bool enabled)
    {
        int index = slotEffectSets.FindIndex(s => s.slotPosition == slot && s.layer == layer && s.teamIndex == team);
        if (index >= 0)
        {
            SlotEffectSet set = slotEffectSets[index];
            SlotEffect state = enabled ? set.state | effect : set.state & ~effect;
            if (state == SlotEffect.None) slotEffectSets.RemoveAt(index);
            else
            {
                set.state = state;
                slotEffectSets[index] = set;
            }
        }
        else if (enabled)
            slotEffectSets.Add(new SlotEffectSet { teamIndex = team, heroIndex = 0, slotPosition = slot, layer = layer, state = effect });
        OWKEventManager.TriggerEvent(EventName.SlotEffectChanged);
    }

    public SlotEffect GetSlotState(int team, CastleSlotPosition slot, int layer)
    {
        foreach (SlotEffectSet set in slotEffectSets)
            if (set.slotPosition == slot && set.layer == layer && set.teamIndex == team) return set.state;
        return SlotEffect.None;
    }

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
        slotEffectSets.Clear();
        OWKEventManager.TriggerEvent(EventName.SlotEffectChanged);
    }

    public void ClearAllPoisonCounters() => poisonCounters.Clear();

    public void AddPoisonSource(int team, CastleSlotPosition slot, int layer)
    {
        var key = new PoisonSlotKey(team, slot, layer);
        poisonCounters[key] = poisonCounters.GetValueOrDefault(key) + 1;
        SetSlotState(team, slot, layer, SlotEffect.Poisoned, true);
    }

    public void RemovePoisonSource(int team, CastleSlotPosition slot, int layer)
    {
        var key = new PoisonSlotKey(team, slot, layer);
        if (!poisonCounters.TryGetValue(key, out int count)) return;
        if (count > 1)
        {
            poisonCounters[key] = count - 1;
            return;
        }
        poisonCounters.Remove(key);
        SetSlotState(team, slot, layer, SlotEffect.Poisoned, false);
    }

    void ClearCellStates()
    {
        ClearCellSpawns();
        ClearAllSlotEffects();
        ClearAllPoisonCounters();
    }
}
