/*
 * Runs the backend package against a test server to check how a season change reaches the battle
 * pass. Seasons come from a JSON file in a scratch folder, written before the server starts, and
 * time jumps when a test advances server.Clock. The tests log in, wait for the pass to be
 * initialized, then read the service's state and the captured log. One test crosses from one
 * season to the next; the other runs with an empty folder and drives the initialization by hand.
 */
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Module;
using Bastionfray.Backend.Tests.Storage;
using Bastionfray.Backend.Tests.Storage.Module;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Backend.Tests.LiveOps;

/// <summary>The running backend package against the real server, whose schedule comes from a live-ops file and whose clock the test moves.</summary>
public sealed class SeasonScheduleTests
{
    /// <summary>
    /// Limit on each wait, so that a sync that never comes fails the test with a timeout instead of
    /// hanging it.
    /// </summary>
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Method path under which server.Faults counts the schedule list calls.
    /// </summary>
    const string ListMethod = "/nakama.api.FeatureInstanceService/FeatureInstanceList";

    /// <summary>
    /// Each season lasts 0.002 days, which is 172.8 seconds. A jump of 200 seconds therefore passes
    /// the end of s1 while s2, which ends at 345.6 seconds, is still open.
    /// </summary>
    const string SeasonFile = """
        {
          "featureId": "battle_pass",
          "containerId": "pass",
          "seasons": [ { "instanceId": "s1", "days": 0.002 }, { "instanceId": "s2", "days": 0.002 } ],
          "battlePass": {
            "tracks": {
              "battlepass_free": { "milestones": [ { "requirements": { "tokens": 10 }, "rewards": { "gold": 1 } } ] },
              "battlepass_premium": { "productId": "bastionfray.pass.season", "milestones": [ { "requirements": { "tokens": 10 }, "rewards": { "gems": 5 } } ] }
            }
          }
        }
        """;

    /// <summary>
    /// Completes at the first sync that leaves instanceId active; syncs of another instance are
    /// passed over. Take the task before the login that sets off the sync, since an earlier sync is
    /// not seen. The handler stays subscribed, so TrySetResult is needed to tolerate later syncs,
    /// and continuations run asynchronously so that the test does not resume inside the service's
    /// event call.
    /// </summary>
    static Task Synced(BattlePassService service, string instanceId)
    {
        var synced = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        service.OnSynced += () =>
        {
            if (service.ActiveInstanceId == instanceId) synced.TrySetResult();
        };
        return synced.Task;
    }

    [Fact]
    public async Task MovingTheServersClockPastASeasonsEnd_RollsTheContainer_AndTheNextLoginSyncsTheNewSeason()
    {
        using var content = new ScratchFolder();
        await File.WriteAllTextAsync(Path.Combine(content.Path, "season_pass.json"), SeasonFile);
        await using var server = await TestServer.StartAsync(adjust: o => o with { LiveOpsFolder = content.Path });
        using var log = new LogCapture();
        await using var rig = StoragePackageRig.Start(server, log, battlePassSettings: "{}");
        var service = Assert.IsType<BattlePassService>(rig.Services.Get<IBattlePassService>());
        var schedule = rig.Services.Get<IFeatureInstanceService>();

        Task first = Synced(service, "s1");
        await rig.LogInAsync("season-device");
        await first.WaitAsync(s_bound);
        Assert.Equal("pass", service.ActiveContainerId);
        Assert.Equal(["battlepass_free", "battlepass_premium"], service.CurrentData!.Tracks.Keys.Order(StringComparer.Ordinal));
        Assert.True(service.CurrentData.Tracks["battlepass_premium"].Locked);
        Assert.True(schedule.TryGetTiming("pass", out FeatureInstanceTiming timing));
        Assert.Equal(FeatureState.Running, timing.State);
        Assert.True((await schedule.List()).IsSuccess);
        // Still one call after the explicit List above, so that list was answered without asking
        // the server again.
        Assert.Equal(1, server.Faults.CountOf(ListMethod));

        server.Clock.Advance(TimeSpan.FromSeconds(200));
        Task second = Synced(service, "s2");
        await rig.LogInAsync("season-device");
        await second.WaitAsync(s_bound);

        // The second login adds one call, so the list from the first login is not reused across
        // logins.
        Assert.Equal(2, server.Faults.CountOf(ListMethod));
        Assert.Equal("pass", service.ActiveContainerId);
        Assert.Equal("s2", service.ActiveInstanceId);
        Assert.Contains(log.Texts, t => t.Contains("Cache: container 'pass' rolled over from instance 's1' to 's2'", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Level >= Bastionfray.Backend.Core.Logging.LogVerbosity.Error);
    }

    [Fact]
    public async Task AServerWithNoSeasonScheduled_LeavesThePassEmptyAndUnbound_WithoutAnError()
    {
        using var content = new ScratchFolder();
        await using var server = await TestServer.StartAsync(adjust: o => o with { LiveOpsFolder = content.Path });
        using var log = new LogCapture();
        // Automatic start at login is off, so the explicit call below is the run that applies the
        // empty schedule.
        await using var rig = StoragePackageRig.Start(server, log, battlePassSettings: """{"autoInitializeOnAuth":false}""");
        string user = await rig.LogInAsync("no-season-device");

        await BattlePassModuleInstance.In(rig.Services).InitializeAfterAuthenticationAsync(user, CancellationToken.None).WaitAsync(s_bound);

        var service = rig.Services.Get<IBattlePassService>();
        Assert.Empty(service.Containers);
        Assert.Equal("", service.ActiveContainerId);
        Assert.Contains(log.Texts, t => t.Contains("Applied authoritative empty online snapshot for featureId='battle_pass'. Sync skipped.", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Level >= Bastionfray.Backend.Core.Logging.LogVerbosity.Error);
    }
}
