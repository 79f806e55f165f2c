/*
 * Works out what the editor panel shows for one castle cell and returns it as plain state objects,
 * without changing the save. Create looks up the cell's record and takes one of two paths: a built
 * cell gets its hero, upgrade cost and timer, a free cell gets the build cost and build time. Both
 * paths share the affordability check, and any layout edit mode hides the action buttons. Stored
 * levels are zero-based while the displayed levels and the table lookups count from one, which
 * explains the +1 and +2 offsets.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.RemoteConfig;
using System.Globalization;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Progression.Castle;

namespace Bastionfray.Game.Screens.Editor;

/// <summary>The selected cell's name, level, cost, buttons and timer panel, as plain data from the save, the tables and the clock.</summary>
/// <param name="services">The services of the world whose castle is shown.</param>
public sealed class CastleSlotPresentationProvider(ServiceRegistry services)
{
    readonly ServiceRef<ProgressManager> _progress = new(services, nameof(CastleSlotPresentationProvider));
    readonly ServiceRef<CastleSpawnManager> _castles = new(services, nameof(CastleSlotPresentationProvider));
    readonly ServiceRef<Wallet> _wallet = new(services, nameof(CastleSlotPresentationProvider));
    // Made empty on first use where none is loaded, as the balancing's own accessor does.
    readonly WorldState<BalancingDataHandler> _balancing = new(services);
    readonly WorldState<RemoteConfigValues> _remoteConfig = new(services);
    readonly CastleConstructionService _construction = new(services);

    ProgressManager? Progress => _progress.Value;

    BalancingDataHandler Balancing => _balancing.Value;
    bool TimersOn => _remoteConfig.Value.IsBuildingFeatureActiv();

    /// <summary>
    /// A saved record decides the outcome over requestedSlotType: with a record the state's type is
    /// forced to 0. The requested type matters only for a cell that has none.
    /// </summary>
    public CastleSlotPresentationState Create(CastleSlotPosition position, int layer, int requestedSlotType, CastleLayoutEditMode editMode, long currentTick)
    {
        var state = new CastleSlotPresentationState { SlotType = requestedSlotType };
        bool editing = editMode != CastleLayoutEditMode.None;
        CastleSlotSaveData? record = Progress?.GetCastleSlot(position, layer);
        bool full, atMaximum;
        if (record is not null)
        {
            state.SlotType = 0;
            full = false;
            // Level is zero-based, so with a maximum of 10 levels a record at Level 9 is already
            // at the top.
            atMaximum = record.Level >= Balancing.GetSlotMaxLevel() - 1;
        }
        else
        {
            // Type 0 was asked for but nothing is built here, so the state goes back with
            // IsVisible still false.
            if (requestedSlotType == 0) return state;
            full = (Progress?.GetOwnedCastleSlotCount() ?? 0) >= CastleConstructionService.MaximumOwnedSlots;
            atMaximum = false;
        }
        state.IsVisible = true;
        state.PieceName = BuildPieceName(position, layer, record, record is not null);
        // The maximum button stands for two cases: a built cell at its top level, or a free cell
        // when the owned-slot limit is reached.
        state.ShowMaxButton = (full || atMaximum) && !editing;

        if (record is not null)
        {
            state.Hero = _castles.Value?.GetHeroOnSlot(position, layer, 0);
            state.CanAssignHero = !editing && !record.IsPendingInitialBuild;
            if (!atMaximum)
            {
                // The cost is looked up by the one-based level being reached. Level 3 is shown as
                // 4, so the upgrade leads to 5, which is 3 + 2.
                state.Cost = Balancing.GetStrucktureUpgradeCostFromData(record.Level + 2);
                bool canAct = !editing && !record.HasPendingUpgrade;
                state.ShowUpgradeButton = state.ShowGoldCost = state.ShowMaterialCost = state.ShowCostParent = canAct;
            }
            // At the top level Cost was left null, and CanAfford answers false for null.
            state.CanAffordPurchase = CanAfford(state.Cost);
            state.UpgradePanel = CreateUpgradePanelState(record, currentTick);
            return state;
        }

        state.ShowBuildButton = !editing && !full;
        state.Cost = GetBuildCost();
        // A cost part that is zero, or a cost that could not be found, hides its own label.
        state.ShowGoldCost = state.Cost is { GoldValue: not 0 };
        state.ShowMaterialCost = state.Cost is { MaterialValue: not 0 };
        state.ShowCostParent = !editing;
        state.CanAffordPurchase = CanAfford(state.Cost);
        if (!full && !editing) state.UpgradePanel = CreateNewBuildPanelState();
        return state;
    }

    public CastleUpgradePanelState CreateUpgradePanelState(CastleSlotSaveData? slot, long currentTick)
    {
        if (slot is null) return CastleUpgradePanelState.Hidden;
        // The displayed level: 0 while the first build is still running, otherwise the stored
        // level plus one.
        int shown = slot.IsPendingInitialBuild ? 0 : slot.Level + 1;
        if (slot.HasPendingUpgrade)
        {
            // The full duration that the progress is measured against. A first build uses the
            // construction service's time and falls back to the seconds saved in the record; an
            // upgrade reads the table for the level being reached.
            int reference = slot.IsPendingInitialBuild
                ? _construction.TryGetBuildTime(slot, out int build) ? build : slot.UpgradeProcessTimeSeconds
                : Balancing.GetCastleUpgradeTimeSeconds(slot.Level + 2);
            return new CastleUpgradePanelState(true,
                slot.IsPendingInitialBuild ? CastleUpgradePanelLabel.Build : CastleUpgradePanelLabel.Upgrade,
                shown, shown + 1,
                slot.GetUpgradeNormalizedProgress(currentTick, reference, TimersOn),
                slot.GetUpgradeRemainingSeconds(currentTick, TimersOn),
                slot.CanUseRewardedTimeSkip(currentTick, CastleUpgradePanelState.MinimumRemainingForRewardedSkipSeconds, TimersOn),
                !slot.IsUpgradeComplete(currentTick, TimersOn));
        }
        // Here shown is already one-based, so it is compared with the maximum directly: with 10
        // levels, shown 10 is the top. A first build shows 0 and is excluded.
        bool maximum = !slot.IsPendingInitialBuild && shown >= Balancing.GetSlotMaxLevel();
        // At the top both levels are equal and the bar is full. Otherwise the panel previews the
        // next upgrade with an empty bar and its whole duration; shown + 1 is the same table level
        // as slot.Level + 2 above.
        return maximum
            ? new CastleUpgradePanelState(true, CastleUpgradePanelLabel.MaximumLevel, shown, shown, 1f, 0, false, false)
            : new CastleUpgradePanelState(true, CastleUpgradePanelLabel.Upgrade, shown, shown + 1, 0f, Balancing.GetCastleUpgradeTimeSeconds(shown + 1), false, false);
    }

    public CastleUpgradePanelState CreateNewBuildPanelState()
    {
        _construction.TryGetNextBuildTime(out int seconds);
        return new CastleUpgradePanelState(true, CastleUpgradePanelLabel.Build, 0, 1, 0f, seconds, false, false);
    }

    /// <summary>
    /// Null when the construction service has no next cost, which CanAfford then treats as not
    /// affordable.
    /// </summary>
    public RessourceInfo? GetBuildCost() => _construction.TryGetNextBuildCost(out RessourceInfo? cost) ? cost : null;

    public static string BuildPieceName(CastleSlotPosition position, int layer, CastleSlotSaveData? slot, bool isBuiltSlot)
    {
        string name = LocaHelper.GetSlotName(position) + " - " + LocaHelper.GetLayerName(layer);
        return isBuiltSlot && slot is not null
            ? name + " <br>" + LocaHelper.GetLevelAbbreviation() + " " + (slot.Level + 1).ToString(CultureInfo.InvariantCulture)
            : name;
    }

    /// <summary>
    /// Both currencies must cover their part. Without a wallet the holdings count as 0, so only a
    /// zero cost passes.
    /// </summary>
    public bool CanAfford(RessourceInfo? cost) =>
        cost is not null && (_wallet.Value?.Coins ?? 0) >= cost.GoldValue && (_wallet.Value?.Materials ?? 0) >= cost.MaterialValue;
}
