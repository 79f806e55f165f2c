/*
 * Holds the spell catalogue and answers lookups by spell id. AuthorSpells fills it, arms the
 * heroes' ultimates with the looks SpellBook produced, and passes the icons on; InitFactory calls
 * it after AuthorHeroUnits, because the ultimates must already sit on the unit templates.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.Ultimates;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Catalogue;

public sealed partial class BattleCatalogue
{
    public SpellCatalog spellCatalog = new();
    public SceneObject? spellCardPrefab;

    /// <summary>Builds the spell definitions and their effect objects once, under the catalogue, and
    /// hands their icons to the item factory.</summary>
    public void AuthorSpells()
    {
        if (spellCatalog.spells.Length == 0)
        {
            spellCatalog.spells = SpellBook.Build(Transform, out SpellBook.Looks looks);
            // Arming happens just when the spells are built here, as the looks come out of that
            // build; a catalogue that already has spells skips both.
            foreach (HeroSet set in HeroSets)
                if (set?.HeroContainer?.GetComponent<Ultimate>() is { } ultimate) UltimateClasses.Arm(ultimate, set.heroType, looks, World);
        }
        // Runs on each call, also for a catalogue filled beforehand, and before the TryGet lookups
        // below.
        spellCatalog.Initialize();
        if (_itemFactory.Value is { } items)
            foreach (SpellId id in Enum.GetValues<SpellId>())
                if (spellCatalog.TryGet(id, out SpellDefinition spell)) items.SetSpellIcon(id, spell.Icon);
    }

    public SpellDefinition? GetSpellDefinition(SpellId id)
    {
        if (spellCatalog.TryGet(id, out SpellDefinition definition)) return definition;
        Log.Info($"Missing SpellDefinition for {id}");
        return null;
    }

    public IReadOnlyList<SpellDefinition?> GetSpellDefinitions() => spellCatalog.Spells;

    /// <summary>
    /// An unknown spell gives null without the log line GetSpellDefinition writes.
    /// </summary>
    public SpellRarity? RarityOf(SpellId spell) => spellCatalog.TryGet(spell, out SpellDefinition definition) ? definition.rartiy : null;

    public SceneObject? GetSpellCardPrefab() => spellCardPrefab;
}
