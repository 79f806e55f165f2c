/*
 * Stands in for the server and the storage beneath the daily rewards code, so tests run in memory.
 * ScriptedDailyRewardsClient answers through replaceable delegates and records calls in order.
 * DailyRewardsStorage keeps JSON by cache type, so a cache survives only as its last flush
 * serialised it. DailyRewardsRig builds the snapshots the client answers by default, and a handler
 * around given caches. A test swaps a delegate to script a failure or to hold a call open.
 */
using Bastionfray.Backend.LiveOps.DailyRewards.Caches;
using Bastionfray.Backend.LiveOps.DailyRewards.Client;
using Bastionfray.Backend.LiveOps.DailyRewards.Handler;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.LiveOps.DailyRewards;

/// <summary>The daily rewards server calls scripted by the test, counting them.</summary>
internal sealed class ScriptedDailyRewardsClient : IDailyRewardsClient
{
    public Func<string, Task<DailyRewardData?>> Sync { get; set; } = _ => Task.FromResult<DailyRewardData?>(DailyRewardsRig.Data("U--"));
    public Func<string, int, Task<DailyRewardClaimResult>> Claim { get; set; } =
        (_, _) => Task.FromResult(new DailyRewardClaimResult { Success = true, Data = DailyRewardsRig.Data("C--") });
    public List<string> Calls { get; } = [];

    public bool IsReady => true;

    /// <summary>
    /// The client is ready from the start, so a subscriber is called at once, inside its own
    /// subscription; nothing is stored, which is why removal does nothing.
    /// </summary>
    public event OnIsReadyDelegate OnIsReady { add => value(); remove { } }

    void Record(string call)
    {
        // Calls may come from several threads, and List is not thread-safe; the lock also keeps
        // the recorded order whole.
        lock (Calls) Calls.Add(call);
    }

    public Task<DailyRewardConfig> GetConfigsAsync(string? containerId, CancellationToken cancellationToken) => Task.FromResult(new DailyRewardConfig());

    public Task<DailyRewardData?> SyncAsync(string containerId, CancellationToken cancellationToken)
    {
        Record("sync " + containerId);
        return Sync(containerId);
    }

    public Task<DailyRewardClaimResult> ClaimAsync(string trackId, int stepNum, string containerId, CancellationToken cancellationToken)
    {
        Record("claim " + containerId + "/" + trackId + "/" + stepNum);
        return Claim(trackId, stepNum);
    }

    /// <summary>
    /// Not scripted: a test that lets this call, a forfeit or a resurrect reach the client gets an
    /// exception instead of a made-up answer.
    /// </summary>
    public Task<DailyRewardClaimAllPendingRewardsResult> ClaimAllPendingRewardsAsync(string? containerId, CancellationToken cancellationToken) =>
        throw new NotSupportedException();

    public Task<DailyRewardForfeitResult> ForfeitAsync(string containerId, CancellationToken cancellationToken) => throw new NotSupportedException();

    public Task<DailyRewardResurrectResult> ResurrectAsync(string containerId, CancellationToken cancellationToken) => throw new NotSupportedException();
}

/// <summary>Storage of the two caches as files would keep them: each write serialises the object, each load reads the last write back.</summary>
internal sealed class DailyRewardsStorage
{
    readonly Dictionary<Type, string> _stored = [];
    /// <summary>
    /// Holds the subscribed handlers in the open, so a test raises a storage wipe by invoking this
    /// field itself.
    /// </summary>
    public OnStorageInvalidatedDelegate? Invalidated;
    public Func<Type, Exception?> LoadFailure { get; set; } = _ => null;
    /// <summary>
    /// Decides only the answer to a flush. The JSON is already stored and listed in Writes when
    /// this runs, so a delegate that never completes holds the caller back but not the record.
    /// </summary>
    public Func<IStorageObject, Task<FlushResult>> Flush { get; set; } = _ => Task.FromResult(new FlushResult { Status = FlushStatus.SuccessLocalOnly });
    public List<string> Writes { get; } = [];

    public string? Stored<T>()
    {
        lock (_stored) return _stored.GetValueOrDefault(typeof(T));
    }

    public void Store<T>(string json)
    {
        lock (_stored) _stored[typeof(T)] = json;
    }

    public IStorageService Create() => InterfaceStandIn<IStorageService>.Create(
        ("add_OnStorageInvalidated", (_, args) => Invalidated += (OnStorageInvalidatedDelegate)args[0]!),
        ("remove_OnStorageInvalidated", (_, args) => Invalidated -= (OnStorageInvalidatedDelegate)args[0]!),
        ("LoadAsync", (method, _) =>
        {
            Type type = method.GetGenericArguments()[0];
            if (LoadFailure(type) is { } failure) throw failure;
            string? json;
            lock (_stored) json = _stored.GetValueOrDefault(type);
            // A type that was never stored loads as a new empty object. Otherwise a fresh object
            // is deserialised, so changes made to an earlier instance but not flushed are not
            // seen.
            object cache = json is null ? Activator.CreateInstance(type)! : SyncedStorageSerializer.Deserialize(type, json)!;
            // The cache type is known only at run time, while the caller expects a Task of exactly
            // that type, so Task.FromResult is closed over it by reflection.
            return typeof(Task).GetMethod(nameof(Task.FromResult))!.MakeGenericMethod(type).Invoke(null, [cache]);
        }),
        ("Flush", (_, args) =>
        {
            var target = (IStorageObject)args[0]!;
            string json = SyncedStorageSerializer.SerializeForLocal(target);
            // The text and its entry in Writes change under one lock, so concurrent flushes cannot
            // damage either collection.
            lock (_stored)
            {
                _stored[target.GetType()] = json;
                Writes.Add(target.GetType().Name);
            }
            return Flush(target);
        }));
}

internal static class DailyRewardsRig
{
    public const string Track = "login";

    /// <summary>One track whose goals read from <paramref name="goals"/>: C claimed, U unclaimed, - not reached.</summary>
    public static DailyRewardData Data(string goals, DailyRewardStreakStatus streak = DailyRewardStreakStatus.Running, string track = Track) => new()
    {
        Streak = new DailyRewardStreakData { Status = streak, StreakLength = 1, CurrentCycleTiming = new CycleTiming { StartDeltaSeconds = 60, EndDeltaSeconds = -86340 } },
        Tracks =
        [
            new DailyRewardTrack
            {
                // The current step is the count of reached goals: "UU-" gives 2, and "C--" gives
                // 1. The timing above describes a one-day cycle that began 60 seconds ago and ends
                // in 86340.
                TrackId = track,
                CurrentStep = goals.Count(c => c != '-'),
                ParticipationCount = 1,
                Steps = [.. goals.Select((c, i) => new DailyRewardTrackGoal
                {
                    StepNum = i + 1,
                    Status = c switch { 'C' => DailyRewardTrackGoalStatus.Claimed, 'U' => DailyRewardTrackGoalStatus.Unclaimed, _ => DailyRewardTrackGoalStatus.NotReached },
                    Rewards = { ["gold"] = 10 * (i + 1) },
                })],
            },
        ],
    };

    /// <summary>
    /// Builds a handler that works without a service: callbacks that are not given do nothing, and
    /// the journal flush completes at once. Pass flushPending or requestPending to observe or delay
    /// the journal.
    /// </summary>
    public static DailyRewardContainerHandler Handler(IDailyRewardsClient client, DailyRewardDataCache cache, PendingDailyRewardClaimsCache pending,
        Func<Task>? flushPending = null, Action? requestPending = null, string containerId = "daily") =>
        new(containerId, client, () => true, cache, pending, () => { }, requestPending ?? (() => { }), flushPending ?? (() => Task.CompletedTask));
}
