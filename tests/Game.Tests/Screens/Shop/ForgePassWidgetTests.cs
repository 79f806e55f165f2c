/*
 * Runs the forge pass widget's star fill frame by frame against a real ForgePassProgress. Fixture
 * builds a pass with equal levels and adds earned stars that have not been presented, and Widget
 * builds the component with a chosen fill duration. AnimateTransfer then moves the displayed stars
 * towards a target, held back by the number landed, and marks stars as presented and grants gold
 * as levels are crossed.
 */
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Shop.ForgePass;
using Bastionfray.Game.Tests.Meta.Shop;

namespace Bastionfray.Game.Tests.Screens.Shop;

/// <summary>The play page's forge pass widget filling with the stars that land on it.</summary>
public sealed class ForgePassWidgetTests
{
    static ForgePassProgress Pass => GameDataManager.Instance!.World.Services.Get<ForgePassProgress>()!;

    /// <summary>30 levels of <paramref name="step"/> stars, each worth 10 gold; <paramref name="earned"/> stars earned, none presented.</summary>
    static ShopFixture Fixture(int step, int earned)
    {
        // The services are registered while the fixture is being built, so Pass can be resolved
        // right after it. Startup is reported complete before the stars are added.
        var f = new ShopFixture(configure: services =>
        {
            services.Set<ITutorialProgress>(new TutorialDone());
            services.Set<IMenuSequences>(new ForgePassPresentationTests.Sequences());
            services.Set<IUiDirector>(new ForgePassPresentationTests.Menu());
            var data = new ForgePassData();
            for (int c = 1; c <= 30; c++) data.ForgePassInfoData[c] = new ForgePassInfoData { Cycle = c, StepSize = step, Special = -1, Gold = 10, GoldPremium = 20 };
            data.ForgePassCyles.Add(new ForgePassCyleData { Order = 1, Reward = ForgePassRewardType.Gold });
            services.Set(new ForgePassProgress(services, () => data));
        });
        Pass.NotifyStartupSequenceCompleted();
        Pass.AddResources(earned, null);
        return f;
    }

    static ForgePassWidgetUI Widget(float starFillDuration)
    {
        RectTransform root = RectTransform.Create("Widget", Canvas.CreateRoot("UI").Transform);
        // The object stays inactive until the component's fields are set, so the widget is first
        // enabled with its text and duration in place.
        root.SceneObject.SetActive(false);
        ForgePassWidgetUI widget = root.SceneObject.AddComponent<ForgePassWidgetUI>();
        widget.progressText = UiBuild.Text(root.Transform, "Progress", "", 40, Color.White);
        widget.starFillDuration = starFillDuration;
        root.SceneObject.SetActive(true);
        return widget;
    }

    [Theory]
    [InlineData(0.12f, 1 / 0.12)]
    [InlineData(0f, 100.0)]   // never faster than a star per 0.01 s
    public void TheFill_RunsAtItsRate(float duration, double starsPerSecond)
    {
        using ShopFixture f = Fixture(step: 50, earned: 40);
        ForgePassWidgetUI widget = Widget(duration);
        widget.AnimateTransfer(40, null, null);
        double before = widget.DisplayedStars;
        f.Frame();
        // One frame must add rate times the unscaled frame time: at 0.12 s per star that is 8.33
        // stars a second, or about 0.139 in a frame of 1/60 s. The 40 stars stay below the level
        // size of 50, so no level change disturbs the measurement.
        Assert.Equal(starsPerSecond * Time.UnscaledDeltaTime, widget.DisplayedStars - before, 3);
    }

    [Fact]
    public void ASnapshotAlreadyShown_FinishesAtOnce_AndStillCallsBack()
    {
        using ShopFixture f = Fixture(step: 5, earned: 0);
        ForgePassWidgetUI widget = Widget(0.12f);
        int done = 0;
        // The target equals what is already displayed, so there is nothing to animate, yet the
        // callback must still come exactly once or a caller waiting for it would hang.
        widget.AnimateTransfer(0, () => done++, null);
        f.Frame();
        Assert.Equal((1, false), (done, widget.IsTransferring));
    }

    [Fact]
    public void StarsNotLanded_HoldTheFillBack_AndEachLevelCrossedIsGrantedOnItsWay()
    {
        using ShopFixture f = Fixture(step: 1, earned: 10);
        int coins = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins);
        ForgePassWidgetUI widget = Widget(0f);
        long landed = 3;
        int done = 0;
        // The last argument is called again as the fill runs, so changing the local variable later
        // releases more stars without a new transfer.
        widget.AnimateTransfer(10, () => done++, () => landed);
        f.Frame(60);
        Assert.Equal(3, widget.DisplayedStars, 3);
        Assert.Equal((3L, 0), (Pass.GetSave()!.PresentedResources, done));
        // Each level costs one star and gives 10 gold, so three landed stars have paid 30 coins.
        // The callback has not run because the target is still 10.
        Assert.Equal(coins + 30, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));

        landed = 10;   // several levels a frame now, each still marked and granted in turn
        f.Frame(60);
        Assert.Equal((10L, 10, 1), (Pass.GetSave()!.PresentedResources, Pass.GetSave()!.UnlockedRewards, done));
        // The total is 10 levels of 10 gold since the start, so the first three levels were not
        // paid a second time.
        Assert.Equal(coins + 100, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        Assert.Equal((10, 0, 1), widget.Shown);
    }

    /// <summary>
    /// The icon count follows the amount but is held between 5 and 10: 3 is raised to 5, 7 stays 7,
    /// and 250 is cut to 10.
    /// </summary>
    [Theory]
    [InlineData(3, 5)]
    [InlineData(7, 7)]
    [InlineData(250, 10)]
    public void ACurrencyReward_FliesBetweenFiveAndTenIcons(long amount, int icons) => Assert.Equal(icons, ForgePassWidgetUI.FlightIcons(amount));
}
