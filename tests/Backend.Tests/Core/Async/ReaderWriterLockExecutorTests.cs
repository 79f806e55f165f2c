/*
 * Exercises a named asynchronous reader/writer gate: who may run together, who waits, and how
 * shutdown drains or refuses work. Tests hold work open with a TaskCompletionSource, check what is
 * still pending, then release it and await the rest under a time bound. xUnit builds a new
 * instance for each test, so the shared gate field, its shutdown state and the recorded log don't
 * carry over. Tests that need other constructor settings build their own executor.
 */
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Registry;
using Microsoft.Extensions.Time.Testing;

namespace Bastionfray.Backend.Tests.Core.Async;

public sealed class ReaderWriterLockExecutorTests : IDisposable
{
    /// <summary>
    /// Upper limit on real waiting, so a deadlocked gate fails the test instead of hanging the run.
    /// </summary>
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    readonly IsolatedServices _services = new();
    readonly ReaderWriterLockExecutor _gate = new("ISyncedStorageClient", detectReentrance: true);


    public void Dispose()
    {
        _gate.Dispose();
        _services.Dispose();
    }

    [Fact]
    public async Task Writer_WaitsForRunningReaders_AndHoldsBackReadersThatCameAfterIt()
    {
        var order = new List<string>();
        // Continuations run asynchronously so that SetResult returns at once instead of running a
        // reader's remainder inline on the test's thread.
        var releaseReaders = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Neither reader can finish before the release, so the count reaches zero only if both are
        // inside the gate at the same time.
        var readersIn = new CountdownEvent(2);
        Task Reader(string name) => _gate.ExecuteReadAsync(async _ =>
        {
            readersIn.Signal();
            await releaseReaders.Task;
            lock (order) order.Add(name);
        });

        Task r1 = Reader("r1"), r2 = Reader("r2");
        Assert.True(readersIn.Wait(s_bound));
        Task writer = _gate.ExecuteWriteAsync(_ => { lock (order) order.Add("w"); return Task.CompletedTask; });
        Task late = _gate.ExecuteReadAsync(_ => { lock (order) order.Add("late"); return Task.CompletedTask; });
        // The yield only gives wrongly admitted work a chance to run; the order list checked at
        // the end is the firmer proof.
        await Task.Yield();
        Assert.False(writer.IsCompleted);
        Assert.False(late.IsCompleted);

        releaseReaders.SetResult();
        await Task.WhenAll(r1, r2, writer, late).WaitAsync(s_bound);

        // The two readers may finish in either order, so only places 2 and 3 are fixed: writer
        // first, then the reader that arrived after it.
        Assert.Equal("w", order[2]);
        Assert.Equal("late", order[3]);
    }

    [Fact]
    public async Task Reader_ThatThrows_StillLetsALaterWriterRun()
    {
        // The delegate throws before it returns a task, so the read hold has to be given back on a
        // synchronous failure too; otherwise the write below would wait until the bound.
        await Assert.ThrowsAsync<InvalidDataException>(() => _gate.ExecuteReadAsync(_ => throw new InvalidDataException()));

        int value = await _gate.ExecuteWriteAsync(_ => Task.FromResult(7)).WaitAsync(s_bound);

        Assert.Equal(7, value);
    }

    [Fact]
    public async Task NestedCall_FailsWithReentrance_BeforeTouchingTheLock()
    {
        // The outer write holds the gate while its body asks for a read. With detection on, that
        // fails at once, and the exception surfaces through the outer call.
        var e = await Assert.ThrowsAsync<ReentrantLockException>(() =>
            _gate.ExecuteWriteAsync(_ => _gate.ExecuteReadAsync(_ => Task.CompletedTask)).WaitAsync(s_bound));

        Assert.Equal("Reentrant call detected on 'ISyncedStorageClient'. Nested Execute calls within a lock operation are not supported.", e.Message);
        // A further write completes, which shows that the refused nested call left nothing held.
        await _gate.ExecuteWriteAsync(_ => Task.CompletedTask).WaitAsync(s_bound);
    }

    [Fact]
    public async Task Shutdown_WaitsForRunningWork_ThenRefusesEveryNewCall()
    {
        var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var finish = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task running = _gate.ExecuteReadAsync(async _ => { entered.SetResult(); await finish.Task; });
        // Shutdown must start only once the read is really inside, or there would be nothing for
        // it to wait for.
        await entered.Task.WaitAsync(s_bound);

        Task shutdown = _gate.ShutdownAsync();
        // A second call joins the first shutdown rather than failing, and both end when the
        // running read does.
        Task joined = _gate.ShutdownAsync();
        await Task.Yield();
        Assert.False(shutdown.IsCompleted);
        finish.SetResult();
        await Task.WhenAll(running, shutdown, joined).WaitAsync(s_bound);

        var read = await Assert.ThrowsAsync<ExecutorShutDownException>(() => _gate.ExecuteReadAsync(_ => Task.CompletedTask));
        var write = await Assert.ThrowsAsync<ExecutorShutDownException>(() => _gate.ExecuteWriteAsync(_ => Task.CompletedTask));
        Assert.Equal("ISyncedStorageClient is shutting down. All further tasks are rejected.", read.Message);
        Assert.Equal(read.Message, write.Message);
        // Its refusal is its own sign of the shutdown; another executor's, or a work's own failure, is not.
        using var other = new ReaderWriterLockExecutor("ISyncedStorageClient");
        Assert.Equal((true, false, false), (_gate.EndedByShutdown(read), other.EndedByShutdown(read),
            _gate.EndedByShutdown(new InvalidOperationException("the work's own"))));
        // One line per ShutdownAsync call, in call order; the refused read and write add none.
        Assert.Equal(["CoreLogger.Core: Shutdown initiated. Signaling cancellation...", "CoreLogger.Core: Shutdown already in progress. Joining wait..."], _services.Log.Texts);
    }

    [Fact]
    public async Task Shutdown_EndsANestedWaitForTheGate_WhenReentranceIsNotDetected()
    {
        using var plain = new ReaderWriterLockExecutor("Plain");
        var nestedWaiting = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task outer = plain.ExecuteWriteAsync(async _ =>
        {
            // The inner write waits for a gate that its own caller holds, so without detection
            // only the shutdown can end it.
            Task inner = plain.ExecuteWriteAsync(_ => Task.CompletedTask);
            nestedWaiting.SetResult();
            await inner;
        });
        await nestedWaiting.Task.WaitAsync(s_bound);

        // The first bound is the executor's own drain timeout; the second guards the test should
        // that timeout not fire.
        await plain.ShutdownAsync(s_bound).WaitAsync(s_bound);

        // ThrowsAny also accepts derived types such as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => outer);
    }

    [Fact]
    public async Task Shutdown_FailsNamingThePendingOperations_WhenTheTimeoutPasses()
    {
        var clock = new FakeTimeProvider();
        using var gate = new ReaderWriterLockExecutor("ISyncedStorageClient", clock: clock);
        var finish = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task stuck = gate.ExecuteWriteAsync(async _ => { entered.SetResult(); await finish.Task; });
        await entered.Task.WaitAsync(s_bound);

        // The timeout runs on the fake clock: at 29 s shutdown is still pending, and one more
        // second reaches the 30 s limit without real waiting.
        Task shutdown = gate.ShutdownAsync(TimeSpan.FromSeconds(30));
        clock.Advance(TimeSpan.FromSeconds(29));
        Assert.False(shutdown.IsCompleted);
        clock.Advance(TimeSpan.FromSeconds(1));
        var e = await Assert.ThrowsAsync<TimeoutException>(() => shutdown.WaitAsync(s_bound));

        Assert.Equal("ISyncedStorageClient shutdown timed out. Pending operations: 1", e.Message);
        // The timeout does not end the stuck write, so it is released and awaited before the gate
        // is disposed.
        finish.SetResult();
        await stuck.WaitAsync(s_bound);
    }

    [Fact]
    public async Task Write_HoldsItsScopeAroundTheWholeOperation_AndRunsOnThePool_WhenOffloaded()
    {
        var scope = new Scope();
        // Nullable so that a body that never ran leaves null, which Assert.True rejects.
        bool? openWhileRunning = null;
        bool? onPool = null;

        await _gate.ExecuteWriteAsync(_ =>
        {
            openWhileRunning = !scope.Disposed;
            onPool = Thread.CurrentThread.IsThreadPoolThread;
            return Task.CompletedTask;
        }, () => scope, offloadToThreadPool: true).WaitAsync(s_bound);

        Assert.True(openWhileRunning);
        Assert.True(onPool);
        Assert.True(scope.Disposed);
    }

    sealed class Scope : IDisposable
    {
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }
}
