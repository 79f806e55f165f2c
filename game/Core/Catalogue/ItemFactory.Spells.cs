/*
 * Builds the spell definitions once, arms the heroes' ultimates with the looks from that build,
 * and answers spell lookups. AuthorSpells needs the hero sets and their containers in place first:
 * a set without a container is skipped, and later calls don't arm it because the spells already
 * exist.
 */
using Bastionfray.Engine;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.Ultimates;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Catalogue;

public sealed partial class ItemFactory
{
    public SpellCatalog spellCatalog = new();
    public SceneObject? spellCardPrefab;

    /// <summary>Builds the spell definitions and their effect objects once, under the catalogue.</summary>
    public void AuthorSpells()
    {
        if (spellCatalog.spells.Length == 0)
        {
            spellCatalog.spells = SpellBook.Build(Transform, out SpellBook.Looks looks);
            foreach (HeroSet set in heroSets)
                if (set?.HeroContainer?.GetComponent<Ultimate>() is { } ultimate) UltimateClasses.Arm(ultimate, set.heroType, looks, World);
        }
        // Runs on each call, also when the spells were already present.
        spellCatalog.Initialize();
    }

    public SpellDefinition? GetSpellDefinition(SpellId id)
    {
        if (spellCatalog.TryGet(id, out SpellDefinition definition)) return definition;
        Log.Info($"Missing SpellDefinition for {id}");
        return null;
    }

    public IReadOnlyList<SpellDefinition?> GetSpellDefinitions() => spellCatalog.Spells;

    public SceneObject? GetSpellCardPrefab() => spellCardPrefab;
}
