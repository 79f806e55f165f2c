using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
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

/// <summary>
/// What the shop sells for gems at the price its card shows: an amount of another item, or a chest. The gems
/// are taken and the purchase granted and saved in one step, a chest rolled with it, before the shop shows it;
/// a player short of gems is refused with nothing changed.
/// </summary>
public sealed class GemPurchases : Behaviour
{
    public const string Placement = "shop_gem";

    [Needs] readonly ServiceRef<Wallet> _wallet = default;
    [Needs] readonly ServiceRef<PlayerInventory> _inventory = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;

    public GemPurchase BuyItem(InventoryItemType item, int amount, int gemCost)
    {
        if (gemCost <= 0 || amount <= 0 || item == InventoryItemType.Gems || _wallet.Value is not { } wallet) return NotOffered();
        if (!wallet.TrySpend(InventoryItemType.Gems, gemCost, Placement)) return new(GemPurchaseOutcome.NotEnoughGems);
        wallet.Grant(item, amount, Placement);
        Save();
        return new(GemPurchaseOutcome.Bought);
    }

    /// <summary>Rolls the chest it sells; the contents are granted with the payment and handed back to be shown.</summary>
    public GemPurchase BuyChest(LootboxType chest, int gemCost)
    {
        if (gemCost <= 0 || chest == LootboxType.None || _inventory.Value is not { } inventory || _wallet.Value is not { } wallet) return NotOffered();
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
