using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Meta.Progression.Collection;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Shop.Ads;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Shop.Offers;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Shop.Review;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Sections;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.Screens.Rewards;

namespace Bastionfray.Game.Tests.Architecture;

/// <summary>
/// No rule is booked by a screen: what is granted, booked, stored or limited is a service of the meta game that
/// books, saves and answers, and a screen only asks it. So a screen reads the meta game freely, asks it only the
/// commands named here, and never writes its state: no field, no property, no collection it handed out. What
/// the player holds it reads through the wallet, the one place that says how an amount is read.
/// </summary>
public sealed class ScreenRuleCallsTests
{
    static readonly HashSet<string> s_metaTypes = [.. typeof(Wallet).Assembly.GetTypes().Select(t => t.FullName!)];

    // Subscribing to an event (add_/remove_) only listens.
    static readonly string[] s_readPrefixes = ["get_", "Get", "TryGet", "Is", "Has", "Can", "add_", "remove_"];

    /// <summary>Reads whose names do not start like one.</summary>
    static readonly string[] s_reads =
    [
        nameof(ProgressManager.NoAdsIsActiv), nameof(ProgressManager.OwnsHero), nameof(ProgressManager.DailyLoginFeatureIsUnlocked),
        nameof(ProgressManager.AlwaysCanWin), nameof(ProgressManager.HadMaxCap), "NowTicks",
        nameof(ProgressManager.CheckFeatureUnlock), nameof(ProgressManager.CheckDailyChestUIUnlock), nameof(ProgressManager.CheckDailyChestUIReward),
        nameof(ProgressManager.CheckWinChestUIUnlock), nameof(ProgressManager.CheckDailyLoginReward),
        nameof(PlayerInventory.DescribeChestDraw), nameof(ProgressManager.ResolveTrackReward),
        nameof(ForgePassTrack.RewardId), nameof(ForgePassTrack.RequiredResources), nameof(ForgePassTrack.StepSize),
        nameof(ForgePassTrack.CompletedThreshold), nameof(ForgePassTrack.CompletedLevels), nameof(ForgePassTrack.CurrentIndex),
        nameof(ForgePassTrack.ProgressFill), nameof(ForgePassTrack.FirstRetainedLevel), nameof(ForgePassProgress.EligiblePremiumRewards),
        nameof(Wallet.Held), nameof(CollectionUpgrades.SpellLevel), nameof(AdValueObject.getPlacementType), nameof(ProductIds.Find),
        nameof(CastleConstructionResult.Failed), nameof(ICloudSaveController.DescribeSaveBackups), nameof(ICloudSaveController.ListSaveBackups),
        nameof(MatchRewardService.DoublesLeft), nameof(TrophyRoad.Fill), nameof(TrophyRoad.ArenaRange), nameof(ForgePassProgress.FindMissingStars),
    ];

    /// <summary>What a screen may ask the meta game to do, by owner. Only ever shorter: a rule that moves into
    /// its service takes its entry with it.</summary>
    static readonly (Type Owner, string Method)[] s_commands =
    [
        (typeof(CastleConstructionService), nameof(CastleConstructionService.CompleteFinished)),
        (typeof(CastleConstructionService), nameof(CastleConstructionService.HandleUpgradeAction)),
        (typeof(CastleConstructionService), nameof(CastleConstructionService.MarkPresented)),
        (typeof(CastleConstructionService), nameof(CastleConstructionService.TryStartBuild)),
        (typeof(CastleLayoutEdits), nameof(CastleLayoutEdits.AcceptRebuild)),
        (typeof(CastleLayoutEdits), nameof(CastleLayoutEdits.BeginRebuild)),
        (typeof(CastleLayoutEdits), nameof(CastleLayoutEdits.CancelRebuild)),
        (typeof(CastleLayoutEdits), nameof(CastleLayoutEdits.TryPlaceOwnedSlot)),
        (typeof(CastleTimerSkips), nameof(CastleTimerSkips.SkipFullProcessTime)),

        (typeof(CastleHeroAssignmentService), nameof(CastleHeroAssignmentService.EquipFromCollection)),
        (typeof(CastleHeroAssignmentService), nameof(CastleHeroAssignmentService.TryAssignEquippedHero)),
        (typeof(CastleHeroAssignmentService), nameof(CastleHeroAssignmentService.Unequip)),
        (typeof(CollectionUnlocks), nameof(CollectionUnlocks.CheckHeroes)),
        (typeof(CollectionUnlocks), nameof(CollectionUnlocks.CheckSpells)),
        (typeof(CollectionUpgrades), nameof(CollectionUpgrades.UpgradeHero)),
        (typeof(CollectionUpgrades), nameof(CollectionUpgrades.UpgradeSpell)),
        (typeof(SpellLoadout), nameof(SpellLoadout.EquipAt)),
        (typeof(SpellLoadout), nameof(SpellLoadout.TryEquipOnFreeSlot)),
        (typeof(SpellLoadout), nameof(SpellLoadout.Unequip)),

        (typeof(RankingManager), nameof(RankingManager.ClaimBattlePassReward)),
        (typeof(RankingManager), nameof(RankingManager.EnsureBattlePassStarted)),
        (typeof(RankingManager), nameof(RankingManager.EnsureCurrentLeague)),
        (typeof(RankingManager), nameof(RankingManager.GrantExpiredBattlePassRewards)),
        (typeof(RankingManager), nameof(RankingManager.SetBattlePassPresentedXpAmount)),
        (typeof(RankingManager), nameof(RankingManager.StartupSequence)),

        (typeof(AppRating), nameof(AppRating.Rated)),
        (typeof(DailyLoginClaims), nameof(DailyLoginClaims.Claim)),
        (typeof(DailyLoginClaims), nameof(DailyLoginClaims.Track)),
        (typeof(TrophyRoad), nameof(TrophyRoad.BookReached)),
        (typeof(TrophyRoad), nameof(TrophyRoad.MarkShown)),
        (typeof(TutorialGrants), nameof(TutorialGrants.GiveUpgrade)),
        (typeof(TutorialGrants), nameof(TutorialGrants.TopUp)),

        (typeof(DevozoAdButton), nameof(DevozoAdButton.AdClicked)),
        (typeof(DevozoAdButton), nameof(DevozoAdButton.SetConditional)),
        (typeof(DevozoAdButton), nameof(DevozoAdButton.TriggerButtonShown)),
        (typeof(VideoAdsManager), nameof(VideoAdsManager.CheckDailyWatchCount)),
        (typeof(VideoRewardButton), nameof(VideoRewardButton.ForceRegister)),
        (typeof(WatchedAdPayouts), nameof(WatchedAdPayouts.OfferDoubling)),
        (typeof(WatchedAdPayouts), nameof(WatchedAdPayouts.OfferTimerSkip)),
        (typeof(WatchedAdPayouts), nameof(WatchedAdPayouts.StartDoubling)),
        (typeof(WatchedAdPayouts), nameof(WatchedAdPayouts.StartTimerSkip)),

        (typeof(ForgePassProgress), nameof(ForgePassProgress.DismissLimitWarning)),
        (typeof(ForgePassProgress), nameof(ForgePassProgress.MarkLimitWarningShown)),
        (typeof(ForgePassProgress), nameof(ForgePassProgress.MarkResourcesPresented)),
        (typeof(ForgePassProgress), nameof(ForgePassProgress.PresentPendingChest)),
        (typeof(ForgePassProgress), nameof(ForgePassProgress.ReconcileRewards)),

        (typeof(SpecialOfferPopupController), nameof(SpecialOfferPopupController.RefreshOfferPipeline)),
        (typeof(SpecialOfferPurchase), nameof(SpecialOfferPurchase.ClickOnPurchase)),
        (typeof(GemPurchases), nameof(GemPurchases.BuyChest)),
        (typeof(GemPurchases), nameof(GemPurchases.BuyItem)),
        (typeof(IAPManager), nameof(IAPManager.BuyProduct)),
        (typeof(IAPManager), nameof(IAPManager.ProductIsAvailable)),
        (typeof(IAPManager), nameof(IAPManager.SetPrice)),
        (typeof(PurchaseGate), nameof(PurchaseGate.Press)),
        (typeof(ReviewMode), nameof(ReviewMode.Activate)),
        (typeof(ReviewOffers), nameof(ReviewOffers.Prepare)),

        (typeof(BaseSave), nameof(BaseSave.ChangeData)),
        (typeof(GameDataManager), nameof(GameDataManager.DisableSave)),
        (typeof(GameDataManager.OptionsSettings), nameof(GameDataManager.OptionsSettings.ChooseLanguage)),
        (typeof(GameDataManager.OptionsSettings), nameof(GameDataManager.OptionsSettings.ToggleMusic)),
        (typeof(GameDataManager.OptionsSettings), nameof(GameDataManager.OptionsSettings.ToggleSoundEffects)),
        (typeof(GameDataManager.OptionsSettings), nameof(GameDataManager.OptionsSettings.ToggleVibration)),
        (typeof(GameDataManager), nameof(GameDataManager.TrySaveData)),
        (typeof(LoadingManager), nameof(LoadingManager.BackupTime)),
        (typeof(LoadingManager), nameof(LoadingManager.OnLoadingComplete)),
        (typeof(GamesSignInChoice), nameof(GamesSignInChoice.Take)),
        (typeof(IAccountLinks), nameof(IAccountLinks.LinkEmailAsync)),
        (typeof(IAccountLinks), nameof(IAccountLinks.LinkGamesSignInAsync)),
        (typeof(IAccountLinks), nameof(IAccountLinks.RefreshAsync)),
        (typeof(IAccountLinks), nameof(IAccountLinks.SendEmailCodeAsync)),
        (typeof(IAccountLinks), nameof(IAccountLinks.UnlinkAsync)),
        (typeof(ICloudSaveController), nameof(ICloudSaveController.RestoreSaveBackupWhenIdle)),
        (typeof(ICloudSaveController), nameof(ICloudSaveController.SaveAndSyncNow)),

        // The menu's presentations: each asks the owner to book what it shows.
        (typeof(RankingManager), nameof(RankingManager.TryAdvanceLeagueReceipt)),
        (typeof(RankingManager), nameof(RankingManager.TryPresentLeagueReceipt)),
        (typeof(ChestOpening), nameof(ChestOpening.BookHeroUnlock)),
        (typeof(ChestOpening), nameof(ChestOpening.OpenLeagueChest)),
#if DEBUG
        (typeof(TrophyRoad), nameof(TrophyRoad.AddTesterTrophies)), // a tester's key, in debug builds only
#endif
        (typeof(TrophyRoad), nameof(TrophyRoad.MoveOnWhenPaid)),
        (typeof(TrophyRoad), nameof(TrophyRoad.ShowLastTrophyAgain)),
        (typeof(ForgePassProgress), nameof(ForgePassProgress.NotifyStartupSequenceCompleted)),
        (typeof(ForgePassProgress), nameof(ForgePassProgress.RestoreMissingStars)),
        (typeof(ILocalNotifications), nameof(ILocalNotifications.RequestPermission)),
        (typeof(ITutorialStartup), nameof(ITutorialStartup.CheckStartupTutorial)),

        (typeof(TutorialRecord), nameof(TutorialRecord.Complete)),
        (typeof(TutorialRecord), nameof(TutorialRecord.CompleteAll)),
        (typeof(TutorialRecord), nameof(TutorialRecord.Finish)),
        (typeof(TutorialRecord), nameof(TutorialRecord.SkipCastleTutorialForBuiltCastle)),
        (typeof(TutorialRecord), nameof(TutorialRecord.SkipUpgradeTutorialsPastTheFirstArena)),
        (typeof(TutorialRecord), nameof(TutorialRecord.Undo)),
    ];

    /// <summary>Bookings of the wallet: a screen never makes one, whatever the list says.</summary>
    static readonly string[] s_walletBookings = [nameof(Wallet.Grant), nameof(Wallet.Spend), nameof(Wallet.TrySpend), nameof(Wallet.TrySpendFor)];

    /// <summary>Amounts held: a screen reads them through <see cref="Wallet"/>, never from the save's inventory.</summary>
    static readonly (Type Owner, string Method)[] s_amountReads =
    [
        (typeof(PlayerInventory), nameof(PlayerInventory.GetItem)),
        (typeof(InventoryData), "get_" + nameof(InventoryData.SavedInventoryItems)),
    ];

    /// <summary>Writes of the meta game's state that screens still make, each waiting for a larger rework.</summary>
    static readonly (Type Owner, string Member, string Why)[] s_storesKept =
    [
        (typeof(VideoRewardButton), nameof(VideoRewardButton.placementType), "a screen sets up the ad button it shows; not saved"),
        (typeof(GameDataManager), nameof(GameDataManager.SHOW_TRAJECTORY), "tutorials switch the aim line on for a match; not saved"),
        (typeof(ChestOpening), "set_" + nameof(ChestOpening.NewPlayersChest), "the first tutorial hands over the new player's chest"),
    ];

    [Fact]
    public void Screens_AskTheMetaGameOnlyTheNamedCommands_AndNeverWriteItsState()
    {
        List<MetaReach> reaches = ScreenReaches();

        // The reader sees the screens' reads at all.
        Assert.Contains(reaches, r => r.Type == typeof(ProgressManager).FullName && r.Member == nameof(ProgressManager.GetPlayedMatches));
        string[] refused = [.. reaches.Where(r => !Allowed(r)).Select(r => r.ToString()).Distinct().Order(StringComparer.Ordinal)];
        Assert.True(refused.Length == 0,
            "Screens book or store what a service of game/Meta should (ask one; a command it already has goes on the list):\n" + string.Join("\n", refused));
    }

    [Fact]
    public void EveryListedCommandAndKeptStore_IsStillMadeBySomeScreen()
    {
        List<MetaReach> reaches = ScreenReaches();
        string[] unused =
        [
            .. s_commands.Where(c => !reaches.Any(r => r.Kind == ReachKind.Call && Is(r, c.Owner, c.Method))).Select(c => c.Owner.Name + "." + c.Method),
            .. s_storesKept.Where(s => !reaches.Any(r => r.Kind != ReachKind.Call && Is(r, s.Owner, s.Member))).Select(s => s.Owner.Name + "." + s.Member),
        ];
        Assert.True(unused.Length == 0, "No screen makes these any more; take them off the list:\n" + string.Join("\n", unused));
    }

    [Fact]
    public void TheReader_CatchesAGrant_ACommandOffTheList_AStoreIntoTheSave_AndAnAmountReadPastTheWallet()
    {
        string scratch = typeof(ScratchScreen).FullName!;
        string[] refused = [.. MetaReachReader.Read(typeof(ScratchScreen).Assembly.Location, s_metaTypes.Contains, t => t == scratch)
            .Where(r => !Allowed(r)).Select(r => r.ToString())];

        Assert.Contains("ScratchScreen → Wallet.Grant", refused);
        Assert.Contains("ScratchScreen → ProgressManager.SetReviewed", refused);
        Assert.Contains("ScratchScreen → InventoryData.get_SavedInventoryItems.set_Item (CollectionChange)", refused);
        Assert.Contains("ScratchScreen → InventoryData.get_SavedInventoryItems", refused);
        Assert.Contains("ScratchScreen → PlayerInventory.GetItem", refused);
    }

    [Theory]
    [InlineData("get_Instance", true)]
    [InlineData("GetPlayedMatches", true)]
    [InlineData("IsShopUnlocked", true)]
    [InlineData("NoAdsIsActiv", true)]
    [InlineData("CheckFeatureUnlock", true)]
    [InlineData("add_Changed", true)]
    [InlineData("CheckUnlockedHeros", false)]
    [InlineData("AddItem", false)]
    [InlineData("SetHeroLevel", false)]
    [InlineData("IncreaseDailyChest", false)]
    [InlineData("TryAssignHeroToCastleSlot", false)]
    [InlineData("set_Anything", false)]
    public void AMethodName_IsARead_OnlyWhenItSaysSo(string method, bool read) => Assert.Equal(read, IsRead(method));

    static List<MetaReach> ScreenReaches() => MetaReachReader.Read(typeof(GameCompletedUI).Assembly.Location, s_metaTypes.Contains, _ => true);

    static bool Allowed(MetaReach reach) => reach.Kind switch
    {
        ReachKind.Call when reach.Type == typeof(Wallet).FullName && s_walletBookings.Contains(reach.Member) => false,
        ReachKind.Call when s_amountReads.Any(a => Is(reach, a.Owner, a.Method)) => false,
        ReachKind.Call => IsRead(reach.Member) || s_commands.Any(c => Is(reach, c.Owner, c.Method)),
        _ => s_storesKept.Any(s => Is(reach, s.Owner, s.Member)),
    };

    static bool Is(MetaReach reach, Type owner, string member) => reach.Type == owner.FullName && reach.Member == member;

    static bool IsRead(string method) =>
        s_reads.Contains(method)
        || s_readPrefixes.Any(p => method.StartsWith(p, StringComparison.Ordinal) && (p.EndsWith('_') || method.Length > p.Length && char.IsUpper(method[p.Length])));
}
