/*
 * Decides whether a castle block can be built or upgraded, starts the work and takes its price. A
 * request first passes the cheap refusals, then the price lookup in the balancing tables and the
 * wallet check, and only then asks ProgressManager to start the work. The wallet is debited after
 * that call succeeds, so a refused start costs nothing. Work that leaves no pending timer is
 * complete at once and earns its forge pass resources here; timed work is finished later through
 * CompleteFinished.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Meta.Progression.Castle;

/// <summary>
/// The rules of timed castle construction: costs and durations from the balancing tables, the checks in
/// their fixed order, the debit of coins and build materials once progression accepted the work, and the
/// timers that ran out.
/// </summary>
/// <param name="services">The services of the world whose castle is built.</param>
public sealed class CastleConstructionService(ServiceRegistry services) : ICastleConstructionService
{
    public const int MaximumOwnedSlots = ProgressManager.MaxPlacedCastleSlots;
    public const string TransactionPlacement = "construction";

    readonly ServiceRef<ProgressManager> _progress = new(services, nameof(CastleConstructionService));
    readonly ServiceRef<Wallet> _wallet = new(services, nameof(CastleConstructionService));
    // Made empty on first use where none is loaded, as the balancing's own accessor does.
    readonly WorldState<BalancingDataHandler> _balancing = new(services);
    readonly WorldState<RemoteConfigValues> _remoteConfig = new(services);

    ProgressManager? Progress => _progress.Value;

    BalancingDataHandler Balancing => _balancing.Value;

    Wallet? Wallet => _wallet.Value;

    /// <summary>
    /// Reads as 0 without progression, so the "next" queries then describe the first block.
    /// </summary>
    int OwnedCount => Progress?.GetOwnedCastleSlotCount() ?? 0;

    /// <summary>
    /// The count of blocks already owned doubles as the zero-based index of the one to price: 0
    /// prices the first block, and MaximumOwnedSlots - 1 is the last valid value. On false the time
    /// may still be filled in, because only a missing cost fails at the end.
    /// </summary>
    public bool TryGetBuildData(int builtSlotCount, out RessourceInfo? buildCost, out int buildTimeSeconds)
    {
        buildCost = null;
        buildTimeSeconds = 0;
        if (builtSlotCount < 0 || builtSlotCount > MaximumOwnedSlots - 1) return false;
        buildCost = Balancing.GetStrucktureBuildCostFromData(builtSlotCount, 0);
        // With the building feature off the time is 0, which asks progression for a build without
        // waiting; negative table values are raised to 0 too.
        buildTimeSeconds = _remoteConfig.Value.IsBuildingFeatureActiv() ? Math.Max(0, Balancing.GetCastleBuildTimeSeconds(builtSlotCount, 0)) : 0;
        return buildCost is not null;
    }

    public bool TryGetNextBuildCost(out RessourceInfo? buildCost) => TryGetBuildData(OwnedCount, out buildCost, out _);

    public bool TryGetBuildCost(int builtSlotCount, out RessourceInfo? buildCost) => TryGetBuildData(builtSlotCount, out buildCost, out _);

    public bool TryGetNextBuildTime(out int buildTimeSeconds) => TryGetBuildData(OwnedCount, out _, out buildTimeSeconds);

    public bool TryGetBuildTime(int builtSlotCount, out int buildTimeSeconds) => TryGetBuildData(builtSlotCount, out _, out buildTimeSeconds);

    /// <summary>The build time of an existing record, taking its place in the cell list as the owned count.</summary>
    public bool TryGetBuildTime(CastleSlotSaveData? slot, out int buildTimeSeconds)
    {
        buildTimeSeconds = 0;
        if (slot is null || Progress is not { } progress) return false;
        // A record at index 3 gets the time of a block built when three were owned. A record not
        // in the list gives -1 and the method answers false.
        int index = progress.GetCastleSlotsSaveData().IndexOf(slot);
        return index >= 0 && TryGetBuildTime(index, out buildTimeSeconds);
    }

    public CastleConstructionResult TryStartBuild(CastleSlotPosition position, int layer, bool isLayoutEditing)
    {
        if (isLayoutEditing) return CastleConstructionResult.Failed(CastleConstructionFailure.LayoutEditing);
        if (Progress is not { } progress || !TryGetBuildData(progress.GetOwnedCastleSlotCount(), out RessourceInfo? cost, out int seconds))
            return CastleConstructionResult.Failed(CastleConstructionFailure.Unavailable);
        // Checked before progression is touched, since the start below already changes the castle
        // and the debit follows it.
        CastleConstructionFailure resources = GetResourceFailure(cost);
        if (resources != CastleConstructionFailure.None) return CastleConstructionResult.Failed(resources);

        // Progression applies its own placement rules and answers only yes or no; GetBuildFailure
        // then works out the reason to report.
        if (!progress.StartCastleSlotBuild(position, layer, seconds, out CastleSlotSaveData? slot) || slot is null)
            return CastleConstructionResult.Failed(GetBuildFailure(position, layer, seconds));
        // The cost can't be null here: TryGetBuildData returned true, which requires one.
        Spend(cost!);
        if (slot.HasPendingUpgrade) return CastleConstructionResult.Success(CastleConstructionAction.BuildStarted, slot);
        progress.AddForgePassResourcesForCastle(1, position, layer);
        return CastleConstructionResult.Success(CastleConstructionAction.BuildCompleted, slot);
    }

    public CastleConstructionResult HandleUpgradeAction(CastleSlotPosition position, int layer, bool isLayoutEditing)
    {
        // An absent slot and absent progression both end as Unavailable.
        if (Progress?.GetCastleSlot(position, layer) is not { } slot) return CastleConstructionResult.Failed(CastleConstructionFailure.Unavailable);
        if (slot.HasPendingUpgrade) return CastleConstructionResult.Failed(CastleConstructionFailure.InProgress);
        return TryStartUpgrade(slot, isLayoutEditing);
    }

    internal CastleConstructionResult TryStartUpgrade(CastleSlotSaveData? slot, bool isLayoutEditing)
    {
        if (isLayoutEditing) return CastleConstructionResult.Failed(CastleConstructionFailure.LayoutEditing);
        if (slot is null || Progress is not { } progress) return CastleConstructionResult.Failed(CastleConstructionFailure.Unavailable);
        if (slot.HasPendingUpgrade) return CastleConstructionResult.Failed(CastleConstructionFailure.AlreadyInProgress);
        // Level is zero-based while the maximum is a count: with a maximum of 5, level 4 is the
        // top and is refused.
        if (slot.Level >= Balancing.GetSlotMaxLevel() - 1) return CastleConstructionResult.Failed(CastleConstructionFailure.MaximumLevel);
        // Level + 2 is the one-based number of the level being bought: a slot at level 0 asks for
        // 2, and with a maximum of 5 the last upgrade, from level 3, asks for 5.
        RessourceInfo cost = Balancing.GetStrucktureUpgradeCostFromData(slot.Level + 2);
        CastleConstructionFailure resources = GetResourceFailure(cost);
        if (resources != CastleConstructionFailure.None) return CastleConstructionResult.Failed(resources);
        // Tested after the resources, so a player short of coins with busy builders hears about
        // the coins. It applies whatever the upgrade's duration, unlike the builder check for new
        // blocks.
        if (progress.GetActiveCastleUpgradeCount() >= progress.GetCastleUpgradeCapacity())
            return CastleConstructionResult.Failed(CastleConstructionFailure.BuildersBusy);

        int seconds = Math.Max(0, Balancing.GetCastleUpgradeTimeSeconds(slot.Level + 2));
        if (!progress.StartCastleSlotUpgrade(slot.SlotPosition, slot.SlotLayer, seconds, out CastleSlotSaveData? upgraded) || upgraded is null)
            return CastleConstructionResult.Failed(CastleConstructionFailure.Unavailable);
        Spend(cost);
        // No pending upgrade means the new level is already in place, so the reward is given now
        // rather than when a timer ends.
        if (upgraded.HasPendingUpgrade) return CastleConstructionResult.Success(CastleConstructionAction.UpgradeStarted, upgraded);
        progress.AddForgePassResourcesForCastle(1, upgraded.SlotPosition, upgraded.SlotLayer);
        return CastleConstructionResult.Success(CastleConstructionAction.UpgradeCompleted, upgraded);
    }

    /// <summary>Finishes every timer that ran out (levels, stars, the save); answers how many constructions completed.</summary>
    public int CompleteFinished() => Progress?.CompleteFinishedCastleBuildingProcesses() ?? 0;

    /// <summary>The finished constructions the castle now shows are not presented again.</summary>
    public void MarkPresented(IEnumerable<CastleSlotSaveData> cells) => Progress?.MarkCastleConstructionPresentationsShown(cells);

    /// <summary>Coins are checked before build materials.</summary>
    public CastleConstructionFailure GetResourceFailure(RessourceInfo? cost)
    {
        if (cost is null) return CastleConstructionFailure.Unavailable;
        Wallet? wallet = Wallet;
        // A missing wallet counts as holding 0, so it passes only costs of zero; holding exactly
        // the price is enough.
        if ((wallet?.Coins ?? 0) < cost.GoldValue) return CastleConstructionFailure.NotEnoughCoins;
        if ((wallet?.Materials ?? 0) < cost.MaterialValue) return CastleConstructionFailure.NotEnoughMaterials;
        return CastleConstructionFailure.None;
    }

    /// <summary>
    /// Explains a refused build by testing the likely causes in order, so the first match wins even
    /// when several apply. It reads the state after the refusal and changes nothing.
    /// </summary>
    CastleConstructionFailure GetBuildFailure(CastleSlotPosition position, int layer, int buildDurationSeconds)
    {
        if (Progress is not { } progress) return CastleConstructionFailure.CannotBuild;
        // Only a timed build needs a free builder; one of 0 seconds skips this check.
        if (buildDurationSeconds > 0 && progress.GetActiveCastleUpgradeCount() >= progress.GetCastleUpgradeCapacity())
            return CastleConstructionFailure.BuildersBusy;
        if (progress.GetCastleSlot(position, layer) is not null) return CastleConstructionFailure.SlotOccupied;
        // Layer 0 needs no support; a block on layer 2 needs a usable one on layer 1 at the same
        // position.
        if (layer >= 1 && !progress.IsCastleSlotUsable(position, layer - 1)) return CastleConstructionFailure.MissingSupport;
        return progress.GetOwnedCastleSlotCount() >= MaximumOwnedSlots ? CastleConstructionFailure.MaximumSlots : CastleConstructionFailure.CannotBuild;
    }

    /// <summary>
    /// Takes nothing without a wallet, but GetResourceFailure has by then refused any positive
    /// price in that case.
    /// </summary>
    void Spend(RessourceInfo cost) => Wallet?.Spend(cost, TransactionPlacement);
}
