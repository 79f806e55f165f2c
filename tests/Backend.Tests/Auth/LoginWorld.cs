using System.Text.Json;
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.Linking;
using Bastionfray.Backend.Tests.Identity;
using Bastionfray.Backend.Tests.Package;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Transport.Clients.Config;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Backend.Tests.Auth;

/// <summary>
/// A game server on 127.0.0.1 and an authentication handler wired to it as the backend package
/// wires it, on the server's manual clock, with a keychain that outlives the handler (a relaunch
/// makes a new handler over the same keychain).
/// </summary>
internal sealed class LoginWorld : IAsyncDisposable
{
    public const string AuthenticateDevice = "/nakama.api.Nakama/AuthenticateDevice";

    readonly List<NakamaServer> _connections = [];

    /// <summary>Made on the test's own flow, so the service scope it enters stays with the test.</summary>
    public LoginWorld()
    {
    }

    public IdentityWorld World { get; } = new();
    public TestServer Server { get; private set; } = null!;
    public INakamaSettings Settings { get; private set; } = null!;
    public MemoryKeychain Keychain => World.Keychain;

    /// <summary>The server connection of the latest launch.</summary>
    public NakamaServer Connection => _connections[^1];

    /// <summary>What the handler raised, in order.</summary>
    public List<string> Events { get; } = [];

    public async Task<LoginWorld> StartAsync()
    {
        Server = await TestServer.StartAsync(adjust: o => o with { AccessTokenLifetime = TimeSpan.FromHours(2), RefreshTokenLifetime = TimeSpan.FromDays(30) });
        Settings = JsonSerializer.Deserialize<NakamaSettingsAsset>(
            $$"""{"devServer":{"host":"{{Server.Server.Address}}","serverKey":"{{TestServer.ServerKey}}"},"initTimeoutMs":3600000}""")!;
        return this;
    }

    /// <summary>A handler as one launch of the game makes it.</summary>
    public NakamaAuthenticationHandler Launch(IConnectivityService? connectivity = null)
    {
        var connection = new NakamaServer(new GrpcChannelFactory(), new DeviceTrustedTimeService(Server.Clock), "1.4.2");
        connection.RegisterClient<INakamaApiClient>(new GrpcNakamaApiClient());
        connection.RegisterClient<IUpdateCheckClient>(new GrpcUpdateCheckClient());
        connection.AddInterceptor(new CallsInFlight(Server.Clock.Calls));
        _connections.Add(connection);
        var handler = new NakamaAuthenticationHandler(connection, Settings, World.Service(), Keychain, new NakamaTrackerRegistry(),
            connectivity, customAuthenticators: null, playerProfileService: null, Server.Clock, LegacyAccountMigration.Factory);
        connection.SetSessionProvider(handler);
        handler.OnInitFinished += () => Events.Add("InitFinished");
        handler.OnPostAuthentication += (user, recovered, _) =>
        {
            Events.Add("PostAuthentication");
            return Task.CompletedTask;
        };
        handler.OnAuthenticationCompleted += (_, _) => Events.Add("AuthenticationCompleted");
        handler.OnAuthenticationFailed += _ => Events.Add("AuthenticationFailed");
        handler.OnInitCompletedEvent += r => Events.Add("InitCompleted:" + r.Result);
        return handler;
    }

    /// <summary>Runs an initialisation on the manual clock, which moves whenever it waits on it, so back-off waits pass.</summary>
    public Task<NakamaInitEventArgs> InitializeAsync(NakamaAuthenticationHandler handler) => OnClock(handler.InitializeAsync());

    /// <summary>
    /// Runs an initialisation that waits on no timer, with the clock standing still: a clock that moved
    /// while the login merely ran (a continuation late on a busy machine) would fire its time bounds.
    /// </summary>
    public async Task<NakamaInitEventArgs> InitializeOnStillClockAsync(NakamaAuthenticationHandler handler)
    {
        Task<NakamaInitEventArgs> init = handler.InitializeAsync();
        try { return await init.WaitAsync(WaitedClock.Ceiling); }
        catch (TimeoutException e) when (!init.IsCompleted)
        {
            throw new TimeoutException($"The login did not end within {WaitedClock.Ceiling.TotalSeconds} s with the clock standing still "
                + $"({Server.Clock.ArmedWaits} waits armed, {Server.Clock.Calls.InFlight} calls in flight). The log:\n" + string.Join("\n", World.Texts), e);
        }
    }

    /// <summary>Waits for <paramref name="task"/> on the manual clock, running what was posted to <paramref name="mainThread"/> meanwhile.</summary>
    public async Task<T> OnClock<T>(Task<T> task, ManualMainThread? mainThread = null)
    {
        Task pumped = Pumped(task, mainThread);
        try { return await Server.Clock.RunAsync(task, "the login"); }
        catch (TimeoutException e) { throw new TimeoutException(e.Message + " The log:\n" + string.Join("\n", World.Texts), e); }
        finally { await pumped; }
    }

    /// <summary>Runs what the work posts to <paramref name="mainThread"/> until the work ends.</summary>
    static async Task Pumped(Task work, ManualMainThread? mainThread)
    {
        if (mainThread is null) return;
        while (!work.IsCompleted)
        {
            mainThread.Pump();
            await Task.WhenAny(work, Task.Delay(2));
        }
        mainThread.Pump();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (NakamaServer connection in _connections) await connection.ShutdownAsync().WaitAsync(ClientSide.Bound);
        await Server.DisposeAsync();
        World.Dispose();
    }
}
