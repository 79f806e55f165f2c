using Bastionfray.Server.Core;
using Bastionfray.Server.Data;
using Bastionfray.Server.Hosting.Faults;
using Bastionfray.Server.Hosting.Limits.Connections;
using Bastionfray.Server.Hosting.Limits;
using Bastionfray.Server.Hosting.Logging;
using Bastionfray.Server.Hosting.Upkeep;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Bastionfray.Server.Hosting.Composition;

/// <summary>
/// A running game server: Kestrel over HTTP/2 (h2c on loopback, TLS elsewhere), its database brought
/// to the current schema. The standalone program, the game and the tests all start it here.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const int MaxMessageBytes = 4 << 20;

    private readonly WebApplication _app;
    private readonly ServerDatabase _database;
    private int _stopped;

    private GameServer(WebApplication app, ServerDatabase database, string address, string dataFolder)
    {
        _app = app;
        _database = database;
        Address = address;
        DataFolder = dataFolder;
    }

    /// <summary>"http://127.0.0.1:PORT" (or https), as a client dials it.</summary>
    public string Address { get; }

    public string DataFolder { get; }

    /// <summary>Where the e-mail codes are written, one file a message.</summary>
    public string OutboxFolder => Path.Combine(DataFolder, EmailOutbox.FolderName);

    /// <summary>Starts a server; a failure to start is a <see cref="ServerStartException"/> with one line.</summary>
    public static async Task<GameServer> StartAsync(GameServerOptions options, CancellationToken cancellationToken)
    {
        var (app, database, endpoint) = await BuildAsync(options, cancellationToken);
        try
        {
            try
            {
                await app.StartAsync(cancellationToken);
            }
            catch (IOException e)
            {
                await app.DisposeAsync();
                throw new ServerStartException($"cannot listen on {options.Listen}: {e.Message}", e);
            }
            return new GameServer(app, database, Started(app, database, endpoint), options.DataFolder);
        }
        catch
        {
            await database.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// The standalone program: serves with the console lifetime until Ctrl+C or SIGTERM, then stops
    /// (calls in flight get the host's shutdown time) and closes the database.
    /// <paramref name="listening"/> hears the address once the server accepts calls.
    /// </summary>
    public static async Task RunAsync(GameServerOptions options, Action<string> listening)
    {
        var (app, database, endpoint) = await BuildAsync(options with { ConsoleLifetime = true, OwnsProcess = true }, CancellationToken.None);
        bool serving = false;
        try
        {
            using var started = app.Lifetime.ApplicationStarted.Register(() =>
            {
                serving = true;
                listening(Started(app, database, endpoint));
            });
            await app.RunAsync();
        }
        catch (IOException e) when (!serving)
        {
            throw new ServerStartException($"cannot listen on {options.Listen}: {e.Message}", e);
        }
        finally
        {
            await database.DisposeAsync();
        }
    }

    /// <summary>The address the server listens on, as a client dials it; logged with the start's notes.</summary>
    private static string Started(WebApplication app, ServerDatabase database, System.Net.IPEndPoint endpoint)
    {
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        address = address.Replace("://[::]", "://" + endpoint.Address, StringComparison.Ordinal).Replace("://0.0.0.0", "://" + endpoint.Address, StringComparison.Ordinal);
        foreach (var note in app.Services.GetRequiredService<StartNotes>().Lines)
            app.Logger.LogWarning("{Note}", note);
        var connections = app.Services.GetRequiredService<ConnectionBound>();
        var budget = app.Services.GetRequiredService<CallBudget>();
        app.Logger.LogInformation("listening on {Address}, data in {Database}, at most {Connections} connections at once (open-file limit {Limit}), connections, streams and calls within {CallMemory} MB",
            address, database.Name, connections.Bound, connections.OpenFileLimit, budget.Total >> 20);
        return address;
    }

    /// <summary>What the database's preparation found worth a warning, logged once the server listens.</summary>
    private sealed record StartNotes(IReadOnlyList<string> Lines);

    private static async Task<(WebApplication App, ServerDatabase Database, System.Net.IPEndPoint Endpoint)> BuildAsync(GameServerOptions options, CancellationToken cancellationToken)
    {
        var endpoint = ListenAddress.Parse(options.Listen);
        Validate(options, endpoint);
        var prepared = await ServerFoundation.PrepareAsync(options, cancellationToken);
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = options.DataFolder });
            if (!options.ConsoleLifetime)
                builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(10));

            var addresses = new ClientAddresses();
            var giveBack = new MemoryGiveBack();
            var buffers = new ServerMemoryPool.Factory();
            giveBack.BeforeGivingBack(buffers.Pool.Trim);
            builder.Services.AddSingleton<Microsoft.AspNetCore.Connections.IMemoryPoolFactory<byte>>(buffers);
            var measured = new MeasuredMemory();
            var budget = new CallBudget(options, addresses, giveBack, measured);
            var connections = new ConnectionBound(options, addresses, budget);
            var summaries = new CallSummaries(options.MaxCallLogLines);
            var addressLimits = new AddressLimits(options, summaries);
            var backlog = new ResponseBacklog(options, budget, giveBack);
            var streams = new StreamLimit(options, connections, budget);
            builder.Logging.ClearProviders();
            builder.Services.AddSingleton<ILoggerProvider>(_ => new LibraryLog(options.LogTo ?? new BatchedConsoleLog(), options.LogTo is null, summaries, backlog.AddressOf));
            // A start that fails is one line from the caller; the host's own account of it is a stack trace.
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning).AddFilter("Grpc", LogLevel.Warning)
                .AddFilter("Microsoft.Extensions.Hosting", LogLevel.Critical)
                // Its lines are request starts and ends, which the call line covers; with any level on,
                // the host makes an activity and a log scope for every request.
                .AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None)
                // Its only errors are requests that do not decode, which UndecodableRequests logs in one line each.
                .AddFilter("Grpc.AspNetCore.Server.ServerCallHandler", LogLevel.None);
            builder.Services.RemoveAll<Microsoft.AspNetCore.Connections.IConnectionListenerFactory>();
            builder.Services.AddSingleton<Microsoft.AspNetCore.Connections.IConnectionListenerFactory>(s => new AcceptGate(
                new SocketTransportFactory(s.GetRequiredService<IOptions<SocketTransportOptions>>(), s.GetRequiredService<ILoggerFactory>()), connections));
            builder.WebHost.ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                var limits = kestrel.Limits;
                limits.MaxRequestBodySize = MaxMessageBytes + 5;
                limits.KeepAliveTimeout = options.ConnectionIdleTimeout;
                limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
                // Kestrel's rate is the connection's over HTTP/2, and a stream slower than it ends the
                // whole connection: each call's own request deadline (ServerCall) ends that call alone.
                limits.MinRequestBodyDataRate = null;
                limits.Http2.MaxStreamsPerConnection = options.MaxStreamsPerConnection;
                limits.Http2.KeepAlivePingDelay = options.ConnectionIdleTimeout;
                limits.Http2.KeepAlivePingTimeout = options.RequestHeadersTimeout;
                kestrel.Listen(endpoint, listen =>
                {
                    listen.Protocols = HttpProtocols.Http2;
                    listen.Use(connections.Connections);
                    listen.Use(backlog.Connections);
                    if (options.CertificatePath is { } certificate)
                        listen.UseHttps(certificate, options.CertificatePassword);
                    listen.Use(streams.Connections);
                });
            });

            var services = builder.Services;
            services.AddSingleton(options);
            services.AddSingleton(options.Clock);
            services.AddSingleton(prepared.Keys);
            services.AddSingleton(prepared.Database);
            services.AddSingleton(new StartNotes(connections.Note is { } note ? [.. prepared.Notes, note] : prepared.Notes));
            services.AddSingleton(connections);
            services.AddSingleton(budget);
            services.AddSingleton(s => new CallLogInterceptor(s.GetRequiredService<ILogger<CallLogInterceptor>>(),
                options.Faults is null ? s.GetRequiredService<AuthInterceptor>() : null));
            if (options.Faults is { } faults)
            {
                services.AddSingleton(faults);
                services.AddSingleton<FaultInterceptor>();
            }
            ServerComposition.AddFamilies(services);
            services.AddHealthChecks().AddCheck<DatabaseHealth>("database");
            services.AddGrpc(grpc =>
            {
                grpc.MaxReceiveMessageSize = MaxMessageBytes;
                // The fault script can answer over the limit on purpose, to test a client that refuses it.
                grpc.MaxSendMessageSize = options.Faults is null ? MaxMessageBytes : null;
                grpc.EnableDetailedErrors = false;
                grpc.Interceptors.Add<CallLogInterceptor>();
                // Without faults to play, the call log's step runs the credential check itself.
                if (options.Faults is not null)
                {
                    grpc.Interceptors.Add<FaultInterceptor>();
                    grpc.Interceptors.Add<AuthInterceptor>();
                }
            });

            var app = builder.Build();
            app.Lifetime.ApplicationStopped.Register(giveBack.Dispose);
            connections.Use(app, giveBack);
            giveBack.Use(app);
            if (options.OwnsProcess)
            {
                measured.Start(giveBack.HoldsLittle);
                app.Lifetime.ApplicationStopped.Register(measured.Dispose);
            }
            addressLimits.Use(app, connections, backlog, budget);
            CallRateLimits.Use(app);
            app.UseUndecodableRequestStatus();
            ServerComposition.MapFamilies(app);
            app.MapHealthChecks("/healthz");
            return (app, prepared.Database, endpoint);
        }
        catch
        {
            await prepared.Database.DisposeAsync();
            throw;
        }
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        try
        {
            await _app.StopAsync(cancellationToken);
        }
        finally
        {
            await _app.DisposeAsync();
            await _database.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await StopAsync(bounded.Token);
    }

    private static void Validate(GameServerOptions options, System.Net.IPEndPoint endpoint)
    {
        if (!System.Net.IPAddress.IsLoopback(endpoint.Address) && options.CertificatePath is null)
            throw new ServerStartException($"listen address {options.Listen} is not loopback: plain HTTP/2 is for loopback only, so give a certificate (CertificatePath) or listen on 127.0.0.1");
        if (options.CertificatePath is { } certificate && !File.Exists(certificate))
            throw new ServerStartException($"the certificate {certificate} does not exist");
        if (string.IsNullOrEmpty(options.ServerKey))
            throw new ServerStartException("the server key must not be empty");
        if (options.AccessTokenLifetime <= TimeSpan.Zero || options.RefreshTokenLifetime <= TimeSpan.Zero)
            throw new ServerStartException("token lifetimes must be positive");
        if (options.PresencePingInterval < TimeSpan.FromSeconds(1) || options.PresenceLease <= options.PresencePingInterval)
            throw new ServerStartException("the presence ping interval must be at least a second and shorter than the presence lease");
        if (options.StorageSyncLockTime < TimeSpan.FromSeconds(1))
            throw new ServerStartException("the storage sync lock time must be at least a second");
        if (!Config.AppVersion.TryParse(options.CompetitiveEventsMinVersion, out _))
            throw new ServerStartException($"CompetitiveEventsMinVersion '{options.CompetitiveEventsMinVersion}' is not a version such as 1.4.2");
        if (options.TrustedProviderKey is { } providerKey)
        {
            try
            {
                _ = Convert.FromBase64String(providerKey);
            }
            catch (FormatException)
            {
                throw new ServerStartException("the trusted provider key is not base64");
            }
        }
    }
}
