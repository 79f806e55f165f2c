using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Core.Ports.Progress;

/// <summary>The player's spells: whether spells are open to them, the unlocked and equipped spells, and each spell's save.</summary>
public interface ISpellProgress
{
    /// <summary>Spells are switched on, the balancing offers one and the player has reached the feature.</summary>
    bool IsSpellFeatureUnlocked();

    /// <summary>The spells the arenas up to <paramref name="playerLevel"/> unlock, with the saved ones when <paramref name="checkSave"/>.</summary>
    List<SpellId> GetAllUnlockedSpellTypes(int playerLevel, bool checkSave);

    /// <summary>The equipped spells, in which spells that are not available show as None.</summary>
    ListView<SpellId> GetEquippedSpells();

    /// <summary>The save of a spell, made when the player has none yet.</summary>
    SpellSave GetSpellSave(SpellId spellId);
}
