using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.Inventory;

/// <summary>
/// The player's coins and build materials as the rules grant and spend them: each change goes into the
/// inventory with the resource bar's indicator, is reported to analytics under its placement, and is
/// announced to the screens that show resources.
/// </summary>
public sealed class Wallet : Behaviour
{
    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;
    [Needs] readonly ServiceRef<IProgressionAnalytics> _analytics = default;

    InventoryData? Inventory => _gameData.Value?.InventoryData;

    public int Coins => PlayerInventory.GetItem(Inventory, InventoryItemType.Coins);

    public int Materials => PlayerInventory.GetItem(Inventory, InventoryItemType.BuildMaterials);

    /// <summary>Both transactions are reported, an empty one too, as the match result always sent them.</summary>
    public void Grant(int coins, int materials, string placement)
    {
        PlayerInventory.AddItem(Inventory, InventoryItemType.Coins, coins, true);
        PlayerInventory.AddItem(Inventory, InventoryItemType.BuildMaterials, materials, true);
        IProgressionAnalytics? analytics = _analytics.Value;
        analytics?.SendItemTransaction(InventoryItemType.Coins, coins, true, placement, "");
        analytics?.SendItemTransaction(InventoryItemType.BuildMaterials, materials, true, placement, "");
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }

    /// <summary>Debits a cost the caller checked; only the resources it takes are reported.</summary>
    public void Spend(RessourceInfo cost, string placement)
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
