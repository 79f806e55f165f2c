/*
 * Shows one league reward as icon and amount, and fills whole bands of such elements from the
 * balancing data. FillBands looks up each band's data and passes every slot to Show, which hides
 * it or lets a SetReward overload fill it.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Screens.Rewards.League;

/// <summary>One reward icon of a league band.</summary>
public sealed class LeaderboardRewardElement : Behaviour
{
    public UiImage? RewardIcon;
    public Label? RewardAmount;

    [Needs] readonly ServiceRef<ItemFactory> _items = default;
    ItemFactory? Items => _items.Value;

    public void SetReward(InventoryItemType type, int amount)
    {
        // Without the item catalogue the old icon stays, but the amount is still written.
        if (RewardIcon is not null && Items is { } catalogue) RewardIcon.Sprite = catalogue.GetItemIcons(type);
        if (RewardAmount is not null) RewardAmount.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    public void SetReward(LootboxType type, int amount)
    {
        if (RewardIcon is not null && Items is { } catalogue) RewardIcon.Sprite = catalogue.GetLootboxIcons(type);
        if (RewardAmount is not null) RewardAmount.Text = "x" + amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Fills the three bands (top 3: chest, coins, materials; top 20 and 50: coins, materials) of the current arena.</summary>
    public static void FillBands(BalancingDataHandler balancing, IReadOnlyList<LeaderboardRewardElement> top3, IReadOnlyList<LeaderboardRewardElement> top20, IReadOnlyList<LeaderboardRewardElement> top50)
    {
        // A band without data is left as it stands; its elements are neither hidden nor refilled.
        if (balancing.GetLigaRewardInfoData((int)LigaCategory.Top3) is { } first)
        {
            // Slots are fixed, not packed: a value of 0 hides its own slot. With Gold 0 and
            // Materials 50, slot 1 is hidden and the materials stay in slot 2.
            Show(top3, 0, first.Chest != 0, e => e.SetReward((LootboxType)first.Chest, 1));
            Show(top3, 1, first.Gold != 0, e => e.SetReward(InventoryItemType.Coins, first.Gold));
            Show(top3, 2, first.Materials != 0, e => e.SetReward(InventoryItemType.BuildMaterials, first.Materials));
        }
        // These bands have no chest, so coins move up to slot 0 and materials to slot 1.
        foreach ((IReadOnlyList<LeaderboardRewardElement> band, LigaCategory category) in new[] { (top20, LigaCategory.Top20), (top50, LigaCategory.Top50) })
        {
            if (balancing.GetLigaRewardInfoData((int)category) is not { } data) continue;
            Show(band, 0, data.Gold != 0, e => e.SetReward(InventoryItemType.Coins, data.Gold));
            Show(band, 1, data.Materials != 0, e => e.SetReward(InventoryItemType.BuildMaterials, data.Materials));
        }
    }

    static void Show(IReadOnlyList<LeaderboardRewardElement> band, int index, bool shown, Action<LeaderboardRewardElement> fill)
    {
        // A band with fewer elements than rewards drops the surplus ones instead of failing.
        if (index >= band.Count) return;
        band[index].SceneObject.SetActive(shown);
        if (shown) fill(band[index]);
    }
}
