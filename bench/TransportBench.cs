using System.Diagnostics;
using System.Globalization;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Transport;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Hosting.Faults;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Grpc.Net.Client;
using Microsoft.Extensions.Logging.Abstractions;
using Wire = Nakama.Api;

namespace Bastionfray.Bench;

/// <summary>
/// The client transport's cost per unary call against a bare gRPC client calling the same Echo on the
/// same local server in the same run, and the recovery of 100 concurrent calls after one token expiry.
/// </summary>
public sealed class TransportBench : IBenchmark
{
    const string ServerKey = "bench-transport-key";
    const int Rounds = 40;
    const int CallsPerRound = 250;
    const int ConcurrentCalls = 100;
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);
    static readonly TimeSpan s_shortLifetime = TimeSpan.FromSeconds(2);

    public string Name => "transport";

    public void Run()
    {
        var run = Task.Run(RunAsync);
        try
        {
            if (!run.Wait(TimeSpan.FromMinutes(5)))
                Fail("did not finish in 5 minutes");
        }
        catch (AggregateException e) when (e.InnerException is RpcException refused)
        {
            Fail("the server refused a call: " + refused.Status);
        }
    }

    static void Fail(string why)
    {
        Console.Error.WriteLine("transport: " + why);
        Environment.ExitCode = 1;
    }

    static async Task RunAsync()
    {
        using var quiet = DevozoVezarServices.UseIsolatedScope();
        DevozoVezarServices.Add<ILogSink>(new SilentLog());
        using (var folder = new BenchFolder())
        await using (var server = await StartServerAsync(folder.Path, TimeSpan.FromHours(1), null))
            await PerCallOverheadAsync(server.Address);

        // Call recording only here: it counts the refreshes the server saw.
        var faults = new FaultScript();
        using (var folder = new BenchFolder())
        await using (var server = await StartServerAsync(folder.Path, s_shortLifetime, faults))
            await RecoveryAsync(server.Address, faults);
    }

    static async Task<GameServer> StartServerAsync(string folder, TimeSpan accessLifetime, FaultScript? faults)
    {
        using var starting = new CancellationTokenSource(s_bound);
        return await GameServer.StartAsync(new GameServerOptions
        {
            DataFolder = folder,
            ServerKey = ServerKey,
            AccessTokenLifetime = accessLifetime,
            Faults = faults,
            LogTo = NullLoggerProvider.Instance,
            // The bench's clients all come from 127.0.0.1, faster than any player.
            MaxCallsPerAddress = 100_000,
            MaxCallsPerAccount = 100_000,
            LoginsPerAddressPerMinute = 100_000_000,
            WritesPerAccountPerMinute = 100_000_000,
            WritesPerAddressPerMinute = 100_000_000,
        }, starting.Token);
    }

    static (NakamaServer Connection, GrpcNakamaApiClient Api, TestSessionHandler Session) Connect()
    {
        var time = new DeviceTrustedTimeService(TimeProvider.System);
        var connection = new NakamaServer(new GrpcChannelFactory(), time, "bench");
        var api = new GrpcNakamaApiClient();
        var session = new TestSessionHandler { Recover = current => api.SessionRefreshAsync(current?.RefreshToken ?? "") };
        connection.SetSessionProvider(session);
        connection.AddInterceptor(new SessionRecoveryInterceptor(session, session, session.TryStartSessionReplay,
            () => CallHeaders.FormatSentAt(time.Timestamp), 60000, session.BeginReplayDebug));
        connection.RegisterClient<INakamaApiClient>(api);
        return (connection, api, session);
    }

    static async Task PerCallOverheadAsync(string address)
    {
        var (connection, api, session) = Connect();
        await connection.InitializeAsync(new() { host = address, serverKey = ServerKey }).WaitAsync(s_bound);
        session.Current = await api.AuthenticateDeviceAsync("bench-overhead", null).WaitAsync(s_bound);
        var ours = new Wire.Nakama.NakamaClient(connection.Channel!);

        using var bareChannel = GrpcChannel.ForAddress(address);
        var bare = new Wire.Nakama.NakamaClient(bareChannel);
        var loginHeaders = connection.GetServerMetadata().AsGrpcMetadata();
        var userHeaders = connection.GetUserMetadata().AsGrpcMetadata();

        // Echo with the login headers and ServerTime with the user's, so the figures hold whether the
        // server asks no credential of them or the one each carries. The client builds its headers
        // afresh for every call, as its clients do; the bare client reuses one set.
        var variants = new (string Name, Func<Task> Call)[]
        {
            ("bare Echo", async () => await bare.EchoAsync(new Empty(), loginHeaders)),
            ("client Echo", async () => await ours.EchoAsync(new Empty(), connection.GetServerMetadata().AsGrpcMetadata())),
            ("bare ServerTime with user headers", async () => await bare.ServerTimeAsync(new Empty(), userHeaders)),
            ("client ServerTime with user headers, through the recovery interceptor", async () => await ours.ServerTimeAsync(new Empty(), connection.GetUserMetadata().AsGrpcMetadata())),
        };
        var perRound = variants.Select(_ => new List<double>()).ToArray();
        foreach (var (_, call) in variants)
            for (var i = 0; i < 300; i++)
                await call();
        // Variants take turns within each round, starting one further each round, so drift in the
        // machine's load falls on all of them alike.
        for (var round = 0; round < Rounds; round++)
        {
            for (var turn = 0; turn < variants.Length; turn++)
            {
                var v = (turn + round) % variants.Length;
                var start = Stopwatch.GetTimestamp();
                for (var i = 0; i < CallsPerRound; i++)
                    await variants[v].Call();
                perRound[v].Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds / CallsPerRound);
            }
        }
        var medians = perRound.Select(Measure.Median).ToArray();
        for (var v = 0; v < variants.Length; v++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{variants[v].Name}: median {medians[v]:F1} µs per call over {Rounds} rounds of {CallsPerRound} (rounds: {Measure.Rounds(perRound[v])})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio client/bare, Echo: {medians[1] / medians[0]:F3} (target < 1.15)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio client/bare, ServerTime as a user: {medians[3] / medians[2]:F3} (target < 1.15)"));
        await connection.ShutdownAsync().WaitAsync(s_bound);
    }

    static async Task RecoveryAsync(string address, FaultScript faults)
    {
        var (connection, api, session) = Connect();
        await connection.InitializeAsync(new() { host = address, serverKey = ServerKey }).WaitAsync(s_bound);
        session.Current = await api.AuthenticateDeviceAsync("bench-recovery", null).WaitAsync(s_bound);
        var accounts = new Wire.AccountService.AccountServiceClient(connection.Channel!);
        await accounts.GetAccountAsync(new Empty(), connection.GetUserMetadata().AsGrpcMetadata());
        await Task.Delay(s_shortLifetime + TimeSpan.FromSeconds(1.1));
        faults.Clear();

        var start = Stopwatch.GetTimestamp();
        var calls = Enumerable.Range(0, ConcurrentCalls)
            .Select(_ => accounts.GetAccountAsync(new Empty(), connection.GetUserMetadata().AsGrpcMetadata()).ResponseAsync)
            .ToList();
        await Task.WhenAll(calls).WaitAsync(s_bound);
        var elapsed = Stopwatch.GetElapsedTime(start);

        var succeeded = session.Reports.Count(r => r.Result == SessionReplayDebugResult.Succeeded);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"recovery of {ConcurrentCalls} concurrent calls after one expiry: {elapsed.TotalMilliseconds:F1} ms, SessionRefresh at the server: {faults.CountOf("/nakama.api.Nakama/SessionRefresh")}, replays succeeded: {succeeded}, GetAccount at the server: {faults.CountOf("/nakama.api.AccountService/GetAccount")}"));
        await connection.ShutdownAsync().WaitAsync(s_bound);
    }

    sealed class SilentLog : ILogSink
    {
        public void Write(LogVerbosity level, string line)
        {
        }

        public void WriteException(Exception exception) => Console.Error.WriteLine(exception);
    }
}
