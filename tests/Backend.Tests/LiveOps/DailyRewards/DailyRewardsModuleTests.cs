/*
 * Tests the daily rewards module from registration to the step after login, against a test server,
 * along with the stored form of its snapshots. The module registers its services when the settings
 * enable it; after login it reads the schedule, and a schedule without daily rewards clears the
 * bound containers and their cached data with no sync request. The last test needs no server: it
 * passes a cache through the storage serializer and back.
 */
using Bastionfray.Backend.LiveOps.DailyRewards.Caches;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;
using Bastionfray.Backend.LiveOps.DailyRewards.Module;
using Bastionfray.Backend.LiveOps.DailyRewards.Service;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Tests.Storage;
using Bastionfray.Backend.Tests.Storage.Module;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Backend.Tests.LiveOps.DailyRewards;

public sealed class DailyRewardsModuleTests
{
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// An empty schedule from the server is taken as the truth, so leftovers of an earlier session
    /// must go and not be shown as if they still ran.
    /// </summary>
    [Fact]
    public async Task AScheduleWithoutDailyRewards_EmptiesTheStoredSnapshots_AndSyncsNothing_WhileASecondInitializeRegistersNothingMore()
    {
        // These declarations are disposed in reverse order, so the rig stops before the server it
        // talks to, and the folder the server reads goes last.
        using var content = new ScratchFolder();
        await using var server = await TestServer.StartAsync(adjust: o => o with { LiveOpsFolder = content.Path });
        using var log = new LogCapture();
        // The automatic run after login is switched off, so the test can plant the leftover data
        // before it starts that step itself.
        await using var rig = StoragePackageRig.Start(server, log, dailyRewardsSettings: """{"autoInitializeOnAuth":false}""");
        var service = Assert.IsType<DailyRewardsService>(rig.Services.Get<IDailyRewardsService>());
        string user = await rig.LogInAsync("empty-schedule-device");
        await service.BindContainerIds(["left-over"]).WaitAsync(s_bound);
        // Gives the step something to remove; with an empty cache the checks below would pass
        // without any clearing.
        service.DataCache!.Set("left-over", DailyRewardsRig.Data("U--"));

        // The module was initialized when the rig started, so this call must only log that it is
        // skipped.
        DailyRewardsModuleInstance.In(rig.Services).Initialize();
        await DailyRewardsModuleInstance.In(rig.Services).InitializeAfterAuthenticationAsync(user, CancellationToken.None).WaitAsync(s_bound);

        Assert.Contains(log.Texts, t => t.Contains("Module already initialized, skipping", StringComparison.Ordinal));
        Assert.Empty(service.Containers);
        Assert.Empty(service.DataCache!.DataByContainerId);
        Assert.Contains(log.Texts, t => t.Contains("Applied authoritative empty online snapshot for featureId='daily_rewards'. Sync skipped.", StringComparison.Ordinal));
        // Counted at the server, so a sync sent by any route would show up here.
        Assert.Equal(0, server.Faults.CountOf("/nakama.api.DailyReward/DailyRewardSync"));
        await Assert.ThrowsAsync<ArgumentException>(() => DailyRewardsModuleInstance.In(rig.Services).InitializeAfterAuthenticationAsync(" ", CancellationToken.None));
    }

    [Fact]
    public async Task DisabledDailyRewards_RegisterNothing_AndAPostLoginRunOnlyWarns()
    {
        await using var server = await TestServer.StartAsync();
        using var log = new LogCapture();
        // No daily reward settings are passed, and the module then counts as disabled.
        await using var rig = StoragePackageRig.Start(server, log);
        string user = await rig.LogInAsync("disabled-device");

        // With no service registered, the step must complete with a warning and not throw, since a
        // login may still reach it.
        await DailyRewardsModuleInstance.In(rig.Services).InitializeAfterAuthenticationAsync(user, CancellationToken.None).WaitAsync(s_bound);

        Assert.False(rig.Services.IsRegistered<IDailyRewardsService>());
        Assert.False(rig.Services.IsRegistered<IDailyRewardsInspection>());
        Assert.Contains(log.Texts, t => t.Contains("Module disabled via settings, skipping initialization", StringComparison.Ordinal));
        Assert.Contains(log.Texts, t => t.Contains("InitializeAfterAuthenticationAsync skipped: IDailyRewardsService is not registered", StringComparison.Ordinal));
    }

    [Fact]
    public void AStoredSnapshot_ReadsBackWholly_WithItsStatusesStoredByName_AndReadAlsoFromNumbers()
    {
        var cache = new DailyRewardDataCache { DataByContainerId = new() { ["daily"] = DailyRewardsRig.Data("CU-", DailyRewardStreakStatus.Stopped) } };
        string json = SyncedStorageSerializer.SerializeForLocal(cache);
        // Streak and goal statuses are separate enums, so the written name is checked for each.
        Assert.Contains("\"Status\":\"Stopped\"", json);
        Assert.Contains("\"Status\":\"Claimed\"", json);

        // Rewrites the names as bare numbers, quotes included. Stopped and Claimed both become 2
        // because they belong to different enums, and the reader must tell them apart by the
        // field's type.
        string numbers = json.Replace("\"Stopped\"", "2", StringComparison.Ordinal).Replace("\"Claimed\"", "2", StringComparison.Ordinal)
            .Replace("\"Unclaimed\"", "1", StringComparison.Ordinal).Replace("\"NotReached\"", "0", StringComparison.Ordinal);
        foreach (string stored in new[] { json, numbers })
        {
            DailyRewardData back = SyncedStorageSerializer.Deserialize<DailyRewardDataCache>(stored)!.DataByContainerId["daily"];
            // The two offsets, 60 and -86340, lie 86400 seconds or one day apart; the negative one
            // checks that the sign survives storage.
            Assert.Equal((DailyRewardStreakStatus.Stopped, 1, 60, -86340), (back.Streak!.Status, back.Streak.StreakLength, back.Streak.CurrentCycleTiming!.StartDeltaSeconds,
                back.Streak.CurrentCycleTiming.EndDeltaSeconds));
            Assert.Equal([DailyRewardTrackGoalStatus.Claimed, DailyRewardTrackGoalStatus.Unclaimed, DailyRewardTrackGoalStatus.NotReached],
                back.Tracks[0].Steps.Select(g => g.Status));
            Assert.Equal((2, 1, 30), (back.Tracks[0].CurrentStep, back.Tracks[0].ParticipationCount, back.Tracks[0].Steps[2].Rewards["gold"]));
        }
    }
}
