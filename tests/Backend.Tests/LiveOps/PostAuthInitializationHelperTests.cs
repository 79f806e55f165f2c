/*
 * Exercises PostAuthInitializationHelper.RunAsync, the run that finds a feature's containers after
 * login, binds them and syncs. Package supplies the steps as delegates and records what the run
 * asks of them, while the tests choose the listing's answer, the number bound beforehand and an
 * optional unbind failure. A filled list is remembered, bound and synced; an empty one unbinds and
 * empties the package instead of syncing.
 */
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.PostAuth;

namespace Bastionfray.Backend.Tests.LiveOps;

public sealed class PostAuthInitializationHelperTests
{
    /// <summary>One package's steps, recording what the run asked of them.</summary>
    sealed class Package
    {
        public List<string> Lines { get; } = [];
        public List<IReadOnlyList<string>> Binds { get; } = [];
        public List<IReadOnlyList<FeatureInstanceContainerEntry>> CacheUpdates { get; } = [];
        public int Syncs;
        public int EmptySnapshots;
        /// <summary>
        /// Count of bound containers, which the run reads back through a delegate. A test can
        /// preset it to represent containers bound by an earlier run.
        /// </summary>
        public int Bound;
        /// <summary>
        /// Thrown from the bind step when it is called with no ids, the form an unbind takes; null
        /// lets the unbind succeed.
        /// </summary>
        public Exception? UnbindFailure;

        /// <summary>
        /// Puts each message in Lines behind its level, so that a test checks level and text with
        /// one string.
        /// </summary>
        public PostAuthModulePolicy Policy => new(m => Lines.Add("debug " + m), m => Lines.Add("info " + m), m => Lines.Add("warn " + m), PostAuthExceptionPolicy.IsRecoverable, PostAuthExceptionPolicy.Categorize);

        /// <summary>
        /// A null listed passes a null list delegate, which the run treats as a missing schedule
        /// service; a result, be it success or error, is answered at once.
        /// </summary>
        public Task Run(Result<FeatureInstanceListResult, FeatureInstanceError>? listed, string userId = "u1") =>
            PostAuthInitializationHelper.RunAsync("Daily", "daily", userId,
                listed is { } answer ? _ => Task.FromResult(answer) : null,
                entries => CacheUpdates.Add(entries),
                (ids, _) =>
                {
                    Binds.Add(ids);
                    // Thrown before Bound is assigned, so a failed unbind leaves the earlier count
                    // in place.
                    if (ids.Count == 0 && UnbindFailure is { } failure) throw failure;
                    Bound = ids.Count;
                    return Task.CompletedTask;
                },
                _ =>
                {
                    EmptySnapshots++;
                    return Task.CompletedTask;
                },
                _ =>
                {
                    Syncs++;
                    return Task.CompletedTask;
                },
                () => Bound, Policy, CancellationToken.None, null);
    }

    /// <summary>
    /// Numbers the instance ids by position, i0, i1 and so on, so a container named twice still
    /// gives two distinct instances.
    /// </summary>
    static FeatureInstanceListResult Schedule(params string[] containers) => new()
    {
        Instances = [.. containers.Select((c, i) => new FeatureInstance { FeatureId = "daily", ContainerId = c, InstanceId = "i" + i, State = FeatureState.Running })],
    };

    [Fact]
    public async Task ScheduledContainers_AreRememberedBoundWithDuplicatesKept_AndSynced()
    {
        var package = new Package();
        await package.Run(Schedule("c1", "c2", "c2"));

        Assert.Equal(["c1", "c2", "c2"], Assert.Single(package.Binds));
        Assert.Equal(3, Assert.Single(package.CacheUpdates).Count);
        Assert.Equal(1, package.Syncs);
        Assert.Contains("debug Resolved 3 container(s) for feature 'daily': [c1, c2, c2]", package.Lines);
    }

    [Fact]
    public async Task AnEmptySchedule_UnbindsAndEmptiesThePackage_WithoutSyncing_AndAFailedUnbindSkipsTheEmptying()
    {
        // Two containers start out bound, so the empty id list recorded in Binds has something to
        // unbind.
        var package = new Package { Bound = 2 };
        await package.Run(Schedule());
        Assert.Equal(0, package.Syncs);
        Assert.Equal(1, package.EmptySnapshots);
        Assert.Empty(Assert.Single(package.Binds));
        Assert.Contains("info Applied authoritative empty online snapshot for featureId='daily'. Sync skipped.", package.Lines);

        // The run treats this IOException as recoverable: it ends with a warning instead of
        // throwing, and the emptying step is not reached.
        var failing = new Package { UnbindFailure = new IOException("disk") };
        await failing.Run(Schedule());
        Assert.Equal(0, failing.EmptySnapshots);
        Assert.Contains(failing.Lines, l => l.StartsWith("warn SyncAllAsync skipped: BindContainerIds failed for feature 'daily'.", StringComparison.Ordinal));
    }

    [Fact]
    public async Task WithoutTheScheduleService_TheBoundContainersStillSync_AndWithNoneBoundTheRunSaysSo()
    {
        var bound = new Package { Bound = 1 };
        // One container is still bound from before, so the sync goes ahead although nothing could
        // be listed.
        await bound.Run(null);
        Assert.Equal(1, bound.Syncs);
        Assert.Contains("warn IFeatureInstanceService is not registered. Skipping container resolution.", bound.Lines);

        var none = new Package();
        await none.Run(null);
        Assert.Equal(0, none.Syncs);
        Assert.Contains("warn SyncAllAsync skipped: no containers are bound for feature 'daily'.", none.Lines);
    }

    [Fact]
    public async Task AListThatIsNotReady_FailsTheRun_AndABlankUser_FailsBeforeAnythingIsLogged()
    {
        var package = new Package();
        // NotReady leaves the run as an exception, unlike a missing schedule service, which ends
        // in a warning.
        var notReady = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            package.Run(new Error<FeatureInstanceError>(FeatureInstanceError.NotReady, "not yet")));
        Assert.Equal("Feature Instance list failed and cannot be recovered from: NotReady: \"not yet\"", notReady.Message);

        var blank = new Package();
        await Assert.ThrowsAsync<ArgumentException>(() => blank.Run(Schedule("c1"), userId: "  "));
        Assert.Empty(blank.Lines);
    }
}
