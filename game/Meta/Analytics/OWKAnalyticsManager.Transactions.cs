/*
 * Reports item gains and spends, names the placement a reward came from, and reports offers shown
 * to the player. The three transaction methods drop a zero amount, look up the balance and, for
 * cards, the rarity at the moment of the call, then meet in the private Send, which builds one
 * record and passes it to sendDevozoAnalyticsEvents. The placement helpers send nothing: they turn
 * a trigger context and a chest type into a string for the caller to pass on. SendOfferShown takes
 * its own path and tells the caller whether an event was made.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Analytics.Events;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Sdk.Facade;

namespace Bastionfray.Game.Meta.Analytics;

// Item transactions with their placements, and the offers the player really saw.
public sealed partial class OWKAnalyticsManager
{
    [Needs] readonly ServiceRef<IAPManager> _iapManager = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<ISpellRarities> _spellRarities = default;

    /// <summary>
    /// Item types not named here count as consumable, so a new currency needs its own entry or it
    /// is reported as a consumable.
    /// </summary>
    public static ItemType GetItemTypeByInventoryType(InventoryItemType inventoryType) => inventoryType switch
    {
        InventoryItemType.Coins or InventoryItemType.BuildMaterials => ItemType.soft_currency,
        InventoryItemType.Gems or InventoryItemType.WildCards => ItemType.hard_currency,
        _ => ItemType.consumable,
    };

    /// <summary>
    /// The direction comes from isIn and not from the sign of the amount, so callers pass a spend
    /// of 50 as 50 with isIn false. The balance is read from the inventory during this call, so
    /// calling before or after the inventory changes decides which balance is reported.
    /// </summary>
    public void SendItemTransaction(InventoryItemType inventoryItem, int ressAmount, bool isIn, string placement, string subplacement)
    {
        if (ressAmount == 0) return;
        // A value without a name in the enum is written as its plain number, so an item with the
        // undefined value 999 is sent as "999".
        string name = Enum.IsDefined(inventoryItem) ? inventoryItem.ToString() : ((int)inventoryItem).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Send(new ItemTransactionInfo(name, GetItemTypeByInventoryType(inventoryItem)), ressAmount, isIn, PlayerInventory.GetItem(_gameDataManager.Value?.InventoryData, inventoryItem), placement, subplacement, null, null);
    }

    public void SendItemHeroCardTransaction(HeroType heroType, int ressAmount, bool isIn, string placement, string subplacement)
    {
        if (ressAmount == 0) return;
        // The balance is the count of collected cards of this one hero, or 0 while there is no
        // progress manager.
        int balance = _progressManager.Value?.GetHeroSave(heroType).CollectedCards ?? 0;
        // The rarity stays null when the factory or the hero's set is missing; the transaction is
        // still sent.
        string? rarity = _itemFactory.Value?.GetHeroSet(heroType)?.heroRarity.ToString();
        Send(new ItemTransactionInfo("hero_card", ItemType.soft_currency), ressAmount, isIn, balance, placement, subplacement, heroType.ToString(), rarity);
    }

    /// <summary>
    /// Works like the hero card version, but the rarity comes from the spell rarity service and the
    /// item name is "spell_card". The spell itself goes into the card name.
    /// </summary>
    public void SendItemSpellCardTransaction(SpellId spellId, int ressAmount, bool isIn, string placement, string subplacement)
    {
        if (ressAmount == 0) return;
        int balance = _progressManager.Value?.GetSpellSave(spellId).CollectedCards ?? 0;
        string? rarity = _spellRarities.Value?.RarityOf(spellId)?.ToString();
        Send(new ItemTransactionInfo("spell_card", ItemType.soft_currency), ressAmount, isIn, balance, placement, subplacement, spellId.ToString(), rarity);
    }

    /// <summary>
    /// Fills the record for all three kinds of transaction; plain inventory items pass null for
    /// card name and rarity. The balance is stored in the record here, so an event that waits in
    /// the queue still reports the balance from when it was made.
    /// </summary>
    void Send(ItemTransactionInfo item, int amount, bool isIn, int balance, string placement, string subplacement, string? cardName, string? cardRarity) =>
        sendDevozoAnalyticsEvents(new ItemTransaction_ZqEvent(AnalyticsZarnkKeyTable.Event_ItemTransaction, PlayedMatches)
        {
            itemTransactionInfo = item,
            nb_units = amount,
            transactionType = isIn ? TransactionType.In : TransactionType.Out,
            balance = balance,
            placement = placement,
            subplacement = subplacement,
            card_name = cardName,
            card_rarity = cardRarity,
        });

    /// <summary>
    /// Without a chest the context alone decides. With one, TrophyRoad and Bronze give
    /// "trophy_road_chest_Bronze_free", while the season pass placements leave the chest type out.
    /// Chest contexts append the chest name and its suffix, so Premium1 ends in "Premium1_gem".
    /// Contexts without a chest form of their own fall back to the reward suffix.
    /// </summary>
    public string GetRewardPlacement(TriggerContext context, LootboxType chest) => chest == LootboxType.None ? GetRewardSuffix(context) : context switch
    {
        TriggerContext.Chest => TransactionKeyTable.ChestReward + chest + GetChestSuffix(chest),
        TriggerContext.TrophyRoad => string.Format(System.Globalization.CultureInfo.InvariantCulture, "trophy_road_chest_{0}_free", chest),
        TriggerContext.SeasonPassFree => "season_pass_chest_free",
        TriggerContext.SeasonPassPremium => "season_pass_chest_iap",
        _ => GetRewardSuffix(context),
    };

    /// <summary>
    /// Chest types outside these two groups get an empty suffix, so their placement ends with the
    /// chest name.
    /// </summary>
    public static string GetChestSuffix(LootboxType chest) => chest switch
    {
        LootboxType.Bronze or LootboxType.Silver or LootboxType.Gold => "_free",
        LootboxType.Premium1 or LootboxType.Premium2 or LootboxType.Premium3 => "_gem",
        _ => "",
    };

    /// <summary>
    /// A context not listed here gives an empty string. That includes Chest, so a Chest reward with
    /// LootboxType.None has an empty placement.
    /// </summary>
    public string GetRewardSuffix(TriggerContext context) => context switch
    {
        TriggerContext.TrophyRoad => TransactionKeyTable.ProgressionStepReached,
        TriggerContext.LigaReward => "league_reward_free",
        TriggerContext.Tutorial => TransactionKeyTable.Tutorial,
        TriggerContext.DailyLogin => TransactionKeyTable.DailyLogin,
        TriggerContext.SeasonPassFree => TransactionKeyTable.BattlePassFree,
        TriggerContext.SeasonPassPremium => TransactionKeyTable.BattlePassIAP,
        TriggerContext.ForgePassFree => TransactionKeyTable.ForgePassFree,
        TriggerContext.ForgePassPremium => TransactionKeyTable.ForgePassIAP,
        _ => "",
    };

    /// <summary>Sends "offer_shown" when analytics is ready and the store knows the product's name and price; false otherwise, so the caller tries again later.</summary>
    public bool SendOfferShown(string productId, string placement)
    {
        // IsReady does not ask for the SDK, so an offer may pass here and still wait in the queue.
        if (!IsReady || _progressManager.Value is not { } progress || _iapManager.Value is not { } shop || string.IsNullOrEmpty(productId)) return false;
        if (!shop.TryGetOfferAnalyticsProductInfo(productId, out string productName, out float usdPrice)) return false;
        // The store's dollar price is converted to cents, and the level falls back to 1 when there
        // is no player info.
        sendDevozoAnalyticsEvents(new Offer_Shown_ZqEvent(AnalyticsZarnkKeyTable.Event_offer_shown, PlayedMatches)
        {
            product_id = productId,
            maxarenaindex = progress.GetPlayerInfoData()?.PlayerLevel ?? 1,
            product_name = productName,
            price = IAPManager.GetUsdPriceInCents(usdPrice),
            currency = "USD",
            placement = placement,
        });
        // True means the event was handed over, sent or queued, so the caller should not report
        // this showing again.
        return true;
    }
}
