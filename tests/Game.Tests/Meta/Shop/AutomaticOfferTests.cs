using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Shop.Offers;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Meta.Shop;

/// <summary>The game started on the menu as a player in arena 5 whose arena pack runs: the start-up sequence opens its popup once.</summary>
public sealed class AutomaticOfferTests
{
    const int Arena = 5;

    /// <summary>A first run that leaves a save of a player past the tutorials who has just reached arena 5, or
    /// <paramref name="reached"/>, owning the heroes of the arenas below <paramref name="ownedBelow"/>; <paramref name="shape"/> then
    /// changes the save.</summary>
    static string QualifyingSave(int reached = Arena, int ownedBelow = Arena, Action<ProgressManager>? shape = null)
    {
        string copy = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"));
        using var first = new StartupFixture(GameEntry.FirstScene);
        first.RunUntilLoaded();
        TutorialManager.Instance!.FinishAllTutorials();
        ProgressManager progress = ProgressManager.Instance!;
        progress.SetPlayedMatches(3);
        // The first hero and those of the arenas below are the player's already, so the start-up hands over none that a hero boost would follow.
        var owned = new List<HeroType> { HeroType.Archer };
        foreach (int arena in Enumerable.Range(1, ownedBelow - 1))
            owned.AddRange(BalancingDataHandler.Instance.GetPlayerProgressData(arena).Where(r => r.FeatureType == ProgressFeatureType.UnlockHero).Select(r => (HeroType)r.ItemType));
        foreach (HeroType hero in owned)
            if (progress.GetHeroLevel(hero) == 0) progress.SetHeroLevel(hero, 1, false, "test");
        progress.SetPlayerLevel(reached);
        shape?.Invoke(progress);
        GameDataManager.Instance!.SaveData(true);
        first.Frame(5);
        Copy(first.DataDir, Path.Combine(copy, "data"));
        Copy(first.ConfigDir, Path.Combine(copy, "config"));
        return copy;
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from)) return;
        // The running instance's lock stays behind: a restart takes its own.
        foreach (string file in Directory.GetFiles(from).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), true);
    }

    static StartupFixture Restart(string save) => new(GameEntry.FirstScene, seed: dir =>
    {
        Copy(Path.Combine(save, "data"), dir);
        Copy(Path.Combine(save, "config"), dir + "-config");
    });

    /// <summary>Runs until <paramref name="done"/>, closing reward screens the start-up opens on the way and counting the offer popups that open.</summary>
    static bool RunCounting(StartupFixture f, SpecialOfferSidebar offers, List<SpecialOfferPopupElement> opened, Func<bool> done, int frames) =>
        f.RunUntil(Counting(f, offers, opened, done), frames);

    /// <summary>Runs <paramref name="frames"/> frames, closing reward screens and counting the offer popups that open.</summary>
    static void CountFor(StartupFixture f, SpecialOfferSidebar offers, List<SpecialOfferPopupElement> opened, int frames) =>
        f.Host.RunUntil(Counting(f, offers, opened, () => false), frames);

    static Func<bool> Counting(StartupFixture f, SpecialOfferSidebar offers, List<SpecialOfferPopupElement> opened, Func<bool> done) => () =>
    {
        if (offers.ActivePopup is { } popup && !opened.Contains(popup)) opened.Add(popup);
        if (UiDirector(f)?.GetCurrentActivePanel() is RewardUI { IsSequenceCompleted: true }) OWKEventManager.TriggerEvent(EventName.ScreenCancel);
        return done();
    };

    static Game.Screens.Framework.UIDirector? UiDirector(StartupFixture f) => f.Services.Get<IUiDirector>() as Game.Screens.Framework.UIDirector;

    [Fact]
    public void StartingTheMenu_OpensTheArenaPackOnceFromTheSequence_AndClosingItLeavesItsBadge()
    {
        string save = QualifyingSave();
        try
        {
            using StartupFixture f = Restart(save);
            f.RunUntilLoaded();
            var offers = (SpecialOfferSidebar)f.Services.Get<IAutomaticOffers>()!;
            SequenceManager sequences = SequenceManager.Instance!;
            var opened = new List<SpecialOfferPopupElement>();

            Assert.True(RunCounting(f, offers, opened, () => offers.ActivePopup is { IsPresentationComplete: true }, 3000), "no offer opened");
            var popup = Assert.IsType<ArenaUnlockPackSpecialOffer>(offers.ActivePopup);
            Assert.True(sequences.IsStartupSequenceRunning);
            Assert.True(sequences.IsShowingAutomaticOffer);
            Assert.Equal(BalancingDataHandler.Instance.GetArenaUnlockPackRewards(Arena).Count, popup.Rows.Count);
            Assert.Equal("ARENA 5 PACK", popup.arenaPackTitle!.Text);

            popup.closeButton!.Press();
            Assert.True(RunCounting(f, offers, opened, () => !sequences.IsPresentationRunning, 3000));
            Assert.False(offers.HasOpenPopup);
            Assert.Contains(offers.Badges, b => b.Badge!.OfferType == IAPOfferType.UnlockArena);
            CountFor(f, offers, opened, 600);
            Assert.Single(opened);
            Assert.False(sequences.IsInSequence);
        }
        finally { Directory.Delete(save, true); }
    }

    // The hero boost runs for a day from a hero's first unlock in arena 4 or later; the start-up opens it only while it runs, never
    // for a hero the player had before, nor once its day is over or it was bought.
    [Theory]
    [InlineData("unlocked in arena 4", true)]
    [InlineData("unlocked before arena 4", false)]
    [InlineData("its day is over", false)]
    [InlineData("bought", false)]
    public void TheStartUp_OpensTheHeroBoost_OnlyWhileTheOfferOfAHeroUnlockedInArena4OrLaterRuns(string boost, bool opens)
    {
        const int BoostArena = 4;
        // In arena 4 its road's hero comes, as its step gives it; new to the player unless the player had it before.
        string save = QualifyingSave(BoostArena, boost == "unlocked before arena 4" ? BoostArena + 1 : BoostArena, progress =>
        {
            HeroType roadHero = BalancingDataHandler.Instance.GetPlayerProgressData(BoostArena).Where(r => r.FeatureType == ProgressFeatureType.UnlockHero)
                .Select(r => (HeroType)r.ItemType).First();
            progress.SetHeroLevel(roadHero, Math.Max(1, progress.GetHeroLevel(roadHero)), true, "arena");
            ProgressSave section = GameDataManager.Instance!.ProgressSave!;
            Assert.Equal(boost != "unlocked before arena 4", section.HeroBoostOffer is not null);
            if (boost == "its day is over") section.HeroBoostOffer!.EndTick = DateTime.UtcNow.AddHours(-1).Ticks;
            if (boost == "bought") section.HeroBoostOffer!.Completed = true;
        });
        try
        {
            using StartupFixture f = Restart(save);
            f.RunUntilLoaded();
            var offers = (SpecialOfferSidebar)f.Services.Get<IAutomaticOffers>()!;
            SequenceManager sequences = SequenceManager.Instance!;
            var opened = new List<SpecialOfferPopupElement>();
            Assert.Equal(opens, ProgressManager.Instance!.TryGetHeroBoostOffer(out _));

            Assert.True(RunCounting(f, offers, opened, () => offers.ActivePopup is { IsPresentationComplete: true } || sequences.HasCompletedStartupSequence, 3000),
                "the start-up neither ended nor opened an offer");
            Assert.Equal(opens ? [typeof(BoostHeroPackSpecialOffer)] : [], opened.Select(p => p.GetType()));
        }
        finally { Directory.Delete(save, true); }
    }

    [Fact]
    public void BuyingTheArenaPackFromItsPopup_GrantsItOnce_AndEndsTheOffer_ThoughTheBuyButtonIsTappedTwice()
    {
        string save = QualifyingSave();
        try
        {
            using (StartupFixture f = Restart(save))
            {
                f.RunUntilLoaded();
                var offers = (SpecialOfferSidebar)f.Services.Get<IAutomaticOffers>()!;
                var opened = new List<SpecialOfferPopupElement>();
                Assert.True(RunCounting(f, offers, opened, () => offers.ActivePopup is { IsPresentationComplete: true } && IAPManager.Instance!.ProductsFetched, 3000));
                var popup = Assert.IsType<ArenaUnlockPackSpecialOffer>(offers.ActivePopup);
                int gemsBefore = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems);
                var rewards = BalancingDataHandler.Instance.GetArenaUnlockPackRewards(Arena);

                popup.purchaseButton!.Press();
                Assert.True(IAPManager.Instance!.IsPurchaseInProcess || !offers.HasOpenPopup, "the first tap on the buy button started no purchase");
                popup.purchaseButton.Press();
                Assert.True(RunCounting(f, offers, opened, () => !offers.HasOpenPopup && SequenceManager.Instance is { IsPresentationRunning: false }, 3000));
                CountFor(f, offers, opened, 300);

                Assert.Single(opened);
                Assert.DoesNotContain(offers.Badges, b => b.Badge!.OfferType == IAPOfferType.UnlockArena);
                List<(HeroType Hero, int Level, int Cards)> heroes = [.. rewards.Where(r => r.FeatureType == ProgressFeatureType.UnlockHero).Select(r => (Hero: (HeroType)r.ItemType, ProgressManager.Instance!.GetHeroLevel((HeroType)r.ItemType), ProgressManager.Instance.GetHeroSave((HeroType)r.ItemType).CollectedCards))];
                Assert.All(heroes, h => Assert.True(h.Level > 0));
                Assert.Equal(rewards.Where(r => r.FeatureType == ProgressFeatureType.HeroCard).Select(r => r.Amount), heroes.Select(h => h.Cards));
                Assert.Equal(gemsBefore + (BalancingDataHandler.Instance.GetArenaUnlockPackData()?.Gems ?? 0), PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems));
            }
        }
        finally { Directory.Delete(save, true); }
    }
}
