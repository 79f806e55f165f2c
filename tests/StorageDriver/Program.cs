using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Conflicts;
using Bastionfray.Backend.Storage.Files;
using Bastionfray.Backend.Storage.Registry;
using Bastionfray.Backend.Storage.Service;
using Bastionfray.Backend.Storage.Tracking;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Transport;
using Bastionfray.Tests.Storage;

namespace Bastionfray.StorageDriver;

/// <summary>
/// "ADDRESS SERVERKEY DATAFOLDER DEVICEID flush|check": logs in, syncs, pushes what the last run left
/// unsent, then either flushes a growing counter until killed ("flushed N" per save) or saves once
/// and prints "check STATUS COUNTER".
/// </summary>
public static class DriverProgram
{
    public const string Installation = "driver-installation";

    public static async Task<int> Main(string[] args)
    {
        if (args.Length != 5)
        {
            Console.Error.WriteLine("usage: ADDRESS SERVERKEY DATAFOLDER DEVICEID flush|check");
            return 2;
        }
        var (address, serverKey, dataFolder, deviceId, mode) = (args[0], args[1], args[2], args[3], args[4]);
        using var scope = DevozoVezarServices.UseIsolatedScope();
        DevozoVezarServices.Add<ILogSink>(new ErrorsToStderr());
        var bound = TimeSpan.FromSeconds(30);

        var connection = new NakamaServer(new GrpcChannelFactory(), new DeviceTrustedTimeService(TimeProvider.System), "driver");
        var api = new GrpcNakamaApiClient();
        var session = new TestSessionHandler { Recover = current => api.SessionRefreshAsync(current?.RefreshToken ?? "") };
        connection.SetSessionProvider(session);
        connection.RegisterClient<INakamaApiClient>(api);
        var client = new GrpcSyncedStorageClient();
        connection.RegisterClient<ISyncedStorageClient>(client);
        await connection.InitializeAsync(new() { host = address, serverKey = serverKey }).WaitAsync(bound);
        session.Current = await api.AuthenticateDeviceAsync(deviceId, null).WaitAsync(bound);

        var files = new CompressedFileSystem(new InstallationKeyFile(Path.Combine(dataFolder, InstallationKeyFile.FileName)));
        using var storage = new StorageService(new TestSessionLogin(session), client, () => Installation, files, new Registry(),
            new CloudStorageSettings(), new StorageTrackerRegistry(), null, new FixedDataFolder(dataFolder), new MemoryPreferences());
        await storage.SynchronizeAsync().WaitAsync(bound);
        var save = await storage.LoadAsync<DriverSave>().WaitAsync(bound);
        storage.MarkDirty(save);
        var resumed = await storage.FlushDirty().WaitAsync(bound);
        if (resumed.Status is not (FlushStatus.Success or FlushStatus.Skipped or FlushStatus.SuccessLocalOnly))
        {
            Console.WriteLine("resume " + resumed.Status + " " + resumed.ErrorMessage);
            return 1;
        }

        if (mode == "check")
        {
            save.Counter++;
            var result = await storage.Flush(save).WaitAsync(bound);
            Console.WriteLine("check " + result.Status + " " + save.Counter);
            return result.Status == FlushStatus.Success ? 0 : 1;
        }
        while (true)
        {
            save.Counter++;
            save.Payload = new string((char)('a' + save.Counter % 26), 20_000);
            var result = await storage.Flush(save).WaitAsync(bound);
            Console.WriteLine("flushed " + save.Counter + " " + result.Status);
        }
    }

    [StorageObject("playerSave", false, false)]
    public sealed class DriverSave : StorageObject<DriverSave>
    {
        public int Counter { get; set; }
        public string Payload { get; set; } = "";
    }

    sealed class Registry : IStorageTypeRegistry
    {
        public IEnumerable<StorageObjectDefinition> GetTypes() => [new("playerSave", typeof(DriverSave), false, false)];
        public IEnumerable<UserObjectDefinition> GetUserTypes() => [];
        public IConflictResolver ConflictResolver => new RemoteConflictResolver();
    }
}
