/*
 * Checks the edges of the Lava Quest and streak tournament sync-all results: lists that were not
 * supplied read as empty, and the single-failure properties reflect the first entry of the failure
 * list. Callers can therefore count and loop over the lists without null checks.
 */
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.LavaQuest.Model;
using Bastionfray.Backend.LiveOps.StreakTournament.Model;

namespace Bastionfray.Backend.Tests.LiveOps;

public sealed class SyncAllResultTests
{
    [Fact]
    public void ADefaultOrListlessResult_AnswersEmptyLists_AndNoFailure()
    {
        // A default struct runs no constructor, so the null lists have to be handled when the
        // properties are read, not only when a result is built.
        foreach (LavaQuestSyncAllResult lava in new[] { default, new LavaQuestSyncAllResult(LavaQuestSyncAllStatus.AllSucceeded, null, null, null) })
        {
            Assert.Equal((0, 0, 0), (lava.SyncedContainerIds.Count, lava.CachedContainerIds.Count, lava.Failures.Count));
            // With no failures there is no first entry, so the id is null and the error is its
            // default value.
            Assert.Equal((null, default), (lava.FailedContainerId, lava.Failure));
        }
        foreach (StreakTournamentSyncAllResult streak in new[] { default, StreakTournamentSyncAllResult.AllSucceeded(null, null, null) })
        {
            Assert.Equal((0, 0, 0, 0), (streak.SyncedContainerIds.Count, streak.CachedContainerIds.Count, streak.OnlineRequiredContainerIds.Count, streak.Failures.Count));
            Assert.Equal((null, default), (streak.FailedContainerId, streak.Failure));
        }
    }

    [Fact]
    public void AResultWithFailures_NamesTheFirstOnesContainerAndError()
    {
        // Both b and c fail; b comes first in the list, so its id and error are the ones reported,
        // while Failures still counts 2.
        var lava = LavaQuestSyncAllResult.PartialFailure(["a"],
            [new("b", new Error<LavaQuestError>(LavaQuestError.RequestFailed, "b down")), new("c", new Error<LavaQuestError>(LavaQuestError.NotReady, "c down"))], ["a"]);
        var streak = StreakTournamentSyncAllResult.BindingsDropped(["a"],
            [new("b", new Error<StreakTournamentError>(StreakTournamentError.RequestFailed, "b down")),
                new("c", new Error<StreakTournamentError>(StreakTournamentError.NotReady, "c down"))], ["a"], ["d"]);

        Assert.Equal(("b", LavaQuestError.RequestFailed, "b down", 2), (lava.FailedContainerId, lava.Failure.Code, lava.Failure.Message, lava.Failures.Count));
        Assert.Equal(["a"], lava.CachedContainerIds);
        Assert.Equal(("b", StreakTournamentError.RequestFailed, "b down"), (streak.FailedContainerId, streak.Failure.Code, streak.Failure.Message));
        // The fourth argument, "d", surfaces as the online-required list, separate from the synced
        // and cached ones.
        Assert.Equal(["d"], streak.OnlineRequiredContainerIds);
    }
}
