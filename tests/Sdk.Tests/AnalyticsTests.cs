using System.Text.Json;
using Bastionfray.Sdk.Ads.Units;
using Bastionfray.Sdk.Analytics;
using Bastionfray.Sdk.Facade;
using Bastionfray.Sdk.RemoteConfig;

namespace Bastionfray.Sdk.Tests;

/// <summary>The SDK's analytics file, its event hub, its game rounds, the simulated ads and the remote configuration.</summary>
public sealed class AnalyticsTests : IDisposable
{
    readonly SdkFixture _f = new();

    public void Dispose() => _f.Dispose();

    string JournalPath => Path.Combine(_f.DataDir, AnalyticsJournal.FileName);

    List<JsonElement> Lines(string path) => [.. File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone())];

    [Fact]
    public void Journal_WritesOneLinePerRecordInOrder_MasksCredentials_AndRotatesAtItsLimit()
    {
        var journal = new AnalyticsJournal(JournalPath, 600);
        for (int i = 0; i < 8; i++)
            journal.Send(new AnalyticsEvent("custom", "e" + i, null, [new("n", i), new("device_id", "abcdef-123456"), new("v", 0.5f)]));

        List<JsonElement> current = Lines(JournalPath), older = Lines(JournalPath + AnalyticsJournal.RotatedSuffix);
        Assert.True(new FileInfo(JournalPath).Length <= 600);
        string[] names = [.. older.Concat(current).Select(l => l.GetProperty("name").GetString()!)];
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        Assert.Equal("e7", names[^1]);
        JsonElement last = current[^1].GetProperty("params");
        Assert.Equal(7, last.GetProperty("n").GetInt32());
        Assert.Equal(0.5, last.GetProperty("v").GetDouble());
        Assert.DoesNotContain("abcdef", File.ReadAllText(JournalPath), StringComparison.Ordinal);
    }

    [Fact]
    public void EventSubscriptions_FromManyThreads_AreNeverLost()
    {
        int heard = 0;
        var handlers = Enumerable.Range(0, 64).Select(_ => (Action<AdLoadedEventAnalyticsInfo>)(_ => Interlocked.Increment(ref heard))).ToArray();
        Parallel.ForEach(handlers, h => AnalyticsManager.OnRewardedVideoLoadedEvent += h);
        AnalyticsEvents.Raise(_f.Sdk.Events.RewardedVideoLoaded, new AdLoadedEventAnalyticsInfo());
        Assert.Equal(64, heard);

        Parallel.ForEach(handlers, h => AnalyticsManager.OnRewardedVideoLoadedEvent -= h);
        Assert.Null(_f.Sdk.Events.RewardedVideoLoaded);
    }

    [Fact]
    public void AGameFinish_WithoutAStartedRound_IsDropped_AndOneRestoredFromAnEarlierRunCarriesItsRound()
    {
        DevozoVezar.OnGameFinished(new GameFinishedParameters { level = "4" });
        Assert.Contains(_f.Warnings, w => w.EndsWith("Game Finish was called before Game Started. Ignoring event.", StringComparison.Ordinal));
        Assert.False(File.Exists(JournalPath));

        DevozoVezar.RestoreGameStarted("4", "round-of-the-last-run");
        DevozoVezar.OnGameFinished(new GameFinishedParameters { level = "4", gameEndReason = DayOfWeek.Friday });

        JsonElement finish = Assert.Single(Lines(JournalPath));
        Assert.Equal("gameplay_end", finish.GetProperty("name").GetString());
        Assert.Equal("round-of-the-last-run", finish.GetProperty("params").GetProperty("round_id").GetString());
        Assert.Equal("Friday", finish.GetProperty("params").GetProperty("game_end_reason").GetString());
    }

    [Fact]
    public void ARewardedVideo_IsWatchedAFrameAfterItShows_WithItsPlacement_AndOnlyWhenLoaded()
    {
        bool? granted = null;
        DevozoVezar.ShowRewardedVideo(r => granted = r, "shop_gems_rv");
        _f.Frame();
        Assert.False(granted);

        _f.StartSdk();
        var availability = new List<bool>();
        DevozoVezar.SubscribeOnRewardedVideoLoaded(availability.Add, false);
        AdClosedEventAnalyticsInfo? closed = null;
        AnalyticsManager.OnRewardedVideoClosedEvent += c => closed = c;
        granted = null;
        DevozoVezar.ShowRewardedVideo(r => granted = r, "shop_gems_rv");
        Assert.Null(granted);
        _f.Frame();

        Assert.True(granted);
        Assert.Equal("shop_gems_rv", closed!.AdTag);
        Assert.True(closed.AdReward);
        Assert.Equal([true, false, true], availability);
    }

    [Theory]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, true, true, true)]
    [InlineData(false, false, false, false)]
    public void AnInterstitial_IsACardUntilThePlayerClosesIt_AndIsRefusedToPremiumPlayersOrWhenNoneIsLoaded(
        bool premium, bool available, bool ignoreConditions, bool shows)
    {
        _f.StartSdk();
        _f.Sdk.Settings.InterstitialsAvailable = available;
        if (premium) _f.Sdk.Premium.SetPremiumPeriod(true);
        var dismissed = new List<string?>();
        AnalyticsManager.OnInterstitialDismissedEvent += c => dismissed.Add(c.AdTag);
        bool? result = null;

        DevozoVezar.ShowInterstitial(s => result = s, ignoreConditions, "LevelEnd");
        _f.Frame();

        SimulatedInterstitial? card = _f.Sdk.Ads.ShownInterstitial;
        Assert.Equal(shows, card is not null);
        if (!shows)
        {
            Assert.False(result);
            return;
        }
        Assert.Null(result);
        bool? second = null;
        DevozoVezar.ShowInterstitial(s => second = s, ignoreConditions, "LevelEnd");
        _f.Frame();
        Assert.False(second);
        card!.CloseButton!.Press();
        Assert.True(result);
        Assert.Equal(["LevelEnd"], dismissed);
        Assert.Null(_f.Sdk.Ads.ShownInterstitial);
        Assert.Equal(1, _f.Sdk.Storage.GetShowInterstitialCount());
    }

    [Fact]
    public void CanShow_GrantsRewardsUnderSuperPremium_WhateverTheUnitsState()
    {
        RewardedVideo unit = _f.Sdk.Ads.RewardedVideo;
        Assert.Equal(RewardedVideo.InternalAdState.NOT_AVAILABLE, unit.CanShow());
        _f.Sdk.Blackboard.Set(RewardedVideo.SuperPremiumKey, true);
        Assert.Equal(RewardedVideo.InternalAdState.GRANT_REWARDS, unit.CanShow());
    }

    public sealed class SpellUnlock
    {
        public bool isEnabled;
        public int Version;
    }

    [Theory]
    [InlineData("""{"SpellUnlock": {"isEnabled": true, "Version": 2}, "segments": ["s-1"]}""", 2, "s-1")]
    [InlineData("{ broken", 0, null)]
    public void RemoteConfiguration_ComesFromItsFile_AndABadFileIsSetAsideForTheDefaults(string content, int version, string? segment)
    {
        File.WriteAllText(Path.Combine(_f.DataDir, DravelleManager.FileName), content);
        _f.StartSdk();
        Assert.Equal(version, DevozoVezar.GetItemOrDefault<SpellUnlock>().Version);
        Assert.Equal(segment is null ? [] : [segment], Dravelle.GetSegmentationUuidsAsList());
        Assert.Equal(segment is null ? 1 : 0, _f.CorruptFiles(DravelleManager.FileName).Length);
        Assert.Equal(segment is null ? 1 : 0, _f.Warnings.Count(w => w.Contains(DravelleManager.FileName + " could not be read", StringComparison.Ordinal)));
    }
    [Theory]
    [InlineData(new[] { 0.0 }, 1, 0)]
    [InlineData(new[] { 0.0, 0.2, 0.5 }, 1, 0)]
    [InlineData(new[] { 0.0, 3.0 }, 2, 3)]
    [InlineData(new[] { 0.0, 1.0, 1.1, 8.0 }, 3, 7)]
    [InlineData(new[] { 0.0, 2.0, 2.5 }, 2, 0)]
    public void Launches_CountActiveDays_AndTheGapToTheLastActiveDay(double[] launchDays, int activityDays, int lastActiveSince)
    {
        var clock = new Engine.Timing.ManualDeviceClock(new DateTime(2026, 3, 1, 0, 30, 0, DateTimeKind.Utc));
        Engine.Timing.DeviceClock.Source = clock;
        DateTime start = clock.UtcNow;
        var storage = new AnalyticsStorage();
        foreach (double day in launchDays)
        {
            clock.Set(start + TimeSpan.FromDays(day));
            storage = new AnalyticsStorage();
            storage.CountAppLaunch();
        }

        Assert.Equal((launchDays.Length, activityDays, lastActiveSince), (storage.GetAppLaunchCount(), storage.GetActivityDays(), storage.GetLastActiveSince()));
    }
}
