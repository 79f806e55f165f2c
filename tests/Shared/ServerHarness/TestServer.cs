using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Hosting.Faults;
using Grpc.Core;
using Grpc.Core.Interceptors;
using Grpc.Net.Client;
using Nakama.Api;

namespace Bastionfray.Tests.ServerHarness;

/// <summary>
/// A real game server on 127.0.0.1 with a free port, its own data folder and database, a manual
/// clock and a fault script, and a client channel over HTTP/2 whose every call has a deadline.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string ServerKey = "test-server-key";
    public const string ProviderAudience = "bastionfray-tests";
    public static readonly byte[] ProviderKey = SHA256.HashData(Encoding.UTF8.GetBytes("test-provider-key"));
    public static readonly TimeSpan CallDeadline = TimeSpan.FromSeconds(20);

    private TestServer(GameServer server, GameServerOptions options, WaitedClock clock, FaultScript faults, CapturedLog log)
    {
        Server = server;
        Options = options;
        Clock = clock;
        Faults = faults;
        Log = log;
        Channel = GrpcChannel.ForAddress(server.Address, new GrpcChannelOptions { MaxReceiveMessageSize = GameServer.MaxMessageBytes });
        var invoker = Channel.Intercept(new DeadlineInterceptor());
        Nakama = new Nakama.Api.Nakama.NakamaClient(invoker);
        Accounts = new AccountService.AccountServiceClient(invoker);
        Users = new UserService.UserServiceClient(invoker);
        Invoker = invoker;
    }

    public GameServer Server { get; }

    public GameServerOptions Options { get; }

    /// <summary>The server's manual clock, which the clients under test share: it moves when they wait on it.</summary>
    public WaitedClock Clock { get; }

    public FaultScript Faults { get; }

    public CapturedLog Log { get; }

    public GrpcChannel Channel { get; }

    public CallInvoker Invoker { get; }

    public Nakama.Api.Nakama.NakamaClient Nakama { get; }

    public AccountService.AccountServiceClient Accounts { get; }

    public UserService.UserServiceClient Users { get; }

    /// <summary>The headers of a login call: the server key in the Basic scheme.</summary>
    public static Metadata ServerKeyHeaders => new() { { "authorization", "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(ServerKey + ":")) } };

    public static Metadata Bearer(string token) => new() { { "authorization", "Bearer " + token } };

    /// <summary>Starts a server on <paramref name="database"/> ("sqlite:PATH" or "postgres:CONNECTION"), by default a SQLite file of its own.</summary>
    public static async Task<TestServer> StartAsync(string? database = null, Func<GameServerOptions, GameServerOptions>? adjust = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "bastionfray-server-tests", Guid.NewGuid().ToString("N"));
        var clock = new WaitedClock(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        var faults = new FaultScript();
        var log = new CapturedLog();
        var options = new GameServerOptions
        {
            DataFolder = folder,
            Database = database ?? "sqlite:" + Path.Combine(folder, "test.db"),
            ServerKey = ServerKey,
            TrustedProviderKey = Convert.ToBase64String(ProviderKey),
            ProviderAudience = ProviderAudience,
            AccessTokenLifetime = TimeSpan.FromMinutes(5),
            RefreshTokenLifetime = TimeSpan.FromHours(1),
            Clock = clock,
            Faults = faults,
            LogTo = log,
            // Tests put many calls on one address at once; the tests of these limits set their own.
            MaxCallsPerAddress = 4096,
            MaxCallsPerAccount = 4096,
            MaxConnectionsPerAddress = 4096,
            LoginsPerAddressPerMinute = 1_000_000,
            EmailCodesPerSourcePerHour = 1_000_000,
            WritesPerAccountPerMinute = 1_000_000,
            WritesPerAddressPerMinute = 1_000_000,
        };
        options = adjust?.Invoke(options) ?? options;
        using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var server = await GameServer.StartAsync(options, bounded.Token);
        return new TestServer(server, options, clock, faults, log);
    }

    public async Task<Session> LogInDeviceAsync(string? deviceId = null) =>
        await Nakama.AuthenticateDeviceAsync(
            new AuthenticateDeviceRequest { Account = new AccountDevice { Id = deviceId ?? "device-" + Guid.NewGuid().ToString("N") } },
            ServerKeyHeaders);

    public async Task<string> AdminTokenAsync()
    {
        using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        return await ServerAdmin.IssueTokenAsync(Options, TimeSpan.FromHours(1), bounded.Token);
    }

    /// <summary>A token as the platform sign-in stand-in hands out, signed with the trusted provider key, each one
    /// a new one; <paramref name="issuedAt"/> is the stamping clock's time, by default the server's.</summary>
    public string ProviderToken(string provider, string subject, TimeSpan? lifetime = null, string audience = ProviderAudience, byte[]? key = null,
        DateTimeOffset? issuedAt = null)
    {
        var iat = issuedAt ?? Clock.GetUtcNow();
        var header = Base64Url("""{"alg":"HS256","typ":"JWT"}"""u8.ToArray());
        var payload = Base64Url(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["iss"] = provider, ["sub"] = subject, ["aud"] = audience, ["iat"] = iat.ToUnixTimeSeconds(),
            ["exp"] = iat.Add(lifetime ?? TimeSpan.FromMinutes(10)).ToUnixTimeSeconds(), ["jti"] = Base64Url(RandomNumberGenerator.GetBytes(16)),
        }));
        var signature = Base64Url(HMACSHA256.HashData(key ?? ProviderKey, Encoding.ASCII.GetBytes(header + "." + payload)));
        return header + "." + payload + "." + signature;
    }

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public async ValueTask DisposeAsync()
    {
        Channel.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Options.DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Gives every call without a deadline the harness's, so no test waits without bound.</summary>
    private sealed class DeadlineInterceptor : Interceptor
    {
        public override AsyncUnaryCall<TResponse> AsyncUnaryCall<TRequest, TResponse>(
            TRequest request, ClientInterceptorContext<TRequest, TResponse> context, AsyncUnaryCallContinuation<TRequest, TResponse> continuation)
        {
            if (context.Options.Deadline is null)
                context = new ClientInterceptorContext<TRequest, TResponse>(context.Method, context.Host, context.Options.WithDeadline(DateTime.UtcNow + CallDeadline));
            return continuation(request, context);
        }
    }
}
