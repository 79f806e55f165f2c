using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Conflicts;
using Bastionfray.Backend.Storage.Files;
using Bastionfray.Backend.Storage.Objects;
using Bastionfray.Backend.Storage.Registry;
using Bastionfray.Backend.Storage.Service;
using Bastionfray.Backend.Storage.Tracking;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Transport;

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
        DevozoVezarServices.Add<ILogSink>(new ErrorsOnly());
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
        using var storage = new StorageService(new Login(session), client, () => Installation, files, new Registry(),
            new CloudStorageSettings(), new StorageTrackerRegistry(), null, new Folder(dataFolder), new Prefs());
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

    sealed class Login(TestSessionHandler session) : IStorageSession
    {
        public bool IsUserAuthenticated => session.IsAuthenticated;
        public string? UserId => session.UserId;
    }

    sealed class Folder(string path) : IDataFolder
    {
        public string PersistentDataPath => path;
    }

    /// <summary>Kept in memory: the driver's runs share the owner marker, not the preferences.</summary>
    sealed class Prefs : IStoredPreferences
    {
        readonly Dictionary<string, string> _values = [];
        public bool HasKey(string key) => _values.ContainsKey(key);
        public int GetInt(string key, int defaultValue = 0) => defaultValue;
        public string GetString(string key, string defaultValue = "") => _values.GetValueOrDefault(key, defaultValue);
        public void SetInt(string key, int value) { }
        public void SetString(string key, string value) => _values[key] = value;
        public void DeleteKey(string key) => _values.Remove(key);
        public void Save() { }
    }

    sealed class ErrorsOnly : ILogSink
    {
        public void Write(LogVerbosity level, string line)
        {
            if (level >= LogVerbosity.Error) Console.Error.WriteLine(line);
        }

        public void WriteException(Exception exception) => Console.Error.WriteLine(exception.Message);
    }
}
