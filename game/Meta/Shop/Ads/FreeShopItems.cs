using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Shop.Ads;

/// <summary>
/// The shop's four free items, each paid by a rewarded video a few times a day: the reward of a video counts
/// toward the day's views of its kind, and one of a free item grants that item under its placement, saved at once.
/// </summary>
public sealed class FreeShopItems : Behaviour
{
    /// <summary>The four free items: ad type, inventory item and transaction placement key.</summary>
    public static readonly (AdRWType Ad, InventoryItemType Item, string Placement)[] Items =
    [
        (AdRWType.FreeGems, InventoryItemType.Gems, "shop_gems_rv"),
        (AdRWType.FreeCards, InventoryItemType.WildCards, "shop_cards_rv"),
        (AdRWType.FreeCoins, InventoryItemType.Coins, "shop_coins_rv"),
        (AdRWType.FreeBricks, InventoryItemType.BuildMaterials, "shop_bricks_rv"),
    ];

    [Needs] readonly ServiceRef<VideoAdsManager> _videoAds = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancing = default;
    [Needs] readonly ServiceRef<Wallet> _wallet = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;

    /// <summary>Books the reward of a video: its view is counted, and the free item it paid for is granted.
    /// The item and amount granted; null for a video of another kind.</summary>
    public (InventoryItemType Item, int Amount)? Book(AdValueObject reward)
    {
        AdRWType type = reward.getPlacementType();
        _videoAds.Value?.AddDailyWatchCount(type);
        foreach (var (ad, item, placement) in Items)
        {
            if (ad != type) continue;
            int amount = VideoAdsManager.GetFreeRessSize(_balancing.Value, type);
            _wallet.Required.Grant(item, amount, reward.GetTransactionPlacement(placement));
            Save();
            return (item, amount);
        }
        return null;
    }

    void Save()
    {
        try { _gameData.Value?.TrySaveData(true); }
        catch (Exception e) { Log.Exception(e, "Saving a shop purchase"); }
    }
}
