/*
 * Drives the authentication handler's start from launch to its final result, against a test server
 * whose replies can be failed or held. Each test makes a LoginWorld, starts it, launches a handler
 * and initializes it; faults and extra subscribers are set before the start they are meant to
 * affect. Launching again in the same world stands for a restart, because the new handler meets
 * the tokens the earlier one stored. Results are checked from several sides: the returned event
 * args, the handler's flags, the recorded events, the keychain and the server's count of calls per
 * method.
 */
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Server.Hosting.Faults;
using Grpc.Core;

namespace Bastionfray.Backend.Tests.Auth;

public sealed class AuthenticationHandlerTests
{
    [Fact]
    public async Task Initialize_LogsTheDeviceIn_StoresBothTokens_AndAnnouncesInOrder_AgainstTheServer()
    {
        await using var world = new LoginWorld();
        await world.StartAsync();
        NakamaAuthenticationHandler handler = world.Launch();

        NakamaInitEventArgs result = await world.InitializeAsync(handler);

        Assert.Equal(NakamaInitResult.Success, result.Result);
        Assert.False(string.IsNullOrEmpty(result.UserId));
        Assert.Equal(result.UserId, handler.UserId);
        Assert.True(handler.IsInitialized && handler.IsUserAuthenticated);
        Assert.Equal(handler.AuthToken, world.Keychain.GetString(NakamaAuthenticationHandler.TokenKey));
        Assert.Equal(handler.RefreshToken, world.Keychain.GetString(NakamaAuthenticationHandler.RefreshTokenKey));
        Assert.NotEqual("", handler.RefreshToken ?? "");
        // The whole list is compared, so an event that is missing, repeated or out of order fails
        // the test.
        Assert.Equal(["InitFinished", "PostAuthentication", "AuthenticationCompleted", "InitCompleted:Success"], world.Events);
        // A call after a finished start returns the same result object, and the count below shows
        // that it sent no second login.
        Assert.Same(result, await handler.InitializeAsync());
        Assert.Equal(1, world.Server.Faults.CountOf(LoginWorld.AuthenticateDevice));
    }

    [Fact]
    public async Task Relaunch_RestoresTheStoredSession_WithoutALoginCall_WhileTheTokensHaveMoreThanFiveMinutes()
    {
        await using var world = new LoginWorld();
        await world.StartAsync();
        NakamaInitEventArgs first = await world.InitializeOnStillClockAsync(world.Launch());

        // This handler is new but shares the first one's world, so it can take up the stored
        // session. The single device login counted below is the first launch's.
        NakamaAuthenticationHandler relaunched = world.Launch();
        NakamaInitEventArgs second = await world.InitializeOnStillClockAsync(relaunched);

        Assert.Equal(NakamaInitResult.Success, second.Result);
        Assert.Equal(first.UserId, second.UserId);
        Assert.Equal(1, world.Server.Faults.CountOf(LoginWorld.AuthenticateDevice));
        // Written as True rather than Equal so that a failure prints the log lines, which can show
        // why a refresh was made.
        Assert.True(0 == world.Server.Faults.CountOf("/nakama.api.Nakama/SessionRefresh"), string.Join("\n", world.World.Texts));
    }

    [Fact]
    public async Task Relaunch_RefreshesAtTheServer_WhenTheAccessTokenHasLessThanFiveMinutesLeft()
    {
        await using var world = new LoginWorld();
        await world.StartAsync();
        NakamaInitEventArgs first = await world.InitializeOnStillClockAsync(world.Launch());
        // Moves the server's clock on by 1 hour 56 minutes. That leaves four minutes of a two-hour
        // access token, under the five-minute limit, so the relaunch must refresh the session
        // instead of restoring it as it is.
        world.Server.Clock.Advance(TimeSpan.FromHours(2) - TimeSpan.FromMinutes(4));

        NakamaInitEventArgs second = await world.InitializeOnStillClockAsync(world.Launch());

        Assert.Equal((NakamaInitResult.Success, first.UserId), (second.Result, second.UserId));
        Assert.Equal(1, world.Server.Faults.CountOf(LoginWorld.AuthenticateDevice));
        Assert.Equal(1, world.Server.Faults.CountOf("/nakama.api.Nakama/SessionRefresh"));
    }

    [Fact]
    public async Task Initialize_GivesUpAfterSixAttempts_AsConnectionFailed_WhenTheServerAnswersUnavailable()
    {
        await using var world = new LoginWorld();
        await world.StartAsync();
        // The fault answers each login call, not just the first, so the retries can never succeed
        // and must run out.
        world.Server.Faults.On(LoginWorld.AuthenticateDevice, Fault.Fail(StatusCode.Unavailable).Always());
        NakamaAuthenticationHandler handler = world.Launch();

        NakamaInitEventArgs result = await world.InitializeAsync(handler);

        Assert.Equal((NakamaInitResult.ConnectionFailed, "NetworkUnavailable"), (result.Result, result.ErrorCode));
        Assert.Equal("Device authentication retries exhausted (max retries: 5).", result.ErrorMessage);
        // Six calls are the first attempt plus the five retries named in the message.
        Assert.Equal(6, world.Server.Faults.CountOf(LoginWorld.AuthenticateDevice));
        // The failure event is raised seven times for six calls, so it does not map one to one to
        // server calls. InitFinished stands second in the list, so at least six of these failures
        // are announced after it: listeners learn that the start is over before the retries have
        // run out.
        Assert.Equal(7, world.Events.Count(e => e == "AuthenticationFailed"));
        Assert.Equal("InitFinished", world.Events[1]);
        Assert.False(handler.IsInitialized || handler.IsUserAuthenticated);
        // A failed login must leave no token behind, or a later launch could take it for a stored
        // session.
        Assert.Equal("", world.Keychain.GetString(NakamaAuthenticationHandler.TokenKey));
    }

    [Fact]
    public async Task Initialize_EndsInConnectionFailed_WithoutLoginEvents_WhenNoServerListens()
    {
        await using var world = new LoginWorld();
        await world.StartAsync();
        // Started and then stopped, so the world is fully set up but nothing answers its calls.
        // Unlike the Unavailable case, no server sends a status here.
        await world.Server.DisposeAsync();
        NakamaAuthenticationHandler handler = world.Launch();

        NakamaInitEventArgs result = await world.InitializeAsync(handler);

        Assert.Equal(NakamaInitResult.ConnectionFailed, result.Result);
        Assert.True(handler.IsInitFinished);
        Assert.False(handler.IsUserAuthenticated);
    }

    [Fact]
    public async Task FailingSubscribers_NeverEndTheStart_AndTheLoginStandsWithBothFlagsAgreeing()
    {
        await using var world = new LoginWorld();
        await world.StartAsync();
        NakamaAuthenticationHandler handler = world.Launch();
        var later = new List<string>();
        // A plain multicast call stops at the first subscriber that throws. Each throwing
        // subscriber is therefore added before a recording one, and the list later shows whether
        // the handler still reached those behind it.
        handler.OnInitFinished += () => throw new InvalidOperationException("init-finished listener broke");
        handler.OnInitFinished += () => later.Add("InitFinished");
        handler.OnPostAuthentication += (_, _, _) => throw new InvalidOperationException("post-auth listener broke");
        // Covers the second way an asynchronous subscriber can fail: the one above throws while it
        // is called, this one returns a task that has already failed.
        handler.OnPostAuthentication += (_, _, _) => Task.FromException(new InvalidOperationException("post-auth task broke"));
        handler.OnInitCompletedEvent += _ => throw new InvalidOperationException("init-completed listener broke");
        handler.OnInitCompletedEvent += r => later.Add("InitCompleted:" + r.Result);

        NakamaInitEventArgs result = await world.InitializeAsync(handler);

        Assert.Equal(NakamaInitResult.Success, result.Result);
        Assert.True(handler.IsInitialized);
        Assert.True(handler.IsUserAuthenticated);
        Assert.Equal(["InitFinished", "InitCompleted:Success"], later);
        Assert.Contains(world.World.Texts, t => t.Contains("the login stands with the session installed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ASecondInitialize_WhileOneRuns_JoinsIt_AndReset_SupersedesIt()
    {
        await using var world = new LoginWorld();
        await world.StartAsync();
        // Holding the login reply keeps the first start unfinished, so the second call is sure to
        // meet it while it runs.
        HeldReply held = world.Server.Faults.Hold(LoginWorld.AuthenticateDevice);
        NakamaAuthenticationHandler handler = world.Launch();

        Task<NakamaInitEventArgs> first = handler.InitializeAsync();
        using var other = new CancellationTokenSource();
        Task<NakamaInitEventArgs> second = handler.InitializeAsync(other.Token);
        // The second caller gets the shared task itself, so its token belongs to a caller who only
        // joined.
        other.Cancel();
        Assert.Same(first, second);
        // Reset must come before the release: the login reply then reaches a start that is already
        // superseded, which has to end as Cancelled and leave no last result or initialized flag
        // on the handler.
        handler.Reset();
        held.Release();

        NakamaInitEventArgs result = await world.OnClock(first);
        Assert.Equal(NakamaInitResult.Cancelled, result.Result);
        Assert.Null(handler.LastInitResult);
        Assert.False(handler.IsInitialized);
    }
}
