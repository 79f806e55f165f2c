/*
 * Checks when ReconnectRetry starts an initialization again after one that failed while the device
 * was offline. The tests set ObservedDisconnectedDuringInit, arm the retry with a result, change
 * the scripted network and then pump the main thread by hand, and that order matters because a
 * start is only queued until the pump. Retry() connects the object to this class's fields: three
 * flags it asks about and a counter that its start callback raises.
 */
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Tests.Package;
using Bastionfray.Backend.Tests.Transport;

namespace Bastionfray.Backend.Tests.Auth;

public sealed class ReconnectRetryTests : IDisposable
{
    readonly LogCapture _log = new();
    readonly ScriptedConnectivity _network = new();
    readonly ManualMainThread _main = new();
    int _starts;
    /// <summary>
    /// The three flags reach the retry through lambdas, so a value changed after Retry() was called
    /// is still seen at the next query.
    /// </summary>
    bool _authenticated;
    bool _initializing;
    bool _suppressed;

    internal sealed class ScriptedConnectivity : IConnectivityService
    {
        /// <summary>
        /// Starts disconnected, so arming has to wait for a change; a test that wants the network
        /// already back sets this first.
        /// </summary>
        public NetworkState CurrentState { get; set; } = NetworkState.Disconnected;
        public event Action<NetworkState>? OnConnectivityChanged;
        /// <summary>
        /// An event without handlers is null, which counts as 0 subscribers.
        /// </summary>
        public int Subscribers => OnConnectivityChanged?.GetInvocationList().Length ?? 0;

        public void Change(NetworkState state)
        {
            // The state is stored before the event is raised, so a handler that reads CurrentState
            // finds the same value it was given.
            CurrentState = state;
            OnConnectivityChanged?.Invoke(state);
        }
    }

    /// <summary>
    /// A null network falls back to the scripted one, so this helper cannot build a retry without
    /// connectivity; the last test calls the constructor itself for that reason.
    /// </summary>
    ReconnectRetry Retry(IConnectivityService? network = null) => new(network ?? _network, _main, () => _authenticated, () => _initializing, () => _suppressed,
        () =>
        {
            _starts++;
            return Task.CompletedTask;
        });

    static NakamaInitEventArgs Result(NakamaInitResult result) => new(result, NakamaEnvironment.Development);

    public void Dispose() => _log.Dispose();

    [Fact]
    public void OfflineFailure_RetriesOnceOnTheMainThread_OnTheNextConnected()
    {
        ReconnectRetry retry = Retry();
        retry.ObservedDisconnectedDuringInit = true;

        retry.ArmReconnectRetryIfNeeded(Result(NakamaInitResult.ConnectionFailed));
        _network.Change(NetworkState.Connected);
        // Taken between the network change and the pump, to show that the start is queued for the
        // main thread and not run inside the connectivity event.
        int beforePump = _starts;
        _main.Pump();
        // A second drop and return must find nothing armed: the counter stays at 1 and the
        // subscription is gone.
        _network.Change(NetworkState.Disconnected);
        _network.Change(NetworkState.Connected);
        _main.Pump();

        Assert.Equal((0, 1), (beforePump, _starts));
        Assert.Equal(0, _network.Subscribers);
        Assert.Contains(_log.Texts, t => t.EndsWith("Connectivity restored; retrying InitializeAsync.", StringComparison.Ordinal));
    }

    [Fact]
    public void ServerDownWhileOnline_ArmsNothing_AndDisarmsAnEarlierRetry()
    {
        ReconnectRetry retry = Retry();
        retry.ObservedDisconnectedDuringInit = true;
        retry.ArmReconnectRetryIfNeeded(Result(NakamaInitResult.ConnectionFailed));

        // The second failure happened while online, so waiting for the network would not help. It
        // must also cancel the retry left by the first failure, or the Connected event below would
        // start one.
        retry.ObservedDisconnectedDuringInit = false;
        retry.ArmReconnectRetryIfNeeded(Result(NakamaInitResult.ConnectionFailed));
        _network.Change(NetworkState.Connected);
        _main.Pump();

        Assert.False(retry.IsArmed);
        Assert.Equal(0, _starts);
    }

    [Theory]
    [InlineData(NakamaInitResult.AuthenticationFailed, true)]
    [InlineData(NakamaInitResult.Cancelled, true)]
    [InlineData(NakamaInitResult.UpdateRequired, true)]
    [InlineData(NakamaInitResult.Success, false)]
    public void OtherResults_LeaveAnArmedRetry_ExceptSuccess(NakamaInitResult result, bool stillArmed)
    {
        ReconnectRetry retry = Retry();
        retry.ObservedDisconnectedDuringInit = true;
        retry.ArmReconnectRetryIfNeeded(Result(NakamaInitResult.ConnectionFailed));

        retry.ArmReconnectRetryIfNeeded(Result(result));

        Assert.Equal(stillArmed, retry.IsArmed);
    }

    [Fact]
    public void NetworkBackBeforeArming_KicksOnce_AndAResetBeforeTheKickVoidsIt()
    {
        // With the network already back no change event will come, so arming itself has to queue
        // the start.
        _network.CurrentState = NetworkState.Connected;
        ReconnectRetry kicked = Retry();
        kicked.ObservedDisconnectedDuringInit = true;
        kicked.ArmReconnectRetryIfNeeded(Result(NakamaInitResult.ConnectionFailed));
        _main.Pump();
        ReconnectRetry reset = Retry();
        reset.ObservedDisconnectedDuringInit = true;
        reset.ArmReconnectRetryIfNeeded(Result(NakamaInitResult.ConnectionFailed));
        // The start is already queued at this point; disarming before the pump must turn it into
        // nothing. The total of 1 therefore belongs to the first retry alone.
        reset.DisarmReconnectRetry();
        _main.Pump();

        Assert.Equal(1, _starts);
    }

    /// <summary>
    /// Each row sets one flag only, so each condition is shown to be enough by itself.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void ConnectedWhileLoggedInRunningOrSuppressed_DisarmsAndStartsNothing(bool authenticated, bool initializing, bool suppressed)
    {
        ReconnectRetry retry = Retry();
        retry.ObservedDisconnectedDuringInit = true;
        retry.ArmReconnectRetryIfNeeded(Result(NakamaInitResult.ConnectionFailed));
        (_authenticated, _initializing, _suppressed) = (authenticated, initializing, suppressed);

        // The flags changed after arming, so they have to be checked when the network returns. The
        // retry is used up even though nothing starts.
        _network.Change(NetworkState.Connected);
        _main.Pump();

        Assert.False(retry.IsArmed);
        Assert.Equal(0, _starts);
    }

    [Fact]
    public void WithoutConnectivityService_NothingIsArmed()
    {
        // The disconnect is marked as observed, which leaves the missing service as the reason
        // nothing is armed.
        var retry = new ReconnectRetry(null, _main, () => false, () => false, () => false, () => Task.CompletedTask) { ObservedDisconnectedDuringInit = true };

        retry.ArmReconnectRetryIfNeeded(Result(NakamaInitResult.ConnectionFailed));

        Assert.False(retry.IsArmed);
    }
}
