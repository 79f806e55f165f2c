/*
 * Runs the castle's construction timers on the cells the owner stores. StartBuild and StartUpgrade
 * begin a timer or apply the result at once, and SetProcessTime changes a running one. A timer
 * that has run out raises no level by itself: CompleteFinished must be called to apply it. It
 * leaves a presentation mark on the cell, which PendingPresentations finds and
 * MarkPresentationsShown clears. Cells are changed in place and the change is then reported
 * through MarkCastleSlotsChanged, while BuildSlots and UpgradeSlots only look.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>Timed castle builds and upgrades with a limited number of builders, skips, completion with
/// its presentation, and where the player can build or upgrade now, over the owner's cells.</summary>
internal sealed class ProgressConstruction(
    ProgressManager owner,
    ServiceRef<BalancingDataHandler> balancing,
    ServiceRef<ICastleConstructionService> constructionService,
    ServiceRef<ICastleEditorSession> editorSession,
    ServiceRef<ICastleEditorState> editorState,
    ServiceRef<IForgePassProgress> forgePass,
    ServiceRef<GameDataManager> data,
    ServiceRef<PlayerInventory> playerInventory,
    ServiceRef<IProgressionAnalytics> analytics)
{
    bool IsEditingLayout => editorSession.Value is { IsLayoutEditing: true } || editorState.Value is { IsLayoutEditing: true };

    /// <summary>Running timers in the cell list and the catalogue; 0 while timed construction is off.</summary>
    public int ActiveCount()
    {
        if (!owner.USE_BUILDING_TIME) return 0;
        // Catalogue timers count too, so a cell that a full rebuild moved there still occupies a
        // builder.
        return owner.Cells.Count(c => c is { HasPendingUpgrade: true }) + owner.Catalogue.Count(c => c is { HasPendingUpgrade: true });
    }

    public bool BuildersBusy => ActiveCount() >= owner.GetCastleUpgradeCapacity();

    /// <summary>Adds a cell and starts its first build, or makes it usable at once when the build is not timed.</summary>
    public bool StartBuild(CastleSlotPosition position, int layer, int durationSeconds, out CastleSlotSaveData? buildSlot)
    {
        buildSlot = null;
        bool timed = durationSeconds > 0 && owner.USE_BUILDING_TIME;
        // The refusals come before the cell is added, so they leave the list untouched. An untimed
        // build needs no free builder.
        if (timed && BuildersBusy) return false;
        if (IsEditingLayout) return false;
        buildSlot = owner.AddCastleSlot(position, layer, 0, CastleSpecialType.None);
        if (buildSlot is null) return false;
        if (timed)
        {
            buildSlot.StartInitialBuild(ProgressManager.NowTicks(owner.Clock, true), durationSeconds);
            SendTimer("timer_started", buildSlot, durationSeconds, buildSlot.Level + 1, null, null);
        }
        else
        {
            buildSlot.ClearUpgrade();
        }
        owner.MarkCastleSlotsChanged();
        return true;
    }

    /// <summary>Starts the upgrade of a placed cell, or raises its level at once when the upgrade is not timed.</summary>
    public bool StartUpgrade(CastleSlotPosition position, int layer, int durationSeconds, out CastleSlotSaveData? upgradeSlot)
    {
        // The out cell is set even when the start is refused, so callers must go by the return
        // value.
        upgradeSlot = owner.GetCastleSlot(position, layer);
        // With a highest level of 10, stored levels run from 0 to 9 and a cell at 9 is refused. A
        // free builder is required here even for an untimed upgrade.
        if (upgradeSlot is null || upgradeSlot.HasPendingUpgrade || upgradeSlot.Level >= balancing.Required.GetSlotMaxLevel() - 1
            || BuildersBusy || IsEditingLayout)
            return false;
        if (durationSeconds > 0 && owner.USE_BUILDING_TIME)
        {
            upgradeSlot.StartUpgrade(ProgressManager.NowTicks(owner.Clock, true), durationSeconds);
            // Level counts from 0 while the event's target counts from 1: stored level 3 is level
            // 4, so its upgrade is sent as 5. A first build is sent as 1.
            SendTimer("timer_started", upgradeSlot, durationSeconds, upgradeSlot.Level + 2, null, null);
        }
        else
        {
            upgradeSlot.Level++;
            upgradeSlot.ClearUpgrade();
            upgradeSlot.PendingCompletionPresentation = CastleConstructionCompletionType.Upgrade;
        }
        owner.MarkCastleSlotsChanged();
        return true;
    }

    /// <summary>Sets a running timer's duration (a skip); the rewarded-ad skip is allowed once per timer.</summary>
    public bool SetProcessTime(string slotId, int processTimeSeconds, bool markRewardedTimeSkipUsed)
    {
        if (owner.GetCastleSlotById(slotId) is not { HasPendingUpgrade: true } cell) return false;
        if (markRewardedTimeSkipUsed)
        {
            // Checked before anything is changed, so a second ad skip leaves the duration alone.
            if (cell.HasUsedRewardedTimeSkip) return false;
            cell.HasUsedRewardedTimeSkip = true;
        }
        cell.SetUpgradeProcessTimeSeconds(processTimeSeconds);
        owner.MarkCastleSlotsChanged();
        return true;
    }

    /// <summary>Finishes every timer of the cell list that ran out; returns the constructions completed.</summary>
    public int CompleteFinished()
    {
        long now = ProgressManager.NowTicks(owner.Clock, true);
        bool changed = false;
        int completed = 0;
        var stars = new List<CastleSlotSaveData>();
        foreach (CastleSlotSaveData cell in owner.Cells)
        {
            // Cells in the inventory are passed over, so their timers stay pending until they are
            // placed again.
            if (cell is not { IsPlaced: true } || !cell.IsUpgradeComplete(now, owner.USE_BUILDING_TIME)) continue;
            changed = true;
            if (cell.IsPendingInitialBuild)
            {
                cell.PendingCompletionPresentation = CastleConstructionCompletionType.Build;
            }
            else if (cell.Level >= balancing.Required.GetSlotMaxLevel() - 1)
            {
                // At the top level the timer is dropped without a level, a star or a count. That
                // still marks a change, so the method can return 0 after altering the save.
                cell.ClearUpgrade();
                continue;
            }
            else
            {
                cell.Level++;
                cell.PendingCompletionPresentation = CastleConstructionCompletionType.Upgrade;
            }
            if (cell.ForgePassStarPending) stars.Add(cell);
            // Sent before ClearUpgrade, because it reads the completion method and the ad flag of
            // the timer being ended.
            SendTimer("timer_completed", cell, null, null, cell.TimerCompletionMethod ?? CastleSlotSaveData.CompletionWaited, cell.HasUsedRewardedTimeSkip);
            cell.ClearUpgrade();
            completed++;
        }
        if (!changed) return 0;
        owner.MarkCastleSlotsChanged();
        // Stars go to the pass in one batch after the loop, when all levels and marks are in
        // place. A save is requested here only if the pass did not take the batch.
        bool taken = stars.Count > 0 && forgePass.Value is { } pass
            && pass.AddResourcesBatch(stars.Select(c => owner.GetCastleForgeStarSource(c.SlotPosition, c.SlotLayer)).ToList());
        if (!taken) data.Value?.TrySaveData(true);
        OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
        // Fired once per call however many cells finished, and not at all when only top-level
        // timers were dropped.
        if (completed >= 1) OWKEventManager.TriggerEvent(EventName.CastleConstructionCompleted);
        return completed;
    }

    /// <summary>
    /// The list is new but holds the stored cells themselves, so MarkPresentationsShown can clear
    /// the marks on them.
    /// </summary>
    public List<CastleSlotSaveData> PendingPresentations() =>
        owner.Cells.Where(c => c is { IsPlaced: true, HasPendingCompletionPresentation: true }).ToList();

    public void MarkPresentationsShown(IEnumerable<CastleSlotSaveData> cells)
    {
        bool any = false;
        foreach (CastleSlotSaveData cell in cells)
        {
            if (cell is null) continue;
            any |= cell.HasPendingCompletionPresentation;
            cell.PendingCompletionPresentation = CastleConstructionCompletionType.None;
        }
        // Without a mark to clear, nothing is reported or saved.
        if (!any) return;
        owner.MarkCastleSlotsChanged();
        data.Value?.TrySaveData(true);
    }

    /// <summary>
    /// Row -1 matches every position. Otherwise positions 1 to 3 are row 0, 4 to 6 row 1 and 7 to 9
    /// row 2; position 5 gives (5 - 1) / 3 = 1.
    /// </summary>
    static bool RowMatches(CastleSlotPosition position, int row) => row == -1 || ((int)position - 1) / 3 == row;

    /// <summary>Addresses where a cell can be built now; empty when the next build cannot be paid.</summary>
    public List<CastleSlotSet> BuildSlots(int row)
    {
        var result = new List<CastleSlotSet>();
        if (constructionService.Value is not { } service || !service.TryGetNextBuildCost(out RessourceInfo? cost) || cost is null
            || playerInventory.Value is not { } inventory || !inventory.HasRessource(cost))
            return result;
        for (int p = 1; p <= 9; p++)
        {
            var position = (CastleSlotPosition)p;
            if (!RowMatches(position, row)) continue;
            int layer = 0;
            while (layer <= ProgressManager.MaxLayer && owner.GetCastleSlot(position, layer) is not null) layer++;
            // A column offers at most its lowest free layer. With layers 0 and 1 filled, layer 2
            // is offered only if the cell at layer 1 is usable; layer 0 needs nothing below it.
            if (layer > ProgressManager.MaxLayer || (layer > 0 && !owner.IsCastleSlotUsable(position, layer - 1))) continue;
            result.Add(new CastleSlotSet(position, layer));
        }
        return result;
    }

    /// <summary>Addresses of placed cells that can be upgraded and paid now.</summary>
    public List<CastleSlotSet> UpgradeSlots(int row)
    {
        var result = new List<CastleSlotSet>();
        if (BuildersBusy || playerInventory.Value is not { } inventory) return result;
        int maxLevel = balancing.Required.GetSlotMaxLevel();
        foreach (CastleSlotSaveData cell in owner.GetPlacedCastleSlots(true))
        {
            if (cell.HasPendingUpgrade || !RowMatches(cell.SlotPosition, row) || cell.Level + 1 >= maxLevel) continue;
            // The cost depends on the cell: stored level 0 is paid from the row for level 2. Each
            // cell is tested alone, so the player may be unable to pay for the whole list
            // together.
            if (!inventory.HasRessource(balancing.Required.GetStrucktureUpgradeCostFromData(cell.Level + 2))) continue;
            result.Add(new CastleSlotSet(cell.SlotPosition, cell.SlotLayer));
        }
        return result;
    }

    /// <summary>
    /// Start events carry the duration and target level, completion events the method and ad flag;
    /// the other pair is null. Without analytics nothing is sent.
    /// </summary>
    public void SendTimer(string eventName, CastleSlotSaveData cell, int? duration, int? targetLevel, string? method, bool? rvUsed) =>
        analytics.Value?.SendCastleTimer(eventName, cell, duration, targetLevel, method, rvUsed);
}
