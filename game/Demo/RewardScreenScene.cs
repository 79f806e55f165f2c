/*
 * Shows the reward screen on a canvas of its own, filled with one hand-made reward set. Build
 * prepares language and templates, instantiates the screen, switches it on and passes the set to
 * RewardUI.Init. Set picks the batch from the environment value, and Chest supplies the contents
 * that the chest batches share.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Rewards;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Demo;

/// <summary>
/// The reward screen on its own, for looking at and for screenshots: a bronze chest with hero cards and
/// coins, or the batch <c>BASTIONFRAY_REWARD</c> names (premium, grid, unlock, spell, league, pass, gift), in the
/// language <c>BASTIONFRAY_LANGUAGE</c> names (e.g. German).
/// </summary>
internal static class RewardScreenScene
{
    public const string Name = "reward-screen";

    public static void Build()
    {
        WindowHost.ClearColor = Color.FromBytes(24, 28, 40);
        // Done before the screen is built, so texts looked up during building or in Init already
        // use this language. An unset or empty variable leaves the store's language as it is.
        if (Environment.GetEnvironmentVariable("BASTIONFRAY_LANGUAGE") is { Length: > 0 } language) LocaHelper.Store.CurrentLanguage = language;
        RewardScreenTemplates.Register();
        Canvas canvas = Canvas.CreateRoot("RewardScreen");
        SceneObject screen = SceneObject.Instantiate(Templates.Get(RewardScreenTemplates.RewardScreen), canvas.Transform);
        screen.SetActive(true);
        // Init takes event arguments, so the set travels as the single element of an array. The
        // template must carry a RewardUI on its root, or this line throws.
        screen.GetComponent<RewardUI>()!.Init([new EventArgSpec<RewardSet>(Set(Environment.GetEnvironmentVariable("BASTIONFRAY_REWARD")))]);
    }

    /// <summary>
    /// Matching is exact and case-sensitive; null, "Grid" or any unknown word gives the bronze
    /// chest. "grid" shows five rewards: the two hero cards and 100 coins from Chest, then 60 build
    /// materials and 5 gems. In "league" the chest is named twice, as a number in ligaRewardData
    /// and as a lootbox item, so change both together.
    /// </summary>
    static RewardSet Set(string? kind) => kind switch
    {
        "premium" => Chest(LootboxType.Premium2, new StandardReward(InventoryItemType.Gems, 20)),
        "grid" => Chest(LootboxType.Gold, new StandardReward(InventoryItemType.BuildMaterials, 60), new StandardReward(InventoryItemType.Gems, 5)),
        "unlock" => new RewardSet { RewardType = RewardContextType.UnlockHero, TriggerContext = TriggerContext.Other, heroes = [new HeroReward(HeroType.Pirate, 0) { HeroLevel = 1 }] },
        "spell" => new RewardSet { RewardType = RewardContextType.UnlockSpell, TriggerContext = TriggerContext.Other, spells = [new SpellReward(SpellId.ArrowBarrage, 0)] },
        "league" => new RewardSet
        {
            RewardType = RewardContextType.LigaReward,
            TriggerContext = TriggerContext.LigaReward,
            LigaRank = 2,
            ligaRewardData = new LigaRewardInfoData { Chest = (int)LootboxType.Saphire },
            items = [new StandardReward { LootboxReward = true, LootboxType = LootboxType.Saphire }, new StandardReward(InventoryItemType.Coins, 300), new StandardReward(InventoryItemType.BuildMaterials, 120)],
        },
        "pass" => new RewardSet
        {
            RewardType = RewardContextType.BattlePassFinish,
            TriggerContext = TriggerContext.Other,
            items = [new StandardReward(InventoryItemType.Coins, 500), new StandardReward(InventoryItemType.Gems, 30)],
            heroes = [new HeroReward(HeroType.FireMage, 12)],
        },
        "gift" => new RewardSet { RewardType = RewardContextType.Gift, TriggerContext = TriggerContext.Other, items = [new StandardReward(InventoryItemType.Gems, 50)] },
        _ => Chest(LootboxType.Bronze),
    };

    /// <summary>
    /// Coins come first and the extras follow in the order given; with no extras the set holds
    /// coins and the two hero rewards only. TriggerContext is not set here, unlike in the other
    /// batches, and keeps its default.
    /// </summary>
    static RewardSet Chest(LootboxType type, params StandardReward[] more) => new()
    {
        RewardType = RewardContextType.Chest,
        lootboxType = type,
        heroes = [new HeroReward(HeroType.Cannoneer, 6), new HeroReward(HeroType.FireMage, 4)],
        items = [new StandardReward(InventoryItemType.Coins, 100), .. more],
    };
}
