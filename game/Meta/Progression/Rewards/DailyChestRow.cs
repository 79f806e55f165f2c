using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Meta.Progression.Rewards;

/// <summary>The day's row of chests: a won match opens the next one, drawn and booked with the row's count in the
/// match's booking, whose save writes them with the match; once a day a rewarded video refills the row.</summary>
public sealed class DailyChestRow : Behaviour
{
    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    [Needs] readonly ServiceRef<PlayerInventory> _inventory = default;
    [Needs] readonly ServiceRef<ChestOpening> _chests = default;
    [Needs] readonly WorldState<NoticeGains> _noticeGains = default;

    /// <summary>Opens the row's next chest after a won match and returns it booked, for the caller's save to write with
    /// its screen, which the row waits for; null after a loss or once the row is used up.</summary>
    internal RewardSet? OpenAfterMatch(bool won)
    {
        if (!won || _progress.Value is not { } progress || _inventory.Value is not { } inventory) return null;
        IReadOnlyList<LootboxType> row = progress.GetDailyChestLootboxOrder();
        int taken = progress.GetCurrentDailyChest();
        if (taken >= row.Count) return null;
        RewardSet chest = inventory.CreateChestRewards(row[taken], TriggerContext.Chest);
        progress.IncreaseDailyChest();
        RewardSet booked = _chests.Required.Grant(chest, save: false);
        _noticeGains.Value.Keep(booked, dailyChest: true);
        return booked;
    }

    /// <summary>The refill a rewarded video pays: a new row, once a day; false when none is due.</summary>
    internal bool Refill() => _progress.Value?.UnlockAdditionalDailyChests() == true;
}
