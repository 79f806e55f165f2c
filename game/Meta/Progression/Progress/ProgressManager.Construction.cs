using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Meta.Progression.Progress;

// Timed castle builds and upgrades with a limited number of builders, skips, completion with its
// presentation, where the player can act now (kept by ProgressConstruction), and the forge pass stars
// of castle steps.
public sealed partial class ProgressManager
{
    const float ForgeStarLift = 2.5f;

    [NoClone] ProgressConstruction? m_Construction;

    ProgressConstruction Construction => m_Construction ??= new ProgressConstruction(this, m_Balancing, m_ConstructionService, m_EditorSession,
        m_EditorState, m_ForgePass, m_Data, m_Inventory, m_Analytics);

    /// <summary>Builders: the builder unlocks reached on the arena tracks, plus one.</summary>
    public int GetCastleUpgradeCapacity() => GetArenaBuilderUnlock() + DEFAULT_CASTLE_UPGRADE_CAPACITY;

    public int CastleUpgradeCapacity => GetCastleUpgradeCapacity();

    /// <summary>Running timers in the cell list and the catalogue; 0 while timed construction is off.</summary>
    public int GetActiveCastleUpgradeCount() => Construction.ActiveCount();

    /// <summary>Adds a cell and starts its first build, or makes it usable at once when the build is not timed.</summary>
    public bool StartCastleSlotBuild(CastleSlotPosition position, int layer, int durationSeconds, out CastleSlotSaveData? buildSlot) =>
        Construction.StartBuild(position, layer, durationSeconds, out buildSlot);

    /// <summary>Starts the upgrade of a placed cell, or raises its level at once when the upgrade is not timed.</summary>
    public bool StartCastleSlotUpgrade(CastleSlotPosition position, int layer, int durationSeconds, out CastleSlotSaveData? upgradeSlot) =>
        Construction.StartUpgrade(position, layer, durationSeconds, out upgradeSlot);

    /// <summary>Sets a running timer's duration (a skip); the rewarded-ad skip is allowed once per timer.</summary>
    public bool SetCastleSlotUpgradeProcessTime(string slotId, int processTimeSeconds, bool markRewardedTimeSkipUsed) =>
        Construction.SetProcessTime(slotId, processTimeSeconds, markRewardedTimeSkipUsed);

    /// <summary>Finishes every timer of the cell list that ran out; returns the constructions completed.</summary>
    public int CompleteFinishedCastleBuildingProcesses() => Construction.CompleteFinished();

    public List<CastleSlotSaveData> GetPendingCastleConstructionPresentations() => Construction.PendingPresentations();

    public void MarkCastleConstructionPresentationsShown(IEnumerable<CastleSlotSaveData> cells) => Construction.MarkPresentationsShown(cells);

    /// <summary>Addresses where a cell can be built now; empty when the next build cannot be paid.</summary>
    public List<CastleSlotSet> GetBuildSlots(int row) => Construction.BuildSlots(row);

    /// <summary>Addresses of placed cells that can be upgraded and paid now.</summary>
    public List<CastleSlotSet> GetUpgradeSlots(int row) => Construction.UpgradeSlots(row);

    public int GetCastleEditAmount(int row) => GetBuildSlots(row).Count + GetUpgradeSlots(row).Count;

    // ---- forge pass stars -----------------------------------------------------------------------

    public Vector2? GetCastleForgeStarSource(CastleSlotPosition position, int layer) =>
        m_Match.Value?.GetCastleForgeStarSource(position, layer);

    public void AddForgePassResourcesForCastle(int amount, CastleSlotPosition position, int layer) =>
        AddForgePassResources(amount, GetCastleForgeStarSource(position, layer));

    public void AddForgePassResources(int amount, Vector2? sourcePoint = null) =>
        m_ForgePass.Value?.AddResources(amount, sourcePoint);

    /// <summary>The stars the progress should have earned: hero and spell upgrades, cell builds and cell upgrades beyond the template.</summary>
    public int GetExpectedForgePassStars(out int heroUpgrades, out int spellUpgrades, out int cellBuilds, out int cellUpgrades)
    {
        heroUpgrades = spellUpgrades = cellBuilds = cellUpgrades = 0;
        if (Section is not { } save) return 0;
        PlayerData template = Template;
        foreach (HeroSave hero in save.HeroSaves ?? [])
        {
            int baseLevel = Balancing.IsLoaded ? Balancing.GetHeroInitialLevel((int)hero.HeroType) : 1;
            if (template.HeroSaves.FirstOrDefault(h => h.HeroType == hero.HeroType) is { } start) baseLevel = Math.Max(baseLevel, start.Level);
            heroUpgrades += Math.Max(0, hero.Level - baseLevel);
        }
        foreach (SpellSave spell in save.SpellSaves ?? [])
            if (spell.SpellId != SpellId.None) spellUpgrades += Math.Max(0, spell.Level - 1);

        List<CastleSlotSaveData> owned = save.CastleSlots ?? CreateCastleSlotsFromLegacy(save.CastleData ?? template.CastleData);
        var (ownedBuilds, ownedUpgrades) = CountCompletedForgePassCastleSteps(owned);
        var (catalogueBuilds, catalogueUpgrades) = CountCompletedForgePassCastleSteps(save.CastleRebuildCatalogSlots ?? []);
        var (templateBuilds, templateUpgrades) = CountCompletedForgePassCastleSteps(CreateCastleSlotsFromLegacy(template.CastleData));
        ownedBuilds += catalogueBuilds;
        ownedUpgrades += catalogueUpgrades;
        int total = Math.Max(0, ownedBuilds + ownedUpgrades - templateBuilds - templateUpgrades);
        cellBuilds = Math.Min(total, Math.Max(0, ownedBuilds - templateBuilds));
        cellUpgrades = total - cellBuilds;
        return heroUpgrades + spellUpgrades + cellBuilds + cellUpgrades;
    }

    static (int Builds, int Upgrades) CountCompletedForgePassCastleSteps(List<CastleSlotSaveData> cells)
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

    void SendTimer(string eventName, CastleSlotSaveData cell, int? duration, int? targetLevel, string? method, bool? rvUsed) =>
        Construction.SendTimer(eventName, cell, duration, targetLevel, method, rvUsed);

    public IReadOnlyList<long>? GetRunningConstructionEndTicks() =>
        GetCastleSlotsSaveData() is { } cells ? cells.Where(c => c is { HasPendingUpgrade: true }).Select(c => c.GetUpgradeEndTick()).ToList() : null;
}
