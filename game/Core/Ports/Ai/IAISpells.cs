using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Ports.Ai;

/// <summary>The spell system as the opponent uses it. The turn machine checks first that it is the
/// asking side's aiming phase; these answer for the side's castle, its loadout and the allowed spells.</summary>
public interface IAISpells
{
    /// <summary>Casts the qualifying slot at index <c>randomRange(0, count)</c>; true when a spell was cast.</summary>
    bool TryCastAISpell(int teamIndex, Func<int, int, int> randomRange);

    /// <summary>The side's spell system and its list of allowed spells can be found.</summary>
    bool CanAIUseSpells(int teamIndex);

    /// <summary>Casts the spell of one loadout slot when it is allowed and the spell system agrees; true when the cast started.</summary>
    bool TryCastAISpellSlot(int teamIndex, int slot);

    /// <summary>Fills <paramref name="results"/> with the loadout slots the spell system would cast now, in slot order.</summary>
    void GetCastableSlots(int teamIndex, List<(int Slot, SpellId Id)> results);

    /// <summary>What one heal gives each hero of the side at its heal level; 0 when the balancing has no value.</summary>
    float HealAmount(int teamIndex);
}
