using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Grpc.Net.Client;
using Nakama.Api;

namespace Bastionfray.Bench;

/// <summary>
/// The standalone server, with its shipped limits, under clients that never read: five connections
/// from another loopback address, each with 20 reads of 100 objects of 39 KB and an HTTP/2 window
/// of 0, three rounds. Prints Echo's p50 and p99 from an ordinary client quietly and under the
/// attack, and the server's resident memory before, at its peak and after.
/// </summary>
public sealed class SlowReadersBench : IBenchmark
{
    private static readonly TimeSpan s_round = TimeSpan.FromSeconds(6);

    public string Name => "slow-readers";

    public void Run()
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("  skipped: the attack binds 127.0.0.2, which only Linux gives every program");
            return;
        }
        if (!RunAsync().Wait(TimeSpan.FromMinutes(3)))
            throw new TimeoutException("slow-readers did not finish within 3 minutes");
    }

    private static async Task RunAsync()
    {
        using var folder = new BenchFolder();
        await using var server = await BenchServer.StartAsync(folder.Path, database: null, shippedLimits: true);
        using var channel = GrpcChannel.ForAddress(server.Address, new GrpcChannelOptions { MaxReceiveMessageSize = 8 << 20 });
        var nakama = new Nakama.Api.Nakama.NakamaClient(channel);
        var storage = new SyncedStorage.SyncedStorageClient(channel);
        var key = new Metadata { { "authorization", "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(BenchServer.ServerKey + ":")) } };
        var session = await nakama.AuthenticateDeviceAsync(new AuthenticateDeviceRequest { Account = new AccountDevice { Id = "slow-reader" } }, key);
        var bearer = new Metadata { { "authorization", "Bearer " + session.Token } };
        await storage.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = "phone" }, bearer);
        var complete = new SyncedStorageCompleteSyncReq { InstallationId = "phone" };
        for (int i = 0; i < 100; i++)
            complete.Objects.Add(new SyncedStorageObject { Key = "k" + i, Sequence = 1, Data = new Struct { Fields = { ["blob"] = Value.ForString(new string('x', 39_000)) } } });
        await storage.SyncedStorageCompleteSyncAsync(complete, bearer);
        var read = new SyncedStorageGetObjectsReq { Keys = { Enumerable.Range(0, 100).Select(i => "k" + i) } }.ToByteArray();

        await EchoesAsync(nakama, TimeSpan.FromSeconds(2), () => { });
        long before = server.ResidentBytes;
        var quiet = await EchoesAsync(nakama, s_round, () => { });
        long peak = before;
        var attacked = new List<double>();
        for (int round = 0; round < 3; round++)
        {
            var readers = await SlowReader.AttackAsync(server.Address, IPAddress.Parse("127.0.0.2"), 5, 20,
                "/nakama.api.SyncedStorage/SyncedStorageGetObjects", read, "Bearer " + session.Token, CancellationToken.None);
            try
            {
                attacked.AddRange(await EchoesAsync(nakama, s_round, () => peak = Math.Max(peak, server.ResidentBytes)));
            }
            finally
            {
                foreach (var reader in readers) reader.Dispose();
            }
        }
        await Task.Delay(TimeSpan.FromSeconds(2));
        Print("quiet", Measure.Sorted(quiet));
        Print("under slow readers", Measure.Sorted(attacked));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  server resident memory: {before >> 20} MB before, {peak >> 20} MB at the peak, {server.ResidentBytes >> 20} MB after; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
    }

    private static async Task<List<double>> EchoesAsync(Nakama.Api.Nakama.NakamaClient nakama, TimeSpan length, Action sample)
    {
        var times = new List<double>();
        var until = DateTime.UtcNow + length;
        while (DateTime.UtcNow < until)
        {
            long start = Stopwatch.GetTimestamp();
            await nakama.EchoAsync(new Empty(), deadline: DateTime.UtcNow.AddSeconds(10));
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            sample();
        }
        return times;
    }

    private static void Print(string phase, double[] sorted) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  echo {phase}: {sorted.Length} calls, p50 {Measure.Percentile(sorted, 0.50):F2} ms, p99 {Measure.Percentile(sorted, 0.99):F2} ms"));
}
