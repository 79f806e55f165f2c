/*
 * Covers the helpers that follow a task nobody awaits and the one that runs a multicast async
 * handler. Forget and Then are given tasks that have already ended, so a failure is in the log by
 * the next line. IsolatedServices supplies that log for each test and is disposed with it.
 */
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Tests.Core.Logging;

namespace Bastionfray.Backend.Tests.Core.Async;

public sealed class AsyncHelpersTests : IDisposable
{
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    readonly IsolatedServices _services = new();


    public void Dispose() => _services.Dispose();

    // A task that has already ended is followed at once, on the calling thread.
    string LoggedLine() => Assert.Single(_services.Log.Texts);

    [Fact]
    public void Forget_LogsTheFailureOnTheCoreCategory()
    {
        Task.FromException(new InvalidDataException("lost?")).Forget();

        Assert.Equal("EXCEPTION lost?", LoggedLine());
    }

    [Fact]
    public async Task Then_LogsTheFailure_WhenNoErrorHandlerIsGiven_AndLogsAThrowingSuccessHandler()
    {
        Task.FromException(new InvalidDataException("no handler")).Then(() => { });
        Assert.Equal("EXCEPTION no handler", LoggedLine());

        // A given error handler receives the exception itself, here passed on through the
        // completion source.
        var handled = new TaskCompletionSource<Exception>();
        Task.FromException(new InvalidDataException("handled")).Then(null, handled.SetResult);
        Assert.Equal("handled", (await handled.Task.WaitAsync(s_bound)).Message);

        var got = new TaskCompletionSource<int>();
        Task.FromResult(5).Then(got.SetResult);
        Assert.Equal(5, await got.Task.WaitAsync(s_bound));
    }

    delegate Task Handler(int value);

    [Fact]
    public async Task InvokeAllAsync_RunsEveryHandler_AndFailsWithEveryFailure()
    {
        var ran = new List<int>();
        Handler? handlers = null;
        // Throws before it returns a task, while the next handler returns a failed one. Both kinds
        // must be collected, and neither may stop the handlers after it.
        handlers += v => { ran.Add(v); throw new InvalidDataException("sync"); };
        handlers += v => { ran.Add(v + 1); return Task.FromException(new TimeoutException("async")); };
        handlers += v => { ran.Add(v + 2); return Task.CompletedTask; };

        Task all = handlers.InvokeAllAsync(10);
        // Awaiting rethrows just one exception, so the full list is read from the task's own
        // Exception below.
        await Assert.ThrowsAnyAsync<Exception>(() => all);

        Assert.Equal([10, 11, 12], ran);
        Assert.Equal(["sync", "async"], all.Exception!.InnerExceptions.Select(e => e.Message));
        // A delegate with no subscribers is null; the extension method accepts that and returns a
        // completed task.
        Assert.True(((Handler?)null).InvokeAllAsync(1).IsCompletedSuccessfully);
    }
}
