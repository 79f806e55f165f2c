using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Files;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Conflicts;
using Bastionfray.Backend.Storage.Files;
using Bastionfray.Backend.Storage.Registry;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Storage.Service;
using Bastionfray.Backend.Storage.Tracking;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Transport;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Hosting.Faults;
using Bastionfray.Tests.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Bastionfray.Bench;

/// <summary>
/// A flush of a 100 KB save to an in-process server (local file, atomic put, sequence rewrite) against
/// writing the same bytes with the atomic file writer alone; and 1,000 dirty marks in one frame.
/// </summary>
public sealed class StorageBench : IBenchmark
{
    const string ServerKey = "bench-storage-key";
    const int Samples = 60;
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    public string Name => "storage";

    public void Run()
    {
        var run = Task.Run(RunAsync);
        if (!run.Wait(TimeSpan.FromMinutes(5)))
        {
            Console.Error.WriteLine("storage: did not finish in 5 minutes");
            Environment.ExitCode = 1;
        }
    }

    static async Task RunAsync()
    {
        using var quiet = DevozoVezarServices.UseIsolatedScope();
        DevozoVezarServices.Add<ILogSink>(new ErrorsToStderr());
        using var folder = new BenchFolder();
        var faults = new FaultScript();
        await using var server = await GameServer.StartAsync(new GameServerOptions
        {
            DataFolder = Path.Combine(folder.Path, "server"), ServerKey = ServerKey, Faults = faults, LogTo = NullLoggerProvider.Instance,
            WritesPerAccountPerMinute = 100_000_000, WritesPerAddressPerMinute = 100_000_000,
        }, new CancellationTokenSource(s_bound).Token);

        var connection = new NakamaServer(new GrpcChannelFactory(), new DeviceTrustedTimeService(TimeProvider.System), "bench");
        var api = new GrpcNakamaApiClient();
        var session = new TestSessionHandler { Recover = current => api.SessionRefreshAsync(current?.RefreshToken ?? "") };
        connection.SetSessionProvider(session);
        connection.RegisterClient<Backend.Core.Contracts.INakamaApiClient>(api);
        var client = new GrpcSyncedStorageClient();
        connection.RegisterClient<ISyncedStorageClient>(client);
        await connection.InitializeAsync(new() { host = server.Address, serverKey = ServerKey }).WaitAsync(s_bound);
        session.Current = await api.AuthenticateDeviceAsync("bench-storage", null).WaitAsync(s_bound);

        var files = new CompressedFileSystem(new InstallationKeyFile(Path.Combine(folder.Path, InstallationKeyFile.FileName)));
        using var storage = new StorageService(new TestSessionLogin(session), client, () => "bench-installation", files, new Registry(),
            new CloudStorageSettings(), new StorageTrackerRegistry(), null, new FixedDataFolder(folder.Path), new MemoryPreferences());
        await storage.SynchronizeAsync().WaitAsync(s_bound);
        var save = await storage.LoadAsync<BigSave>().WaitAsync(s_bound);
        save.Fill(100 * 1024);
        string localJson = SyncedStorageSerializer.SerializeForLocal(save);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"save: {Encoding.UTF8.GetByteCount(localJson) / 1024.0:F1} KB of local JSON"));

        var flush = new List<double>();
        var atomic = new List<double>();
        string baseline = Path.Combine(folder.Path, "baseline.dat");
        byte[] bytes = Encoding.UTF8.GetBytes(localJson);
        for (int i = -5; i < Samples; i++)
        {
            save.Counter = i + 100;
            long start = Stopwatch.GetTimestamp();
            var result = await storage.Flush(save).WaitAsync(s_bound);
            double flushMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (result.Status != FlushStatus.Success)
                throw new InvalidOperationException("flush answered " + result.Status + ": " + result.ErrorMessage);
            start = Stopwatch.GetTimestamp();
            await AtomicFileWriter.WriteAllBytesAsync(baseline, bytes).WaitAsync(s_bound);
            double atomicMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i < 0) continue;
            flush.Add(flushMs);
            atomic.Add(atomicMs);
        }
        var flushSorted = Measure.Sorted(flush);
        var atomicSorted = Measure.Sorted(atomic);
        Measure.Report("flush of the save (local file + atomic put)", flushSorted);
        Measure.Report("atomic file write of the same bytes", atomicSorted);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio flush/atomic write: median {Measure.Median(flushSorted) / Measure.Median(atomicSorted):F2}, p95 {Measure.Percentile(flushSorted, 0.95) / Measure.Percentile(atomicSorted, 0.95):F2}"));

        faults.Clear();
        const string put = "/nakama.api.SyncedStorage/SyncedStoragePutObjectsAtomic";
        for (int i = 0; i < 1000; i++)
        {
            save.Counter = 10_000 + i;
            storage.MarkDirty(save);
        }
        long frame = Stopwatch.GetTimestamp();
        var now = storage.FlushDirtyNow();
        var again = storage.FlushDirtyNow();
        await Task.WhenAll(now, again).WaitAsync(s_bound);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"1,000 dirty marks in a frame: {faults.CountOf(put)} put(s), {Stopwatch.GetElapsedTime(frame).TotalMilliseconds:F1} ms, dirty afterwards: {storage.IsDirty<BigSave>()}"));
        await connection.ShutdownAsync().WaitAsync(s_bound);
    }

    [StorageObject("playerSave", false, false)]
    public sealed class BigSave : StorageObject<BigSave>
    {
        public int Counter { get; set; }
        public List<string> Entries { get; set; } = [];

        public void Fill(int bytes)
        {
            var random = new Random(7);
            int total = 0;
            while (total < bytes)
            {
                string entry = "castle-" + random.Next().ToString("X8", CultureInfo.InvariantCulture) + "-" + random.Next(1000).ToString(CultureInfo.InvariantCulture);
                Entries.Add(entry);
                total += entry.Length + 3;
            }
        }
    }

    sealed class Registry : IStorageTypeRegistry
    {
        public IEnumerable<StorageObjectDefinition> GetTypes() => [new("playerSave", typeof(BigSave), false, false)];
        public IEnumerable<UserObjectDefinition> GetUserTypes() => [];
        public IConflictResolver ConflictResolver => new RemoteConflictResolver();
    }
}
