/*
 * Drives the play page's limit warning against a forge pass built from a small table, on both
 * sides of the threshold. Each case earns stars, presents them so that they complete levels, then
 * calls the page and counts the events it raised. The fixture must exist before the pass is looked
 * up, because the lookup goes through the running game's services.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Menu;

namespace Bastionfray.Game.Tests.Meta.Shop;

/// <summary>The play page's forge pass limit warning opens from 20 retained premium rewards on, and is marked shown at once.</summary>
public sealed class ForgeLimitWarningTests
{
    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    public void LimitWarning_OpensFromTwentyRetainedPremiumRewards(int presentedStars, bool opens)
    {
        using var f = new ShopFixture(configure: services =>
        {
            services.Set<ITutorialProgress>(new TutorialDone());
            var data = new ForgePassData();
            // A step size of 1 makes one star one level, so 19 presented stars retain 19 premium
            // rewards and 20 retain 20.
            foreach (int c in Enumerable.Range(1, 25)) data.ForgePassInfoData[c] = new ForgePassInfoData { Cycle = c, StepSize = 1, Gold = 10, GoldPremium = 30, Chest = 1, ChestPremium = 2 };
            data.ForgePassCyles.Add(new ForgePassCyleData { Order = 1, Reward = ForgePassRewardType.Gold });
            services.Set(new ForgePassProgress(services, () => data));
        });
        ForgePassProgress pass = GameDataManager.Instance!.World.Services.Get<ForgePassProgress>()!;
        pass.AddResources(presentedStars, null);
        pass.MarkResourcesPresented(presentedStars);
        var raised = new List<EventArg[]>();
        OWKEventManager.StartListeningGeneric(EventName.OpenForgePassLimitPopup, raised.Add);
        MenuePlayUI page = new SceneObject("PlayPage").AddComponent<MenuePlayUI>();

        page.OpenForgeLimitWarning(null);

        Assert.Equal(presentedStars, pass.RetainedPremiumCount);
        Assert.Equal(opens ? 1 : 0, raised.Count);
        // Opening the warning also marks it shown, so the condition is already false without
        // another call.
        if (opens) Assert.False(pass.ShouldShowLimitWarning);
    }
}
