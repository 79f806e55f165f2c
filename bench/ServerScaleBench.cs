using System.Globalization;
using Bastionfray.Tests.Postgres;

namespace Bastionfray.Bench;

/// <summary>
/// What a second server process on one PostgreSQL costs: the mix of <see cref="ServerLoadBench"/>
/// on one process and on two (the clients split between them), in turns, three rounds each, so both
/// see the same minutes of a shared machine. Prints each round with the load and the medians, with
/// the two processes' processor time per call against the one's.
/// </summary>
public sealed class ServerScaleBench : IBenchmark
{
    private const int Rounds = 3;
    private static readonly TimeSpan s_round = TimeSpan.FromSeconds(10);

    public string Name => "server-scale";

    public void Run()
    {
        ThreadPool.GetMinThreads(out int workers, out int ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 200), Math.Max(ports, 200));
        if (!RunAsync().Wait(TimeSpan.FromMinutes(10)))
            throw new TimeoutException("server-scale did not finish within 10 minutes");
    }

    private static async Task RunAsync()
    {
        using var postgres = LocalPostgres.Start();
        if (!postgres.IsAvailable)
        {
            Console.WriteLine("PostgreSQL: skipped, " + postgres.UnavailableReason);
            return;
        }
        string database = "postgres:" + postgres.CreateDatabase("scale");
        string signingKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        using var first = new BenchFolder();
        using var second = new BenchFolder();
        await using var one = await BenchServer.StartAsync(first.Path, database, signingKey);
        await using var two = await BenchServer.StartAsync(second.Path, database, signingKey);

        var alone = new List<ServerLoadBench.Figures>();
        var together = new List<ServerLoadBench.Figures>();
        for (int round = 1; round <= Rounds; round++)
        {
            Console.WriteLine($"round {round}: one server process");
            alone.Add(await ServerLoadBench.MixAsync([one], s_round));
            Console.WriteLine($"round {round}: two server processes, each client on one of them");
            together.Add(await ServerLoadBench.MixAsync([one, two], s_round));
        }
        double aloneCpu = Measure.Median(alone.Select(f => f.ServerMicrosecondsPerCall));
        double togetherCpu = Measure.Median(together.Select(f => f.ServerMicrosecondsPerCall));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"medians of {Rounds}: one process {Measure.Median(alone.Select(f => f.CallsPerSecond)):F0} calls/s, p99 {Measure.Median(alone.Select(f => f.P99Ms)):F1} ms, {aloneCpu:F0} µs/call; " +
            $"two processes {Measure.Median(together.Select(f => f.CallsPerSecond)):F0} calls/s, p99 {Measure.Median(together.Select(f => f.P99Ms)):F1} ms, {togetherCpu:F0} µs/call " +
            $"({(togetherCpu / aloneCpu - 1) * 100:+0;-0;0} %); errors {alone.Sum(f => f.Errors) + together.Sum(f => f.Errors)}"));
    }
}
