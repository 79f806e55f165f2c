using System.Text.Json;
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.Linking;
using Bastionfray.Backend.Package;
using Bastionfray.Backend.Tests.Identity;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Transport.Clients.Accounts;
using Bastionfray.Backend.Transport.Clients.Config;
using Bastionfray.Backend.Transport.Clients.Players;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Backend.Tests.Auth;

/// <summary>
/// The authentication handler, its recovery interceptor, the facade and the presence service, wired to a
/// live server as the backend package wires them, on the server's manual clock.
/// </summary>
internal sealed class HandlerConnection : IAsyncDisposable
{
    public static readonly TimeSpan Bound = RecoveryClient.Bound;
    int _waiting;

    HandlerConnection(TestServer server, IdentityWorld world, bool autoPresence)
    {
        Server = server;
        World = world;
        Settings = JsonSerializer.Deserialize<NakamaSettingsAsset>(
            $$"""{"devServer":{"host":"{{server.Server.Address}}","serverKey":"{{TestServer.ServerKey}}"},"initTimeoutMs":3600000,"enableAutoPresence":{{(autoPresence ? "true" : "false")}}}""")!;
        var time = new DeviceTrustedTimeService(server.Clock);
        Connection = new NakamaServer(new GrpcChannelFactory(), time, "1.4.2");
        var identity = world.Service();
        Handler = new NakamaAuthenticationHandler(Connection, Settings, identity, world.Keychain, new NakamaTrackerRegistry(),
            connectivityService: null, customAuthenticators: null, playerProfileService: null, server.Clock, LegacyAccountMigration.Factory);
        Connection.SetSessionProvider(Handler);
        Connection.AddInterceptor(new SessionRecoveryInterceptor(Handler, Handler, Handler.Recovery.TryStartSessionReplay,
            () => CallHeaders.FormatSentAt(time.Timestamp), 60000, method =>
            {
                SessionReplayReport inner = Handler.Recovery.BeginReplayDebug(method);
                return (result, failure) =>
                {
                    if (result == SessionReplayDebugResult.WaitingForRecovery) Interlocked.Increment(ref _waiting);
                    inner(result, failure);
                };
            }));
        var api = new GrpcNakamaApiClient();
        Accounts = new GrpcAccountClient();
        var updateCheck = new GrpcUpdateCheckClient();
        var presence = new GrpcPresenceClient();
        Connection.RegisterClient<INakamaApiClient>(api);
        Connection.RegisterClient<IAccountClient>(Accounts);
        Connection.RegisterClient<IUpdateCheckClient>(updateCheck);
        Connection.RegisterClient<IPresenceClient>(presence);
        Api = new NakamaApiService(Connection, Settings, identity, api, Accounts, updateCheck, Handler, null, null, server.Clock);
        Presence = new PresenceService(presence, identity, Settings, Api, server.Clock);
    }

    /// <summary>Started and logged in; the server's record of calls is cleared after the login.</summary>
    public static async Task<HandlerConnection> StartAsync(TimeSpan accessTokenLifetime, bool autoPresence = false)
    {
        TestServer server = await TestServer.StartAsync(adjust: o => o with { AccessTokenLifetime = accessTokenLifetime });
        var connection = new HandlerConnection(server, new IdentityWorld(), autoPresence);
        NakamaInitEventArgs result = await connection.Api.InitializeAsync().WaitAsync(Bound);
        Assert.Equal(NakamaInitResult.Success, result.Result);
        return connection;
    }

    public TestServer Server { get; }
    public IdentityWorld World { get; }
    public INakamaSettings Settings { get; }
    public NakamaServer Connection { get; }
    public NakamaAuthenticationHandler Handler { get; }
    public GrpcAccountClient Accounts { get; }
    public NakamaApiService Api { get; }
    public PresenceService Presence { get; }
    public int WaitingForRecovery => Volatile.Read(ref _waiting);

    public async ValueTask DisposeAsync()
    {
        Presence.Dispose();
        await Connection.ShutdownAsync().WaitAsync(Bound);
        await Server.DisposeAsync();
        World.Dispose();
    }
}
