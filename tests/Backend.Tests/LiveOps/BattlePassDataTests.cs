/*
 * Checks battle pass logic that works on plain data, without a handler or a client: reading
 * requirements and blocked claims, choosing the active container, storing the caches, tying
 * containers to instances, and two static helpers of BattlePassService. Each test builds small
 * inputs, calls the code directly and compares exact results, including the order of returned
 * reasons. Where log messages matter, IsolatedServices is created before the calls, because the
 * messages are read back from its Log.
 */
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Tests.Core;

namespace Bastionfray.Backend.Tests.LiveOps;

public sealed class BattlePassDataTests
{
    /// <summary>
    /// Builds data with a single track, 't', whose milestones keep their default status. The
    /// balance is copied into an ordinal dictionary, so its keys are case-sensitive.
    /// </summary>
    static BattlePassData Track(IReadOnlyDictionary<string, int> balance, params (int Number, Dictionary<string, int> Requirements)[] milestones)
    {
        var data = new BattlePassData { Balance = new Dictionary<string, int>(balance, StringComparer.Ordinal) };
        var track = new BattlePassTrackData();
        foreach (var (number, requirements) in milestones) track.Milestones[number] = new BattlePassMilestoneData { Requirements = requirements };
        data.Tracks["t"] = track;
        return data;
    }

    /// <summary>
    /// The columns are requirements, balance, expected threshold and expected balance. A single key
    /// is used whatever its name, so gems gives 5 and 7. Two keys without a tokens key leave no
    /// clear choice, so both results are 0 although 7 gems are held. Empty requirements also give 0
    /// and 0, even with 7 tokens in the balance.
    /// </summary>
    public static TheoryData<Dictionary<string, int>, Dictionary<string, int>, int, int> Requirements => new()
    {
        // The threshold reads "Tokens" in any case, but the balance under the requirement's own spelling.
        { new() { ["Tokens"] = 10 }, new() { ["tokens"] = 12 }, 10, 0 },
        { new() { ["gems"] = 5 }, new() { ["gems"] = 7 }, 5, 7 },
        { new() { ["gems"] = 5, ["coins"] = 3 }, new() { ["gems"] = 7 }, 0, 0 },
        { new(), new() { ["tokens"] = 7 }, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Requirements))]
    public void TheThresholdAndTheBalance_FollowTheRequirementsKeys(Dictionary<string, int> requirements, Dictionary<string, int> balance, int threshold, int have)
    {
        Assert.Equal(threshold, BattlePassDataInspection.GetTokenRequirementThreshold(requirements));
        Assert.Equal(have, BattlePassDataInspection.GetBalanceForRequirementKey(balance, requirements));
    }

    [Fact]
    public void Inspection_FindsTheHighestReachedMilestone_PastAnUnreachedOne_AndSaysWhyAClaimIsBlocked()
    {
        var data = Track(new Dictionary<string, int> { ["tokens"] = 25 }, (1, new() { ["tokens"] = 10 }), (2, new() { ["tokens"] = 50 }), (3, new() { ["tokens"] = 20 }));
        data.Tracks["t"].Locked = true;

        // The milestones need 10, 50 and 20 tokens against a balance of 25. Milestone 2 is out of
        // reach, and the search must go on past it to find 3.
        Assert.Equal(3, BattlePassDataInspection.GetHighestSatisfiedMilestoneByTokens("t", data.Balance, data));
        Assert.Equal(1, BattlePassDataInspection.GetNextUnclaimedMilestone("t", data));
        // Reasons add up in a fixed order. An unknown milestone still reports the lock, but has no
        // requirement to compare. Milestone 2 collects three reasons: the lock, 25 tokens against
        // 50, and milestone 1 before it.
        Assert.Equal(["Track is locked.", "Unknown milestone."], BattlePassDataInspection.ListBlockingReasonsForClaim("t", 9, data));
        Assert.Equal(["Track is locked.", "Insufficient tokens (balance 25, required 50).",
            "Earlier milestone 1 is still unclaimed (heuristic; server rules may differ)."], BattlePassDataInspection.ListBlockingReasonsForClaim("t", 2, data));
        // Without the track, or without data, there is nothing more to examine, so a single reason
        // comes back.
        Assert.Equal(["Unknown track."], BattlePassDataInspection.ListBlockingReasonsForClaim("x", 1, data));
        Assert.Equal(["No battle pass data."], BattlePassDataInspection.ListBlockingReasonsForClaim("t", 1, null));
        Assert.Empty(BattlePassDataInspection.GetMilestonesByStatus(null, null, BattlePassMilestoneStatus.Claimed));
    }

    [Fact]
    public void TheActiveContainer_PrefersRunningOrPermanent_ThenFinished_ThenTheFirst()
    {
        using var services = new IsolatedServices();
        BattlePassInstanceInfo Info(string id, FeatureState? state = null, string? text = null, bool permanent = false) =>
            new() { ContainerId = id, StateKind = state, State = text, IsPermanent = permanent };

        // C is finished but permanent, so it could fill the running-or-permanent slot too; B comes
        // earlier and takes it. A takes the finished slot, and the running one is preferred.
        var mixed = BattlePassInstanceSelection.ResolveActiveContainer([Info("A", FeatureState.Finished), Info("B", FeatureState.Running), Info("C", FeatureState.Finished, permanent: true)]);
        var notStarted = BattlePassInstanceSelection.ResolveActiveContainer([Info("A", FeatureState.NotStarted), Info("B", FeatureState.NotStarted)]);
        // The text is matched by case: 'running' is passed over and 'Running' is taken. The text
        // '3' lands in the finished slot.
        var byText = BattlePassInstanceSelection.ResolveActiveContainer([Info("A", text: "running"), Info("B", text: "Running"), Info("C", text: "3")]);

        Assert.Equal(("B", "A", "B", true), (mixed.RunningOrPermanentSlotId, mixed.FinishedSlotId, mixed.PreferredContainerId, mixed.HasRunningAndFinishedSlots));
        Assert.Equal(("A", true), (notStarted.PreferredContainerId, notStarted.IsLifecycleUnspecified));
        // The warning appears once for each of the two instances, not once for the whole
        // selection.
        Assert.Equal(2, services.Log.Texts.Count(t => t.Contains("Unexpected FeatureState 'NotStarted'", StringComparison.Ordinal)));
        Assert.Equal(("B", "C"), (byText.RunningOrPermanentSlotId, byText.FinishedSlotId));
    }

    [Fact]
    public void TheDataCache_KeepsItsMembersAcrossItsFile_AndStartsWithSchemaVersionThree()
    {
        var fresh = new BattlePassDataCache();
        Assert.Equal(3, fresh.SchemaVersion);
        Assert.Empty(fresh.DataByContainerId);
        Assert.Empty(new BattlePassPendingUnlockCache().Discarded);

        var cache = new BattlePassDataCache
        {
            DataByContainerId = new() { ["c"] = Track(new Dictionary<string, int> { ["tokens"] = 4 }, (7, new() { ["tokens"] = 1 })) },
            HasSyncedOnceByContainerId = new() { ["c"] = true },
            LastStepReachedEmittedByContainerAndTrack = new() { ["c"] = new() { ["t"] = 2 } },
            LastSyncTrustedAtUtcByContainerId = new() { ["c"] = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc) },
        };
        string json = SyncedStorageSerializer.SerializeForLocal(cache);
        var back = SyncedStorageSerializer.Deserialize<BattlePassDataCache>(json)!;

        // The member name is checked in the text itself, because a round trip would still pass if
        // writing and reading both moved to another name, while stored files would no longer
        // match.
        Assert.Contains("\"DataByContainerId\"", json, StringComparison.Ordinal);
        Assert.Equal(4, back.DataByContainerId["c"].Balance["tokens"]);
        // Milestone numbers are integer keys, which JSON can hold only as property names, so they
        // must be parsed back to numbers.
        Assert.Equal([7], back.DataByContainerId["c"].Tracks["t"].Milestones.Keys);
        Assert.True(back.HasSyncedOnceByContainerId["c"]);
        Assert.Equal(2, back.LastStepReachedEmittedByContainerAndTrack["c"]["t"]);
        Assert.Equal(cache.LastSyncTrustedAtUtcByContainerId["c"], back.LastSyncTrustedAtUtcByContainerId["c"]);
    }

    [Fact]
    public void Associations_LetAScheduledInstanceWinOverAPermanentOne_WhateverTheOrder()
    {
        var entries = BattlePassInstanceAssociationEntries.FromInstanceInfos([
            new BattlePassInstanceInfo { ContainerId = "c1", InstanceId = "i9", IsPermanent = true },
            new BattlePassInstanceInfo { ContainerId = "c2" },
        ]);
        var cache = new BattlePassFeatureInstanceAssociationCache();

        // A permanent instance takes its container's id as instance id, so 'i9' gives way to 'c1'.
        // A missing instance id becomes an empty string instead of null.
        Assert.Equal([("c1", "c1", true), ("c2", "", false)], entries.Select(e => (e.ContainerId, e.InstanceId, e.IsPermanent)));
        cache.UpdateFromList([new("c1", "i1", false), new("c1", "c1", true)]);
        Assert.True(cache.TryGetInstanceId("c1", out string? first));
        // The same pairing in reverse order. Getting i2 and not i1 also shows that a later list
        // replaces the association made by an earlier one.
        cache.UpdateFromList([new("c1", "c1", true), new("c1", "i2", false)]);
        Assert.True(cache.TryGetInstanceId("c1", out string? second));
        Assert.Equal(("i1", "i2"), (first, second));
        Assert.False(cache.TryGetInstanceId("", out _));
    }

    [Fact]
    public void PruningASideMap_RemovesWhatIsNotBound_AndARaiseGoesOnPastAThrowingSubscriber()
    {
        using var services = new IsolatedServices();
        var map = new Dictionary<string, bool> { ["a"] = true, ["b"] = true };
        // Only keys in the bound set survive, so 'a' goes and 'b' stays. A null map is accepted,
        // and an empty set clears the map instead of leaving it alone.
        BattlePassService.PruneSidecar(map, new HashSet<string> { "b" });
        BattlePassService.PruneSidecar<bool>(null, new HashSet<string>());
        Assert.Equal(["b"], map.Keys);
        BattlePassService.PruneSidecar(map, new HashSet<string>());
        Assert.Empty(map);

        var received = new List<int>();
        // The throwing subscriber comes first on purpose. A plain multicast call would stop there,
        // so the second receives its 3 only if subscribers are called one by one and each
        // exception is caught and logged.
        Action<string, int, BattlePassClaimResult> handlers = (_, n, _) => throw new InvalidOperationException("boom");
        handlers += (_, n, _) => received.Add(n);
        BattlePassService.RaiseEventSafely(handlers, "t", 3, new BattlePassClaimResult(), "OnRewardClaimed subscriber threw; continuing.");
        Assert.Equal([3], received);
        Assert.Contains(services.Log.Texts, t => t.Contains("OnRewardClaimed subscriber threw; continuing.", StringComparison.Ordinal));
    }
}
