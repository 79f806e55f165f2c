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
/// The standalone server, with its shipped limits, under clients that never read: ten other loopback
/// addresses, each with five connections of an HTTP/2 window of 0, each connection with 20 reads of
/// 100 objects of 39 KB spread over ten accounts (1,000 answers of 3.9 MB), three rounds. Prints
/// Echo's p50, p99 and worst from an ordinary client quietly and under the attack, and the server's
/// resident memory before, at its peak, and after the attack (once its sockets closed, and later).
/// </summary>
public sealed class SlowReadersBench : IBenchmark
{
    private const int Addresses = 10, AccountsPerAddress = 10, ConnectionsPerAddress = 5, CallsPerConnection = 20;
    private static readonly TimeSpan s_round = TimeSpan.FromSeconds(6);
    private static readonly TimeSpan s_after = TimeSpan.FromSeconds(15);

    public string Name => "slow-readers";

    public void Run()
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("  skipped: the attack binds 127.0.0.2 and up, which only Linux gives every program");
            return;
        }
        if (!RunAsync().Wait(TimeSpan.FromMinutes(5)))
            throw new TimeoutException("slow-readers did not finish within 5 minutes");
    }

    private static async Task RunAsync()
    {
        using var folder = new BenchFolder();
        await using var server = await BenchServer.StartAsync(folder.Path, database: null, shippedLimits: true);
        using var channel = GrpcChannel.ForAddress(server.Address, new GrpcChannelOptions { MaxReceiveMessageSize = 8 << 20 });
        var nakama = new Nakama.Api.Nakama.NakamaClient(channel);
        var bearers = await AccountsAsync(channel, Addresses * AccountsPerAddress);
        var read = new SyncedStorageGetObjectsReq { Keys = { Enumerable.Range(0, 100).Select(i => "k" + i) } }.ToByteArray();

        await EchoesAsync(nakama, TimeSpan.FromSeconds(2), () => { });
        long before = server.ResidentBytes;
        var quiet = await EchoesAsync(nakama, s_round, () => { });
        long peak = before;
        var attacked = new List<double>();
        for (int round = 0; round < 3; round++)
        {
            var readers = await AttackAsync(server.Address, read, bearers);
            try
            {
                attacked.AddRange(await EchoesAsync(nakama, s_round, () => peak = Math.Max(peak, server.ResidentBytes)));
            }
            finally
            {
                foreach (var reader in readers) reader.Dispose();
            }
        }
        // What the server still does for the attack once its sockets are gone shows as memory that goes on growing.
        long closed = server.ResidentBytes, afterPeak = closed;
        var after = await EchoesAsync(nakama, s_after, () => afterPeak = Math.Max(afterPeak, server.ResidentBytes));
        Print("quiet", Measure.Sorted(quiet));
        Print("under slow readers", Measure.Sorted(attacked));
        Print("after the attack", Measure.Sorted(after));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  server resident memory: {before >> 20} MB before, {peak >> 20} MB at the peak, {closed >> 20} MB as the attack closed, up to {afterPeak >> 20} MB in the {s_after.TotalSeconds:0} s after, {server.ResidentBytes >> 20} MB at their end; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
    }

    /// <summary>Device accounts, each holding 100 objects of 39 KB; their bearer headers.</summary>
    private static async Task<string[]> AccountsAsync(GrpcChannel channel, int count)
    {
        var nakama = new Nakama.Api.Nakama.NakamaClient(channel);
        var storage = new SyncedStorage.SyncedStorageClient(channel);
        var key = new Metadata { { "authorization", "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(BenchServer.ServerKey + ":")) } };
        var complete = new SyncedStorageCompleteSyncReq { InstallationId = "phone" };
        for (int i = 0; i < 100; i++)
            complete.Objects.Add(new SyncedStorageObject { Key = "k" + i, Sequence = 1, Data = new Struct { Fields = { ["blob"] = Value.ForString(new string('x', 39_000)) } } });
        var bearers = new string[count];
        for (int a = 0; a < count; a++)
        {
            var session = await nakama.AuthenticateDeviceAsync(new AuthenticateDeviceRequest { Account = new AccountDevice { Id = "slow-reader-" + a } }, key);
            bearers[a] = "Bearer " + session.Token;
            var bearer = new Metadata { { "authorization", bearers[a] } };
            await storage.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = "phone" }, bearer);
            await storage.SyncedStorageCompleteSyncAsync(complete, bearer);
        }
        return bearers;
    }

    /// <summary>One round: from each address its connections, each with its calls spread over the address's accounts.</summary>
    private static async Task<List<SlowReader>> AttackAsync(string address, byte[] read, string[] bearers)
    {
        var readers = new List<SlowReader>();
        try
        {
            for (int a = 0; a < Addresses; a++)
            {
                var from = IPAddress.Parse("127.0.0." + (2 + a));
                for (int c = 0; c < ConnectionsPerAddress; c++)
                {
                    var reader = await SlowReader.ConnectAsync(address, from, CancellationToken.None);
                    readers.Add(reader);
                    for (int s = 0; s < CallsPerConnection; s++)
                        await reader.SendCallAsync("/nakama.api.SyncedStorage/SyncedStorageGetObjects", read, bearers[a * AccountsPerAddress + s % AccountsPerAddress], CancellationToken.None);
                }
            }
            return readers;
        }
        catch
        {
            foreach (var reader in readers) reader.Dispose();
            throw;
        }
    }

    private static async Task<List<double>> EchoesAsync(Nakama.Api.Nakama.NakamaClient nakama, TimeSpan length, Action sample)
    {
        var times = new List<double>();
        var until = DateTime.UtcNow + length;
        while (DateTime.UtcNow < until)
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                await nakama.EchoAsync(new Empty(), deadline: DateTime.UtcNow.AddSeconds(30));
            }
            catch (RpcException e)
            {
                Console.WriteLine($"  echo failed: {e.StatusCode} {e.Status.Detail}");
            }
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            sample();
        }
        return times;
    }

    private static void Print(string phase, double[] sorted) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  echo {phase}: {sorted.Length} calls, p50 {Measure.Percentile(sorted, 0.50):F2} ms, p99 {Measure.Percentile(sorted, 0.99):F2} ms, worst {(sorted.Length == 0 ? 0 : sorted[^1]):F0} ms"));
}
