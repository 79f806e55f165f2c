using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Meta.Progression.Rewards;

/// <summary>The day's row of chests: a won match opens the next one, drawn and booked together with the row's
/// count in one save before the reward screen shows it; once a day a rewarded video refills the row.</summary>
public sealed class DailyChestRow : Behaviour
{
    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    [Needs] readonly ServiceRef<PlayerInventory> _inventory = default;
    [Needs] readonly ServiceRef<ChestOpening> _chests = default;

    /// <summary>Opens the row's next chest after a won match and returns it booked; null after a loss or once the
    /// row is used up.</summary>
    /// <param name="newPlayersChest">The tutorial's first chest, which a new player's first chest is instead.</param>
    public RewardSet? OpenAfterMatch(bool won, RewardSet? newPlayersChest)
    {
        if (!won || _progress.Value is not { } progress || _inventory.Value is not { } inventory) return null;
        IReadOnlyList<LootboxType> row = progress.GetDailyChestLootboxOrder();
        int taken = progress.GetCurrentDailyChest();
        if (taken >= row.Count) return null;
        RewardSet chest = inventory.CreateChestRewards(row[taken], TriggerContext.Chest);
        progress.IncreaseDailyChest();
        return _chests.Required.Grant(chest, newPlayersChest);
    }

    /// <summary>The refill a rewarded video pays: a new row, once a day; false when none is due.</summary>
    public bool Refill() => _progress.Value?.UnlockAdditionalDailyChests() == true;
}
