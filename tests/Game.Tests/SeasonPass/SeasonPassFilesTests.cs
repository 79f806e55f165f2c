/*
 * Tests what the season pass keeps on the device, using real files in a temporary folder: the
 * progress store with its token outbox and purchase intents, the feature cache, and the reward
 * journal. Persistence is checked by opening a second object over the same folder, as a restarted
 * game would. The rest covers rules that need no running game, such as feature views, reward sums
 * and texts, and the parser of local test passes. Time is passed in as a fixed moment, so season
 * bounds can be tested exactly.
 */
using System.Text.Json;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.SeasonPass;

namespace Bastionfray.Game.Tests.SeasonPass;

/// <summary>The season pass's three files and its views: what they keep, refuse and answer.</summary>
public sealed class SeasonPassFilesTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets a folder of its own and no
    /// files from another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"));

    public SeasonPassFilesTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not fail a test that has already passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Opening a second store for the same user reads the file the first one wrote.
    /// </summary>
    BattlePassProgressStore Store(string user = "user-1") => new(_dir, user);

    /// <summary>
    /// Follows one outbox through award, freeze, resend and confirm. A delivery once frozen keeps
    /// its id and its awards until that id is confirmed, because a server that credits by id could
    /// otherwise count the same tokens twice or miss some.
    /// </summary>
    [Fact]
    public void TheOutbox_CountsEachReceiptOnce_ResendsTheFrozenDelivery_AndConfirmsOnlyByItsId()
    {
        BattlePassProgressStore store = Store();
        // Award returns the tokens it added: 10 at first, then 0 for a repeated receipt, a blank
        // receipt and a zero amount.
        Assert.Equal(10, store.Award("c", "i", "m1:base", 10));
        Assert.Equal(0, store.Award("c", "i", "m1:base", 10));
        Assert.Equal(0, store.Award("c", "i", " ", 10));
        Assert.Equal(0, store.Award("c", "i", "m2:base", 0));

        BattlePassTokenDelivery first = store.FreezeDelivery("c", "i", 40)!;
        // Awarded while the first delivery is under way, so it waits: the second freeze returns
        // the same id and still 10 tokens, not 15.
        Assert.Equal(5, store.Award("c", "i", "m3:base", 5));
        BattlePassTokenDelivery again = store.FreezeDelivery("c", "i", 40)!;
        Assert.Equal((first.DeliveryId, 10), (again.DeliveryId, again.Awards.Values.Sum()));
        // The shown total stays the same whether or not the server has credited the delivery: 40
        // plus all 15 pending, or 50, which already holds the 10 under way, plus the other 5.
        Assert.Equal(55, store.DisplayTokens("c", "i", 40));
        Assert.Equal(55, store.DisplayTokens("c", "i", 50));

        // An answer that names only other ids settles nothing, and the delivery stays under way.
        Assert.False(store.Confirm("c", "i", new HashSet<string> { "other" }));
        Assert.True(store.Confirm("c", "i", new HashSet<string> { first.DeliveryId }));
        // Confirming takes 10 from Pending and leaves 5, but Unpresented stays at 15, since what
        // the player has been shown is tracked apart from what the server has taken.
        Assert.Equal((5, 15, 55), (store.FindTokens("c", "i")!.Pending, store.FindTokens("c", "i")!.Unpresented, store.DisplayTokens("c", "i", 50)));
        BattlePassTokenDelivery next = store.FreezeDelivery("c", "i", 50)!;
        Assert.Equal(["m3:base"], next.Awards.Keys);
        Assert.NotEqual(first.DeliveryId, next.DeliveryId);

        // Marking more than is left, 99 of 15, ends at 0 and not below.
        store.MarkPresented("c", "i", 99);
        Assert.Equal(0, store.FindTokens("c", "i")!.Unpresented);
        // What was written reads back the same in a new run.
        Assert.Equal(next.DeliveryId, Store().InFlight("c", "i")!.DeliveryId);
    }

    [Fact]
    public void AChangeThatCannotBeWritten_LeavesMemoryAsTheLastFileWritten()
    {
        BattlePassProgressStore store = Store();
        store.Award("c", "i", "m1:base", 10);
        // A folder with something in it takes the name of the temporary file, so the next save
        // cannot write there.
        Directory.CreateDirectory(Path.Combine(_dir, BattlePassProgressStore.FileName("user-1") + ".tmp", "blocker"));
        Assert.ThrowsAny<IOException>(() => store.Award("c", "i", "m2:base", 10));
        // The failed award is undone in memory too. Were m2:base left in Awards, a later try would
        // count as a duplicate and its tokens would be lost.
        Assert.Equal(10, store.FindTokens("c", "i")!.Pending);
        Assert.DoesNotContain("m2:base", store.FindTokens("c", "i")!.Awards);
    }

    /// <summary>
    /// Rows in order: another account's id, another version, an outbox entry with tokens being sent
    /// but no delivery id, and an intent marked paid without a transaction id.
    /// </summary>
    public static TheoryData<string, string> BrokenStores => new()
    {
        { """{"Version":1,"UserId":"user-2","Tokens":{},"Purchases":{}}""", BattlePassProgressStore.InvalidDocument },
        { """{"Version":2,"UserId":"user-1","Tokens":{},"Purchases":{}}""", BattlePassProgressStore.InvalidDocument },
        { """{"Version":1,"UserId":"user-1","Tokens":{"k":{"ContainerId":"c","InstanceId":"i","Pending":2,"SendingAmount":2,"Sending":{"a":2},"Unsent":{},"Awards":["a"]}},"Purchases":{}}""",
            BattlePassProgressStore.InvalidOutbox },
        { """{"Version":1,"UserId":"user-1","Tokens":{},"Purchases":{"k":{"ContainerId":"c","InstanceId":"i","ProductId":"p","TrackId":"t","Paid":true}}}""",
            BattlePassProgressStore.InvalidIntent },
    };

    [Theory]
    [MemberData(nameof(BrokenStores))]
    public void AProgressFileOfAnotherAccountOrBroken_IsRefused(string content, string message)
    {
        System.IO.File.WriteAllText(Path.Combine(_dir, BattlePassProgressStore.FileName("user-1")), content);
        // The constructor reads and checks the file, so bad content is refused on opening and not
        // at the first award or purchase.
        Assert.Equal(message, Assert.ThrowsAny<Exception>(() => Store()).Message);
        Assert.Throws<ArgumentException>(() => Store(" "));
    }

    /// <summary>
    /// An intent ties a payment to the season it was started for. While one is unpaid, a second
    /// cannot be prepared, because a payment names only the product and could not be matched to one
    /// of two seasons.
    /// </summary>
    [Fact]
    public void PurchaseIntents_OneUnresolvedAtATime_RepeatedPaymentsCountOnce()
    {
        BattlePassProgressStore store = Store();
        store.PreparePurchase("c", "s1", "pass", "battlepass_premium", null);
        Assert.Equal(BattlePassProgressStore.UnresolvedPurchase,
            Assert.Throws<InvalidOperationException>(() => store.PreparePurchase("c", "s2", "pass", "battlepass_premium", 3)).Message);
        // The first call settles the intent. The same transaction again is accepted without
        // effect, while tx-2 is turned down because no unpaid intent is left for it.
        Assert.True(store.RecordPayment("pass", "tx-1"));
        Assert.True(store.RecordPayment("pass", "tx-1"));
        Assert.False(store.RecordPayment("pass", "tx-2"));
        // With s1 paid, s2 may be prepared, and tx-1 still leads back to s1.
        Assert.Equal(3, store.PreparePurchase("c", "s2", "pass", "battlepass_premium", 3).HeroType);
        Assert.Equal("s1", store.FindTransaction("tx-1")!.InstanceId);
    }

    // ---- the feature cache and the views ---------------------------------------------------------------

    static readonly DateTime s_now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A feature that runs from a day before s_now to a day after it unless told otherwise, with 12
    /// tokens per match. Its mixed-case id, with text around the battle_pass part, still counts as
    /// a battle pass in the tests below.
    /// </summary>
    static BattlePassCachedFeature Cached(string container, FeatureState? state = FeatureState.Running, DateTime? start = null, DateTime? end = null) => new()
    {
        FeatureId = "Winter_BATTLE_PASS_2", ContainerId = container, InstanceId = container + "-1", State = state,
        StartUtc = start ?? s_now.AddDays(-1), EndUtc = end ?? s_now.AddDays(1), Data = SeasonPassData.Pass(12),
    };

    string CachePath => Path.Combine(_dir, BattlePassFeatureCache.FileName);

    /// <summary>
    /// A bad cache does not throw, unlike a bad progress file: it reads as empty with LastError
    /// set, since its content can be fetched again while unsent tokens and payments cannot.
    /// </summary>
    [Theory]
    [InlineData("""{"Version":2,"UserId":"u","Features":[]}""")]
    [InlineData("""{"Version":1,"UserId":"  ","Features":[]}""")]
    [InlineData("""{"Version":1,"UserId":"u","Features":null}""")]
    [InlineData("not json")]
    public void ACacheFileOfAnotherVersionOrWithoutUser_IsTreatedAsAbsent(string content)
    {
        System.IO.File.WriteAllText(CachePath, content);
        var cache = new BattlePassFeatureCache(CachePath);
        Assert.Null(cache.UserId);
        Assert.NotNull(cache.LastError);
    }

    /// <summary>
    /// After a switch, a container may still hold the former user's pass, so a fetched feature
    /// enters the cache only when its container is in the confirmed set.
    /// </summary>
    [Fact]
    public void AfterAnAccountSwitch_OnlyConfirmedContainersEnterTheCache_UntilAllAre()
    {
        var cache = new BattlePassFeatureCache(CachePath);
        cache.SelectUser("u1");
        cache.ReplaceFromFetch("u1", [Cached("a"), Cached("b")], s_now, new HashSet<string> { "a", "b" }, false);
        Assert.False(cache.HasInvalidations);
        cache.SelectUser("u2");
        Assert.True(cache.HasInvalidations);
        // Both passes are fetched but only a is confirmed, so b is left out and the invalidation
        // stays until the next call confirms both.
        cache.ReplaceFromFetch("u2", [Cached("a"), Cached("b")], s_now, new HashSet<string> { "a" }, false);
        Assert.Equal(["a"], cache.GetCurrentFeatures(s_now, null).Select(f => f.ContainerId));
        Assert.True(cache.HasInvalidations);
        cache.ReplaceFromFetch("u2", [Cached("a"), Cached("b")], s_now, new HashSet<string> { "a", "b" }, false);
        Assert.False(cache.HasInvalidations);

        var reread = new BattlePassFeatureCache(CachePath);
        Assert.Equal(("u2", 2), (reread.UserId, reread.GetCurrentFeatures(s_now, null).Count));
        // A time read back without its UTC kind would be taken as local time when converted and
        // shift the season.
        Assert.Equal(DateTimeKind.Utc, reread.Find("a", null)!.StartUtc!.Value.Kind);
    }

    /// <summary>
    /// The start belongs to the season and the end does not: the pass starting exactly at s_now is
    /// listed, the one ending then is not, nor is the one starting a second later. A finished state
    /// excludes a pass even within its times, while anticipation does not.
    /// </summary>
    [Fact]
    public void CurrentFeatures_FollowStateAndBounds_AndThePresentedOneIsTheActiveElseTheFirst()
    {
        var cache = new BattlePassFeatureCache(CachePath);
        cache.SelectUser("u");
        cache.ReplaceFromFetch("u", [
            Cached("b"), Cached("a"), Cached("ended", end: s_now), Cached("starts", start: s_now), Cached("finished", FeatureState.Finished),
            Cached("later", start: s_now.AddSeconds(1)), Cached("anticipation", FeatureState.Anticipation),
            new BattlePassCachedFeature { FeatureId = "battlepass", ContainerId = "other", InstanceId = "o", IsPermanent = true, Data = new BattlePassData() },
        ], s_now, new HashSet<string> { "a", "b", "ended", "starts", "finished", "later", "anticipation", "other" }, false);

        // Sorted by container id, not in fetch order: b was given before a.
        Assert.Equal(["a", "anticipation", "b", "starts"], cache.GetCurrentFeatures(s_now, null).Select(f => f.ContainerId));
        // Without an active container the first of the list is presented but not marked as
        // selected; naming b presents and selects it.
        Assert.Equal(("a", false), (cache.GetCurrentPresentationFeature(s_now, null)!.ContainerId, cache.GetCurrentPresentationFeature(s_now, null)!.IsSelected));
        Assert.Equal(("b", true), (cache.GetCurrentPresentationFeature(s_now, "b")!.ContainerId, cache.GetCurrentPresentationFeature(s_now, "b")!.IsSelected));
        BattlePassFeatureInfo view = cache.GetCurrentPresentationFeature(s_now, null)!;
        // EffortDays is -1 because the sample pass has no tag for it.
        Assert.Equal((FeatureState.Running, 12, 3, -1), (view.State, view.TokensGain, view.HeroType, view.EffortDays));
        Assert.Contains("Filter: End has already been reached", cache.GetDiagnostics(s_now));
    }

    /// <summary>
    /// Surrounding spaces and a plus sign are accepted. A fraction, trailing letters, empty text or
    /// 2147483648, one more than an int can hold, give the fallback 0 and no exception.
    /// </summary>
    [Theory]
    [InlineData(" 12 ", 12)]
    [InlineData("+7", 7)]
    [InlineData("1.5", 0)]
    [InlineData("12a", 0)]
    [InlineData("", 0)]
    [InlineData("2147483648", 0)]
    public void TheTokensGainTag_ReadsAsA32BitDecimal_ElseTheFallback(string tag, int expected)
    {
        var data = new BattlePassData { Tags = { ["TokensGain"] = tag } };
        Assert.Equal(expected, new BattlePassFeatureBody(data).TokensPerMatch);
        // Missing data reads as fallbacks too: -1 for the hero type, 0 for the tokens.
        Assert.Equal((-1, 0), (new BattlePassFeatureBody(null).HeroType, new BattlePassFeatureBody(null).TokensPerMatch));
    }

    // ---- the journal ---------------------------------------------------------------------------------

    [Fact]
    public void TheJournal_IsPerAccount_RefusesAnotherAccountsFile_AndKeysRepeatableRewardsByClaimNumber()
    {
        Assert.Throws<ArgumentException>(() => new BattlePassRewardJournal(_dir, "  "));
        var journal = new BattlePassRewardJournal(_dir, "u1");
        Assert.Empty(journal.Receipts);
        // Receipts is changed directly, so nothing reaches the file until Save is called.
        journal.Receipts["k"] = new BattlePassRewardReceipt { UserId = "u1" };
        journal.Save();
        Assert.Single(new BattlePassRewardJournal(_dir, "u1").Receipts);
        // The copy carries u2's name but u1's receipts, so the check has to look at the content
        // and not only at the file name.
        System.IO.File.Copy(Path.Combine(_dir, BattlePassRewardJournal.FileName("u1")), Path.Combine(_dir, BattlePassRewardJournal.FileName("u2")));
        Assert.Equal(BattlePassRewardJournal.InvalidJournal, Assert.Throws<InvalidDataException>(() => new BattlePassRewardJournal(_dir, "u2")).Message);

        // The key is a JSON array of user, instance, container, track, milestone and claim number;
        // the arguments name the container before the instance. Here the track is null, the
        // milestone 0, and claim number 3 alone tells this payout from the second or the fourth.
        Assert.Equal("""["u1","s2","c",null,0,3]""", BattlePassManager.RewardReceiptKey("u1", "c", "s2", null, 0, 3));
        // The same milestone in another season instance gets another key, so an old receipt does
        // not block the new reward.
        Assert.NotEqual(BattlePassManager.RewardReceiptKey("u1", "c", "s1", "battlepass_free", 2, 0), BattlePassManager.RewardReceiptKey("u1", "c", "s2", "battlepass_free", 2, 0));
    }

    /// <summary>
    /// A chest needs the screen on the free track as well, hero cards only on the premium one and
    /// only above zero: five cards on the free track need none.
    /// </summary>
    [Theory]
    [InlineData("battlepass_free", LootboxType.None, 5, false)]
    [InlineData("battlepass_free", LootboxType.Crystal, 0, true)]
    [InlineData("battlepass_premium", LootboxType.None, 5, true)]
    [InlineData("battlepass_premium", LootboxType.None, 0, false)]
    public void ARewardScreen_IsNeededForAChestOrPremiumHeroCards(string track, LootboxType chest, int heroCards, bool needed)
    {
        var rewards = new RewardSet { lootboxType = chest };
        rewards.heroes.Add(new HeroReward(HeroType.Cannoneer, heroCards));
        Assert.Equal(needed, new BattlePassRewardPayout { TrackId = track, Rewards = rewards }.RequiresRewardScreen);
    }

    /// <summary>
    /// The order is fixed: items as they were added, then heroes, which are written as hero_card
    /// without naming the hero. An empty set still gives a valid object with an empty list.
    /// </summary>
    [Fact]
    public void TheClaimedRewardsText_IsOneItemForOneReward_AndAnItemsListOtherwise()
    {
        var coins = new RewardSet();
        coins.items.Add(new StandardReward(InventoryItemType.Coins, 150));
        Assert.Equal("""{"item":"coins","quantity":150}""", BattlePassManager.ClaimedRewardsText(coins));

        var mixed = new RewardSet();
        mixed.items.Add(new StandardReward(InventoryItemType.Gems, 3));
        mixed.items.Add(new StandardReward(InventoryItemType.Coins, 40));
        mixed.heroes.Add(new HeroReward(HeroType.Cannoneer, 5));
        Assert.Equal("""{"items":[{"item":"gems","quantity":3},{"item":"coins","quantity":40},{"item":"hero_card","quantity":5}]}""",
            BattlePassManager.ClaimedRewardsText(mixed));
        Assert.Equal("""{"items":[]}""", BattlePassManager.ClaimedRewardsText(new RewardSet()));
    }

    /// <summary>
    /// With 300 tokens all three milestones (100, 200, 300) are reached, and the first is already
    /// claimed on both tracks, so 2 and 3 remain. A locked premium track adds nothing, however many
    /// tokens there are.
    /// </summary>
    [Theory]
    [InlineData(false, "battlepass_free/2,battlepass_free/3")]
    [InlineData(true, "battlepass_free/2,battlepass_free/3,battlepass_premium/2,battlepass_premium/3")]
    public void AFinishedPass_PaysItsReachedUnclaimedRewards_FreeTrackFirst_PremiumOnlyWhenUnlocked(bool premiumUnlocked, string expected)
    {
        BattlePassData data = SeasonPassData.Pass(10);
        data.Balance["tokens"] = 300;
        data.Tracks["battlepass_premium"].Locked = !premiumUnlocked;
        foreach (BattlePassTrackData track in data.Tracks.Values) track.Milestones[1].Status = BattlePassMilestoneStatus.Claimed;
        // The season ends exactly at s_now, which already counts as over.
        var ended = new BattlePassFeatureInfo(new BattlePassCachedFeature
        {
            FeatureId = "battle_pass", ContainerId = "c", InstanceId = "c-1", StartUtc = s_now.AddDays(-28), EndUtc = s_now, Data = data,
        }, s_now, false);
        Assert.Equal(expected, string.Join(",", BattlePassManager.GetReachedFinishRewards(ended).Select(r => r.TrackId + "/" + r.Milestone)));
    }

    /// <summary>
    /// Coins add up to 100 + 50 = 150 and the two cards from each receipt to 4 in a single hero
    /// entry. No materials were paid, so no zero entry appears for them, and the gold chest of the
    /// first receipt is left out.
    /// </summary>
    [Fact]
    public void TheFinishedPassSummary_SumsEachKind_InTheOrderGemsCoinsMaterialsWildCards_AndShowsNoChest()
    {
        static BattlePassRewardReceipt Paying(LootboxType chest, params (InventoryItemType Type, int Amount)[] items)
        {
            var receipt = new BattlePassRewardReceipt { Rewards = new RewardSet { lootboxType = chest } };
            foreach (var (type, amount) in items) receipt.Rewards.items.Add(new StandardReward(type, amount));
            receipt.Rewards.heroes.Add(new HeroReward(HeroType.Cannoneer, 2));
            return receipt;
        }
        RewardSet summary = BattlePassManager.BuildFinishedPassSummary([
            Paying(LootboxType.Gold, (InventoryItemType.Coins, 100), (InventoryItemType.WildCards, 1)),
            Paying(LootboxType.None, (InventoryItemType.Gems, 5), (InventoryItemType.Coins, 50)),
        ]);
        Assert.Equal([(InventoryItemType.Gems, 5), (InventoryItemType.Coins, 150), (InventoryItemType.WildCards, 1)], summary.items.Select(i => (i.Type, i.Amount)));
        Assert.Equal((LootboxType.None, RewardContextType.BattlePassFinish, 4), (summary.lootboxType, summary.RewardType, summary.heroes.Single().Amount));
    }

    /// <summary>
    /// Amounts of 0 and -1 are skipped quietly, while -2 throws with the reward's key in the
    /// message, so broken data is noticed and not paid as nothing.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(3, true)]
    public void RewardAmounts_ZeroAndMinusOnePayNothing_BelowIsInvalid(int amount, bool pays)
    {
        Assert.Equal(pays, BattlePassRewardAmounts.Pays("gold", amount));
        Assert.Equal("Invalid reward amount: gold", Assert.Throws<InvalidOperationException>(() => BattlePassRewardAmounts.Pays("gold", -2)).Message);
    }

    // ---- the local test feature -----------------------------------------------------------------------

    const string Body = """
        { "tracks": {
            "battlepass_free": { "milestones": { "1": { "requirements": { "tokens": 100 }, "rewards": { "gold": 1 } } } },
            "battlepass_premium": { "milestones": { "1": { "Status": "Claimed", "rewards": { "gems": 5 } } } },
            "bonus": { "locked": true },
            "open": { "is_premium": false } },
          "tags": { "HeroType": "3" }, "config_version": 7 }
        """;

    /// <summary>
    /// Checks the defaults the parser fills in: a start without a zone is read as UTC, -5 tokens
    /// become 0, and the numeric config version becomes the text 7.
    /// </summary>
    [Fact]
    public void ALocalTestBody_ParsesIntoACachedPass_WithAStableInstanceId()
    {
        BattlePassCachedFeature feature = BattlePassLocalTestFeature.Parse(Body, "2025-03-01T00:00:00", "2025-03-29T00:00:00Z", -5, premiumOwned: false);
        BattlePassData data = feature.Data!;
        Assert.Equal((BattlePassLocalTestFeature.ContainerId, "7", 0), (feature.ContainerId, feature.ConfigVersion, data.Balance["tokens"]));
        Assert.Equal(new DateTime(2025, 3, 1, 0, 0, 0, DateTimeKind.Utc), feature.StartUtc);
        // With premium not owned, the premium track is locked without saying so in the body, bonus
        // is locked by its own flag, and open is free through is_premium.
        Assert.Equal((false, true, true, false), (data.Tracks["battlepass_free"].Locked, data.Tracks["battlepass_premium"].Locked,
            data.Tracks["bonus"].Locked, data.Tracks["open"].Locked));
        Assert.Equal(BattlePassMilestoneStatus.Claimed, data.Tracks["battlepass_premium"].Milestones[1].Status);
        Assert.Equal(100, data.Tracks["battlepass_free"].Milestones[1].Requirements["tokens"]);
        // Owning premium unlocks even the track whose body says locked.
        Assert.False(BattlePassLocalTestFeature.Parse(Body, "2025-03-01T00:00:00Z", "2025-03-29T00:00:00Z", 0, premiumOwned: true).Data!.Tracks["bonus"].Locked);

        // The body as a JSON string literal, quoted and escaped, as it may be pasted from another
        // document; the parser unwraps it first.
        string wrapped = JsonSerializer.Serialize(Body);
        // The instance id depends on the meaning of the input and not its spelling: the wrapped
        // body, the start with a Z and another token count give the same id, while an end one day
        // later gives a new one.
        Assert.Equal(feature.InstanceId, BattlePassLocalTestFeature.Parse(wrapped, "2025-03-01T00:00:00Z", "2025-03-29T00:00:00Z", 0, false).InstanceId);
        Assert.NotEqual(feature.InstanceId, BattlePassLocalTestFeature.Parse(Body, "2025-03-01T00:00:00Z", "2025-03-30T00:00:00Z", 0, false).InstanceId);
    }

    /// <summary>
    /// Each row breaks one rule; equal start and end fail because a season must have some length.
    /// Messages are compared whole, so the ArgumentException must not carry a parameter name, which
    /// .NET would append to the text.
    /// </summary>
    [Theory]
    [InlineData("""{"tracks":{"t":{}}}""", "2025-03-01T00:00:00Z", "2025-03-01T00:00:00Z", "Test feature requires valid UTC start/end times with end after start.")]
    [InlineData("""[]""", "2025-03-01T00:00:00Z", "2025-03-02T00:00:00Z", "Test feature body must be a JSON object.")]
    [InlineData("""{"tracks":{}}""", "2025-03-01T00:00:00Z", "2025-03-02T00:00:00Z", "Test feature body requires a non-empty tracks object.")]
    [InlineData("""{"tracks":{"t":1}}""", "2025-03-01T00:00:00Z", "2025-03-02T00:00:00Z", "Invalid test track: t.")]
    [InlineData("""{"tracks":{"t":{"milestones":{"-1":{}}}}}""", "2025-03-01T00:00:00Z", "2025-03-02T00:00:00Z", "Invalid test milestone in track t.")]
    [InlineData("""{"tracks":{"t":{"milestones":{"1":null}}}}""", "2025-03-01T00:00:00Z", "2025-03-02T00:00:00Z", "Invalid test milestone in track t.")]
    public void ABrokenLocalTestBody_IsRefusedWithItsMessage(string body, string start, string end, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => BattlePassLocalTestFeature.Parse(body, start, end, 0, false)).Message);
}
