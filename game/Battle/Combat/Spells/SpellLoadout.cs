/*
 * Holds the spell ids of a castle's slots in an array that is resized to the wanted slot count,
 * with SpellId.None filling what is left empty.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Spells;

/// <summary>A castle's equipped spells, one id a slot; <see cref="SpellId.None"/> marks an empty slot.</summary>
public sealed class SpellLoadout : Behaviour
{
    public bool useCustomAILoadout;
    public SpellId[] equippedSpells = [SpellId.None];

    public bool UseCustomAILoadout => useCustomAILoadout;
    public int SpellCount => equippedSpells?.Length ?? 0;

    /// <summary>
    /// Has no range check, so a bad index throws; TryGetSpellId returns false instead, and also for
    /// an empty slot.
    /// </summary>
    public SpellId GetSpellId(int index) => equippedSpells[index];

    public bool TryGetSpellId(int index, out SpellId spellId)
    {
        spellId = SpellId.None;
        if (index < 0 || index >= SpellCount) return false;
        spellId = equippedSpells[index];
        return spellId != SpellId.None;
    }

    public void SetSpellId(int index, SpellId spellId)
    {
        if (index < 0 || index >= SpellCount) throw new ArgumentOutOfRangeException(nameof(index));
        equippedSpells[index] = spellId;
    }

    public void SetSpellCount(int spellCount)
    {
        spellCount = Math.Max(1, spellCount);
        int old = SpellCount;
        if (old == spellCount) return;
        var resized = new SpellId[spellCount];
        // Ids that still fit keep their slots: going from 3 slots to 2 drops the third, and going
        // to 4 adds an empty one.
        for (int i = 0; i < spellCount; i++) resized[i] = i < old ? equippedSpells[i] : SpellId.None;
        equippedSpells = resized;
    }

    /// <summary>
    /// slotCount decides the size, not the list: ids beyond it are ignored, and a short or null
    /// list leaves empty slots.
    /// </summary>
    public void SetSpellIds(IReadOnlyList<SpellId>? spellIds, int slotCount)
    {
        SetSpellCount(slotCount);
        for (int i = 0; i < equippedSpells.Length; i++)
            equippedSpells[i] = spellIds is not null && spellIds.Count > i ? spellIds[i] : SpellId.None;
    }

    public bool Contains(SpellId spellId) => spellId != SpellId.None && equippedSpells.Contains(spellId);

    /// <summary>
    /// Hands out the live array, so writing to it changes the loadout; a resize replaces it and
    /// leaves earlier references stale.
    /// </summary>
    public SpellId[] GetSpellIds() => equippedSpells;
}
