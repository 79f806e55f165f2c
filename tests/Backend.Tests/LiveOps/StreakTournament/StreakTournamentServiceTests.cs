using Bastionfray.Backend.LiveOps.StreakTournament.Caches;
using Bastionfray.Backend.LiveOps.StreakTournament.Model;
using Bastionfray.Backend.LiveOps.StreakTournament.Service;
using Bastionfray.Backend.Tests.LiveOps.DailyRewards;
using Bastionfray.Backend.Tests.LiveOps.LavaQuest;
using Bastionfray.Backend.Tests.Transport;
using Microsoft.Extensions.Time.Testing;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.LiveOps.StreakTournament;

public sealed class StreakTournamentServiceTests
{
    /// <summary>
    /// Wall-clock limit for each awaited step, so a hang fails the test with a TimeoutException
    /// instead of stalling the run.
    /// </summary>
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    static INakamaServer LoggedIn() => InterfaceStandIn<INakamaServer>.Create(("get_IsAuthenticated", (_, _) => true));

    /// <summary>
    /// Nothing advances the fake provider, so trusted time stands still for the whole test.
    /// </summary>
    static StreakTournamentService Service(ScriptedStreakTournamentClient client, DailyRewardsStorage storage) =>
        new(client, LoggedIn(), storage.Create(), new ClockTrustedTime(new FakeTimeProvider(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero))));

    /// <summary>
    /// Version 0 is raised to 1 and written back, 1 is current and causes no write, and 2 is kept
    /// as it is, with a log line and no write.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, false)]
    [InlineData(2, 2, false)]
    public async Task AStoredCache_IsBroughtToSchemaVersion1AndFlushed_OnlyWhenItIsOlder(int stored, int loaded, bool flushed)
    {
        using var log = new LogCapture();
        var storage = new DailyRewardsStorage();
        storage.Store<StreakTournamentDataCache>("{\"SchemaVersion\":" + stored + ",\"DataByContainerId\":{},\"LastSyncTrustedAtUtcByContainerId\":{}}");
        var service = Service(new ScriptedStreakTournamentClient(), storage);

        await service.BindContainerIds([StreakRig.Container]).WaitAsync(s_bound);
        // Without this wait, the check for a missing write could pass merely because the write had
        // not happened yet.
        await service.LastFlushTask.WaitAsync(s_bound);

        Assert.Equal(loaded, service.DataCache!.SchemaVersion);
        Assert.Equal(flushed, storage.Writes.Contains(nameof(StreakTournamentDataCache)));
        if (flushed) Assert.Contains("\"SchemaVersion\":1", storage.Stored<StreakTournamentDataCache>(), StringComparison.Ordinal);
        Assert.Equal(stored > 1, log.Texts.Any(t => t.Contains("Streak tournament cache schema version 2 is newer than supported 1; skipping migration.", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task BindingIds_NormalisesThem_PrunesDroppedContainersFromTheCache_AndResolvesOperationsByContainer()
    {
        using var log = new LogCapture();
        var storage = new DailyRewardsStorage();
        var service = Service(new ScriptedStreakTournamentClient(), storage);
        int changes = 0;
        service.OnContainersChanged += () => changes++;

        // The empty id and the second "a" are dropped, which leaves a and b.
        await service.BindContainerIds(["a", "", "b", "a"]).WaitAsync(s_bound);
        // Binding the same set again raises no event, so the count stays at 1.
        await service.BindContainerIds(["a", "b"]).WaitAsync(s_bound);
        Assert.Equal(["a", "b"], service.Containers.Keys.Order());
        Assert.Equal(1, changes);
        await service.SyncAllAsync().WaitAsync(s_bound);
        Assert.NotNull(service.TryGetLastSyncAnchorUtc("b"));
        // A call without an id cannot choose between two bound containers, so it throws rather
        // than returning a status; naming "b" settles it.
        var ambiguous = Assert.Throws<InvalidOperationException>(() => service.AddProgress(5));
        Assert.Equal("containerId is required when multiple containers are bound: [a, b].", ambiguous.Message);
        Assert.Equal(StreakTournamentAddProgressStatus.Ok, service.AddProgress(5, "b").Status);

        // A new binding replaces the old set: the data and sync anchor of "a" go, while "b" keeps
        // its 5 points of progress.
        await service.BindContainerIds(["b"]).WaitAsync(s_bound);
        await service.LastFlushTask.WaitAsync(s_bound);

        Assert.Null(service.DataCache!.GetData("a"));
        Assert.Null(service.TryGetLastSyncAnchorUtc("a"));
        Assert.Equal(5, service.DataCache.GetData("b")!.Race!.Progress);
        Assert.Contains(log.Texts, t => t.Contains("Bound 1 container(s): [b]", StringComparison.Ordinal));
        Assert.Throws<KeyNotFoundException>(() => service.GetContainer("a"));
    }

    [Fact]
    public async Task ARoundWithEveryContainerOffline_SucceedsAsOnlineRequired_WithoutOnInitialized()
    {
        var storage = new DailyRewardsStorage();
        var offline = new Bastionfray.Backend.Tests.Auth.ReconnectRetryTests.ScriptedConnectivity { CurrentState = Bastionfray.Backend.Core.Platform.NetworkState.Disconnected };
        var service = new StreakTournamentService(new ScriptedStreakTournamentClient(), LoggedIn(), storage.Create(),
            new ClockTrustedTime(TimeProvider.System), offline);
        // Handlers are attached before binding, so an event raised as early as that would be
        // caught too.
        bool initialized = false;
        var allSynced = new List<bool>();
        service.OnInitialized += () => initialized = true;
        service.OnAllSynced += allSynced.Add;
        await service.BindContainerIds(["a", "b"]).WaitAsync(s_bound);

        var round = await service.SyncAllAsync().WaitAsync(s_bound);

        // Being offline is not counted as a failure: both ids appear as online-required and also
        // as synced. OnAllSynced still fires once, but with false.
        Assert.Equal(StreakTournamentSyncAllStatus.AllSucceeded, round.Value.Status);
        Assert.Equal(["a", "b"], round.Value.OnlineRequiredContainerIds);
        Assert.Equal(["a", "b"], round.Value.SyncedContainerIds);
        Assert.False(initialized);
        Assert.Equal([false], allSynced);
    }
}
