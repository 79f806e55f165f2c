using System.Reflection;
using Bastionfray.Game.Core.Ports.Accounts;
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Utilities;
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
/// commands named here, and never writes its state. The meta game is its own types, the records its save holds
/// wherever they are declared, and the ports it implements. A read is a method named like one whose body writes no
/// save record.
/// <para>The compiler keeps most of it: a screen sees no setter, writable field or changeable collection of a save
/// record (<see cref="SaveRecordSurfaceTests"/>), and the meta game's other writers are internal. What it cannot see
/// is which public method of the meta game writes: that is read from the meta game's bodies (<see cref="SaveWriters"/>),
/// and a screen's calls are only the members its bodies name.</para>
/// </summary>
public sealed class ScreenRuleCallsTests
{
    static readonly HashSet<string> s_metaTypes = [.. typeof(Wallet).Assembly.GetTypes().Select(t => t.FullName!)];

    /// <summary>The types a save section holds, through its fields and properties, wherever they are declared.</summary>
    static readonly HashSet<string> s_saveRecords = SaveRecords();

    /// <summary>The ports of game/Core that the meta game implements or answers: a screen asking one asks the meta game.</summary>
    static readonly HashSet<string> s_metaPorts =
    [
        .. typeof(Wallet).Assembly.GetTypes().SelectMany(t => t.GetInterfaces())
            .Where(i => i.Assembly == typeof(HeroSave).Assembly && i.Namespace?.StartsWith("Bastionfray.Game.Core.Ports", StringComparison.Ordinal) == true)
            .Select(i => (i.IsGenericType ? i.GetGenericTypeDefinition() : i).FullName!),
        // What the meta game's start-up and account services ask of their neighbours, wherever the composition puts the answer.
        .. typeof(HeroSave).Assembly.GetTypes()
            .Where(t => t.IsInterface && t.Namespace is "Bastionfray.Game.Core.Ports.CloudSave" or "Bastionfray.Game.Core.Ports.Accounts" or "Bastionfray.Game.Core.Ports.Startup")
            .Select(t => t.FullName!),
    ];

    /// <summary>Writes the meta game makes as it answers, to settle its own save: a read through them stays a read.</summary>
    static readonly (Type Owner, string Method, string Why)[] s_settling =
    [
        (typeof(ProgressCastleRepair), nameof(ProgressCastleRepair.EnsureCastleSlotSaveData), "the castle layout is repaired when first read"),
        (typeof(ProgressCastleRepair), nameof(ProgressCastleRepair.CreateCastleSlotsFromLegacy), "an old save's castle is brought to the layout when first read"),
        (typeof(ProgressDaily), nameof(ProgressDaily.CheckReset), "the daily counters roll over when first read on a new day"),
        (typeof(ProgressHeroes), nameof(ProgressHeroes.GetEquippedSpells), "an absent loadout is made empty when first read"),
        (typeof(TutorialSave), "get_" + nameof(TutorialSave.CompletedTutorialList), "an absent list is made empty when first read"),
        (typeof(RankingSaveElement), nameof(RankingSaveElement.SetFieldsQuietly), "fills in the rows of a ranking made to be shown"),
        (typeof(RankingManager), nameof(RankingManager.EnsureRankingPlayerIcon), "an opponent's icon is drawn once, when the ranking is first shown"),
        (typeof(ProgressCastle), "get_" + nameof(ProgressCastle.Catalogue), "an absent rebuild catalogue is made empty when first read"),
        (typeof(ProgressCastle), nameof(ProgressCastle.GetCastleRebuildCatalogSlots), "the rebuild catalogue is tidied when read: empty entries go, placed cells back to the inventory"),
        (typeof(ProgressManager), nameof(ProgressManager.GetSecSinceInstall), "the install time is taken when first asked"),
    ];

    /// <summary>Reads that make the record they are asked for when there is none yet.</summary>
    static readonly (Type Owner, string Method)[] s_recordMaking =
    [
        (typeof(ForgePassProgress), nameof(ForgePassProgress.GetSave)),
    ];

    /// <summary>The screens that still read the forge pass through <see cref="s_recordMaking"/>: it makes the pass's
    /// record and brings it to the configured track as it answers, so a look that does neither needs every write of
    /// the pass to settle the record itself. These wait for that rework; a new screen asks for it.</summary>
    static readonly string[] s_recordMakingReadersKept =
    [
        "SequenceManager", "ForgePassRewardLimitPopup", "ForgePassShopCardUI", "ForgePassUI", "ForgePassWidgetUI", "MenuePlayUI",
    ];

    static readonly string[] s_metaAssemblies = [typeof(Wallet).Assembly.Location, typeof(HeroSave).Assembly.Location];

    static readonly SaveWriters s_writers = new(s_metaAssemblies, s_saveRecords.Contains, (type, method) => Listed(s_settling, type, method));

    static readonly SaveWriters s_writersBesidesRecordMaking = new(s_metaAssemblies, s_saveRecords.Contains,
        (type, method) => Listed(s_settling, type, method) || s_recordMaking.Any(r => r.Owner.FullName == type && r.Method == method));

    static bool Listed((Type Owner, string Method, string Why)[] list, string type, string method) => list.Any(s => s.Owner.FullName == type && s.Method == method);

    static readonly Assembly[] s_gameAssemblies = [typeof(Wallet).Assembly, typeof(HeroSave).Assembly];

    /// <summary>A public method of an interface or base from outside the game (the store's listeners, say) that a
    /// type of the meta game implements and writes in: a screen holding the meta type as that interface calls it.</summary>
    static bool WritesThrough(string type, string method) =>
        s_writers.WritesThrough(type, method)
        && AppDomain.CurrentDomain.GetAssemblies().Except(s_gameAssemblies).Select(a => a.GetType(type)).FirstOrDefault(t => t is not null) is { } outer
        && outer.GetMethods().Any(m => m.Name == method);

    static bool IsMeta(string type) => (!type.StartsWith('<') && s_metaTypes.Contains(type)) || s_saveRecords.Contains(type) || s_metaPorts.Contains(type);

    // Subscribing to an event (add_/remove_) only listens.
    static readonly string[] s_readPrefixes = ["get_", "Get", "TryGet", "Find", "Is", "Has", "Can", "add_", "remove_"];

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
        nameof(MatchRewardService.DoublesLeft), nameof(TrophyRoad.Fill), nameof(TrophyRoad.ArenaRange),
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

        (typeof(ProgressManager), nameof(ProgressManager.SetPlayerIcon)),
        (typeof(ProgressManager), nameof(ProgressManager.SetPlayerName)),
        (typeof(ProgressManager), nameof(ProgressManager.RevertPlayerName)),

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
        (typeof(ICloudSaveController), nameof(ICloudSaveController.DismissSaveBackup)),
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

        // Ports of game/Core the meta game answers: reports and prompts, nothing booked.
        (typeof(IOfferAnalytics), nameof(IOfferAnalytics.SendOfferShown)),
        (typeof(IProgressionAnalytics), nameof(IProgressionAnalytics.SendCustomEvent)),
        (typeof(IInterstitialAds), nameof(IInterstitialAds.ShowInterstitial)),
        (typeof(IAudioStartup), nameof(IAudioStartup.SetupAudio)), // the settings apply a sound choice
        (typeof(IConsentSettings), nameof(IConsentSettings.ShowGDPRSettings)),
        // Named like reads, but each marks or starts what it answers: the first interstitial as seen, an offer's clock.
        (typeof(ProgressManager), nameof(ProgressManager.IsFirstInterstitial)),
        (typeof(ProgressManager), nameof(ProgressManager.GetStarterPackTimeTick)),
        (typeof(ISpecialOffer), nameof(ISpecialOffer.GetOfferEndTick)),

        (typeof(TutorialRecord), nameof(TutorialRecord.Complete)),
        (typeof(TutorialRecord), nameof(TutorialRecord.CompleteAll)),
        (typeof(TutorialRecord), nameof(TutorialRecord.Finish)),
        (typeof(TutorialRecord), nameof(TutorialRecord.SkipCastleTutorialForBuiltCastle)),
        (typeof(TutorialRecord), nameof(TutorialRecord.SkipUpgradeTutorialsPastTheFirstArena)),
        (typeof(TutorialRecord), nameof(TutorialRecord.Undo)),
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
        string[] refused = [.. reaches.Where(r => !Allowed(r)).Select(Explained).Distinct().Order(StringComparer.Ordinal)];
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
            .. s_recordMakingReadersKept.Where(caller => !reaches.Any(r => r.Kind == ReachKind.Call && ShortName(r.Caller) == caller && IsRead(r.Member)
                && s_writers.Writes(r.Type, r.Member))).Select(caller => caller + " reading through a record it makes"),
        ];
        Assert.True(unused.Length == 0, "No screen makes these any more; take them off the list:\n" + string.Join("\n", unused));
    }

    /// <summary>Each way the scratch screen books what it should only ask for and the compiler lets a screen write.</summary>
    [Theory]
    // A command on a port the meta game implements.
    [InlineData("ScratchScreen → IForgePassProgress.AddResources")]
    // Named like reads, but they make the record they are asked for.
    [InlineData("ScratchScreen → ProgressManager.GetHeroSave")]
    [InlineData("ScratchScreen → ForgePassProgress.GetSave")]
    // Taken as a delegate to call later.
    [InlineData("ScratchScreen → IForgePassProgress.AddResourcesBatch")]
    // Through an interface from outside the game that the meta game implements.
    [InlineData("ScratchScreen → IPurchaseListener.OnPurchaseDeferred")]
    // The meta game's own state, not saved.
    [InlineData("ScratchScreen → GameDataManager.BLOCK_STATE (Store)")]
    public void TheReader_RefusesWhatTheScratchScreenBooks(string refusal) => Assert.Contains(refusal, s_scratchRefused.Value);

    [Fact]
    public void TheReader_LetsTheScratchScreensReads_AndTheRecordsItMakesToShow_Through()
    {
        string[] refused = s_scratchRefused.Value;

        Assert.DoesNotContain("ScratchScreen → ProgressManager.GetPlayedMatches", refused);
        Assert.DoesNotContain("ScratchScreen → ProgressManager.GetPlayerInfoData", refused);
        Assert.DoesNotContain(refused, r => r.Contains("RewardSet", StringComparison.Ordinal) || r.Contains("HeroReward", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("get_Instance", true)]
    [InlineData("GetPlayedMatches", true)]
    [InlineData("IsShopUnlocked", true)]
    [InlineData("FindHeroSave", true)]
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

    static readonly Lazy<string[]> s_scratchRefused = new(() =>
    {
        string scratch = typeof(ScratchScreen).FullName!;
        return [.. MetaReachReader.ReadNamed(typeof(ScratchScreen).Assembly.Location, IsMeta, WritesThrough).Where(r => r.Caller == scratch && !Allowed(r)).Select(r => r.ToString())];
    });

    static List<MetaReach> ScreenReaches() => MetaReachReader.ReadNamed(typeof(GameCompletedUI).Assembly.Location, IsMeta, WritesThrough);

    internal static HashSet<string> SaveRecords()
    {
        var records = new HashSet<Type>();
        var open = new Stack<Type>(typeof(Wallet).Assembly.GetTypes().Where(typeof(BaseSave).IsAssignableFrom));
        while (open.TryPop(out Type? type))
        {
            if (!records.Add(type)) continue;
            for (Type? level = type; level is not null && level != typeof(object); level = level.BaseType)
            {
                const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (Type held in level.GetFields(declared).Select(f => f.FieldType).Concat(level.GetProperties(declared).Select(p => p.PropertyType)).SelectMany(Parts))
                    if (held.Namespace?.StartsWith("Bastionfray.Game", StringComparison.Ordinal) == true && !held.IsEnum && !held.IsGenericParameter && !IsView(held) && !typeof(Delegate).IsAssignableFrom(held))
                        open.Push(held);
            }
        }
        return [.. records.Select(t => t.FullName!)];

        // A view only reads the collection it wraps; what it holds is a record still.
        static bool IsView(Type type) => type == typeof(ListView<>) || type == typeof(SetView<>);

        static IEnumerable<Type> Parts(Type type) =>
            type.HasElementType ? Parts(type.GetElementType()!)
            : type.IsGenericType ? [type.GetGenericTypeDefinition(), .. type.GetGenericArguments().SelectMany(Parts)]
            : [type];
    }

    // A store into a save record does not compile from a screen, but for the reward batches a screen fills in to
    // post, which nothing books without the meta game's receipt.
    static bool Allowed(MetaReach reach) => reach.Kind == ReachKind.Call
        ? IsRead(reach) || s_commands.Any(c => Is(reach, c.Owner, c.Method))
        : s_saveRecords.Contains(reach.Type) || s_storesKept.Any(s => Is(reach, s.Owner, s.Member));

    // A call says what it writes.
    static string Explained(MetaReach reach) =>
        reach + (reach.Kind == ReachKind.Call && s_writers.Write(reach.Type, reach.Member) is { } write ? " (writes: " + write + ")" : "");

    static bool Is(MetaReach reach, Type owner, string member) => reach.Type == owner.FullName && reach.Member == member;

    // Subscribing stores the handler, in a record too: it only listens.
    static bool IsRead(MetaReach call) =>
        IsRead(call.Member) && (call.Member.StartsWith("add_", StringComparison.Ordinal) || call.Member.StartsWith("remove_", StringComparison.Ordinal)
            || !(KeptRecordMaker(call) ? s_writersBesidesRecordMaking : s_writers).Writes(call.Type, call.Member));

    static bool KeptRecordMaker(MetaReach call) => s_recordMakingReadersKept.Contains(ShortName(call.Caller));

    static string ShortName(string type) => type[(type.LastIndexOf('.') + 1)..];

    static bool IsRead(string method) =>
        s_reads.Contains(method)
        || s_readPrefixes.Any(p => method.StartsWith(p, StringComparison.Ordinal) && (p.EndsWith('_') || method.Length > p.Length && char.IsUpper(method[p.Length])));
}
