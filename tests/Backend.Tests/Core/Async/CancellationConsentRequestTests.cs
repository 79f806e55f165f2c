/*
 * Checks when work shared by several callers is cancelled on their behalf. Start creates a request
 * whose work runs until its token is cancelled, together with a probe that reads that token. The
 * tests register callers, cancel their tokens or dispose the request, and look at the probe, which
 * changes before Cancel or Dispose returns.
 */
using Bastionfray.Backend.Core.Async;

namespace Bastionfray.Backend.Tests.Core.Async;

public sealed class CancellationConsentRequestTests
{
    static (CancellationConsentRequest<int> Request, Func<bool> WorkCancelled) Start(CancellationPolicy policy)
    {
        CancellationToken seen = default;
        // The work's token is captured here because the probe has no other way to see it; the
        // probe reads the variable when called, not when created.
        var request = new CancellationConsentRequest<int>(token =>
        {
            seen = token;
            // The continuation turns the cancelled delay into a normal result of 1, so the work
            // does not end as a cancelled task.
            return Task.Delay(Timeout.Infinite, token).ContinueWith(_ => 1, TaskScheduler.Default);
        }, policy);
        return (request, () => seen.IsCancellationRequested);
    }

    [Fact]
    public void CancelWhenAll_CancelsTheWork_OnlyAfterEveryCallerCancelled()
    {
        (CancellationConsentRequest<int> request, Func<bool> cancelled) = Start(CancellationPolicy.CancelWhenAll);
        using var a = new CancellationTokenSource();
        using var b = new CancellationTokenSource();
        Assert.True(request.TryRegisterCaller(a.Token));
        Assert.True(request.TryRegisterCaller(b.Token));

        a.Cancel();
        Assert.False(cancelled());
        b.Cancel();
        Assert.True(cancelled());
        // Once the work is cancelled, a late caller is refused instead of joining a request that
        // can no longer deliver.
        Assert.False(request.TryRegisterCaller(CancellationToken.None));
        request.Dispose();
    }

    [Fact]
    public void CancelWhenAll_StaysAlive_WhileOneCallersTokenCanNeverBeCancelled()
    {
        (CancellationConsentRequest<int> request, Func<bool> cancelled) = Start(CancellationPolicy.CancelWhenAll);
        using var a = new CancellationTokenSource();
        // CancellationToken.None can never be cancelled, so this caller never consents and only
        // Dispose can end the work.
        request.TryRegisterCaller(CancellationToken.None);
        request.TryRegisterCaller(a.Token);

        a.Cancel();

        Assert.False(cancelled());
        request.Dispose();
        Assert.True(cancelled());
    }

    [Fact]
    public void CancelWhenAny_CancelsTheWork_WhenTheFirstCallerCancels()
    {
        (CancellationConsentRequest<int> request, Func<bool> cancelled) = Start(CancellationPolicy.CancelWhenAny);
        using var a = new CancellationTokenSource();
        request.TryRegisterCaller(a.Token);
        // The second caller can never cancel, which shows that under CancelWhenAny one
        // cancellation is enough.
        request.TryRegisterCaller(CancellationToken.None);

        a.Cancel();

        Assert.True(cancelled());
        request.Dispose();
    }

    [Fact]
    public void TryRegisterCaller_Refuses_AfterDispose()
    {
        (CancellationConsentRequest<int> request, _) = Start(CancellationPolicy.CancelWhenAny);

        request.Dispose();
        // A repeated Dispose must not throw.
        request.Dispose();

        Assert.False(request.TryRegisterCaller(CancellationToken.None));
    }
}
