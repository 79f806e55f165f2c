using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Analytics;
using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.BattlePass.Client;
using Bastionfray.Backend.LiveOps.BattlePass.Handler;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Tests.Transport.Clients;
using Bastionfray.Server.LiveOps;
using static Bastionfray.Backend.Tests.LiveOps.BattlePassRig;
#if DEBUG
using Bastionfray.Backend.LiveOps.BattlePass.Debug;
#endif

namespace Bastionfray.Backend.Tests.LiveOps;

public sealed class BattlePassDebugAndImpressionTests
{
    static readonly TimeSpan s_bound = ClientServer.Bound;

    sealed class OneContainer(BattlePassContainerHandler handler) : IBattlePassServiceHooks, IBattlePassService
    {
        public BattlePassContainerHandler GetActiveHandler() => handler;
        public void ProcessDataUpdate(string instanceId, BattlePassData? data)
        {
            if (instanceId == handler.BackendInstanceId) handler.ProcessDataUpdate(data);
        }
        public IReadOnlyDictionary<string, IBattlePassContainer> Containers => new Dictionary<string, IBattlePassContainer> { [handler.ContainerId] = handler };
        public IBattlePassContainer GetContainer(string containerId) => Containers[containerId];
        public string? ActiveContainerId => handler.ContainerId;
        public void SetActiveContainerId(string containerId) { }
        public BattlePassData? CurrentData => handler.CurrentData;
        public Task BindContainerIds(IReadOnlyList<(string ContainerId, string InstanceId)> mappings) => Task.CompletedTask;
        public Task<Bastionfray.Backend.Core.Results.Result<BattlePassSyncResult, BattlePassError>> SyncAsync(IReadOnlyDictionary<string, int>? balance, CancellationToken cancellationToken) =>
            handler.SyncAsync(balance, cancellationToken);
        public void NotifyFinishedBattlePassDetected() { }
        public Task ShutdownAsync() => Task.CompletedTask;
    }

    static readonly BattlePassInstanceDefinition s_season = new()
    {
        InstanceId = Instance,
        Tracks = new Dictionary<string, BattlePassTrackDefinition>
        {
            ["battlepass_free"] = new() { Milestones = new Dictionary<int, BattlePassMilestoneDefinition> { [1] = new() { Requirements = new Dictionary<string, int> { ["tokens"] = 10 } } } },
        },
    };

#if DEBUG
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task DebugChanges_ReachTheServerForAnAdminSession_AndStayLocalWhenTheServerRefuses(bool admin)
    {
        using var log = new LogCapture();
        var debugClient = new GrpcBattlePassDebugClient();
        var (server, client) = await ClientServer.StartAsync(new GrpcBattlePassClient(), adjust: o => o with { BattlePassInstances = [s_season] });
        await using var _ = server;
        server.Client.Connection.RegisterClient<IBattlePassDebugClient>(debugClient);
        debugClient.Initialize(server.Client.Connection);
        var handler = Handler(client);
        Assert.True((await handler.SyncAsync(null, CancellationToken.None).WaitAsync(s_bound)).IsSuccess);
        if (admin) await server.ActAsAdminAsync();
        var hooks = new OneContainer(handler);
        var debug = new BattlePassDebugService(debugClient, hooks, hooks);

        var set = await debug.SetTokensAsync(new Dictionary<string, int> { ["tokens"] = 100 }).WaitAsync(s_bound);
        var unknown = await debug.SetMilestoneStatusAsync("battlepass_free", 9, BattlePassMilestoneStatus.Claimed).WaitAsync(s_bound);
        var fromServer = await client.SyncAsync(Instance, null, null, 0, CancellationToken.None).WaitAsync(s_bound);

        Assert.Equal(100, set.Value.Balance["tokens"]);
        Assert.Equal((BattlePassError.InvalidArgument, "Milestone 9 not found on track 'battlepass_free'."), (unknown.Error.Code, unknown.Error.Message));
        Assert.Equal(admin ? 100 : 0, fromServer!.Data.Balance["tokens"]);
        Assert.Equal(admin ? 0 : 1, log.Texts.Count(t => t.Contains("Debug SetTokens: server unreachable, local-only (", StringComparison.Ordinal)));
    }
#endif

    [Fact]
    public void AnImpression_OfTheSingleBoundContainer_ReachesTheTrackers_WithItsInputsSanitised()
    {
        using var log = new LogCapture();
        var data = Data(premiumLocked: false);
        data.Tracks["battlepass_free"].Milestones[2].Status = BattlePassMilestoneStatus.Claimed;
        var handler = Handler(new ScriptedBattlePassClient(), WarmCache(data));
        var registry = new BattlePassTrackerRegistry();
        var seen = new List<IBattlePassImpressionEvent>();
        registry.Register(new Tracker(seen));
        var associations = new BattlePassFeatureInstanceAssociationCache();
        var api = new BattlePassImpressionApi(registry, associations, () => new OneContainer(handler), () => null);

        api.TrackBattlePassImpression("  shop  ", " Automatic ");
        api.TrackBattlePassImpression(null, "automatic");
        api.TrackBattlePassImpression("missing", "main", "click");

        Assert.Equal(2, seen.Count);
        IBattlePassImpressionEvent first = seen[0];
        Assert.Equal(("shop", "click", true, "unknown"), (first.Placement, first.ImpressionTriggerType, first.IsTrackPayer, first.FeatureInstanceId));
        Assert.Equal("""[{"track_id":"battlepass_free","participation_count":0,"current_step":2},{"track_id":"battlepass_premium","participation_count":0,"current_step":0}]""",
            first.TracksJson);
        Assert.Equal(first.TracksJson, first.Attributes["tracks"]);
        Assert.Equal(("main_menu", "automatic"), (seen[1].Placement, seen[1].ImpressionTriggerType));
        Assert.Contains(log.Texts, t => t.Contains("impressionTriggerType 'Automatic' is not a Morv enum value", StringComparison.Ordinal));
        Assert.Contains(log.Texts, t => t.Contains("TrackBattlePassImpression skipped: unknown container 'missing'", StringComparison.Ordinal));
        Assert.Equal("[1]", new BattlePassImpressionEvent("e", "n", "p", "click", false, "i", """{"tracks":[1]}""", null).TracksJson);
        Assert.Equal("[]", new BattlePassImpressionEvent("e", "n", "p", "click", false, "i", "{not json", null).TracksJson);
    }

    sealed class Tracker(List<IBattlePassImpressionEvent> seen) : IBattlePassEventTracker
    {
        public void OnBattlePassImpression(IBattlePassImpressionEvent impression) => seen.Add(impression);
        public void OnLiveOpsStepReachedBattlePass(IBattlePassLiveOpsStepReachedBattlePassEvent stepReached) { }
    }
}
