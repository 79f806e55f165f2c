using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Analytics;
using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.BattlePass.Client;
using Bastionfray.Backend.LiveOps.BattlePass.Module;
using Bastionfray.Backend.Tests.Storage.Module;
using Bastionfray.Backend.Tests.Core;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Tests.ServerHarness;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.LiveOps;

public sealed class BattlePassModuleTests
{
    /// <summary>
    /// Passed to WaitAsync, so a run that does not finish fails with a TimeoutException instead of
    /// hanging the suite.
    /// </summary>
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task TheBackendPackage_StartsTheBattlePass_WhoseLoginRunBindsTheScheduledContainer_AndSyncsIt_ThenTearsItDown()
    {
        await using var server = await TestServer.StartAsync();
        using var log = new LogCapture();
        var service = new StandInBattlePassService();
        var schedule = new StandInFeatureInstances(new FeatureInstanceContainerEntry("bp-main", "season-1", false, FeatureState.Running));
        // Completed before the package starts, because the run begins by itself on login and would
        // otherwise wait for the list.
        schedule.Release.SetResult();
        BattlePassServiceParts? parts = null;
        var rig = StoragePackageRig.Start(server, log, battlePassSettings: "{}", beforeStart: services =>
        {
            services.Add<IFeatureInstanceService>(schedule);
            // The hook has to be in place before the package starts. It also captures the parts
            // the module passes in, so the test can check that they hold the registered schedule.
            BattlePassModuleInstance.In(services).CreateService = p =>
            {
                parts = p;
                return service;
            };
        });
        // Declared outside the block so that the same connection can be examined after the rig is
        // disposed.
        INakamaServer connection;
        await using (rig)
        {
            await rig.LogInAsync("bp-device");
            await service.Synced.Task.WaitAsync(s_bound);
            connection = rig.Services.Get<INakamaServer>();

            Assert.Equal([("bp-main", "season-1")], Assert.Single(service.Binds));
            Assert.Equal("bp-main", service.ActiveContainerId);
            Assert.Same(schedule, parts!.FeatureInstances);
            Assert.True(rig.Services.Get<IBattlePassFeatureInstanceAssociationCache>().TryGetInstanceId("bp-main", out string? instance));
            Assert.Equal("season-1", instance);
            Assert.True(rig.Services.IsRegistered<IBattlePassImpressionApi>());
            Assert.True(rig.Services.IsRegistered<IBattlePassDataInspection>());
            Assert.True(connection.HasClient<IBattlePassClient>());
        }
        // Leaving the block disposed the rig, so from here on the asserts look at what teardown
        // left behind.
        Assert.True(service.ShutDown);
        Assert.False(rig.Services.IsRegistered<IBattlePassService>());
        Assert.False(rig.Services.IsRegistered<IBattlePassTrackerRegistry>());
        Assert.False(connection.HasClient<IBattlePassClient>());
    }

    [Fact]
    public async Task TwoLoginsOfOneUser_InQuickSuccession_MakeOnePostLoginRun()
    {
        await using var server = await TestServer.StartAsync();
        using var log = new LogCapture();
        var service = new StandInBattlePassService();
        var schedule = new StandInFeatureInstances(new FeatureInstanceContainerEntry("bp-main", "season-1", false));
        // With autoInitializeOnAuth off, the login starts no run of its own, so the two calls
        // below are the ones counted.
        await using var rig = StoragePackageRig.Start(server, log, battlePassSettings: """{"autoInitializeOnAuth":false}""", beforeStart: services =>
        {
            services.Add<IFeatureInstanceService>(schedule);
            BattlePassModuleInstance.In(services).CreateService = _ => service;
        });
        string user = await rig.LogInAsync("bp-device-2");
        var module = BattlePassModuleInstance.In(rig.Services);

        Task first = module.InitializeAfterAuthenticationAsync(user, CancellationToken.None);
        Task second = module.InitializeAfterAuthenticationAsync(user, CancellationToken.None);
        // Released after both calls, so the first run is still waiting for its list when the
        // second call arrives. Releasing earlier could let the first run finish and leave nothing
        // to join.
        schedule.Release.SetResult();
        await Task.WhenAll(first, second).WaitAsync(s_bound);

        Assert.Same(first, second);
        Assert.Equal(1, schedule.ListCalls);
        Assert.Equal(1, service.SyncCalls);
        // The package has initialized the module already, so this further call has to leave it
        // alone and log that it skipped.
        module.Initialize();
        Assert.Contains(log.Texts, t => t.EndsWith("Module already initialized, skipping", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AScheduleWithoutABattlePass_UnbindsAndEmptiesThePersistedState_AndAUserChangeDiscardsTheList()
    {
        using var services = new IsolatedServices();
        var service = new StandInBattlePassService();
        var cache = new BattlePassFeatureInstanceAssociationCache();
        // Seeded with a container that the schedule no longer names, to show that the run clears
        // old associations.
        cache.UpdateFromList([new FeatureInstanceContainerEntry("old", "season-0", false)]);
        var empty = new StandInFeatureInstances();
        empty.Release.SetResult();

        await BattlePassPostAuthInitializationRunner.RunAsync(service, empty, cache, "battle_pass", "user-1", CancellationToken.None, () => true).WaitAsync(s_bound);

        // One bind call is expected, carrying an empty list: that is how the service is told to
        // unbind, rather than by not being called.
        Assert.Empty(Assert.Single(service.Binds));
        Assert.Equal((1, 0), (service.EmptySnapshots, service.SyncCalls));
        Assert.False(cache.TryGetInstanceId("old", out _));

        bool current = true;
        // The flag flips while the list is being fetched, so the run starts for the current user
        // and finds the user changed once the list is back.
        var changing = new StandInFeatureInstances(new FeatureInstanceContainerEntry("bp-main", "season-1", false)) { DuringList = () => current = false };
        changing.Release.SetResult();
        await BattlePassPostAuthInitializationRunner.RunAsync(service, changing, cache, "battle_pass", "user-1", CancellationToken.None, () => current).WaitAsync(s_bound);

        // Still the single bind of the first run: the second run dropped its list before binding
        // bp-main.
        Assert.Single(service.Binds);
        Assert.Contains(services.Log.Texts, t => t.Contains("Discarding Feature Instance result for feature 'battle_pass' because the user changed.", StringComparison.Ordinal));
    }
}
