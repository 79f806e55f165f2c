/*
 * Links saved progress to the forge pass. CastleSource and Add hand requests on to the match and
 * the pass, while Expected works out afresh, from levels and cells, how many stars the progress is
 * worth. Expected stores and grants nothing; it compares the save with the template the player
 * started from.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>The forge pass stars of progress steps: where a castle step's stars fly from, handing them to
/// the pass, and the stars the saved progress should have earned.</summary>
internal sealed class ProgressForgeStars(
    ProgressManager owner,
    ServiceRef<BalancingDataHandler> balancing,
    ServiceRef<IMatchForProgression> match,
    ServiceRef<IForgePassProgress> forgePass)
{
    BalancingDataHandler Balancing => balancing.Required;

    public Vector2? CastleSource(CastleSlotPosition position, int layer) => match.Value?.GetCastleForgeStarSource(position, layer);

    /// <summary>
    /// Without a forge pass the amount is dropped, not kept for later.
    /// </summary>
    public void Add(int amount, Vector2? sourcePoint) => forgePass.Value?.AddResources(amount, sourcePoint);

    /// <summary>The stars the progress should have earned: hero and spell upgrades, cell builds and cell upgrades beyond the template.</summary>
    public int Expected(out int heroUpgrades, out int spellUpgrades, out int cellBuilds, out int cellUpgrades)
    {
        heroUpgrades = spellUpgrades = cellBuilds = cellUpgrades = 0;
        if (owner.Section is not { } save) return 0;
        PlayerData template = owner.Template;
        foreach (HeroSave hero in save.HeroSaves ?? [])
        {
            // The free starting level is the higher of the balancing and template levels: with 1
            // and 3, a hero at level 5 counts 2.
            int baseLevel = Balancing.IsLoaded ? Balancing.GetHeroInitialLevel((int)hero.HeroType) : 1;
            if (template.HeroSaves.FirstOrDefault(h => h.HeroType == hero.HeroType) is { } start) baseLevel = Math.Max(baseLevel, start.Level);
            heroUpgrades += Math.Max(0, hero.Level - baseLevel);
        }
        foreach (SpellSave spell in save.SpellSaves ?? [])
            if (spell.SpellId != SpellId.None) spellUpgrades += Math.Max(0, spell.Level - 1);

        List<CastleSlotSaveData> owned = save.CastleSlots ?? ProgressCastleRepair.CreateCastleSlotsFromLegacy(save.CastleData ?? template.CastleData);
        var (ownedBuilds, ownedUpgrades) = CountCompletedCastleSteps(owned);
        // Catalogue cells count like those of the cell list, so a full rebuild does not lower the
        // sum.
        var (catalogueBuilds, catalogueUpgrades) = CountCompletedCastleSteps(save.CastleRebuildCatalogSlots ?? []);
        var (templateBuilds, templateUpgrades) = CountCompletedCastleSteps(ProgressCastleRepair.CreateCastleSlotsFromLegacy(template.CastleData));
        ownedBuilds += catalogueBuilds;
        ownedUpgrades += catalogueUpgrades;
        // The total is limited first, then shared out with builds served first. With 10 builds and
        // 3 upgrades against a template of 6 and 5, the total is 2, so builds get min(2, 4) = 2
        // and upgrades 0.
        int total = Math.Max(0, ownedBuilds + ownedUpgrades - templateBuilds - templateUpgrades);
        cellBuilds = Math.Min(total, Math.Max(0, ownedBuilds - templateBuilds));
        cellUpgrades = total - cellBuilds;
        return heroUpgrades + spellUpgrades + cellBuilds + cellUpgrades;
    }

    /// <summary>
    /// A cell at stored level 3 is one build and three upgrades; one still in its first build
    /// counts nothing. Placement is not checked, so inventory cells count too.
    /// </summary>
    static (int Builds, int Upgrades) CountCompletedCastleSteps(List<CastleSlotSaveData> cells)
    {
        int builds = 0, upgrades = 0;
        foreach (CastleSlotSaveData cell in cells)
        {
            if (cell is null || cell.IsPendingInitialBuild) continue;
            builds++;
            upgrades += Math.Max(0, cell.Level);
        }
        return (builds, upgrades);
    }
}
