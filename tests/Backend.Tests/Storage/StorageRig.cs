using Bastionfray.Tests.Storage;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Files;
using Bastionfray.Backend.Storage.Registry;
using Bastionfray.Backend.Storage.Service;
using Bastionfray.Backend.Storage.Tracking;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Tests.Transport.Clients;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Backend.Tests.Storage;

/// <summary>A storage service over the real server, logged in as a fresh device, in a scratch data folder.</summary>
internal sealed class StorageRig : IAsyncDisposable
{
    public static readonly TimeSpan Bound = ClientServer.Bound;

    StorageRig(ClientServer server, GrpcSyncedStorageClient client, ScratchFolder folder, FaultyFiles files, LogCapture log)
    {
        Server = server;
        Client = client;
        Folder = folder;
        Files = files;
        Log = log;
        Session = new FixedSession(server.UserId);
        Clock = new WaitedClock(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero)) { Calls = server.Server.Clock.Calls };
    }

    public ClientServer Server { get; }
    public GrpcSyncedStorageClient Client { get; }
    public ScratchFolder Folder { get; }
    public FaultyFiles Files { get; }
    public LogCapture Log { get; }
    public FixedSession Session { get; }
    /// <summary>The storage service's clock: it moves when the service waits on it, never while a call of its is in flight.</summary>
    public WaitedClock Clock { get; }
    public MemoryPreferences Preferences { get; } = new();
    public string Installation { get; set; } = "install-" + Guid.NewGuid().ToString("N");

    /// <param name="log">Made by the test itself: a capture begun inside this method would end with it.</param>
    public static async Task<StorageRig> StartAsync(LogCapture? log = null)
    {
        log ??= new LogCapture();
        var (server, client) = await ClientServer.StartAsync(new GrpcSyncedStorageClient());
        var folder = new ScratchFolder();
        var files = new FaultyFiles(new CompressedFileSystem(new InstallationKeyFile(Path.Combine(folder.Path, InstallationKeyFile.FileName))));
        return new StorageRig(server, client, folder, files, log);
    }

    public StorageService NewService(CloudStorageSettings? settings = null, IConnectivityService? connectivity = null, ISyncedStorageClient? client = null,
        IStorageTypeRegistry? registry = null) => new(
        Session, client ?? Client, () => Installation, Files, registry ?? new TestRegistry(), settings ?? new CloudStorageSettings(),
        new StorageTrackerRegistry(), connectivity, new FixedDataFolder(Folder.Path), Preferences, Clock);

    /// <summary>Another device of the same account: its own installation and data folder, the same server and clock.</summary>
    public StorageService NewDevice(string installation, ScratchFolder folder, IStorageTypeRegistry? registry = null) => new(
        Session, Client, () => installation, new CompressedFileSystem(new InstallationKeyFile(Path.Combine(folder.Path, InstallationKeyFile.FileName))),
        registry ?? new TestRegistry(), new CloudStorageSettings(), new StorageTrackerRegistry(), null, new FixedDataFolder(folder.Path), new MemoryPreferences(), Clock);

    /// <summary>Runs <paramref name="work"/> to its end, the manual clock moving to each wait it arms.</summary>
    public Task PumpAsync(Task work) => Clock.RunAsync(work, "the storage call");

    /// <inheritdoc cref="PumpAsync(Task)"/>
    public Task<T> PumpAsync<T>(Task<T> work) => Clock.RunAsync(work, "the storage call");

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Folder.Dispose();
        Log.Dispose();
    }
}
