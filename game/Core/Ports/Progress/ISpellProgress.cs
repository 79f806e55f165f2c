using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Ports.Progress;

/// <summary>The player's spells: whether spells are open to them, and each spell's save.</summary>
public interface ISpellProgress
{
    /// <summary>Spells are switched on, the balancing offers one and the player has reached the feature.</summary>
    bool IsSpellFeatureUnlocked();

    /// <summary>The save of a spell, made when the player has none yet.</summary>
    SpellSave GetSpellSave(SpellId spellId);
}
