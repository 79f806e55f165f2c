/*
 * Builds the client side of the linking tests: a whole device wired by hand against a live test
 * server, with a controllable identity and a reader for mailed codes. LinkingDevice.StartAsync
 * constructs the device, lets the test change it, and only then initializes the facade, so a
 * returned device is already logged in. Sharing a MemoryKeychain between two devices imitates a
 * restart, while a new one imitates a fresh install. OutboxCodes reads the server's mail files and
 * hands out each mail's code once.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.Linking;
using Bastionfray.Backend.Package;
using Bastionfray.Backend.Tests.Identity;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Transport.Clients.Accounts;
using Bastionfray.Backend.Transport.Clients.Config;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Backend.Tests.Linking;

/// <summary>One device of a player: its identity, authentication handler and facade, logged in by its device id to a shared live server.</summary>
internal sealed class LinkingDevice : IAsyncDisposable
{
    /// <summary>
    /// Passed to WaitAsync around calls to the server, so that a stuck one ends in a
    /// TimeoutException rather than a test run that never finishes.
    /// </summary>
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    LinkingDevice(TestServer server, IdentityWorld world, string deviceId, MemoryKeychain keychain)
    {
        Keychain = keychain;
        Server = server;
        Identity = new DeviceIdentity(deviceId);
        // The init timeout of 3,600,000 ms is one hour, far above Bound, so a hanging start is
        // ended by the test's own limit.
        Settings = JsonSerializer.Deserialize<NakamaSettingsAsset>(
            $$"""{"devServer":{"host":"{{server.Server.Address}}","serverKey":"{{TestServer.ServerKey}}"},"initTimeoutMs":3600000}""")!;
        // Trusted time comes from the server's clock, so advancing that clock moves client and
        // server together.
        Connection = new NakamaServer(new GrpcChannelFactory(), new DeviceTrustedTimeService(server.Clock), "1.4.2");
        Handler = new NakamaAuthenticationHandler(Connection, Settings, Identity, keychain, new NakamaTrackerRegistry(),
            connectivityService: null, customAuthenticators: null, playerProfileService: null, server.Clock, LegacyAccountMigration.Factory);
        // The handler needs the connection to be built and the connection needs the handler for
        // its session, so the second half of the circle is closed here, before any call is made.
        Connection.SetSessionProvider(Handler);
        var api = new GrpcNakamaApiClient();
        var accounts = new GrpcAccountClient();
        var updateCheck = new GrpcUpdateCheckClient();
        // The same client instances are registered on the connection and given to Api below; a
        // client that was not registered would have no connection to call through.
        Connection.RegisterClient<INakamaApiClient>(api);
        Connection.RegisterClient<IAccountClient>(accounts);
        Connection.RegisterClient<IUpdateCheckClient>(updateCheck);
        Api = new NakamaApiService(Connection, Settings, Identity, api, accounts, updateCheck, Handler, null, null, server.Clock);
        World = world;
    }

    public TestServer Server { get; }
    /// <summary>Where the session is kept: a device started again over the same one restores it.</summary>
    public MemoryKeychain Keychain { get; }
    public IdentityWorld World { get; }
    public DeviceIdentity Identity { get; }
    public INakamaSettings Settings { get; }
    public NakamaServer Connection { get; }
    public NakamaAuthenticationHandler Handler { get; }
    public NakamaApiService Api { get; }

    /// <summary>
    /// Without a keychain the device starts with an empty one and thus no stored session.
    /// beforeLogin sees the finished device before initialization reads the keychain. A failed
    /// login fails the test here, so callers need not check it.
    /// </summary>
    public static async Task<LinkingDevice> StartAsync(TestServer server, IdentityWorld world, string deviceId, Action<LinkingDevice>? beforeLogin = null,
        MemoryKeychain? keychain = null)
    {
        var device = new LinkingDevice(server, world, deviceId, keychain ?? new MemoryKeychain());
        beforeLogin?.Invoke(device);
        Assert.Equal(NakamaInitResult.Success, (await device.Api.InitializeAsync().WaitAsync(Bound)).Result);
        return device;
    }

    /// <summary>
    /// Shuts down only this device's connection; the server, the world and the keychain belong to
    /// the caller and stay usable for the next device.
    /// </summary>
    public async ValueTask DisposeAsync() => await Connection.ShutdownAsync().WaitAsync(Bound);
}

/// <summary>A fixed device id, and a games sign-in that answers what the test sets.</summary>
internal sealed class DeviceIdentity(string deviceId) : IIdentityService
{
    /// <summary>
    /// Fails until a test sets it, so a device has no provider account by default.
    /// </summary>
    public Func<AuthProviderType, UserAuthInfoResult> SignIn { get; set; } = _ => UserAuthInfoResult.Failed("No sign-in on this device.");

    /// <summary>The sticky id of the older scheme, when this install had one.</summary>
    public string? Legacy { get; set; }

    /// <summary>
    /// One constructor argument answers each form of the sticky id, ready at once, so login never
    /// waits and the timeout goes unused.
    /// </summary>
    public string? GetStickyId() => deviceId;
    public string? GetLegacyStickyId() => Legacy;
    public Task<string> GetStickyIdAsync(int timeout, CancellationToken cancellationToken) => Task.FromResult(deviceId);
    public bool IsStickyIdReady => true;
    public string GetNonStickyId() => deviceId;
    public string GetDevozoId() => "devozo";
    public string GetInstallationId() => "installation-" + deviceId;
    public void ClearInstallationId()
    {
    }
    public string? GetCachedUserId() => null;
    public string? GetCachedToken() => null;
    /// <summary>
    /// Nothing is cached, so a provider login always has to go through SignIn.
    /// </summary>
    public bool IsUserAuthenticated => false;
    public UserAuthInfo? GetCachedUserAuthInfo() => null;
    /// <summary>
    /// Without a provider type the request counts as Google; the overload below passes on the type
    /// it is given.
    /// </summary>
    public Task<UserAuthInfoResult> GetUserAuthInfoAsync(CancellationToken cancellationToken) => Task.FromResult(SignIn(AuthProviderType.Google));
    public Task<UserAuthInfoResult> GetUserAuthInfoAsync(AuthProviderType providerType, CancellationToken cancellationToken) => Task.FromResult(SignIn(providerType));
    public string? GetUserIdOrStickyId() => deviceId;
    public Task<string> GetUserIdOrStickyIdAsync() => Task.FromResult(deviceId);
}

/// <summary>Types in the code the server last mailed to an address, read from its outbox as the player reads the mail.</summary>
internal sealed partial class OutboxCodes(TestServer server) : IEmailCodeVerifier
{
    /// <summary>
    /// Counts only codes asked for through the verifier interface; a test that calls Latest itself
    /// leaves it unchanged.
    /// </summary>
    public int Asked { get; private set; }

    /// <summary>
    /// Paths of the mails already used. It lasts as long as this instance, so a code is not handed
    /// out twice.
    /// </summary>
    readonly HashSet<string> _read = [];

    /// <summary>The code of the one mail to <paramref name="email"/> not read before.</summary>
    public string Latest(string email)
    {
        string[] fresh = Directory.GetFiles(Path.Combine(server.Options.DataFolder, "outbox"))
            .Where(f => !_read.Contains(f) && File.ReadAllText(f).StartsWith("To: " + email + "\n", StringComparison.Ordinal)).ToArray();
        // Fails on no unread mail as well as on two, so a code that was never sent or an extra one
        // shows up here.
        string mail = Assert.Single(fresh);
        _read.Add(mail);
        // The six digits after the fixed phrase; a mail without them would give an empty string.
        return Code().Match(File.ReadAllText(mail)).Groups[1].Value;
    }

    public Task<string> GetVerificationCodeAsync(string email, CancellationToken cancellationToken = default)
    {
        Asked++;
        return Task.FromResult(Latest(email));
    }

    [GeneratedRegex("Your code is ([0-9]{6})")]
    private static partial Regex Code();
}
