/*
 * Checks how the handler remembers native device logins and how DrainNativeDeviceAuthAsync waits
 * for them. The tests pass the task of a TaskCompletionSource as the native call, so they decide
 * when and how it ends. A drain ends at once when nothing is pending, otherwise waits for the
 * recorded logins, logs their failure without throwing it, and gives up after the init timeout,
 * which runs on the server's manual clock.
 */
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Tests.Transport;

namespace Bastionfray.Backend.Tests.Auth;

/// <summary>A device login the handler stopped waiting for is drained before the next one starts.</summary>
public sealed class NativeDeviceAuthDrainTests
{
    /// <summary>
    /// Has to match the initTimeoutMs that LoginWorld puts in its settings: 1 hour is 3,600,000 ms,
    /// the figure in the messages checked below.
    /// </summary>
    static readonly TimeSpan s_initTimeout = TimeSpan.FromHours(1);

    /// <summary>Starts a device login whose native call is <paramref name="native"/>, and gives up on it through the caller's token.</summary>
    static async Task Abandon(NakamaAuthenticationHandler handler, Task<Session?> native)
    {
        using var caller = new CancellationTokenSource();
        Task<Session?> login = handler.AuthenticateDeviceOperationAsync(_ => native, caller.Token);
        // The lambda ignores the token it is given, so cancelling ends only the handler's wait.
        // The native task runs on and stays recorded, which is the state the drain exists for.
        caller.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => login.WaitAsync(ClientSide.Bound));
    }

    [Fact]
    public async Task WithNothingRecorded_TheDrainEndsAtOnce()
    {
        await using var world = await new LoginWorld().StartAsync();
        NakamaAuthenticationHandler handler = world.Launch();

        // Looked at without awaiting, so the drain must already be complete when the call returns.
        Assert.True(handler.DrainNativeDeviceAuthAsync(CancellationToken.None).IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AnAbandonedLogin_IsWaitedFor_AndItsFailureIsLoggedNotThrown(bool fails)
    {
        await using var world = await new LoginWorld().StartAsync();
        NakamaAuthenticationHandler handler = world.Launch();
        var native = new TaskCompletionSource<Session?>();
        await Abandon(handler, native.Task);

        Task drain = handler.DrainNativeDeviceAuthAsync(CancellationToken.None);
        Assert.False(drain.IsCompleted);
        if (fails) native.SetException(new InvalidOperationException("native broke"));
        else native.SetResult(null);
        await drain.WaitAsync(ClientSide.Bound);

        // The line must appear exactly when the native call failed. The await above has already
        // shown that the failure does not reach the caller.
        Assert.Equal(fails, world.World.Texts.Any(t => t.EndsWith("Native device-auth drain ended with InvalidOperationException: native broke", StringComparison.Ordinal)));
        // A login that has ended, even by failing, is no longer recorded, so a further drain has
        // nothing to wait for.
        Assert.True(handler.DrainNativeDeviceAuthAsync(CancellationToken.None).IsCompletedSuccessfully);
    }

    [Fact]
    public async Task ALoginThatNeverEnds_FailsTheDrainAfterTheBound_AndEveryNextDrainAtOnce_UntilItEnds()
    {
        await using var world = await new LoginWorld().StartAsync();
        NakamaAuthenticationHandler handler = world.Launch();
        var native = new TaskCompletionSource<Session?>();
        await Abandon(handler, native.Task);

        Task drain = handler.DrainNativeDeviceAuthAsync(CancellationToken.None);
        // The drain is started before the clock moves, so its time bound counts from the old time
        // and this one step reaches it.
        world.Server.Clock.Advance(s_initTimeout);
        var timedOut = await Assert.ThrowsAsync<NakamaAuthenticationHandler.NativeDeviceAuthDrainTimeoutException>(() => drain.WaitAsync(ClientSide.Bound));
        Assert.Equal("Native device-auth drain timed out after 3600000ms.", timedOut.Message);

        Task next = handler.DrainNativeDeviceAuthAsync(CancellationToken.None);
        // The clock has not moved again: once a drain has used up the whole bound, the next fails
        // immediately instead of waiting another hour.
        Assert.True(next.IsFaulted);
        Assert.IsType<NakamaAuthenticationHandler.NativeDeviceAuthDrainTimeoutException>(next.Exception!.GetBaseException());
        // One line from each of the two failed drains.
        Assert.Equal(2, world.World.Texts.Count(t => t.EndsWith("Native device-auth drain still running after 3600000ms; not starting another AuthenticateAsyncWithDeviceId", StringComparison.Ordinal)));

        // The records that combine the login end after it, on another thread when the machine is busy.
        native.SetResult(null);
        await handler.NativeDeviceAuthsEnded().WaitAsync(ClientSide.Bound);
        // The timed-out state is not permanent: with the stuck login gone, a drain succeeds again.
        await handler.DrainNativeDeviceAuthAsync(CancellationToken.None).WaitAsync(ClientSide.Bound);
    }

    [Fact]
    public async Task TwoLoginsAtOnce_AreBothWaitedFor_AndACancelledCallerEndsTheDrainWithCancellation()
    {
        await using var world = await new LoginWorld().StartAsync();
        NakamaAuthenticationHandler handler = world.Launch();
        var first = new TaskCompletionSource<Session?>();
        var second = new TaskCompletionSource<Session?>();
        // Neither login is abandoned here; the drain also covers those whose callers are still
        // waiting.
        Task<Session?> one = handler.AuthenticateDeviceOperationAsync(_ => first.Task, CancellationToken.None);
        Task<Session?> two = handler.AuthenticateDeviceOperationAsync(_ => second.Task, CancellationToken.None);

        Task drain = handler.DrainNativeDeviceAuthAsync(CancellationToken.None);
        first.SetResult(null);
        Assert.False(drain.IsCompleted);
        using var caller = new CancellationTokenSource();
        // The cancelled token ends only this caller's drain. The earlier one keeps waiting and
        // completes when the second login does.
        Task cancelled = handler.DrainNativeDeviceAuthAsync(caller.Token);
        caller.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled.WaitAsync(ClientSide.Bound));

        second.SetResult(null);
        await drain.WaitAsync(ClientSide.Bound);
        await Task.WhenAll(one, two).WaitAsync(ClientSide.Bound);
        // Neither a cancelled drain nor one that ends normally writes to the log; only failures
        // and timeouts do.
        Assert.DoesNotContain(world.World.Texts, t => t.Contains("drain", StringComparison.Ordinal));
    }
}
