using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Ports.Progress;

/// <summary>The player's spells: the feature's unlock, the unlocked and equipped spells and their records.</summary>
public interface ISpellProgress
{
    /// <summary>Spells are switched on, balanced and reached by the player.</summary>
    bool IsSpellFeatureUnlocked();

    /// <summary>The spells the arenas up to <paramref name="playerLevel"/> unlock, with the saved ones when <paramref name="checkSave"/>.</summary>
    List<SpellId> GetAllUnlockedSpellTypes(int playerLevel, bool checkSave);

    /// <summary>A copy of the equipped spells in which spells that are not available show as None.</summary>
    List<SpellId> GetEquippedSpells();

    /// <summary>The spell's record, added at level 0 when it has none.</summary>
    SpellSave GetSpellSave(SpellId spellId);
}
