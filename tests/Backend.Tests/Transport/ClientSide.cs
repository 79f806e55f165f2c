using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Transport;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Backend.Tests.Transport;

/// <summary>The client's connection to a live server, wired as the backend package wires it.</summary>
internal sealed class ClientSide : IAsyncDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    ClientSide(TestServer server, int recoveryWaitTimeoutMs, Action<NakamaServer>? configure)
    {
        Environment = new NakamaEnvironmentDefinition { host = server.Server.Address, serverKey = TestServer.ServerKey };
        Time = new DeviceTrustedTimeService(server.Clock);
        Connection = new NakamaServer(new GrpcChannelFactory(), Time, "1.4.2");
        Api = new GrpcNakamaApiClient();
        Session = new TestSessionHandler { Recover = current => Api.SessionRefreshAsync(current?.RefreshToken ?? "") };
        Connection.SetSessionProvider(Session);
        configure?.Invoke(Connection);
        Connection.AddInterceptor(new CallsInFlight(server.Clock.Calls));
        Connection.AddInterceptor(new SessionRecoveryInterceptor(Session, Session, Session.TryStartSessionReplay,
            () => CallHeaders.FormatSentAt(Time.Timestamp), recoveryWaitTimeoutMs, Session.BeginReplayDebug));
        Connection.RegisterClient<INakamaApiClient>(Api);
    }

    /// <summary>A connection to <paramref name="server"/>, initialised, with the core API client registered;
    /// <paramref name="configure"/> adds clients and interceptors before the recovery interceptor.</summary>
    public static async Task<ClientSide> ConnectAsync(TestServer server, int recoveryWaitTimeoutMs = 60000, Action<NakamaServer>? configure = null)
    {
        var client = new ClientSide(server, recoveryWaitTimeoutMs, configure);
        await client.Connection.InitializeAsync(client.Environment).WaitAsync(Bound);
        return client;
    }

    public NakamaEnvironmentDefinition Environment { get; }
    public DeviceTrustedTimeService Time { get; }
    public NakamaServer Connection { get; }
    public GrpcNakamaApiClient Api { get; }
    public TestSessionHandler Session { get; }

    public async Task<Session> LoginAsync(string deviceId)
    {
        var session = await Api.AuthenticateDeviceAsync(deviceId, null).WaitAsync(Bound);
        Session.Current = session;
        return session!;
    }

    /// <summary>A user call of another service through the intercepted channel, as every backend client makes it.</summary>
    public Nakama.Api.AccountService.AccountServiceClient Accounts => new(Connection.Channel!);

    public async ValueTask DisposeAsync() => await Connection.ShutdownAsync().WaitAsync(Bound);
}
