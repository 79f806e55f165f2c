using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bastionfray.Tests.Postgres;
using Grpc.Core;
using Grpc.Net.Client;
using Nakama.Api;

namespace Bastionfray.Bench;

/// <summary>
/// The standalone game server under many clients: 200 of them, each over its own HTTP/2 connection on
/// loopback, for 20 s (and at most a bounded number of calls), mixing device logins, profile reads
/// and updates and presence pings, first on SQLite, then on a PostgreSQL of its own. Before each, a
/// bare ASP.NET Core gRPC server answering Echo on the same wire definition under the same clients
/// is the floor, then the game server's own Echo. Calls per second, p50 and p99 latency and the
/// errors per kind of call; then the reads and the writes of the mix each on their own, for the
/// capacity of each, and the server's processor time per Echo, read and write against the floor's;
/// and the mix once more with two server processes on that one PostgreSQL, half of the clients on
/// each, for what a second process adds. BASTIONFRAY_BENCH_POSTGRES_ONLY=1 runs only the floor and
/// the one PostgreSQL process, BASTIONFRAY_BENCH_DATABASES=sqlite only the floor and SQLite.
/// </summary>
public sealed class ServerLoadBench : IBenchmark
{
    private const int Clients = 200;
    private static readonly TimeSpan s_mixTime = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan s_echoTime = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan s_splitTime = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan s_warmup = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan s_warmStep = TimeSpan.FromSeconds(2);
    private const int WarmQuietSteps = 2;
    private const int WarmQuietMethods = 5;
    private const int MaxWarmSteps = 30;
    private const long MaxCallsPerClient = 400_000;

    public string Name => "server-load";

    public void Run()
    {
        ThreadPool.GetMinThreads(out int workers, out int ports);
        ThreadPool.SetMinThreads(Math.Max(workers, Clients), Math.Max(ports, Clients));

        var run = RunAsync();
        if (!run.Wait(TimeSpan.FromMinutes(15)))
            throw new TimeoutException("server-load did not finish within 15 minutes");
    }

    private static async Task RunAsync()
    {
        bool postgresOnly = Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_POSTGRES_ONLY") == "1";
        bool sqliteOnly = Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_DATABASES") == "sqlite";
        await using var floor = await BenchServer.StartEchoReferenceAsync();
        if (!postgresOnly)
        {
            using var folder = new BenchFolder();
            await using var server = await BenchServer.StartAsync(folder.Path, database: null);
            Console.WriteLine("SQLite (WAL), one server process");
            await MeasureAllAsync(floor, [server], postgres: false);
        }
        if (sqliteOnly)
            return;

        using var postgres = LocalPostgres.Start();
        if (!postgres.IsAvailable)
        {
            Console.WriteLine("PostgreSQL: skipped, " + postgres.UnavailableReason);
            return;
        }
        string database = "postgres:" + postgres.CreateDatabase("load");
        // Processes on one database share one signing key; the server refuses to start with another.
        string signingKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        using (var folder = new BenchFolder())
        {
            await using var server = await BenchServer.StartAsync(folder.Path, database, signingKey);
            Console.WriteLine("PostgreSQL 127.0.0.1, one server process");
            await MeasureAllAsync(floor, [server], postgres: true);
        }
        if (postgresOnly)
            return;
        using (var first = new BenchFolder())
        using (var second = new BenchFolder())
        {
            await using var one = await BenchServer.StartAsync(first.Path, database, signingKey);
            await using var two = await BenchServer.StartAsync(second.Path, database, signingKey);
            Console.WriteLine("PostgreSQL 127.0.0.1, two server processes, each client on one of them");
            await MixAsync([one, two], s_mixTime);
        }
    }

    private static async Task MeasureAllAsync(BenchServer floor, BenchServer[] servers, bool postgres)
    {
        var bare = await MeasureAsync([floor], "echo, bare gRPC server (floor)", EchoAsync, s_echoTime, login: false);
        var echo = await MeasureAsync(servers, "echo", EchoAsync, s_echoTime);
        await MixAsync(servers, s_mixTime);
        var reads = await MeasureAsync(servers, "reads only", (c, t, u, ct) => MixAsync(c, t, u, 0, 60, ct), s_splitTime, warmKind: "mix");
        var writes = await MeasureAsync(servers, "writes only", (c, t, u, ct) => MixAsync(c, t, u, 60, 100, ct), s_splitTime, warmKind: "mix");
        double floorCost = bare.ServerMicrosecondsPerCall;
        string against = string.Create(CultureInfo.InvariantCulture,
            $"  server processor per call against the floor's {floorCost:F0} µs: echo {echo.ServerMicrosecondsPerCall / floorCost:F2}x (target 1.5x), read {reads.ServerMicrosecondsPerCall / floorCost:F2}x (3x), write {writes.ServerMicrosecondsPerCall / floorCost:F2}x (4x)");
        if (postgres)
            against += string.Create(CultureInfo.InvariantCulture, $"; reads {reads.CallsPerSecond:F0}/s, p99 {reads.P99Ms:F1} ms (target 25000/s, 20 ms)");
        Console.WriteLine(against);
    }

    private delegate Task ClientLoop(LoadClient client, Tally tally, DateTime until, CancellationToken cancellationToken);

    private static TimeSpan ProcessorOf(BenchServer[] servers) => servers.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.ProcessorTime);

    /// <summary>One phase's headline: all its calls per second, their p99, the server processes' processor time per call.</summary>
    internal readonly record struct Figures(double CallsPerSecond, double P99Ms, double ServerMicrosecondsPerCall, int Errors);

    internal static Task<Figures> MixAsync(BenchServer[] servers, TimeSpan length) =>
        MeasureAsync(servers, "mix", (c, t, u, ct) => MixAsync(c, t, u, 0, 100, ct), length, warmKind: "mix");

    /// <param name="login">Whether the clients log in first (the floor knows no logins).</param>
    /// <param name="warmKind">The load that warms a fresh process for this phase; the phase's own when absent.</param>
    private static async Task<Figures> MeasureAsync(BenchServer[] servers, string phase, ClientLoop loop, TimeSpan length, bool login = true, string? warmKind = null)
    {
        var clients = new LoadClient[Clients];
        for (int i = 0; i < Clients; i++) clients[i] = new LoadClient(servers[i % servers.Length].Address, i);
        try
        {
            if (login)
                await Task.WhenAll(clients.Select(c => c.LoginAsync()));
            await WarmUpAsync(servers, clients, loop, warmKind ?? phase, login);

            var tally = new Tally();
            using var collector = new ServerGcWatch(servers.Select(s => s.ProcessId));
            long start = Stopwatch.GetTimestamp();
            var processorBefore = ProcessorOf(servers);
            var clientsBefore = Process.GetCurrentProcess().TotalProcessorTime;
            await RunClientsAsync(clients, loop, tally, length);
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            var figures = tally.Print(phase, seconds, ProcessorOf(servers) - processorBefore, Process.GetCurrentProcess().TotalProcessorTime - clientsBefore);
            collector.Print((long)Math.Round(figures.CallsPerSecond * seconds));
            return figures;
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
        }
    }

    /// <summary>
    /// A fresh server process spends two to three times its settled processor time per call while
    /// its methods are compiled again optimised, for ten seconds or more of this load on a busy
    /// machine: each process runs each kind of load unmeasured until a step of it compiles (almost)
    /// no more methods, and every phase runs its first seconds (connections, pools filling) unmeasured.
    /// </summary>
    private static async Task WarmUpAsync(BenchServer[] servers, LoadClient[] clients, ClientLoop loop, string kind, bool login)
    {
        var fresh = servers.Where(s => !s.WarmedUp.Contains(kind)).ToArray();
        if (fresh.Length > 0)
        {
            var freshClients = new LoadClient[Clients];
            for (int i = 0; i < Clients; i++) freshClients[i] = new LoadClient(fresh[i % fresh.Length].Address, Clients + i);
            try
            {
                if (login)
                    await Task.WhenAll(freshClients.Select(c => c.LoginAsync()));
                using var compiling = new ServerJitWatch(fresh.Select(s => s.ProcessId));
                long before = compiling.Compiled;
                int step = 0;
                for (int quiet = 0; quiet < WarmQuietSteps && step < MaxWarmSteps; step++)
                {
                    await RunClientsAsync(freshClients, loop, new Tally(), s_warmStep);
                    long now = compiling.Compiled;
                    quiet = now - before <= WarmQuietMethods ? quiet + 1 : 0;
                    before = now;
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  ({kind}: {fresh.Length} fresh process(es) warmed for {step * s_warmStep.TotalSeconds:F0} s, {compiling.Compiled} methods compiled meanwhile)"));
            }
            finally
            {
                foreach (var client in freshClients) client.Dispose();
            }
            foreach (var server in fresh) server.WarmedUp.Add(kind);
        }
        await RunClientsAsync(clients, loop, new Tally(), s_warmup);
    }

    private static async Task RunClientsAsync(LoadClient[] clients, ClientLoop loop, Tally tally, TimeSpan length)
    {
        using var stop = new CancellationTokenSource(length + TimeSpan.FromSeconds(30));
        var until = DateTime.UtcNow + length;
        await Task.WhenAll(clients.Select(c => Task.Run(() => loop(c, tally, until, stop.Token))));
    }

    private static async Task EchoAsync(LoadClient client, Tally tally, DateTime until, CancellationToken cancellationToken)
    {
        for (long n = 0; n < MaxCallsPerClient && DateTime.UtcNow < until; n++)
            await tally.TimeAsync("echo", () => client.Nakama.EchoAsync(new Google.Protobuf.WellKnownTypes.Empty(), client.ServerKey, cancellationToken: cancellationToken).ResponseAsync);
    }

    /// <summary>Per 100 calls: 60 profile reads (55 own, 5 of five others), 15 profile updates,
    /// 20 presence pings and 5 device logins (one in five a new device); <paramref name="from"/> and
    /// <paramref name="to"/> pick a slice of that hundred, for the reads or the writes alone.</summary>
    private static async Task MixAsync(LoadClient client, Tally tally, DateTime until, int from, int to, CancellationToken cancellationToken)
    {
        var random = new Random(client.Index);
        for (long n = 0; n < MaxCallsPerClient && DateTime.UtcNow < until; n++)
        {
            int pick = random.Next(from, to);
            if (pick < 55)
            {
                await tally.TimeAsync("read own profile", () => client.Profiles.GetPlayerProfileAsync(new GetPlayerProfileReq(), client.Bearer, cancellationToken: cancellationToken).ResponseAsync);
            }
            else if (pick < 60)
            {
                var request = new GetPlayerProfilesReq();
                for (int i = 0; i < 5; i++) request.UserIds.Add(LoadClient.KnownUsers[random.Next(LoadClient.KnownUsers.Count)]);
                await tally.TimeAsync("read 5 profiles", () => client.Profiles.GetPlayerProfilesWithFallbackAsync(request, client.Bearer, cancellationToken: cancellationToken).ResponseAsync);
            }
            else if (pick < 75)
            {
                var request = new UpdatePlayerProfileReq { DisplayName = "Player " + random.Next(100_000).ToString(CultureInfo.InvariantCulture) };
                await tally.TimeAsync("write profile", () => client.Profiles.UpdatePlayerProfileAsync(request, client.Bearer, cancellationToken: cancellationToken).ResponseAsync);
            }
            else if (pick < 95)
            {
                var request = new PresencePingReq { Status = PresenceStatus.Online, InstallationIdMutex = client.Installation };
                await tally.TimeAsync("write presence", () => client.Presence.PresencePingAsync(request, client.Bearer, cancellationToken: cancellationToken).ResponseAsync);
            }
            else
            {
                string device = random.Next(5) == 0 ? Guid.NewGuid().ToString("N") : client.Device;
                await tally.TimeAsync("write login", () => client.Nakama.AuthenticateDeviceAsync(
                    new AuthenticateDeviceRequest { Account = new AccountDevice { Id = device } }, client.ServerKey, cancellationToken: cancellationToken).ResponseAsync);
            }
        }
    }

    /// <summary>One simulated player: its own connection, device and installation.</summary>
    private sealed class LoadClient : IDisposable
    {
        public static readonly List<string> KnownUsers = [];

        private readonly GrpcChannel _channel;

        public LoadClient(string address, int index)
        {
            Index = index;
            Device = "load-device-" + index.ToString(CultureInfo.InvariantCulture);
            Installation = "load-installation-" + index.ToString(CultureInfo.InvariantCulture);
            _channel = GrpcChannel.ForAddress(address, new GrpcChannelOptions
            {
                HttpHandler = new SocketsHttpHandler { EnableMultipleHttp2Connections = true },
            });
            Nakama = new Nakama.Api.Nakama.NakamaClient(_channel);
            Profiles = new PlayerProfile.PlayerProfileClient(_channel);
            Presence = new Presence.PresenceClient(_channel);
            ServerKey = new Metadata { { "authorization", "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(BenchServer.ServerKey + ":")) } };
        }

        public int Index { get; }
        public string Device { get; }
        public string Installation { get; }
        public Nakama.Api.Nakama.NakamaClient Nakama { get; }
        public PlayerProfile.PlayerProfileClient Profiles { get; }
        public Presence.PresenceClient Presence { get; }
        public Metadata ServerKey { get; }
        public Metadata Bearer { get; private set; } = [];

        public async Task LoginAsync()
        {
            var session = await Nakama.AuthenticateDeviceAsync(new AuthenticateDeviceRequest { Account = new AccountDevice { Id = Device } }, ServerKey);
            Bearer = new Metadata { { "authorization", "Bearer " + session.Token } };
            lock (KnownUsers)
            {
                if (!KnownUsers.Contains(session.UserId)) KnownUsers.Add(session.UserId);
            }
        }

        public void Dispose() => _channel.Dispose();
    }

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>Latencies and errors per kind of call, from every client at once.</summary>
    private sealed class Tally
    {
        private readonly Dictionary<string, List<double>> _latencies = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> _errors = new(StringComparer.Ordinal);
        private readonly Dictionary<string, string> _firstError = new(StringComparer.Ordinal);

        public async Task TimeAsync(string kind, Func<Task> call)
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                await call();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                lock (_latencies)
                {
                    if (!_latencies.TryGetValue(kind, out var list)) _latencies[kind] = list = new List<double>(1 << 16);
                    list.Add(ms);
                }
            }
            catch (RpcException e) when (e.StatusCode != StatusCode.Cancelled)
            {
                lock (_latencies)
                {
                    _errors[kind] = _errors.GetValueOrDefault(kind) + 1;
                    _firstError.TryAdd(kind, $"{e.StatusCode}: {e.Status.Detail}");
                }
            }
        }

        /// <summary>Prints the phase; the server's processor time per call is the figure that a busy machine disturbs least.</summary>
        public Figures Print(string phase, double seconds, TimeSpan serverProcessor, TimeSpan clientProcessor)
        {
            lock (_latencies)
            {
                long total = _latencies.Values.Sum(l => (long)l.Count);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {phase}: {total / seconds:F0} calls/s over {seconds:F1} s, {Clients} clients, server processor {serverProcessor.TotalMicroseconds / Math.Max(1, total):F0} µs/call, bench clients' processor {clientProcessor.TotalMicroseconds / Math.Max(1, total):F0} µs/call ({clientProcessor.TotalSeconds / seconds:F1} cores), load {LoadAverage()}"));
                var groups = _latencies.GroupBy(k => k.Key.Split(' ')[0], StringComparer.Ordinal).Where(g => g.Count() > 1 || g.Key != g.Single().Key);
                var rows = _latencies.Select(k => (Name: "  " + k.Key, Values: (IEnumerable<double>)k.Value, Errors: _errors.GetValueOrDefault(k.Key)))
                    .Concat(groups.Select(g => (Name: g.Key + " (all)", Values: g.SelectMany(k => k.Value), Errors: g.Sum(k => _errors.GetValueOrDefault(k.Key)))))
                    .OrderBy(r => r.Name.Trim(), StringComparer.Ordinal);
                foreach (var (name, values, errors) in rows)
                {
                    double[] sorted = Measure.Sorted(values);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"    {name,-20} {sorted.Length,9} calls {sorted.Length / seconds,8:F0}/s  p50 {Measure.Percentile(sorted, 0.50),6:F2} ms  p99 {Measure.Percentile(sorted, 0.99),6:F2} ms  errors {errors}"));
                }
                foreach (var (kind, first) in _firstError)
                {
                    if (!_latencies.ContainsKey(kind))
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {kind,-5} no successful call, errors {_errors[kind]}"));
                    Console.WriteLine($"    first {kind} error: {first}");
                }
                double[] all = Measure.Sorted(_latencies.Values.SelectMany(l => l));
                return new Figures(total / seconds, Measure.Percentile(all, 0.99), serverProcessor.TotalMicroseconds / Math.Max(1, total), _errors.Values.Sum());
            }
        }
    }
}
