/*
 * Keeps the effect flags of castle cells as a list with one entry per team, slot and layer, next
 * to a count of poison sources per cell. The two poison source methods change the count and go
 * through Set, so the Poisoned flag falls when the last counted source leaves. Set and
 * ClearEffects raise SlotEffectChanged once the list has changed, while ClearPoisonCounters
 * touches the counts alone.
 */
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>The status flags of castle cells and the poison sources that keep a cell poisoned.</summary>
internal sealed class TurnCellStates
{
    public readonly List<SlotEffectSet> SlotEffectSets = new();
    public readonly Dictionary<TurnManager.PoisonSlotKey, int> PoisonCounters = new();

    public void Set(int team, CastleSlotPosition slot, int layer, SlotEffect effect, bool enabled)
    {
        int index = SlotEffectSets.FindIndex(s => s.slotPosition == slot && s.layer == layer && s.teamIndex == team);
        if (index >= 0)
        {
            SlotEffectSet set = SlotEffectSets[index];
            SlotEffect state = enabled ? set.state | effect : set.state & ~effect;
            // An entry left without flags is dropped, so Get finds nothing and answers None for
            // it.
            if (state == SlotEffect.None) SlotEffectSets.RemoveAt(index);
            else
            {
                set.state = state;
                SlotEffectSets[index] = set;
            }
        }
        else if (enabled)
            SlotEffectSets.Add(new SlotEffectSet { teamIndex = team, heroIndex = 0, slotPosition = slot, layer = layer, state = effect });
        // Raised even when nothing changed, such as disabling a flag on a cell without an entry.
        OWKEventManager.TriggerEvent(EventName.SlotEffectChanged);
    }

    public SlotEffect Get(int team, CastleSlotPosition slot, int layer)
    {
        foreach (SlotEffectSet set in SlotEffectSets)
            if (set.slotPosition == slot && set.layer == layer && set.teamIndex == team) return set.state;
        return SlotEffect.None;
    }

    public void ClearEffects()
    {
        SlotEffectSets.Clear();
        OWKEventManager.TriggerEvent(EventName.SlotEffectChanged);
    }

    public void ClearPoisonCounters() => PoisonCounters.Clear();

    public void AddPoisonSource(int team, CastleSlotPosition slot, int layer)
    {
        var key = new TurnManager.PoisonSlotKey(team, slot, layer);
        PoisonCounters[key] = PoisonCounters.GetValueOrDefault(key) + 1;
        Set(team, slot, layer, SlotEffect.Poisoned, true);
    }

    public void RemovePoisonSource(int team, CastleSlotPosition slot, int layer)
    {
        var key = new TurnManager.PoisonSlotKey(team, slot, layer);
        if (!PoisonCounters.TryGetValue(key, out int count)) return;
        // With two sources, the first removal lowers the count to 1 and keeps the flag; the second
        // removes the key and clears it.
        if (count > 1)
        {
            PoisonCounters[key] = count - 1;
            return;
        }
        PoisonCounters.Remove(key);
        Set(team, slot, layer, SlotEffect.Poisoned, false);
    }
}
