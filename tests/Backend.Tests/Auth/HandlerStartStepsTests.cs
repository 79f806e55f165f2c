/*
 * Runs the authentication handler's initialisation against a test server and checks two steps
 * around the device login: an update check that can end the start before any login call, and a new
 * start once the network is back. Both tests start the LoginWorld server before launching a
 * handler, script replies through the server's Faults, wait on the manual clock, and then compare
 * the init result with what the server counted or the log shows.
 */
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Auth.UpdateCheck;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Tests.Core;
using Bastionfray.Backend.Tests.Package;
using Bastionfray.Server.Hosting.Faults;
using Grpc.Core;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Tests.Auth;

/// <summary>The steps around the device login that the package joins to the handler.</summary>
public sealed class HandlerStartStepsTests
{
    const string Check = "/nakama.api.UpdateCheck/UpdateCheck";

    /// <summary>
    /// Answers Proceed whatever the server replied, so the UpdateRequired result of the Force row
    /// cannot be this resolver's choice.
    /// </summary>
    sealed class ProceedResolver : IUpdateCheckResolver
    {
        public Task<UpdateCheckResolution> Resolve(UpdateCheckResponse? response, CancellationToken cancellationToken = default) =>
            Task.FromResult(UpdateCheckResolution.Proceed);
    }

    [Theory]
    [InlineData(Wire.UpdateCheckAction.Force, NakamaInitResult.UpdateRequired, 0)]
    [InlineData(Wire.UpdateCheckAction.None, NakamaInitResult.Success, 1)]
    public async Task Initialize_AsksTheUpdateCheckBeforeTheDeviceLogin_AndStopsThere_WhenTheServerForcesAnUpdate(
        Wire.UpdateCheckAction action, NakamaInitResult expected, int deviceLogins)
    {
        await using var world = new LoginWorld();
        NakamaUpdateCheckTestOverrides.Platform = MobilePlatform.Android;
        NakamaUpdateCheckTestOverrides.Resolver = new ProceedResolver();
        await world.StartAsync();
        world.Server.Faults.On(Check, Fault.Reply(new Wire.UpdateCheckResponse { Action = action, UpdateUrl = "https://example.invalid/u" }).Always());
        NakamaAuthenticationHandler handler = world.Launch();
        // The runner is joined after the launch because it reads the user id from that handler,
        // through a lambda evaluated when called. It has to be set before InitializeAsync to take
        // part in the start.
        handler.UpdateCheck = new UpdateCheckRunner(world.Connection, new MemoryPreferences(), () => "1.4.2", RuntimePlatform.LinuxPlayer,
            () => handler.UserId, world.Server.Clock);

        NakamaInitEventArgs result = await world.InitializeAsync(handler);

        // Force gives 0 logins and 1 check, None gives 1 and 1. The zero is what proves the order:
        // a login sent ahead of the check would have been counted.
        Assert.Equal((expected, deviceLogins, 1), (result.Result, world.Server.Faults.CountOf(LoginWorld.AuthenticateDevice), world.Server.Faults.CountOf(Check)));
        Assert.Equal(expected == NakamaInitResult.Success, handler.IsUserAuthenticated);
    }

    [Fact]
    public async Task Initialize_StartsAgainOnTheMainThread_WhenTheNetworkReturnsAfterAnOfflineFailure()
    {
        await using var world = new LoginWorld();
        await world.StartAsync();
        world.Server.Faults.On(LoginWorld.AuthenticateDevice, Fault.Fail(StatusCode.Unavailable).Always());
        var network = new ReconnectRetryTests.ScriptedConnectivity();
        var main = new ManualMainThread();
        NakamaAuthenticationHandler handler = main.RunHere(() => world.Launch(network));

        NakamaInitEventArgs offline = await world.OnClock(handler.InitializeAsync(), main);
        world.Server.Faults.Clear();
        var retried = new TaskCompletionSource<NakamaInitEventArgs>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed after the offline run has ended, so only the retry's result can complete the
        // source.
        handler.OnInitCompleted += r => retried.TrySetResult(r);
        network.Change(NetworkState.Connected);
        // Read before anything pumps the main thread. A start already running or finished here
        // would mean the retry ran directly on the thread that reported the network change.
        bool startedBeforePump = handler.IsInitializing || retried.Task.IsCompleted;
        NakamaInitEventArgs again = await world.OnClock(retried.Task, main);

        Assert.Equal((NakamaInitResult.ConnectionFailed, false, NakamaInitResult.Success), (offline.Result, startedBeforePump, again.Result));
        Assert.True(handler.IsUserAuthenticated);
        Assert.False(handler.IsReconnectRetryArmed);
        Assert.Contains(world.World.Texts, t => t.EndsWith("Connectivity restored; retrying InitializeAsync.", StringComparison.Ordinal));
    }
}
