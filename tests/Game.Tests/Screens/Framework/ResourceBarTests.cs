using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Progression;

namespace Bastionfray.Game.Tests.Screens.Framework;

/// <summary>The resource bar counts gains up instead of jumping and keeps the pre-match amounts until the gain is counted in.</summary>
public sealed class ResourceBarTests
{
    static ResourceContainer Bar()
    {
        var root = new SceneObject("ResourceBar");
        root.SetActive(false);
        ResourceContainer bar = root.AddComponent<ResourceContainer>();
        bar.CoinAmount = new SceneObject("Coins").AddComponent<Label>();
        bar.BuildMatAmount = new SceneObject("Materials").AddComponent<Label>();
        root.SetActive(true);
        return bar;
    }

    [Fact]
    public void FirstUpdate_SetsAtOnce_ALaterGain_CountsUpOverASecond()
    {
        using var f = new ProgressionFixture();
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 100);
        ResourceContainer bar = Bar();
        bar.UpdateRessources();
        Assert.Equal(100, bar.Displayed(InventoryItemType.Coins));

        PlayerInventory.AddItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 50, false);
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
        f.Frame(5);
        int midway = bar.Displayed(InventoryItemType.Coins);
        Assert.InRange(midway, 101, 149);
        Assert.True(f.Run.RunUntil(() => bar.Displayed(InventoryItemType.Coins) == 150, 600), "did not happen: bar.Displayed(InventoryItemType.Coins) == 150");
        Assert.Equal("150", bar.CoinAmount!.Text);
    }

    [Fact]
    public void HeldBackAmount_ShowsOnlyOnRelease_AndDisablingForgetsTheRelease()
    {
        using var f = new ProgressionFixture();
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 100);
        ResourceContainer bar = Bar();
        Action release = bar.DeferRewardDisplay(InventoryItemType.Coins, 30)!;
        bar.UpdateRessources();
        Assert.True(f.Run.RunUntil(() => bar.Displayed(InventoryItemType.Coins) == 70, 600), "did not happen: bar.Displayed(InventoryItemType.Coins) == 70");

        bar.SceneObject.SetActive(false);
        bar.SceneObject.SetActive(true);
        release();
        bar.UpdateRessources();
        Assert.Equal(100, bar.Displayed(InventoryItemType.Coins));
    }

    [Fact]
    public void AfterAMatch_ThePreMatchAmountsStay_UntilTheGainIsCountedIn()
    {
        using var f = new ProgressionFixture();
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 140);
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials, 12);
        ModeManager mode = new SceneObject("Mode").AddComponent<ModeManager>();
        mode.PreGainRessources = new RessourceInfo { GoldValue = 100, MaterialValue = 10 };
        mode.GainedRessources = new RessourceInfo { GoldValue = 40, MaterialValue = 2 };
        ResourceContainer bar = Bar();
        bar.UpdateRessources();
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
        Assert.Equal(100, bar.Displayed(InventoryItemType.Coins));

        bar.UpdateRessource(InventoryItemType.Coins);
        Assert.True(f.Run.RunUntil(() => bar.Displayed(InventoryItemType.Coins) == 140, 600), "did not happen: bar.Displayed(InventoryItemType.Coins) == 140");
        Assert.NotNull(mode.PreGainRessources);
        bar.UpdateRessource(InventoryItemType.BuildMaterials);
        Assert.True(f.Run.RunUntil(() => mode.PreGainRessources is null, 600), "did not happen: mode.PreGainRessources is null");
        Assert.Equal(12, bar.Displayed(InventoryItemType.BuildMaterials));
        Assert.Null(mode.GainedRessources);
    }
    [Theory]
    [InlineData(InventoryItemType.Coins)]
    [InlineData(InventoryItemType.BuildMaterials)]
    public void AChangeThatRaisesNoUpdate_ReachesTheCounter_ButAHeldBackAmountStillWaits(InventoryItemType type)
    {
        using var f = new ProgressionFixture();
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, type, 20);
        ResourceContainer bar = Bar();
        bar.UpdateRessources();

        PlayerInventory.AddItem(GameDataManager.Instance?.InventoryData, type, 50, false);   // as the castle tutorial's brick top-up did
        Assert.True(f.Run.RunUntil(() => bar.Displayed(type) == 70, 600), "did not happen: bar.Displayed(type) == 70");

        Action release = bar.DeferRewardDisplay(type, 30)!;
        PlayerInventory.AddItem(GameDataManager.Instance?.InventoryData, type, 30, false);
        f.Frame(90);
        Assert.Equal(70, bar.Displayed(type));
        release();
        Assert.True(f.Run.RunUntil(() => bar.Displayed(type) == 100, 600), "did not happen: bar.Displayed(type) == 100");
    }

    [Fact]
    public void CastleTutorialsBrickTopUp_ShowsOnTheBar_AtOnce_AndIsAnnounced()
    {
        using var f = new ProgressionFixture();
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials, 20);
        ResourceContainer bar = Bar();
        bar.resourceCountDuration = 0f;
        bar.UpdateRessources();
        var notices = new List<(string Text, bool Announced)>();
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args => notices.Add((args[0].valueString, args[0].valueBool)));

        var probe = new SceneObject("Tutorial").AddComponent<TopUpProbe>();
        probe.Give(InventoryItemType.BuildMaterials, Tutorial_UpgradeCastle.TopUpThreshold + 1, Tutorial_UpgradeCastle.TopUpAmount);
        probe.Give(InventoryItemType.BuildMaterials, Tutorial_UpgradeCastle.TopUpThreshold + 1, Tutorial_UpgradeCastle.TopUpAmount);

        Assert.Equal(70, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials));
        Assert.Equal(70, bar.Displayed(InventoryItemType.BuildMaterials));
        // Said once, for the one grant; the second call had nothing to give.
        Assert.Equal([("A gift to get you started: +50 bricks", true)], notices);
    }

    sealed class TopUpProbe : MenuTutorialSequence
    {
        public void Give(InventoryItemType item, int needed, int amount)
        {
            var given = new List<string>();
            TopUp(item, needed, given, amount);
            GrantNotice.Announce(GiftPhrase, given);
        }
    }
}
