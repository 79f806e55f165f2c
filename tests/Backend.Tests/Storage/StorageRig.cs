using Bastionfray.Tests.Storage;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Files;
using Bastionfray.Backend.Storage.Service;
using Bastionfray.Backend.Storage.Tracking;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Tests.Transport.Clients;
using Microsoft.Extensions.Time.Testing;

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
    }

    public ClientServer Server { get; }
    public GrpcSyncedStorageClient Client { get; }
    public ScratchFolder Folder { get; }
    public FaultyFiles Files { get; }
    public LogCapture Log { get; }
    public FixedSession Session { get; }
    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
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

    public StorageService NewService(CloudStorageSettings? settings = null, IConnectivityService? connectivity = null, ISyncedStorageClient? client = null) => new(
        Session, client ?? Client, () => Installation, Files, new TestRegistry(), settings ?? new CloudStorageSettings(),
        new StorageTrackerRegistry(), connectivity, new FixedDataFolder(Folder.Path), Preferences, Clock);

    /// <summary>Another device of the same account: its own installation and data folder, the same server and clock.</summary>
    public StorageService NewDevice(string installation, ScratchFolder folder) => new(
        Session, Client, () => installation, new CompressedFileSystem(new InstallationKeyFile(Path.Combine(folder.Path, InstallationKeyFile.FileName))),
        new TestRegistry(), new CloudStorageSettings(), new StorageTrackerRegistry(), null, new FixedDataFolder(folder.Path), new MemoryPreferences(), Clock);

    /// <summary>Runs <paramref name="work"/> with the manual clock moving on until it ends.</summary>
    public Task PumpAsync(Task work) => PumpAsync(Done(work));

    static async Task<bool> Done(Task work)
    {
        await work.ConfigureAwait(false);
        return true;
    }

    public async Task<T> PumpAsync<T>(Task<T> work)
    {
        using var bound = new CancellationTokenSource(Bound);
        while (!work.IsCompleted)
        {
            bound.Token.ThrowIfCancellationRequested();
            Clock.Advance(TimeSpan.FromMilliseconds(250));
            await Task.WhenAny(work, Task.Delay(5, bound.Token)).ConfigureAwait(false);
        }
        return await work;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Folder.Dispose();
        Log.Dispose();
    }
}
