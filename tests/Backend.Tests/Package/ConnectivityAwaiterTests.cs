/*
 * Checks the wait for a network connection and the countdown of a retry cycle. The wait ends on a
 * Connected event, at its timeout or on cancellation, and must drop its event subscription each
 * time. A fake clock drives the timeouts, so they are exact and take no real time.
 */
using Bastionfray.Backend.Core.Platform;
using Microsoft.Extensions.Time.Testing;
using Bastionfray.Backend.Core.Async;

namespace Bastionfray.Backend.Tests.Package;

public sealed class ConnectivityAwaiterTests
{
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    sealed class Network(NetworkState state) : IConnectivityService
    {
        public NetworkState CurrentState { get; private set; } = state;
        public event Action<NetworkState>? OnConnectivityChanged;
        /// <summary>
        /// An event without handlers is null, which counts as zero; the tests use this to detect a
        /// leaked subscription.
        /// </summary>
        public int Subscribers => OnConnectivityChanged?.GetInvocationList().Length ?? 0;

        public void Change(NetworkState state)
        {
            CurrentState = state;
            OnConnectivityChanged?.Invoke(state);
        }
    }

    [Theory]
    [InlineData(NetworkState.Disconnected, 0)]
    [InlineData(NetworkState.Connected, 10_000)]
    public void WaitForConnected_ReturnsAtOnce_WhenConnectedOrGivenNoTime(NetworkState state, int timeoutMs)
    {
        Task wait = ConnectivityAwaiter.WaitForConnectedAsync(new Network(state), timeoutMs, CancellationToken.None);

        Assert.True(wait.IsCompletedSuccessfully);
        // A null connectivity service counts as nothing to wait for, even with 10 seconds allowed.
        Assert.True(ConnectivityAwaiter.WaitForConnectedAsync(null, 10_000, CancellationToken.None).IsCompletedSuccessfully);
    }

    [Fact]
    public async Task WaitForConnected_EndsWhenTheNetworkComesBack_AndLeavesNoSubscription()
    {
        var clock = new FakeTimeProvider();
        var network = new Network(NetworkState.Disconnected);

        Task wait = ConnectivityAwaiter.WaitForConnectedAsync(network, 10_000, CancellationToken.None, clock);
        clock.Advance(TimeSpan.FromSeconds(2));
        // A change to any state other than Connected must not end the wait, so Unknown leaves it
        // pending.
        network.Change(NetworkState.Unknown);
        Assert.False(wait.IsCompleted);
        network.Change(NetworkState.Connected);

        await wait.WaitAsync(s_bound);
        Assert.Equal(0, network.Subscribers);
    }

    [Fact]
    public async Task WaitForConnected_CompletesNormallyAtTheTimeout_AndFailsOnlyWhenCancelled()
    {
        var clock = new FakeTimeProvider();
        var network = new Network(NetworkState.Disconnected);

        Task timedOut = ConnectivityAwaiter.WaitForConnectedAsync(network, 10_000, CancellationToken.None, clock);
        // One millisecond short of the 10,000 ms limit the wait is still pending; the next
        // millisecond completes it without an exception.
        clock.Advance(TimeSpan.FromMilliseconds(9_999));
        Assert.False(timedOut.IsCompleted);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        await timedOut.WaitAsync(s_bound);

        using var cancel = new CancellationTokenSource();
        Task cancelled = ConnectivityAwaiter.WaitForConnectedAsync(network, 10_000, cancel.Token, clock);
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled.WaitAsync(s_bound));
        // With a token that is already cancelled, the call itself throws; the lambda discards the
        // task, so an exception stored in it would go unseen here.
        Assert.ThrowsAny<OperationCanceledException>(() => { _ = ConnectivityAwaiter.WaitForConnectedAsync(network, 10_000, cancel.Token, clock); });
        Assert.Equal(0, network.Subscribers);
    }

    [Fact]
    public void RemainingMs_CountsDownToTheCycleDeadline_AndIsZeroOnceItPassed()
    {
        var clock = new FakeTimeProvider();
        DateTimeOffset deadline = ConnectivityAwaiter.StartCycleDeadlineUtc(3_000, clock);

        // 3,000 - 1,000.6 leaves 1,999.4 ms, reported as 1,999. Five more seconds pass the
        // deadline, and the result is 0 rather than negative.
        clock.Advance(TimeSpan.FromMilliseconds(1_000.6));
        Assert.Equal(1_999, ConnectivityAwaiter.RemainingMs(deadline, clock));
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(0, ConnectivityAwaiter.RemainingMs(deadline, clock));
    }
}
