using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Meta.Shop.Ads;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Shop;

public enum GemOfferRewardType { InventoryItem = 0, Chest = 1 }

/// <summary>The card of something the shop sells for gems: a pack of a currency, or a chest. What it costs and
/// grants is the meta game's (<see cref="Meta.Shop.Purchases.GemPurchases"/>).</summary>
[CopyOnClone]
public sealed class GemOffer
{
    public Button? button;
    public GemOfferRewardType rewardType;
    public InventoryItemType inventoryItemType;
    public LootboxType chestType;
    public Sprite? chestImage;
    public int ParticleAmount = 5;

    public bool IsChest => rewardType == GemOfferRewardType.Chest;
}

/// <summary>The price and amount labels of one store pack.</summary>
[CopyOnClone]
public sealed class IapPackView
{
    public Label? amount;
    public Label? price;
    public Button? button;
}

/// <summary>One free item: its rewarded-video button and the labels around it.</summary>
[CopyOnClone]
public sealed class FreeItemView
{
    public VideoRewardButton? button;
    public Label? amount;
    public Label? info;
    public ResetTimerElement? timer;
}
