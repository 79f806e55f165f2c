using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Meta.Progression.Progress;

// Timed castle builds and upgrades with a limited number of builders, skips, completion with its
// presentation, and where the player can act now: kept by ProgressConstruction.
public sealed partial class ProgressManager
{
    [NoClone] ProgressConstruction? _construction;

    ProgressConstruction Construction => _construction ??= new ProgressConstruction(this, _balancing, _constructionService, _editorSession,
        _editorState, _forgePass, _data, _inventory, _analytics);

    /// <summary>Builders: the builder unlocks reached on the arena tracks, plus one.</summary>
    public int GetCastleUpgradeCapacity() => GetArenaBuilderUnlock() + DEFAULT_CASTLE_UPGRADE_CAPACITY;

    public int CastleUpgradeCapacity => GetCastleUpgradeCapacity();

    /// <summary>Running timers in the cell list and the catalogue; 0 while timed construction is off.</summary>
    public int GetActiveCastleUpgradeCount() => Construction.ActiveCount();

    /// <summary>Adds a cell and starts its first build, or makes it usable at once when the build is not timed.</summary>
    internal bool StartCastleSlotBuild(CastleSlotPosition position, int layer, int durationSeconds, out CastleSlotSaveData? buildSlot) =>
        Construction.StartBuild(position, layer, durationSeconds, out buildSlot);

    /// <summary>Starts the upgrade of a placed cell, or raises its level at once when the upgrade is not timed.</summary>
    internal bool StartCastleSlotUpgrade(CastleSlotPosition position, int layer, int durationSeconds, out CastleSlotSaveData? upgradeSlot) =>
        Construction.StartUpgrade(position, layer, durationSeconds, out upgradeSlot);

    /// <summary>Sets a running timer's duration (a skip); the rewarded-ad skip is allowed once per timer.</summary>
    internal bool SetCastleSlotUpgradeProcessTime(string slotId, int processTimeSeconds, bool markRewardedTimeSkipUsed) =>
        Construction.SetProcessTime(slotId, processTimeSeconds, markRewardedTimeSkipUsed);

    /// <summary>Finishes every timer of the cell list that ran out; returns the constructions completed.</summary>
    internal int CompleteFinishedCastleBuildingProcesses() => Construction.CompleteFinished();

    public List<CastleSlotSaveData> GetPendingCastleConstructionPresentations() => Construction.PendingPresentations();

    internal void MarkCastleConstructionPresentationsShown(IEnumerable<CastleSlotSaveData> cells) => Construction.MarkPresentationsShown(cells);

    /// <summary>Addresses where a cell can be built now; empty when the next build cannot be paid.</summary>
    public List<CastleSlotSet> GetBuildSlots(int row) => Construction.BuildSlots(row);

    /// <summary>Addresses of placed cells that can be upgraded and paid now.</summary>
    public List<CastleSlotSet> GetUpgradeSlots(int row) => Construction.UpgradeSlots(row);

    public int GetCastleEditAmount(int row) => GetBuildSlots(row).Count + GetUpgradeSlots(row).Count;

    public IReadOnlyList<long>? GetRunningConstructionEndTicks() =>
        GetCastleSlotsSaveData() is { } cells ? cells.Where(c => c is { HasPendingUpgrade: true }).Select(c => c.GetUpgradeEndTick(USE_BUILDING_TIME)).ToList() : null;
}
