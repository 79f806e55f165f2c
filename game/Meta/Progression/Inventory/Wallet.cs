using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.Inventory;

/// <summary>
/// What the player holds as the rules grant and spend it (coins and build materials, and every other item:
/// gems, cards, …): each change goes into the inventory with the resource bar's indicator and is reported to
/// analytics under its placement; a change of coins or materials is announced to the screens that show them.
/// </summary>
public sealed class Wallet : Behaviour
{
    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;
    [Needs] readonly ServiceRef<IProgressionAnalytics> _analytics = default;

    InventoryData? Inventory => _gameData.Value?.InventoryData;

    public int Coins => PlayerInventory.GetItem(Inventory, InventoryItemType.Coins);

    public int Materials => PlayerInventory.GetItem(Inventory, InventoryItemType.BuildMaterials);

    /// <summary>The amount held of any item (gems, wild cards, …).</summary>
    public int Held(InventoryItemType item) => PlayerInventory.GetItem(Inventory, item);

    /// <summary>Grants an item, reported under its placement; nothing for an amount of 0.</summary>
    internal void Grant(InventoryItemType item, int amount, string placement, bool updateIndicator = true)
    {
        if (amount == 0) return;
        PlayerInventory.AddItem(Inventory, item, amount, updateIndicator);
        _analytics.Value?.SendItemTransaction(item, amount, true, placement, "");
    }

    /// <summary>Takes an amount the player holds, reported under its placement; false, taking nothing, when
    /// they hold less.</summary>
    internal bool TrySpend(InventoryItemType item, int amount, string placement, bool updateIndicator = true)
    {
        if (amount < 0 || Held(item) < amount) return false;
        if (amount == 0) return true;
        PlayerInventory.AddItem(Inventory, item, -amount, updateIndicator);
        _analytics.Value?.SendItemTransaction(item, amount, false, placement, "");
        return true;
    }

    /// <summary>Takes an amount for what <paramref name="deliver"/> then does, so what it saves holds the spend:
    /// when it fails the amount goes back unreported, when it succeeds the spend is reported. False, taking
    /// nothing, when they hold less.</summary>
    internal bool TrySpendFor(InventoryItemType item, int amount, string placement, Func<bool> deliver, bool updateIndicator = true)
    {
        if (amount < 0 || Held(item) < amount) return false;
        PlayerInventory.AddItem(Inventory, item, -amount, updateIndicator);
        if (!deliver())
        {
            PlayerInventory.AddItem(Inventory, item, amount, updateIndicator);
            return false;
        }
        if (amount != 0) _analytics.Value?.SendItemTransaction(item, amount, false, placement, "");
        return true;
    }

    /// <summary>Both transactions are reported, an empty one too, as the match result always sent them.</summary>
    internal void Grant(int coins, int materials, string placement)
    {
        PlayerInventory.AddItem(Inventory, InventoryItemType.Coins, coins, true);
        PlayerInventory.AddItem(Inventory, InventoryItemType.BuildMaterials, materials, true);
        IProgressionAnalytics? analytics = _analytics.Value;
        analytics?.SendItemTransaction(InventoryItemType.Coins, coins, true, placement, "");
        analytics?.SendItemTransaction(InventoryItemType.BuildMaterials, materials, true, placement, "");
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }

    /// <summary>Debits a cost the caller checked; only the resources it takes are reported.</summary>
    internal void Spend(RessourceInfo cost, string placement)
    {
        PlayerInventory.AddItem(Inventory, InventoryItemType.Coins, -cost.GoldValue, true);
        PlayerInventory.AddItem(Inventory, InventoryItemType.BuildMaterials, -cost.MaterialValue, true);
        if (_analytics.Value is { } analytics)
        {
            if (cost.GoldValue != 0) analytics.SendItemTransaction(InventoryItemType.Coins, cost.GoldValue, false, placement, "");
            if (cost.MaterialValue != 0) analytics.SendItemTransaction(InventoryItemType.BuildMaterials, cost.MaterialValue, false, placement, "");
        }
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }
}
