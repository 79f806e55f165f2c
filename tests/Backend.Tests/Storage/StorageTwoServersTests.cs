/*
 * Checks that the sync lock and the stored objects hold across two server processes that share one
 * PostgreSQL database. StoragePostgres starts one cluster for the test class and hands out a
 * database per test, or skips the test. ServerPair starts both servers on that database, logs the
 * same device in on each, and builds storage services bound to one server or the other. The tests
 * then write through one server and read or sync through the other.
 */
using System.Security.Cryptography;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Files;
using Bastionfray.Backend.Storage.Service;
using Bastionfray.Backend.Storage.Tracking;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Bastionfray.Tests.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Bastionfray.Backend.Tests.Storage;

/// <summary>One throwaway PostgreSQL for the two-server storage tests; each test takes a database of its own.</summary>
public sealed class StoragePostgres : IDisposable
{
    /// <summary>
    /// Started when xUnit creates the class fixture, so the tests share one cluster and pay for its
    /// start once.
    /// </summary>
    public LocalPostgres Cluster { get; } = LocalPostgres.Start();

    /// <summary>A fresh database, or the test is reported skipped with the reason no cluster runs.</summary>
    public string CreateDatabaseOrSkip()
    {
        // Skipping works by throwing, so CreateDatabase is not reached without a cluster. The
        // tests need SkippableFact for this; under a plain Fact the exception would count as a
        // failure.
        Skip.IfNot(Cluster.IsAvailable, Cluster.UnavailableReason);
        return Cluster.CreateDatabase("storage");
    }

    public void Dispose() => Cluster.Dispose();
}

/// <summary>Two devices of one account, each syncing through its own server process, the two servers on one PostgreSQL.</summary>
public sealed class StorageTwoServersTests(StoragePostgres postgres) : IClassFixture<StoragePostgres>
{
    const string Synchronize = "/nakama.api.SyncedStorage/SyncedStorageSynchronize";
    const string CompleteSync = "/nakama.api.SyncedStorage/SyncedStorageCompleteSync";
    static readonly TimeSpan s_bound = StorageRig.Bound;

    /// <summary>
    /// Follows the lock from server 0 to server 1 and back: the phone writes Gold 7 through the
    /// first, the tablet takes over through the second, and the phone's next write must notice that
    /// although its own server never spoke to the tablet.
    /// </summary>
    [SkippableFact]
    public async Task TheSecondDevice_BecomesMasterThroughTheOtherServer_AndFastForwardsToTheFirstDevicesWrite()
    {
        await using var pair = await ServerPair.StartAsync(postgres.CreateDatabaseOrSkip());
        using var phoneFolder = new ScratchFolder();
        using var tabletFolder = new ScratchFolder();
        using var phone = pair.NewDevice(0, "phone", phoneFolder);
        await phone.SynchronizeAsync().WaitAsync(s_bound);
        var save = await phone.LoadAsync<TestSave>().WaitAsync(s_bound);
        save.Gold = 7;
        Assert.Equal(FlushStatus.Success, (await phone.Flush(save).WaitAsync(s_bound)).Status);
        var written = await pair.Clients[0].GetObjectAsync("playerSave").WaitAsync(s_bound);
        // Clears the second server's record, so the counts below cover the tablet's sync alone.
        pair.Servers[1].Faults.Clear();

        using var tablet = pair.NewDevice(1, "tablet", tabletFolder);
        await tablet.SynchronizeAsync().WaitAsync(s_bound);

        // Without overrides pending, the server asks for a CompleteSync only of a device that is becoming master.
        Assert.Equal((1, 1), (pair.Servers[1].Faults.CountOf(Synchronize), pair.Servers[1].Faults.CountOf(CompleteSync)));
        var fastForwarded = await tablet.LoadAsync<TestSave>().WaitAsync(s_bound);
        // One above the sequence read before the tablet came, so taking over the lock did not
        // write the object again.
        Assert.Equal((7, written!.Sequence + 1), (fastForwarded.Gold, fastForwarded.Sequence));
        // The tablet is master now, on both servers: the phone's next write syncs first.
        save.Gold = 8;
        Assert.Equal(FlushStatus.SuccessAfterSync, (await phone.Flush(save).WaitAsync(s_bound)).Status);
        // Read through the second server though the first took the write, which shows that neither
        // answers from a copy of its own.
        Assert.Equal(8, TwoDeviceSoak.GoldOf(await pair.Clients[1].GetObjectAsync("playerSave").WaitAsync(s_bound)));
    }

    /// <summary>
    /// Device 0 saves through server 0 and device 1 through server 1, so when the turn changes
    /// sides the lock and the newest copy have to cross between the processes.
    /// </summary>
    [SkippableFact]
    public async Task TwoDevicesOnTwoServers_EditingOneAccount_NeverLoseAnAcknowledgedWrite_AndEndOnTheServersCopy()
    {
        await using var pair = await ServerPair.StartAsync(postgres.CreateDatabaseOrSkip());
        using var phoneFolder = new ScratchFolder();
        using var tabletFolder = new ScratchFolder();
        ScratchFolder[] folders = [phoneFolder, tabletFolder];
        string[] installations = ["phone", "tablet"];
        int reads = 0;

        await TwoDeviceSoak.RunAsync(async d =>
        {
            var device = pair.NewDevice(d, installations[d], folders[d]);
            await device.SynchronizeAsync().WaitAsync(s_bound);
            // Reads alternate between the servers, 0, 1, 0, 1, whichever device wrote last, so a
            // write is also checked through the server that did not take it.
            return device;
        }, () => pair.Clients[reads++ % 2].GetObjectAsync("playerSave"), steps: 100, seed: 61);
    }

    /// <summary>Two server hosts on one database with one signing key, and one connection to each, logged in as the same device.</summary>
    sealed class ServerPair : IAsyncDisposable
    {
        /// <summary>
        /// Held in the order of disposal. Servers go to the end and connections to the front, which
        /// gives side 1, side 0, server 0, server 1: both connections close before either server
        /// stops.
        /// </summary>
        readonly List<IAsyncDisposable> _owned = [];

        public TestServer[] Servers { get; } = new TestServer[2];
        /// <summary>
        /// Created up front because ConnectAsync registers an existing client object; they can be
        /// used only once StartAsync has connected them.
        /// </summary>
        public GrpcSyncedStorageClient[] Clients { get; } = [new(), new()];
        public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        /// <summary>
        /// Set at the first login in StartAsync and shared by the devices, so NewDevice relies on a
        /// finished start.
        /// </summary>
        FixedSession? _session;

        /// <summary>
        /// Starts the servers one after the other. If a step throws, whatever has started by then
        /// is disposed before the exception goes on, since the caller never receives a pair to
        /// dispose.
        /// </summary>
        public static async Task<ServerPair> StartAsync(string connection)
        {
            var pair = new ServerPair();
            try
            {
                string signingKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
                // A new id per pair, used for both logins. The first login creates the account and
                // the second has to find it through the shared database.
                string device = "device-" + Guid.NewGuid().ToString("N");
                for (int s = 0; s < 2; s++)
                {
                    var server = await TestServer.StartAsync("postgres:" + connection, o => o with { SigningKey = signingKey });
                    // Registered at once, so that a failure while connecting or logging in still
                    // stops this server.
                    pair._owned.Add(server);
                    pair.Servers[s] = server;
                    var client = pair.Clients[s];
                    var side = await ClientSide.ConnectAsync(server, configure: c => c.RegisterClient<ISyncedStorageClient>(client));
                    pair._owned.Insert(0, side);
                    var session = await side.LoginAsync(device);
                    pair._session ??= new FixedSession(session.UserId);
                    // Different users here would mean the servers don't share accounts, and the
                    // two devices would never meet on one save.
                    Assert.Equal(pair._session.UserId, session.UserId);
                }
                return pair;
            }
            catch
            {
                await pair.DisposeAsync();
                throw;
            }
        }

        /// <summary>A device on its own data folder, talking to server <paramref name="server"/>.</summary>
        public StorageService NewDevice(int server, string installation, ScratchFolder folder) => new(
            _session!, Clients[server], () => installation,
            new CompressedFileSystem(new InstallationKeyFile(Path.Combine(folder.Path, InstallationKeyFile.FileName))),
            new TestRegistry(), new CloudStorageSettings(), new StorageTrackerRegistry(), null,
            new FixedDataFolder(folder.Path), new MemoryPreferences(), Clock);

        /// <summary>
        /// Goes through the list from the front, which also works for a pair that was only partly
        /// started.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            foreach (var owned in _owned) await owned.DisposeAsync();
        }
    }
}
