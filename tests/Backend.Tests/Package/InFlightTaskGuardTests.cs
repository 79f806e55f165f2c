/*
 * Checks how InFlightTaskGuard shares one running task among callers, with and without a scope
 * key: joining, queueing a next run, and starting over after a reset or a cancelled lifetime.
 * HeldWork keeps a run open until the test releases, fails or cancels it, so the state a second
 * call meets is fixed by the test and not by timing. Task identity then tells whether a caller
 * joined, and the start count tells whether a factory really ran.
 */
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Tests.Auth;

namespace Bastionfray.Backend.Tests.Package;

public sealed class InFlightTaskGuardTests
{
    /// <summary>
    /// Caps each wait, so that a task that is never completed fails its test with a
    /// TimeoutException instead of blocking the run.
    /// </summary>
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    /// <summary>Work that runs until released, counting its starts.</summary>
    sealed class HeldWork
    {
        /// <summary>
        /// Continuations are queued rather than run inside Release, Fail or Cancel, so the guard's
        /// cleanup cannot run nested in the test's own call.
        /// </summary>
        readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        int _starts;

        public int Starts => Volatile.Read(ref _starts);

        public Task Run()
        {
            Interlocked.Increment(ref _starts);
            // Each start hands back the same task, so a wrongly repeated start shows only in the
            // counter.
            return _release.Task;
        }

        public void Release() => _release.TrySetResult();
        public void Fail(Exception e) => _release.TrySetException(e);
        public void Cancel() => _release.TrySetCanceled();
    }

    [Fact]
    public async Task RunOrJoin_JoinsTheRunInFlight_AndStartsAFreshOneOnceItCompleted()
    {
        var guard = new InFlightTaskGuard();
        var first = new HeldWork();

        Task a = guard.RunOrJoin(first.Run);
        Task b = guard.RunOrJoin(first.Run);
        Assert.Same(a, b);
        first.Release();
        await a.WaitAsync(s_bound);
        Assert.Equal(1, first.Starts);

        var second = new HeldWork();
        Task c = guard.RunOrJoin(second.Run);
        Assert.NotSame(a, c);
        second.Release();
        await c.WaitAsync(s_bound);
        Assert.Equal(1, second.Starts);
    }

    [Fact]
    public async Task RunOrJoin_NeverHandsOutTheFactorysOwnTask()
    {
        var guard = new InFlightTaskGuard();
        Task own = Task.CompletedTask;

        Task given = guard.RunOrJoin(() => own);

        Assert.NotSame(own, given);
        await given.WaitAsync(s_bound);
    }

    [Fact]
    public async Task RunOrJoin_GivesEveryJoinerTheFailureOrCancellation_WhenTheFactoryThrowsOrIsCancelled()
    {
        var guard = new InFlightTaskGuard();

        // The event keeps the first run in flight until the second caller has joined. The first
        // RunOrJoin must therefore return while its factory is still waiting. A factory run inline
        // would wait out the full bound, and the second call would come too late to join.
        using var joined = new ManualResetEventSlim();
        Task thrower = guard.RunOrJoin(() =>
        {
            joined.Wait(s_bound);
            throw new InvalidOperationException("boom");
        });
        Task joiner = guard.RunOrJoin(() => Task.CompletedTask);
        joined.Set();
        var e1 = await Assert.ThrowsAsync<InvalidOperationException>(() => thrower.WaitAsync(s_bound));
        var e2 = await Assert.ThrowsAsync<InvalidOperationException>(() => joiner.WaitAsync(s_bound));
        Assert.Equal("boom", e1.Message);
        // Both callers get the very same exception object, which shows that the joiner's own
        // factory, which would have succeeded, was not used.
        Assert.Same(e1, e2);

        var held = new HeldWork();
        Task cancelled = guard.RunOrJoin(held.Run);
        held.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled.WaitAsync(s_bound));
        // IsCanceled separates a cancelled task from one that faulted with an
        // OperationCanceledException; the assertion above accepts both.
        Assert.True(cancelled.IsCanceled);
    }

    [Fact]
    public async Task RunOrJoin_RunsScopesApart_WithCaseSensitiveKeys()
    {
        var guard = new InFlightTaskGuard();
        var lower = new HeldWork();
        var upper = new HeldWork();

        Task a = guard.RunOrJoin("user", lower.Run);
        Task b = guard.RunOrJoin("USER", upper.Run);
        // Passes the other scope's work on purpose: if this call started a run instead of joining
        // "user", upper.Starts would end at 2.
        Task a2 = guard.RunOrJoin("user", upper.Run);

        Assert.NotSame(a, b);
        Assert.Same(a, a2);
        lower.Release();
        upper.Release();
        await Task.WhenAll(a, b).WaitAsync(s_bound);
        Assert.Equal(1, lower.Starts);
        Assert.Equal(1, upper.Starts);
    }

    [Fact]
    public async Task RunOrJoin_StartsANewScopedRun_WhenTheLifetimeAJoinerBroughtIsCancelled()
    {
        var guard = new InFlightTaskGuard();
        var first = new HeldWork();
        var second = new HeldWork();
        using var lifetime = new CancellationTokenSource();

        Task a = guard.RunOrJoin("u1", first.Run);
        // The joiner brings a token but starts nothing. From here on the entry for "u1" also
        // depends on that token, although the first caller gave none.
        Task joined = guard.RunOrJoin("u1", lifetime.Token, second.Run);
        Assert.Same(a, joined);

        lifetime.Cancel();
        Task b = guard.RunOrJoin("u1", second.Run);

        Assert.NotSame(a, b);
        // Cancelling the lifetime only stops later callers from joining; the first run itself goes
        // on and is released further down.
        Assert.False(a.IsCompleted);
        second.Release();
        await b.WaitAsync(s_bound);
        first.Release();
        await a.WaitAsync(s_bound);
        Assert.Equal(1, first.Starts);
        Assert.Equal(1, second.Starts);
    }

    [Fact]
    public async Task Reset_LetsTheNextCallStartAfresh_AndTheOldRunsCleanupLeavesTheNewEntry()
    {
        var guard = new InFlightTaskGuard();
        var old = new HeldWork();
        var fresh = new HeldWork();

        Task a = guard.RunOrJoin("u", old.Run);
        guard.Reset();
        Task b = guard.RunOrJoin("u", fresh.Run);
        Assert.NotSame(a, b);

        // The old run ends while the new one holds the same key. Cleanup that removed by key alone
        // would drop the new entry, and the call below would then start a run of its own instead
        // of returning b.
        old.Release();
        await a.WaitAsync(s_bound);
        Assert.Same(b, guard.RunOrJoin("u", () => Task.CompletedTask));
        fresh.Release();
        await b.WaitAsync(s_bound);
    }

    [Fact]
    public async Task RunNext_StartsOnlyOnceTheRunInFlightFailed_AndEveryCallerMeanwhileJoinsIt()
    {
        var guard = new InFlightTaskGuard();
        var current = new HeldWork();
        var next = new HeldWork();

        Task a = guard.RunOrJoin("u", current.Run);
        Task b = guard.RunNext("u", CancellationToken.None, next.Run);
        Assert.NotSame(a, b);
        Assert.Same(b, guard.RunNext("u", CancellationToken.None, next.Run));
        Assert.Same(b, guard.RunOrJoin("u", next.Run));
        // Three calls have passed next.Run by now, yet it waits for the current run to end.
        Assert.Equal(0, next.Starts);

        current.Fail(new InvalidOperationException("bound the previous owner"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => a.WaitAsync(s_bound));
        // The queued run starts some time after the failure is observed, so the count is polled
        // rather than read once.
        await Eventually.UntilAsync(() => next.Starts == 1);
        Assert.Same(b, guard.RunOrJoin("u", next.Run));
        // Once started, a further request for fresh inputs queues behind it.
        Assert.NotSame(b, guard.RunNext("u", CancellationToken.None, () => Task.CompletedTask));
        next.Release();
        await b.WaitAsync(s_bound);
        Assert.Equal(1, next.Starts);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void RunOrJoin_RefusesAnEmptyScope_BeforeLookingAtTheFactory(string? scope)
    {
        var guard = new InFlightTaskGuard();

        // Both arguments are invalid here, so the parameter named in the exception shows which one
        // is checked first.
        var e = Assert.Throws<ArgumentException>(() => { _ = guard.RunOrJoin(scope!, null!); });

        Assert.Equal("scope", e.ParamName);
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // Message.
        Assert.StartsWith("A non-empty scope is required.", e.Message, StringComparison.Ordinal);
        Assert.Equal("factory", Assert.Throws<ArgumentNullException>(() => { _ = guard.RunOrJoin(null!); }).ParamName);
    }
}
