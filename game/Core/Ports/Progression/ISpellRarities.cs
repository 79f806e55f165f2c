using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Ports.Progression;

/// <summary>A spell's rarity from the spell catalogue; none for a spell it does not hold.</summary>
public interface ISpellRarities
{
    SpellRarity? RarityOf(SpellId spell);
}
