using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport;
using Microsoft.Extensions.Time.Testing;

namespace Bastionfray.Backend.Tests.Auth;

/// <summary>The recovery's flight without a server: dispatch, waiting, and the debug tools.</summary>
public sealed class SessionRecoveryFlightTests
{
    static readonly TimeSpan s_bound = RecoveryClient.Bound;

    /// <summary>A main thread that takes posts and never runs them.</summary>
    sealed class StalledContext : SynchronizationContext
    {
        public int Posts;

        public override void Post(SendOrPostCallback d, object? state) => Interlocked.Increment(ref Posts);
    }

    static (SessionRecovery Recovery, SlotOwner Owner) Build(SynchronizationContext? mainThread, TimeProvider clock)
    {
        var owner = new SlotOwner(new GrpcNakamaApiClient(), "device-flight");
        var recovery = new SessionRecovery(owner, mainThread, clock);
        owner.Recovery = recovery;
        return (recovery, owner);
    }

    static string Jwt(string signature) => "eyJhbGciOiJIUzI1NiJ9.eyJleHAiOjE3OTAwMDAwMDB9." + signature;

    [Fact]
    public async Task Flight_FailsAfterTheDispatchTimeout_WhenTheMainThreadNeverRunsIt()
    {
        var clock = new FakeTimeProvider();
        var stalled = new StalledContext();
        var (recovery, _) = Build(stalled, clock);
        var failures = new List<string>();
        recovery.OnSessionRecoveryFailed += reason => { lock (failures) failures.Add(reason); };

        Task<Session?> first = recovery.EnsureFreshSessionAsync(CancellationToken.None);
        Task<Session?> joined = recovery.EnsureFreshSessionAsync(CancellationToken.None);
        clock.Advance(TimeSpan.FromMilliseconds(SessionRecovery.DefaultRecoveryDispatchTimeoutMs));
        Session?[] sessions = await Task.WhenAll(first, joined).WaitAsync(s_bound);

        Assert.Equal([null, null], sessions);
        Assert.Equal(1, stalled.Posts);
        SessionRecoveryDebugSnapshot snapshot = recovery.RecoveryDebugSnapshot;
        Assert.Equal(SessionRecoveryDebugPath.Failed, snapshot.LastRecoveryPath);
        Assert.Equal("Session recovery was never dispatched within 60000ms; the target context is not pumping.", snapshot.LastRecoveryFailure);
        await Eventually.UntilAsync(() => { lock (failures) return failures.Count == 1; });
    }

    // A call refused with an old token that asks only after the flight that replaced it has ended takes the
    // session installed since; only a refusal of the installed (or of an expired) session starts a flight.
    [Theory]
    [InlineData("old", 0, false)]
    [InlineData("old", 10000, true)]
    [InlineData("installed", 0, true)]
    [InlineData(null, 0, true)]
    public async Task ARefusal_StartsAFlight_OnlyWhenNoLiveSessionWasInstalledSinceTheRefusedToken(string? refused, int daysLater, bool flies)
    {
        var clock = new FakeTimeProvider();
        var stalled = new StalledContext();
        var (recovery, owner) = Build(stalled, clock);
        var installed = new Session { Token = Jwt("installed"), UserId = "u" };
        owner.Install(installed);
        clock.Advance(TimeSpan.FromDays(daysLater));

        Task<Session?> answer = recovery.EnsureFreshSessionAfterRefusalAsync(refused is null ? null : Jwt(refused), CancellationToken.None);

        Assert.Equal(flies ? 1 : 0, stalled.Posts);
        Assert.Equal(!flies, answer.IsCompletedSuccessfully);
        if (!flies) Assert.Same(installed, await answer);
    }

    [Fact]
    public async Task Waiter_CancelledWhileWaiting_GetsACancellation_AndTheFlightGoesOnForTheOthers()
    {
        var clock = new FakeTimeProvider();
        var (recovery, _) = Build(new StalledContext(), clock);
        using var cancel = new CancellationTokenSource();

        Task<Session?> cancelled = recovery.EnsureFreshSessionAsync(cancel.Token);
        Task<Session?> other = recovery.EnsureFreshSessionAsync(CancellationToken.None);
        cancel.Cancel();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled.WaitAsync(s_bound));
        Assert.False(other.IsCompleted);
        Assert.True(recovery.RecoveryDebugSnapshot.RecoveryInProgress);
        Assert.True(recovery.EnsureFreshSessionAsync(new CancellationToken(canceled: true)).IsCanceled);
    }

    [Fact]
    public void TryStartSessionReplay_RefusesWithoutStarting_WhenTheExpectedSessionIsNoLongerInstalled()
    {
        var (recovery, owner) = Build(null, TimeProvider.System);
        var old = new Session { Token = Jwt("a"), UserId = "u" };
        owner.Install(old);
        owner.Install(new Session { Token = Jwt("b"), UserId = "u" });
        var started = new List<string>();

        Assert.False(recovery.TryStartSessionReplay(old, started.Add));
        Assert.Empty(started);
        Assert.Throws<ArgumentNullException>(() => recovery.TryStartSessionReplay(old, null!));
    }

    [Theory]
    [InlineData("a.b.c", true, "a.b.cx")]
    [InlineData("a.b.", false, null)]
    [InlineData("a.b", false, null)]
    [InlineData("a.b.c.d", false, null)]
    [InlineData(null, false, null)]
    public void TryBreakJwtSignature_BreaksOnlyAThreePartTokenWithASignature(string? token, bool broken, string? expected)
    {
        Assert.Equal(broken, SessionRecovery.TryBreakJwtSignature(token, out string? result));
        Assert.Equal(expected, result);
    }

#if DEBUG
    [Fact]
    public void DebugInvalidation_BreaksTheInstalledTokensInMemoryOnly_AndIsRefusedWithoutASession()
    {
        var (recovery, owner) = Build(null, TimeProvider.System);
        Assert.False(recovery.TryInvalidateAccessTokenForDebug(out string? noSession));
        Assert.Equal("No authenticated session.", noSession);
        var session = new Session { Token = Jwt("sig"), RefreshToken = Jwt("refresh"), UserId = "u" };
        owner.Install(session);

        Assert.True(recovery.TryInvalidateAccessTokenForDebug(out _));

        Assert.Equal(Jwt("sigx"), owner.AuthToken);
        Assert.Equal(Jwt("refresh"), owner.RefreshToken);
        Assert.Equal(Jwt("sig"), owner.Keychain.GetString("nakama.token"));
        SessionRecoveryDebugSnapshot snapshot = recovery.RecoveryDebugSnapshot;
        Assert.True(snapshot.AccessTokenInvalidated);
        Assert.Equal(1790000000, snapshot.AccessTokenExpirationUnixTimeSeconds);
    }
#endif

    [Fact]
    public void ReplayReport_OfAnOlderReplay_DoesNotOverwriteTheNewerOne()
    {
        var (recovery, _) = Build(null, TimeProvider.System);
        SessionReplayReport older = recovery.BeginReplayDebug("/old");
        SessionReplayReport newer = recovery.BeginReplayDebug("/new");

        newer(SessionReplayDebugResult.Succeeded, null);
        older(SessionReplayDebugResult.Failed, "late");

        Assert.Equal("/new", recovery.RecoveryDebugSnapshot.LastReplayMethod);
        Assert.Equal(SessionReplayDebugResult.Succeeded, recovery.RecoveryDebugSnapshot.LastReplayResult);
    }

    [Theory]
    [InlineData(0, 20)]
    [InlineData(-5, 20)]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(10, 8)]
    [InlineData(62, 60)]
    [InlineData(300, 60)]
    public void PresenceHeartbeat_WaitsTheHintLessTheGrace_WithinOneToSixtySeconds(long hint, long delay) =>
        Assert.Equal(delay, PresenceService.DelaySecondsFor(hint));
}
