/*
 * Checks that five live-ops modules can be shut down and started again inside one running service
 * scope. Each theory row describes a module through delegates, so one test body can start, stop
 * and probe them in turn. The test starts the whole package on a test server, which brings the
 * module up for the first time, then shuts that module down, looks for leftover registrations and
 * initializes it again. Two places are probed: the scope, for services and impression APIs, and
 * the server connection, for the module's client.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Analytics;
using Bastionfray.Backend.LiveOps.BattlePass.Client;
using Bastionfray.Backend.LiveOps.BattlePass.Module;
using Bastionfray.Backend.LiveOps.DailyRewards.Analytics;
using Bastionfray.Backend.LiveOps.DailyRewards.Client;
using Bastionfray.Backend.LiveOps.DailyRewards.Module;
using Bastionfray.Backend.LiveOps.DailyRewards.Service;
using Bastionfray.Backend.LiveOps.Gifts.Client;
using Bastionfray.Backend.LiveOps.Gifts.Module;
using Bastionfray.Backend.LiveOps.Gifts.Service;
using Bastionfray.Backend.LiveOps.LavaQuest.Analytics;
using Bastionfray.Backend.LiveOps.LavaQuest.Client;
using Bastionfray.Backend.LiveOps.LavaQuest.Module;
using Bastionfray.Backend.LiveOps.LavaQuest.Service;
using Bastionfray.Backend.LiveOps.StreakTournament.Analytics;
using Bastionfray.Backend.LiveOps.StreakTournament.Client;
using Bastionfray.Backend.LiveOps.StreakTournament.Module;
using Bastionfray.Backend.LiveOps.StreakTournament.Service;
using Bastionfray.Backend.Tests.LiveOps.LavaQuest;
using Bastionfray.Backend.Tests.Storage.Module;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Transport;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Backend.Tests.LiveOps;

/// <summary>A module shut down in a running package takes back all it registered, so that it starts again in the same scope.</summary>
public sealed class LiveOpsModuleRestartTests
{
    /// <summary>
    /// One theory row. The delegates take the scope or the connection as an argument instead of
    /// capturing it, because the rows are built before the test has started its server and rig.
    /// </summary>
    public sealed record Module(string Name, Action<ServiceScope> Initialize, Func<ServiceScope, Task> Shutdown, Func<ServiceScope, bool> ServiceRegistered,
        Func<INakamaServer, bool> ClientRegistered)
    {
        /// <summary>
        /// Replaces the record's generated text, which would print the delegates as well, so that a
        /// failing row is named by its module.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The gifts row probes just its service; the other four require the service and the impression
    /// API together.
    /// </summary>
    public static TheoryData<Module> Modules => new()
    {
        new Module("battle pass", s => BattlePassModuleInstance.In(s).Initialize(), s => BattlePassModuleInstance.In(s).Shutdown(),
            s => s.IsRegistered<IBattlePassService>() && s.IsRegistered<IBattlePassImpressionApi>(), c => c.HasClient<IBattlePassClient>()),
        new Module("daily rewards", s => DailyRewardsModuleInstance.In(s).Initialize(), s => DailyRewardsModuleInstance.In(s).Shutdown(),
            s => s.IsRegistered<IDailyRewardsService>() && s.IsRegistered<IDailyRewardsImpressionApi>(), c => c.HasClient<IDailyRewardsClient>()),
        new Module("gifts", s => GiftsModuleInstance.In(s).Initialize(), s => GiftsModuleInstance.In(s).Shutdown(),
            s => s.IsRegistered<IGiftsService>(), c => c.HasClient<IGiftsClient>()),
        new Module("lava quest", s => LavaQuestModuleInstance.In(s).Initialize(), s => LavaQuestModuleInstance.In(s).Shutdown(),
            s => s.IsRegistered<ILavaQuestService>() && s.IsRegistered<ILavaQuestImpressionApi>(), c => c.HasClient<ILavaQuestClient>()),
        new Module("streak tournament", s => StreakTournamentModuleInstance.In(s).Initialize(), s => StreakTournamentModuleInstance.In(s).Shutdown(),
            s => s.IsRegistered<IStreakTournamentService>() && s.IsRegistered<IStreakTournamentImpressionApi>(), c => c.HasClient<IStreakTournamentClient>()),
    };

    [Theory]
    [MemberData(nameof(Modules))]
    public async Task AModuleShutDown_LeavesNothingRegistered_AndStartsAgainInTheSameScope(Module module)
    {
        await using var server = await TestServer.StartAsync();
        // Opened before the rig, so that messages from the first start are captured too.
        using var log = new LogCapture();
        await using var rig = StoragePackageRig.Start(server, log, battlePassSettings: "{}", dailyRewardsSettings: "{}", lavaQuestSettings: "{}",
            streakTournamentSettings: "{}", beforeStart: services => services.Add<ITrustedTimeService>(new ClockTrustedTime(server.Clock)));
        // Held across the restart: the client is looked up on this same connection after the
        // shutdown and after the second start.
        INakamaServer connection = rig.Services.Get<INakamaServer>();
        Assert.True(module.ServiceRegistered(rig.Services));

        await module.Shutdown(rig.Services);
        Assert.False(module.ServiceRegistered(rig.Services));
        Assert.False(module.ClientRegistered(connection));

        module.Initialize(rig.Services);
        Assert.True(module.ServiceRegistered(rig.Services));
        Assert.True(module.ClientRegistered(connection));
        // An Initialize that returned early would log this text, so its absence shows that the
        // shutdown also cleared the module's started state.
        Assert.DoesNotContain(log.Texts, t => t.Contains("Module already initialized, skipping", StringComparison.Ordinal));
    }
}
