using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Meta.Progression.Collection;

/// <summary>Edits of the spells the player takes into a match, the loadout's slots in the progress section.</summary>
/// <param name="services">The services of the world whose loadout is edited.</param>
public sealed class SpellLoadout(ServiceRegistry services)
{
    readonly ServiceRef<ProgressManager> _progress = new(services, nameof(SpellLoadout));

    /// <summary>Puts the spell on the first free one of <paramref name="slotCount"/> slots; false, changing
    /// nothing, when none is free.</summary>
    public bool TryEquipOnFreeSlot(SpellId spell, int slotCount)
    {
        if (_progress.Value is not { } progress) return false;
        List<SpellId> loadout = [.. progress.GetEquippedSpells()];
        while (loadout.Count < slotCount) loadout.Add(SpellId.None);
        int free = loadout.IndexOf(SpellId.None);
        if (free < 0 || free >= slotCount) return false;
        loadout[free] = spell;
        progress.SetEquippedSpells(loadout);
        return true;
    }

    /// <summary>Puts the spell on slot <paramref name="index"/>, in place of the one there.</summary>
    public void EquipAt(SpellId spell, int index)
    {
        if (_progress.Value is not { } progress || index < 0) return;
        List<SpellId> loadout = [.. progress.GetEquippedSpells()];
        while (loadout.Count <= index) loadout.Add(SpellId.None);
        loadout[index] = spell;
        progress.SetEquippedSpells(loadout);
    }

    /// <summary>Empties the spell's slot; nothing when it is not equipped.</summary>
    public void Unequip(SpellId spell)
    {
        if (_progress.Value is not { } progress) return;
        List<SpellId> loadout = [.. progress.GetEquippedSpells()];
        int index = loadout.IndexOf(spell);
        if (index < 0) return;
        loadout[index] = SpellId.None;
        progress.SetEquippedSpells(loadout);
    }
}
