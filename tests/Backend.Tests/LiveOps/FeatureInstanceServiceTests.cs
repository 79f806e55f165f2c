using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.FeatureInstances;
using Bastionfray.Backend.LiveOps.PostAuth;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Transport.Clients.Players;
using Microsoft.Extensions.Time.Testing;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.LiveOps;

public sealed class FeatureInstanceServiceTests
{
    static readonly DateTimeOffset s_noon = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    sealed class ScriptedListClient : IFeatureInstanceClient
    {
        public Func<int, FeatureInstanceListResult> Answer { get; set; } = _ => new FeatureInstanceListResult();
        public int Calls { get; private set; }
        public bool IsReady { get; set; } = true;
        public event OnIsReadyDelegate OnIsReady { add { } remove { } }

        public Task<FeatureInstanceListResult> List(CancellationToken cancellationToken = default) => Task.FromResult(Answer(++Calls));
    }

    static IUserClient User(string id) => InterfaceStandIn<IUserClient>.Create(("get_UserId", (_, _) => id));

    static FeatureInstanceListResult OneInstance(FeatureState state, int startDelta, int endDelta, string container = "c1") => new()
    {
        Instances = [new FeatureInstance
        {
            FeatureId = "battle_pass", InstanceId = "i1", ContainerId = container, State = state,
            TimingData = new TimingData { StartDeltaSeconds = startDelta, EndDeltaSeconds = endDelta },
        }],
    };

    [Fact]
    public async Task TheTiming_IsAnchoredAtTheListAnswer_AndReadAgainstTheClock()
    {
        var clock = new FakeTimeProvider(s_noon);
        var client = new ScriptedListClient { Answer = _ => OneInstance(FeatureState.Running, 3600, -7200) };
        var service = new FeatureInstanceService(client, User("u1"), null, clock);

        Assert.False(service.TryGetTiming("c1", out FeatureInstanceTiming before));
        Assert.False(before.IsValid);
        Assert.True((await service.List()).IsSuccess);
        clock.Advance(TimeSpan.FromMinutes(30));

        Assert.True(service.TryGetTiming("c1", out FeatureInstanceTiming timing));
        Assert.Equal(new DateTime(2026, 3, 1, 11, 0, 0, DateTimeKind.Utc), timing.StartUtc);
        Assert.Equal(new DateTime(2026, 3, 1, 14, 0, 0, DateTimeKind.Utc), timing.EndUtc);
        Assert.Equal(DateTimeKind.Utc, timing.EndUtc.Kind);
        Assert.Equal(TimeSpan.FromMinutes(90), timing.Remaining);
        Assert.Equal(TimeSpan.FromMinutes(-90), timing.TimeUntilStart);
        Assert.True(timing.HasStarted);
        Assert.False(timing.HasEnded);
        Assert.False(service.TryGetTiming("", out _));
        Assert.False(service.TryGetTiming("other", out _));
    }

    [Fact]
    public async Task TwoLists_MakeOneServerCall_AndAnInvalidationOrAnotherUser_MakeTheNextOneAsk()
    {
        var client = new ScriptedListClient();
        string user = "u1";
        var service = new FeatureInstanceService(client, InterfaceStandIn<IUserClient>.Create(("get_UserId", (_, _) => user)), null);

        await service.List();
        await service.List();
        Assert.Equal(1, client.Calls);
        service.InvalidateListCache();
        await service.List();
        Assert.Equal(2, client.Calls);
        user = "u2";
        await service.List();
        Assert.Equal(3, client.Calls);
    }

    public static TheoryData<FeatureState, int, int, bool> Contradictions => new()
    {
        { FeatureState.NotStarted, 60, 3600, false },
        { FeatureState.NotStarted, 61, 3600, true },
        { FeatureState.Finished, 7200, -61, true },
        { FeatureState.Running, -61, -3600, true },
        { FeatureState.Running, 3600, 61, true },
        { FeatureState.Running, 3600, -3600, false },
        { FeatureState.Anticipation, 9999, 9999, false },
    };

    [Theory]
    [MemberData(nameof(Contradictions))]
    public async Task OffsetsThatContradictTheState_ByMoreThanAMinute_WarnOncePerAnswer(FeatureState state, int startDelta, int endDelta, bool warns)
    {
        using var log = new LogCapture();
        var client = new ScriptedListClient { Answer = _ => OneInstance(state, startDelta, endDelta) };
        var service = new FeatureInstanceService(client, User("u1"), null);
        await service.List();

        Assert.True(service.TryGetTiming("c1", out _));
        Assert.True(service.TryGetTiming("c1", out _));
        Assert.Equal(warns ? 1 : 0, log.Texts.Count(t => t.Contains("deltas say otherwise", StringComparison.Ordinal)));
        service.InvalidateListCache();
        await service.List();
        service.TryGetTiming("c1", out _);
        Assert.Equal(warns ? 2 : 0, log.Texts.Count(t => t.Contains("deltas say otherwise", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task AFailingList_IsRetriedOnce_AndTheNextCallAfterTwoFailures_SaysTheServiceIsDegraded()
    {
        using var log = new LogCapture();
        var client = new ScriptedListClient { Answer = call => throw new IOException("down " + call) };
        var service = new FeatureInstanceService(client, User("u1"), null);

        var first = await service.List();
        Assert.Equal(FeatureInstanceError.RequestFailed, first.Error.Code);
        Assert.Equal("down 2", first.Error.Message);
        Assert.Equal(2, client.Calls);
        await service.List();
        Assert.Contains(log.Texts, t => t.Contains("FeatureInstanceService.List: retrying after 2 init failures.", StringComparison.Ordinal));

        client.IsReady = false;
        var notReady = await service.List();
        Assert.Equal(FeatureInstanceError.NotReady, notReady.Error.Code);
        Assert.Equal(4, client.Calls);
    }

    [Fact]
    public void TheFilter_TakesScheduledThenPermanentContainersOfTheExactFeature_AndTheCacheLetsScheduledWin()
    {
        var result = new FeatureInstanceListResult
        {
            Instances =
            [
                new FeatureInstance { FeatureId = "battle_pass", ContainerId = "c1", InstanceId = "i1", State = FeatureState.Running },
                new FeatureInstance { FeatureId = "Battle_pass", ContainerId = "c2", InstanceId = "i2" },
                new FeatureInstance { FeatureId = "battle_pass_x", ContainerId = "c3", InstanceId = "i3" },
                new FeatureInstance { FeatureId = "battle_pass", ContainerId = "", InstanceId = "i4" },
            ],
            PermanentInstances = [new PermanentInstance { FeatureId = "battle_pass", ContainerId = "c1" }, new PermanentInstance { FeatureId = "battle_pass", ContainerId = "p1" }],
        };
        List<FeatureInstanceContainerEntry> entries = [.. FeatureInstanceContainerFilter.Enumerate(result, "battle_pass")];

        Assert.Equal(["c1", "c1", "p1"], entries.Select(e => e.ContainerId));
        Assert.Equal(FeatureState.Running, entries[0].StateKind);
        Assert.True(entries[2].IsPermanent);
        Assert.Null(entries[2].StateKind);
        Assert.Equal("p1", entries[2].InstanceId);
        var cache = new Bastionfray.Backend.LiveOps.BattlePass.Caches.BattlePassFeatureInstanceAssociationCache();
        cache.UpdateFromList([.. entries.AsEnumerable().Reverse()]);
        Assert.True(cache.TryGetInstanceId("c1", out string? c1));
        Assert.Equal("i1", c1);
        Assert.Empty(FeatureInstanceContainerFilter.Enumerate(null, "battle_pass"));
        Assert.Empty(FeatureInstanceContainerFilter.Enumerate(new FeatureInstanceListResult { Instances = null, PermanentInstances = null }, "battle_pass"));
    }

#if DEBUG
    sealed class CountingDebugClient : IFeatureInstanceDebugClient
    {
        public int Calls;
        public bool IsReady { get; set; } = true;
        public event OnIsReadyDelegate OnIsReady { add { } remove { } }

        public Task DebugEnd(string instanceId, CancellationToken cancellationToken = default) => Count();
        public Task<FeatureInstanceConfig?> UpsertConfig(FeatureInstanceConfig config, CancellationToken cancellationToken = default) { Calls++; return Task.FromResult<FeatureInstanceConfig?>(config); }
        public Task DeleteConfig(string configId, CancellationToken cancellationToken = default) => Count();
        public Task DebugSetParent(IEnumerable<string> containerIds, string parentContainerId, CancellationToken cancellationToken = default) => Count();

        Task Count()
        {
            Calls++;
            return Task.CompletedTask;
        }
    }

    [Fact]
    public async Task TheDebugOperations_RefuseBadArgumentsBeforeSending_AndAnswerNotReadyWithoutAClient()
    {
        var client = new CountingDebugClient { IsReady = false };
        var debug = new FeatureInstanceDebugService(client);

        var blankEntry = await debug.DebugSetParentAsync(["a", "  "], "p");
        Assert.Equal(FeatureInstanceError.InvalidArgument, blankEntry.Error.Code);
        Assert.Equal("containerIds contains a null, empty, or whitespace entry at index 1.", blankEntry.Error.Message);
        Assert.Equal("containerIds is empty.", (await debug.DebugSetParentAsync([], "p")).Error.Message);
        Assert.Equal("instanceId is null, empty, or whitespace.", (await debug.DebugEndAsync(" ")).Error.Message);
        Assert.Equal(FeatureInstanceError.NotReady, (await debug.DebugSetParentAsync(["a"], "p")).Error.Code);
        Assert.Equal(0, client.Calls);
        client.IsReady = true;
        Assert.True((await debug.DebugSetParentAsync(["a", "b"], "p")).IsSuccess);
        Assert.Equal(1, client.Calls);
    }
#endif
}
