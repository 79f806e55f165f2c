using System.Numerics;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Services;

namespace Bastionfray.Game.Meta.Progression.Progress;

// Timed castle builds and upgrades with a limited number of builders, skips, completion with its
// presentation, where the player can act now, and the forge pass stars of castle steps.
public sealed partial class ProgressManager
{
    const float ForgeStarLift = 2.5f;

    ICastleConstructionService? Construction => m_ConstructionService.Value;

    bool IsEditingLayout => m_EditorSession.Value is { IsLayoutEditing: true } || m_EditorState.Value is { IsLayoutEditing: true };

    /// <summary>Builders: the builder unlocks reached on the arena tracks, plus one.</summary>
    public int GetCastleUpgradeCapacity() => GetArenaBuilderUnlock() + DEFAULT_CASTLE_UPGRADE_CAPACITY;

    public int CastleUpgradeCapacity => GetCastleUpgradeCapacity();

    /// <summary>Running timers in the cell list and the catalogue; 0 while timed construction is off.</summary>
    public int GetActiveCastleUpgradeCount()
    {
        if (!USE_BUILDING_TIME) return 0;
        return Cells.Count(c => c is { HasPendingUpgrade: true }) + Catalogue.Count(c => c is { HasPendingUpgrade: true });
    }

    bool BuildersBusy => GetActiveCastleUpgradeCount() >= GetCastleUpgradeCapacity();

    /// <summary>Adds a cell and starts its first build, or makes it usable at once when the build is not timed.</summary>
    public bool StartCastleSlotBuild(CastleSlotPosition position, int layer, int durationSeconds, out CastleSlotSaveData? buildSlot)
    {
        buildSlot = null;
        bool timed = durationSeconds > 0 && USE_BUILDING_TIME;
        if (timed && BuildersBusy) return false;
        if (IsEditingLayout) return false;
        buildSlot = AddCastleSlot(position, layer, 0, CastleSpecialType.None);
        if (buildSlot is null) return false;
        if (timed)
        {
            buildSlot.StartInitialBuild(NowTicks(true), durationSeconds);
            SendTimer("timer_started", buildSlot, durationSeconds, buildSlot.Level + 1, null, null);
        }
        else
        {
            buildSlot.ClearUpgrade();
        }
        MarkCastleSlotsChanged();
        return true;
    }

    /// <summary>Starts the upgrade of a placed cell, or raises its level at once when the upgrade is not timed.</summary>
    public bool StartCastleSlotUpgrade(CastleSlotPosition position, int layer, int durationSeconds, out CastleSlotSaveData? upgradeSlot)
    {
        upgradeSlot = GetCastleSlot(position, layer);
        if (upgradeSlot is null || upgradeSlot.HasPendingUpgrade || upgradeSlot.Level >= Balancing.GetSlotMaxLevel() - 1
            || BuildersBusy || IsEditingLayout)
            return false;
        if (durationSeconds > 0 && USE_BUILDING_TIME)
        {
            upgradeSlot.StartUpgrade(NowTicks(true), durationSeconds);
            SendTimer("timer_started", upgradeSlot, durationSeconds, upgradeSlot.Level + 2, null, null);
        }
        else
        {
            upgradeSlot.Level++;
            upgradeSlot.ClearUpgrade();
            upgradeSlot.PendingCompletionPresentation = CastleConstructionCompletionType.Upgrade;
        }
        MarkCastleSlotsChanged();
        return true;
    }

    /// <summary>Sets a running timer's duration (a skip); the rewarded-ad skip is allowed once per timer.</summary>
    public bool SetCastleSlotUpgradeProcessTime(string slotId, int processTimeSeconds, bool markRewardedTimeSkipUsed)
    {
        if (GetCastleSlotById(slotId) is not { HasPendingUpgrade: true } cell) return false;
        if (markRewardedTimeSkipUsed)
        {
            if (cell.HasUsedRewardedTimeSkip) return false;
            cell.HasUsedRewardedTimeSkip = true;
        }
        cell.SetUpgradeProcessTimeSeconds(processTimeSeconds);
        MarkCastleSlotsChanged();
        return true;
    }

    /// <summary>Finishes every timer of the cell list that ran out; returns the constructions completed.</summary>
    public int CompleteFinishedCastleBuildingProcesses()
    {
        long now = NowTicks(true);
        bool changed = false;
        int completed = 0;
        var stars = new List<CastleSlotSaveData>();
        foreach (CastleSlotSaveData cell in Cells)
        {
            if (cell is not { IsPlaced: true } || !cell.IsUpgradeComplete(now)) continue;
            changed = true;
            if (cell.IsPendingInitialBuild)
            {
                cell.PendingCompletionPresentation = CastleConstructionCompletionType.Build;
            }
            else if (cell.Level >= Balancing.GetSlotMaxLevel() - 1)
            {
                cell.ClearUpgrade();
                continue;
            }
            else
            {
                cell.Level++;
                cell.PendingCompletionPresentation = CastleConstructionCompletionType.Upgrade;
            }
            if (cell.ForgePassStarPending) stars.Add(cell);
            SendTimer("timer_completed", cell, null, null, cell.TimerCompletionMethod ?? CastleSlotSaveData.CompletionWaited, cell.HasUsedRewardedTimeSkip);
            cell.ClearUpgrade();
            completed++;
        }
        if (!changed) return 0;
        MarkCastleSlotsChanged();
        bool taken = stars.Count > 0 && m_ForgePass.Value is { } pass
            && pass.AddResourcesBatch(stars.Select(c => GetCastleForgeStarSource(c.SlotPosition, c.SlotLayer)).ToList());
        if (!taken) m_Data.Value?.SaveData(true);
        OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
        if (completed >= 1) OWKEventManager.TriggerEvent(EventName.CastleConstructionCompleted);
        return completed;
    }

    public List<CastleSlotSaveData> GetPendingCastleConstructionPresentations() =>
        Cells.Where(c => c is { IsPlaced: true, HasPendingCompletionPresentation: true }).ToList();

    public void MarkCastleConstructionPresentationsShown(IEnumerable<CastleSlotSaveData> cells)
    {
        bool any = false;
        foreach (CastleSlotSaveData cell in cells)
        {
            if (cell is null) continue;
            any |= cell.HasPendingCompletionPresentation;
            cell.PendingCompletionPresentation = CastleConstructionCompletionType.None;
        }
        if (!any) return;
        MarkCastleSlotsChanged();
        m_Data.Value?.SaveData(true);
    }

    static bool RowMatches(CastleSlotPosition position, int row) => row == -1 || ((int)position - 1) / 3 == row;

    /// <summary>Addresses where a cell can be built now; empty when the next build cannot be paid.</summary>
    public List<CastleSlotSet> GetBuildSlots(int row)
    {
        var result = new List<CastleSlotSet>();
        if (Construction is not { } service || !service.TryGetNextBuildCost(out RessourceInfo? cost) || cost is null
            || m_Inventory.Value is not { } inventory || !inventory.HasRessource(cost))
            return result;
        for (int p = 1; p <= 9; p++)
        {
            var position = (CastleSlotPosition)p;
            if (!RowMatches(position, row)) continue;
            int layer = 0;
            while (layer <= MaxLayer && GetCastleSlot(position, layer) is not null) layer++;
            if (layer > MaxLayer || (layer > 0 && !IsCastleSlotUsable(position, layer - 1))) continue;
            result.Add(new CastleSlotSet(position, layer));
        }
        return result;
    }

    /// <summary>Addresses of placed cells that can be upgraded and paid now.</summary>
    public List<CastleSlotSet> GetUpgradeSlots(int row)
    {
        var result = new List<CastleSlotSet>();
        if (BuildersBusy || m_Inventory.Value is not { } inventory) return result;
        int maxLevel = Balancing.GetSlotMaxLevel();
        foreach (CastleSlotSaveData cell in GetPlacedCastleSlots(true))
        {
            if (cell.HasPendingUpgrade || !RowMatches(cell.SlotPosition, row) || cell.Level + 1 >= maxLevel) continue;
            if (!inventory.HasRessource(Balancing.GetStrucktureUpgradeCostFromData(cell.Level + 2))) continue;
            result.Add(new CastleSlotSet(cell.SlotPosition, cell.SlotLayer));
        }
        return result;
    }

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
        m_Analytics.Value?.SendCastleTimer(eventName, cell, duration, targetLevel, method, rvUsed);

    public IReadOnlyList<long>? GetRunningConstructionEndTicks() =>
        GetCastleSlotsSaveData() is { } cells ? cells.Where(c => c is { HasPendingUpgrade: true }).Select(c => c.GetUpgradeEndTick()).ToList() : null;
}
