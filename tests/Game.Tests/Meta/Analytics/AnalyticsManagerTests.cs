/*
 * Exercises OWKAnalyticsManager in a small headless game, mostly by reading the events that arrive
 * in a recording sink. The manager holds events back until both Initialize and MarkDevozoReady
 * have been called, in either order, so most tests call both before sending. Tests of ad revenue,
 * arena milestones and the first rewarded video start the SDK behaviour through StartSdk instead,
 * and some raise the SDK's own events. The sink is set on the shared DevozoSdk.Current, and the
 * constructor replaces it for each test.
 */
using System.Text.Json;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Analytics;
using Bastionfray.Game.Meta.Analytics.Events;
using Bastionfray.Game.Meta.Analytics.Parameters;
using Bastionfray.Sdk.Analytics;
using Bastionfray.Sdk.Core;
using Bastionfray.Sdk.Facade;

namespace Bastionfray.Game.Tests.Meta.Analytics;

/// <summary>The analytics manager's readiness, its records and their parameters, placements, attribution and the first rewarded video's CPM.</summary>
public sealed class AnalyticsManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the game exists by the time the
    /// manager's scene object is created.
    /// </summary>
    readonly GameFixture _game = new("AnalyticsManagerTests");
    readonly RecordingAnalyticsSink _sink = new();
    readonly OWKAnalyticsManager _manager;

    public AnalyticsManagerTests()
    {
        DevozoSdk.Current.Sink = _sink;
        _manager = new Engine.Core.SceneObject("Analytics").AddComponent<OWKAnalyticsManager>();
    }

    public void Dispose() => _game.Dispose();

    void StartSdk()
    {
        // Attaching alone is not enough for these tests; the frame afterwards lets the behaviour
        // run before events are raised.
        DevozoVezarBehaviour.Attach();
        _game.Frame();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EventsMadeBeforeBothAreReady_ReachTheAnalyticsFileInTheOrderMade_OnceBothAre(bool sdkFirst)
    {
        string path = Path.Combine(_game.DataDir, AnalyticsJournal.FileName);
        // Swaps the recording sink for the real journal, since this test is about the order of
        // lines in the file.
        DevozoSdk.Current.Sink = new AnalyticsJournal(path, 1 << 20);
        // A file that does not exist yet reads as no events. Clone detaches each element from its
        // JsonDocument.
        List<JsonElement> Written() => File.Exists(path) ? [.. File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone())] : [];
        _manager.SendCustomEvent("first", new Dictionary<string, object?>());
        _manager.SendCardUnlock("unit", "Cannoneer", "Common", "chest");
        _manager.SendCustomEvent("third", new Dictionary<string, object?>(), new MatchAnalyticsData { Id = "m-1", Level = 6 });
        // Only one of the two conditions is met here, so all three events must still be waiting
        // and the file must be empty.
        if (sdkFirst) _manager.MarkDevozoReady();
        else _manager.Initialize();
        Assert.Empty(Written());
        Assert.Equal(3, _manager.PendingCount);

        if (sdkFirst) _manager.Initialize();
        else _manager.MarkDevozoReady();
        // Sent when both are ready, so it must come after the three that were queued.
        _manager.SendCustomEvent("fourth", new Dictionary<string, object?>());

        List<JsonElement> written = Written();
        Assert.Equal(["first", "card_unlock", "third", "fourth"], written.Select(e => e.GetProperty("name").GetString()));
        JsonElement third = written[2];
        // The match passed along with the event supplies these: Id becomes match_id and Level
        // becomes match_index.
        Assert.Equal("m-1", third.GetProperty("params").GetProperty("match_id").GetString());
        Assert.Equal(6, third.GetProperty("params").GetProperty("match_index").GetInt32());
        Assert.Equal("custom", third.GetProperty("type").GetString());
    }

    [Fact]
    public void AReadyListenerThatThrows_KeepsTheOthersAndTheSendingGoing()
    {
        int heard = 0;
        // The throwing listener is added first, so the second is heard only if the exception is
        // caught for each listener separately.
        _manager.AddOnReadyListener(() => throw new InvalidOperationException("listener broke"));
        _manager.AddOnReadyListener(() => heard++);
        _manager.MarkDevozoReady();
        _manager.Initialize();
        _manager.SendCustomEvent("after", new Dictionary<string, object?>());

        Assert.Equal(1, heard);
        Assert.Single(_sink.Events);
    }

    [Fact]
    public void ACastleTimer_WhileTimedConstructionIsOff_IsNeitherSentNorQueued()
    {
        _manager.SendCastleTimer("timer_started", new CastleSlotSaveData(), 60, 2, null, null);
        // The manager is not ready, so an accepted event would be queued; a count of zero means it
        // was dropped.
        Assert.Equal(0, _manager.PendingCount);
    }

    [Fact]
    public void ASkippedTimer_GoesOutAsItsRecord_WithOnlyTheFieldsItHas_WhileTimedConstructionIsOn()
    {
        // Switches the feature on in the test configuration before the event is made.
        TestRemoteConfig.Values.buildingtimeFeatureConfig = new Game.Core.RemoteConfig.BuildingTimeConfig { isEnabled = true };
        _manager.MarkDevozoReady();
        _manager.Initialize();
        _manager.SendCustomEvent("timer_skipped", new Dictionary<string, object?>
        {
            ["timer_type"] = "upgrade", ["skip_method"] = "gems", ["seconds_removed"] = 30, ["remaining_seconds_after"] = 0, ["gems_spent"] = 4,
        });

        AnalyticsEvent sent = Assert.Single(_sink.Events);
        // A plain custom event is written with the type custom; this name goes out as its own
        // record, without a type.
        Assert.Null(sent.Type);
        // Only the first five keys are compared, as further parameters may follow the record's
        // own.
        Assert.Equal(["timer_type", "skip_method", "seconds_removed", "remaining_seconds_after", "gems_spent"], sent.Parameters.Select(p => p.Key).Take(5));
        Assert.False(sent.Has("gem_cost"));
    }

    [Fact]
    public void GameplayEnd_ListsItsParametersInOrder_LeavesOutAnEmptyEnemyDeck_AndKeepsOneEntryPerName()
    {
        var end = new Gameplay_End_ZqEvent("gameplay_end", 0)
        {
            Match = new MatchAnalyticsData { Level = 5, ScriptedWin = true, PlayerCastleHealth = 0.5f },
            player_spells = "[]", pvpresult = "win", player_deck = "[d]", enemy_deck = "",
        };
        end.SetParameters();
        // The second call must replace the entries of the first; adding them again would give
        // duplicate names or throw.
        end.SetParameters();
        Assert.Equal(5, end.played_matches);
        // enemy_deck is missing because it is empty, while player_spells stays, since its text is
        // an empty list and not an empty string.
        Assert.Equal(
            ["is_bot_opponent", "is_scripted_win", "player_castle_health_pct", "enemy_castle_health_pct", "player_spells", "game_count_arena", "trophies",
             "rival_trophies", "xp_level", "pvpstreak", "game_mode", "nbr_rounds", "pvpresult", "userpower", "rivalpower", "current_league", "player_deck"],
            end.dataTable.Keys);
    }

    [Fact]
    public void AGameplayEnd_WithoutAnEndReason_ReachesTheSdkWithNone_AndAsWonOrLost()
    {
        _manager.MarkDevozoReady();
        _manager.Initialize();
        // Restores the started game for match 5 before its end is sent as recovered.
        DevozoVezar.RestoreGameStarted("5", "r-5");
        _manager.SendMatchFinish(new LevelTracking(), new MatchAnalyticsData { Level = 5, Result = "lose" }, false, recovered: true);

        AnalyticsEvent end = Assert.Single(_sink.Events, e => e.Name == "gameplay_end");
        // The missing reason is delivered as null and not replaced with a default, while the loss
        // shows both in status and in pvpresult.
        Assert.Null(end["game_end_reason"]);
        Assert.Equal(false, end["status"]);
        Assert.Equal("lose", end["pvpresult"]);
        Assert.Equal(5, end["match_index"]);
    }

    /// <summary>
    /// The ending depends on the chest: Gold gives free, Premium2 gives gem and Saphire gives none.
    /// The premium season pass leaves the chest's name out altogether, and a context without a
    /// placement gives empty text.
    /// </summary>
    [Theory]
    [InlineData(TriggerContext.Chest, LootboxType.Gold, "chest_reward_Gold_free")]
    [InlineData(TriggerContext.Chest, LootboxType.Premium2, "chest_reward_Premium2_gem")]
    [InlineData(TriggerContext.Chest, LootboxType.Saphire, "chest_reward_Saphire")]
    [InlineData(TriggerContext.TrophyRoad, LootboxType.Silver, "trophy_road_chest_Silver_free")]
    [InlineData(TriggerContext.SeasonPassPremium, LootboxType.Bronze, "season_pass_chest_iap")]
    [InlineData(TriggerContext.LigaReward, LootboxType.Gold, "league_reward_free")]
    [InlineData(TriggerContext.DailyLogin, LootboxType.None, "daily_login_free")]
    [InlineData(TriggerContext.Other, LootboxType.None, "")]
    public void RewardPlacement_FollowsTheContextAndTheChest(TriggerContext context, LootboxType chest, string placement) =>
        Assert.Equal(placement, _manager.GetRewardPlacement(context, chest));

    /// <summary>
    /// The value 9 has no name in the enum, so its text is the number itself, and its type falls
    /// back to consumable.
    /// </summary>
    [Theory]
    [InlineData(InventoryItemType.Gems, "Gems", "hard_currency")]
    [InlineData(InventoryItemType.BuildMaterials, "BuildMaterials", "soft_currency")]
    [InlineData((InventoryItemType)9, "9", "consumable")]
    public void ATransaction_NamesItsItemAndType_AndAZeroAmountSendsNothing(InventoryItemType item, string name, string type)
    {
        _manager.MarkDevozoReady();
        _manager.Initialize();
        _manager.SendItemTransaction(item, 0, true, "shop_gem", "");
        // Only this call may produce an event. False makes the direction Out, and the amount keeps
        // its sign, so -3 arrives as -3.
        _manager.SendItemTransaction(item, -3, false, "shop_gem", "sub");

        AnalyticsEvent sent = Assert.Single(_sink.Events);
        Assert.Equal((name, type, "Out", -3.0, "sub"), ((string?)sent["item"], (string?)sent["item_type"], (string?)sent["transaction_type"], (double?)sent["nb_units"], (string?)sent["subplacement"]));
    }

    [Theory]
    [InlineData(0.0012345, "USD", "0.0012345")]
    [InlineData(2.0, "", "2")]
    public void AdRevenue_IsSentWithItsInvariantText_AndOnlyTheFieldsItHas(double revenue, string currency, string text)
    {
        StartSdk();
        _manager.Initialize();
        AnalyticsEvents.Raise(DevozoSdk.Current.Events.ImpressionTracked, new KeshImpressionAnalyticsInfo { Revenue = revenue, Currency = currency, AdNetworkName = "net" });
        // Neither this impression, which has no revenue, nor the next one, which is of the general
        // type, may add an attribution event.
        AnalyticsEvents.Raise(DevozoSdk.Current.Events.ImpressionTracked, new KeshImpressionAnalyticsInfo { Currency = "USD" });
        AnalyticsEvents.Raise(DevozoSdk.Current.Events.ImpressionTracked, new ImpressionAnalyticsInfo { Revenue = 1 });

        AnalyticsEvent sent = Assert.Single(_sink.Events, e => e.Kind == "attribution");
        Assert.Equal(OWKAnalyticsManager.AdImpressionMetaToken, sent.Name);
        // The amount is sent as text with a decimal point and no padding, so 2.0 becomes 2.
        Assert.Equal(text, sent["_valueToSum"]);
        Assert.Equal(currency.Length > 0, sent.Has("fb_currency"));
        Assert.False(sent.Has("placement"));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(15, true)]
    [InlineData(16, false)]
    public void ArenaCompletion_SendsItsMilestone_OnlyForArenasTwoToFifteen(int arena, bool sent)
    {
        StartSdk();
        _manager.TrackAdjustArenaCompletion(arena);
        OWKAnalyticsManager.TrackAdjustConsumablePurchase(6);
        // The token list starts at arena 2, so arena 2 takes index 0 and arena 15 index 13. The
        // purchase call with 6 must add nothing to the expected list.
        Assert.Equal(sent ? [OWKAnalyticsManager.ArenaCompletionAdjustTokens[arena - 2]] : [], _sink.Events.Where(e => e.Kind == "attribution").Select(e => e.Name));
    }

    /// <summary>
    /// CPM is the revenue per thousand views: 0.0025 times 1000 gives 2.5.
    /// </summary>
    [Theory]
    [InlineData(0.0025, "2.5")]
    [InlineData(0.0012345, "1.2345")]
    public void TheFirstRewardedVideoWithARevenue_SetsTheCpmParameterOnce(double revenue, string cpm)
    {
        // Without a loaded video the provider gives no parameter at all, not a zero.
        Assert.Empty(new ECPMVariable().GetParameters());
        DevozoSdk.Current.Settings.RewardedVideoRevenue = 0;
        DevozoSdk.Current.Dravelle.RegisterProvider(new ECPMVariable());
        // The listener is set up before the SDK starts and before any video is reported, so the
        // first load cannot slip past it.
        ECPMListener.Bootstrap();
        StartSdk();
        Assert.Null(ECPMListener.FirstRVCPM);

        AnalyticsEvents.Raise(DevozoSdk.Current.Events.RewardedVideoLoaded, new AdLoadedEventAnalyticsInfo { Revenue = revenue });
        // This second load would give 9000, so the unchanged value below shows that only the first
        // one counts.
        AnalyticsEvents.Raise(DevozoSdk.Current.Events.RewardedVideoLoaded, new AdLoadedEventAnalyticsInfo { Revenue = 9 });

        Assert.Equal(cpm, new ECPMVariable().GetParameters()["first_rv_cpm"]);
        Assert.Contains("first_rv_cpm", DevozoSdk.Current.Dravelle.CollectParameters().Keys);
    }
}
