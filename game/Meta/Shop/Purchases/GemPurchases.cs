using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Shop.Purchases;

public enum GemPurchaseOutcome { Bought, NotEnoughGems, NotOffered }

/// <summary>How a purchase with gems ended, and the contents of a chest bought.</summary>
public readonly record struct GemPurchase(GemPurchaseOutcome Outcome, RewardSet? Chest = null)
{
    public bool Bought => Outcome == GemPurchaseOutcome.Bought;
}

/// <summary>What an offer for gems costs and how much of its item it grants.</summary>
public readonly record struct GemOfferTerms(int GemCost, int Amount);

/// <summary>
/// What the shop sells for gems: a pack of coins or bricks, or a chest. The price and amount come from the
/// balancing, looked up here both for the card that shows them and for the purchase, so a purchase is
/// charged what the card shows. The gems are taken and the purchase granted and saved in one step, a chest
/// rolled with it, before the shop shows it; a player short of gems is refused with nothing changed.
/// </summary>
public sealed class GemPurchases : Behaviour
{
    public const string Placement = "shop_gem";

    /// <summary>What a pack costs while the balancing has no row for it, as the shop's cards were built.</summary>
    static readonly GemOfferTerms s_templatePack = new(10, 100);

    [Needs] readonly ServiceRef<Wallet> _wallet = default;
    [Needs] readonly ServiceRef<PlayerInventory> _inventory = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancing = default;

    /// <summary>The first gold or wood pack of the balancing, its amount scaled for the player's arena; the
    /// template pack while the balancing is not loaded or lacks the row; null for an item not sold for gems.</summary>
    public GemOfferTerms? GetItemTerms(InventoryItemType item)
    {
        if (item is not (InventoryItemType.Coins or InventoryItemType.BuildMaterials)) return null;
        if (_balancing.Value is not { IsLoaded: true } balancing) return s_templatePack;
        StorePackInfoData? pack = item == InventoryItemType.Coins ? balancing.GetGoldPackData(1) : balancing.GetWoodPackData(1);
        if (pack is null) return s_templatePack;
        int arena = _gameData.Value?.ProgressSave?.PlayerInfo?.PlayerLevel ?? 0;
        return new((int)Math.Round(pack.Price, MidpointRounding.ToEven),
            (int)Math.Round(pack.Value * balancing.GetRessourceMultiplierByArena(arena), MidpointRounding.ToEven));
    }

    /// <summary>The chest's price in the balancing; 0, not for sale, while the balancing is not loaded or lacks it.</summary>
    public int GetChestCost(LootboxType chest) =>
        _balancing.Value is { IsLoaded: true } balancing && balancing.GetShopChestData((int)chest) is { } row ? row.Cost : 0;

    public GemPurchase BuyItem(InventoryItemType item)
    {
        if (GetItemTerms(item) is not { GemCost: > 0, Amount: > 0 } terms || _wallet.Value is not { } wallet) return NotOffered();
        if (!wallet.TrySpend(InventoryItemType.Gems, terms.GemCost, Placement)) return new(GemPurchaseOutcome.NotEnoughGems);
        wallet.Grant(item, terms.Amount, Placement);
        Save();
        return new(GemPurchaseOutcome.Bought);
    }

    /// <summary>Rolls the chest it sells; the contents are granted with the payment and handed back to be shown.</summary>
    public GemPurchase BuyChest(LootboxType chest)
    {
        int gemCost = chest == LootboxType.None ? 0 : GetChestCost(chest);
        if (gemCost <= 0 || _inventory.Value is not { } inventory || _wallet.Value is not { } wallet) return NotOffered();
        if (!wallet.TrySpend(InventoryItemType.Gems, gemCost, Placement)) return new(GemPurchaseOutcome.NotEnoughGems);
        RewardSet contents = inventory.GrantChestRewards(chest, TriggerContext.Chest, true, true);
        Save();
        return new(GemPurchaseOutcome.Bought, contents);
    }

    static GemPurchase NotOffered()
    {
        Log.Error("Shop gem offer is not configured correctly.");
        return new(GemPurchaseOutcome.NotOffered);
    }

    void Save()
    {
        try { _gameData.Value?.TrySaveData(true); }
        catch (Exception e) { Log.Exception(e, "Saving a shop purchase"); }
    }
}
