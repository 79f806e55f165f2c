/*
 * Provides doubles for two services that the battle pass start-up relies on, so tests can observe
 * the order of its steps without a server. StandInFeatureInstances blocks the schedule listing
 * until the test completes Release, then turns the given entries into battle pass instances.
 * StandInBattlePassService records the binds, syncs, empty snapshots and shutdown asked of it, and
 * completes Synced on the first sync so a test can await that moment.
 */
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Backend.LiveOps.PostAuth;

namespace Bastionfray.Backend.Tests.LiveOps;

/// <summary>The battle pass service as the module and the post-login step use it, recording what they ask of it.</summary>
internal sealed class StandInBattlePassService : IBattlePassService, IEmptyOnlineSnapshotApplier
{
    readonly Dictionary<string, IBattlePassContainer> _containers = new(StringComparer.Ordinal);

    public List<IReadOnlyList<(string ContainerId, string InstanceId)>> Binds { get; } = [];
    /// <summary>
    /// Completed by the first SyncAsync call; continuations run asynchronously, so a waiting test
    /// does not resume inside that call.
    /// </summary>
    public TaskCompletionSource Synced { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public int SyncCalls { get; private set; }
    public int EmptySnapshots { get; private set; }
    public bool ShutDown { get; private set; }
    public IReadOnlyDictionary<string, IBattlePassContainer> Containers => _containers;
    public string? ActiveContainerId { get; private set; }
    public BattlePassData? CurrentData => null;

    public IBattlePassContainer GetContainer(string containerId) =>
        _containers.TryGetValue(containerId, out var container) ? container
            : throw new KeyNotFoundException("Battle pass container '" + containerId + "' is not bound. Call BindContainerIds first.");

    public void SetActiveContainerId(string containerId) => ActiveContainerId = containerId;

    public Task BindContainerIds(IReadOnlyList<(string ContainerId, string InstanceId)> mappings)
    {
        // Keeps the caller's list itself and not a copy, so a list changed after the bind would
        // also change the record.
        Binds.Add(mappings);
        _containers.Clear();
        // Stores null for each container: the keys of Containers are meaningful, but GetContainer
        // returns null for a bound id and throws for an unbound one. A repeated id simply
        // overwrites its entry.
        foreach (var (container, _) in mappings) _containers[container] = null!;
        return Task.CompletedTask;
    }

    public Task<Result<BattlePassSyncResult, BattlePassError>> SyncAsync(IReadOnlyDictionary<string, int>? balance, CancellationToken cancellationToken)
    {
        SyncCalls++;
        // The count is raised before the signal, so a test woken by Synced sees at least 1.
        // TrySetResult tolerates later syncs, where SetResult would throw.
        Synced.TrySetResult();
        return Task.FromResult<Result<BattlePassSyncResult, BattlePassError>>(BattlePassSyncResult.FromServer(new BattlePassData()));
    }

    public void NotifyFinishedBattlePassDetected()
    {
    }

    public Task ShutdownAsync()
    {
        ShutDown = true;
        return Task.CompletedTask;
    }

    public Task ApplyEmptyOnlineSnapshotAsync(CancellationToken cancellationToken)
    {
        EmptySnapshots++;
        return Task.CompletedTask;
    }
}

/// <summary>The player's schedule: the containers it lists, released when the test says.</summary>
internal sealed class StandInFeatureInstances(params FeatureInstanceContainerEntry[] entries) : IFeatureInstanceService
{
    public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// A field and not a property because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int ListCalls;
    public Action? DuringList { get; set; }

    public async Task<Result<FeatureInstanceListResult, FeatureInstanceError>> List(CancellationToken cancellationToken = default)
    {
        Interlocked.Increment(ref ListCalls);
        // The call is counted before it blocks here, so a test can see that listing has begun.
        // Cancelling the token ends the wait with an exception, and once Release is complete later
        // calls pass straight through.
        await Release.Task.WaitAsync(cancellationToken);
        // Runs after the release but before the result is built, which lets a test change
        // something while the listing is still in flight.
        DuringList?.Invoke();
        var result = new FeatureInstanceListResult();
        foreach (FeatureInstanceContainerEntry entry in entries)
        {
            // Permanent entries go to their own list without instance id or state; for the others
            // a missing StateKind becomes Running.
            if (entry.IsPermanent)
                result.PermanentInstances!.Add(new PermanentInstance { FeatureId = "battle_pass", ContainerId = entry.ContainerId, ConfigVersion = entry.ConfigVersion });
            else
                result.Instances!.Add(new FeatureInstance
                {
                    FeatureId = "battle_pass", ContainerId = entry.ContainerId, InstanceId = entry.InstanceId,
                    State = entry.StateKind ?? FeatureState.Running, ConfigVersion = entry.ConfigVersion,
                });
        }
        return result;
    }

    public bool IsReady => true;

    public bool TryGetTiming(string containerId, out FeatureInstanceTiming timing)
    {
        timing = default;
        return false;
    }

    public void InvalidateListCache()
    {
    }
}
