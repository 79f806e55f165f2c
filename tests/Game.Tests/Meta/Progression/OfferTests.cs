/*
 * Covers time-limited offers, purchases that are recorded first and granted later, the no-ads
 * period and the review and interstitial prompts. Each test builds its own fixture, changes
 * progress through the manager, moves the clock with Advance where time matters, and then reads
 * the save fields. Exact tick comparisons work because the test clock moves only when told to.
 */
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Services;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>Offer timers, the purchase records that carry an offer from buy to grant, no-ads and the prompts.</summary>
public sealed class OfferTests
{
    const long Hour = TimeSpan.TicksPerHour;

    [Fact]
    public void ArenaPackOffer_StartsOncePerNewArena5To12_AndHidesOnceAnArenaHeroIsOwned()
    {
        using var f = new ProgressionFixture();
        long now = ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime);
        Assert.True(Progress.TryStartArenaUnlockPackOffer(5, out long end));
        Assert.Equal(now + 24 * Hour, end);

        f.Advance(TimeSpan.FromHours(1));
        // A second start for the same arena returns true but keeps the first end, so after one
        // hour 23 hours remain.
        Assert.True(Progress.TryStartArenaUnlockPackOffer(5, out long again));
        Assert.Equal(end, again);

        // The hero is looked up in the balancing rows of arena 5, so the test follows the data
        // when the arena's hero changes.
        int hero = BalancingDataHandler.Instance.GetPlayerProgressData(5).First(r => r.FeatureType == ProgressFeatureType.UnlockHero).ItemType;
        Progress.GetHeroSave((HeroType)hero).Level = 1;
        Assert.False(Progress.TryGetArenaUnlockPackOffer(out _, out _));

        Assert.False(Progress.TryStartArenaUnlockPackOffer(13, out _));
        // A refused start still stores arena 13, with an end tick of 0 for no running offer.
        Assert.Equal((13, 0L), (Save.ArenaUnlockPackArena, Save.ArenaUnlockPackEndTick));
    }

    [Fact]
    public void ArenaPackBoughtTwice_IsRecordedOnce_AndEndsTheOffer()
    {
        using var f = new ProgressionFixture();
        Progress.TryStartArenaUnlockPackOffer(6, out _);
        Progress.CompleteArenaUnlockPackOffer(6);
        Progress.CompleteArenaUnlockPackOffer(6);

        Assert.Equal([6], Save.PurchasedArenaUnlockPacks);
        // Completing the offer pulls its end to the current tick instead of leaving the 24 hours
        // to run out.
        Assert.Equal(ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime), Save.ArenaUnlockPackEndTick);
    }

    [Fact]
    public void HeroBoost_IsGrantedAsRecordedAtPurchase_EvenAfterANewOffer_AndOnlyOnce()
    {
        using var f = new ProgressionFixture();
        Player.PlayerLevel = 4;
        Progress.SetHeroLevel(HeroType.Pirate, 1, true, "test");
        // This stores Pirate as the hero of the purchase; unlocking Cowboy next replaces the
        // visible offer but must not change what is granted.
        Assert.True(Progress.PrepareHeroBoostPurchase());
        Progress.SetHeroLevel(HeroType.Cowboy, 1, true, "test");
        // Cards and coins are read after both unlocks, so the differences below come from the
        // grant alone.
        int cards = Progress.GetHeroSave(HeroType.Pirate).CollectedCards;
        int coins = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins);
        SpecialOfferPackInfoData pack = BalancingDataHandler.Instance.GetBoostPackData()!;

        Assert.True(Progress.GrantHeroBoostPurchase());
        Assert.Equal(cards + pack.HeroCards, Progress.GetHeroSave(HeroType.Pirate).CollectedCards);
        Assert.Equal(coins + pack.Gold, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        // The grant belongs to the Pirate purchase, so the newer Cowboy offer must stay open.
        Assert.False(Save.HeroBoostOffer!.Completed);
        Assert.Equal(HeroType.Cowboy, Save.HeroBoostOffer.Hero);
        // The first grant uses up the purchase record, so a repeat has nothing to give.
        Assert.False(Progress.GrantHeroBoostPurchase());
    }

    [Fact]
    public void RepeatedNoAdsPurchase_RestartsTheSevenDays()
    {
        using var f = new ProgressionFixture();
        Progress.SetNoAdsActiv();
        f.Advance(TimeSpan.FromDays(5));
        Progress.SetNoAdsActiv();

        // Two days were left at the second purchase; they are not added, so the end is 7 days from
        // now and not 9.
        Assert.Equal(Now.AddDays(7).Ticks, Progress.GetNoAdsEndTick());
        Assert.True(Progress.NoAdsIsActiv());
    }

    [Fact]
    public void FirstInterstitial_IsTrueOnce_AndSavedAtOnce()
    {
        using var f = new ProgressionFixture();
        Assert.True(Progress.IsFirstInterstitial());
        Assert.False(Progress.IsFirstInterstitial());
        // Reads the stored section rather than the live save, which proves the flag was written
        // without a later save call.
        Assert.True(f.StoredSection<ProgressSave>("PSK").HasSeenFirstInterstitialPrompt);
    }

    [Fact]
    public void ReviewPrompt_ComesAtMostThreeTimes_25HoursApart()
    {
        using var f = new ProgressionFixture();
        int reviews = 0;
        OWKEventManager.StartListening(EventName.OpenAppReview, () => reviews++);
        var menu = (PlaceholderUiDirector)f.Services.Get<IUiDirector>()!;

        menu.InitUI(false);
        // Four rounds against a limit of three: the 25 hours after each round rule out the waiting
        // time as the reason the last one is refused.
        for (int i = 0; i < 4; i++)
        {
            Progress.TriggerNextTimeReview();
            f.Run.Host.RunSeconds(1f);
            f.Advance(TimeSpan.FromHours(25));
        }
        Assert.Equal((3, 3), (reviews, Save.TriggeredReviewCount));
    }

    [Fact]
    public void ReviewPrompt_OutsideTheMainMenu_IsTakenBack()
    {
        using var f = new ProgressionFixture();
        ((PlaceholderUiDirector)f.Services.Get<IUiDirector>()!).InitUI(true);
        Progress.TriggerNextTimeReview();
        f.Run.Host.RunSeconds(1f);

        // Both the count and the time return to 0, so the prompt that could not be shown uses up
        // none of the three.
        Assert.Equal((0, 0L), (Save.TriggeredReviewCount, Save.HasReviewedAppTime));
    }
}
