using Bastionfray.Engine;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Rewards;
using Color = Bastionfray.Engine.Color;

namespace Bastionfray.Game.Demo;

/// <summary>The reward screen opening a bronze chest with hero cards and coins, for looking at and for screenshots.</summary>
internal static class RewardScreenScene
{
    public const string Name = "reward-screen";

    public static void Build()
    {
        WindowHost.ClearColor = Color.FromBytes(24, 28, 40);
        RewardScreenTemplates.Register();
        Canvas canvas = Canvas.CreateRoot("RewardScreen");
        SceneObject screen = SceneObject.Instantiate(Templates.Get(RewardScreenTemplates.RewardScreen), canvas.Transform);
        screen.SetActive(true);
        screen.GetComponent<RewardUI>()!.Init([new EventArgSpec<RewardSet>(new RewardSet
        {
            RewardType = RewardContextType.Chest,
            lootboxType = LootboxType.Bronze,
            heroes = [new HeroReward(HeroType.Cannoneer, 6), new HeroReward(HeroType.FireMage, 4)],
            items = [new StandardReward(InventoryItemType.Coins, 100)],
        })]);
    }
}
