using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Grpc.Net.Client;
using Nakama.Api;
using Bastionfray.Server.Core;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Hosting.Faults;
using Xunit.Abstractions;

namespace Bastionfray.Server.Tests.Hosting;

/// <summary>
/// What a hostile client or a careless operator tries, each against the real server on SQLite and on
/// PostgreSQL, each bounded in time: the server holds, answers with a status a client can act on,
/// and keeps what it acknowledged.
/// </summary>
public sealed class AttackTests(PostgresFixture postgres, ITestOutputHelper output) : IClassFixture<PostgresFixture>
{
    // A ceiling only a hang reaches, on a machine whose every core is busy.
    private static readonly TimeSpan s_bound = TimeSpan.FromMinutes(6);
    private static readonly TimeSpan s_event = TimeSpan.FromMinutes(2);

    private static readonly Dictionary<string, Func<AttackTests, string?, Task>> s_attacks = new()
    {
        ["slow readers"] = (t, db) => t.SlowReadersAsync(db),
        ["one account fills its storage"] = (_, db) => StorageQuotaAsync(db),
        ["a login flood from one address"] = (_, db) => LoginFloodAsync(db),
        ["a write flood from one account"] = (_, db) => WriteFloodAsync(db),
        ["more connections than an address may hold"] = (_, db) => ConnectionCapAsync(db),
        ["a hundred players behind one carrier address"] = (_, db) => CarrierAddressAsync(db),
        ["idle connections"] = (_, db) => IdleConnectionAsync(db),
        ["idle connections past the open-file limit"] = (t, db) => t.DescriptorLimitAsync(db),
        ["every connection busy at the bound"] = (_, db) => BusyAtTheBoundAsync(db),
        ["a flood of undecodable requests"] = (_, db) => UndecodableFloodAsync(db),
        ["a flood of pings and settings from many connections"] = (t, db) => t.ControlFrameFloodAsync(db),
        ["storage data with no kind or a number that is not finite"] = (_, db) => NonFiniteDataAsync(db),
        ["a refresh token used twice"] = (_, db) => RefreshReuseAsync(db),
        ["a server with another signing key on the same database"] = (_, db) => ForeignKeyAsync(db),
        ["a signing key others can read"] = (_, db) => OperatingSystem.IsWindows() ? Task.CompletedTask : ReadableKeyAsync(db),
        ["a data folder others can read"] = (_, db) => OperatingSystem.IsWindows() ? Task.CompletedTask : OpenFolderAsync(db),
    };

    public static TheoryData<string, TestDatabase> Attacks => TestDatabases.Each(s_attacks.Keys);

    [SkippableTheory]
    [MemberData(nameof(Attacks))]
    public async Task TheServerHolds(string attack, TestDatabase database)
    {
        string? db = database == TestDatabase.Sqlite ? null : "postgres:" + postgres.CreateDatabaseOrSkip("attack");
        await s_attacks[attack](this, db).WaitAsync(s_bound);
    }

    /// <summary>
    /// Ten other addresses, each with an account of 100 objects of 39 KB and five connections of 20 reads
    /// of them all with a window of 0, three rounds: the server stays under its ceiling, answers an
    /// ordinary client throughout, gives the memory back after, and serves the attackers again.
    /// </summary>
    private async Task SlowReadersAsync(string? database)
    {
        const long Ceiling = 1L << 30;
        const int Addresses = 10;
        var folder = Directory.CreateTempSubdirectory("bastionfray-attack-").FullName;
        try
        {
            var settings = new Dictionary<string, object> { ["ServerKey"] = TestServer.ServerKey };
            string[] bearers;
            // The accounts are filled under the shipped time limit, which a busy machine's writes of 3.9 MB fit.
            await using (var setUp = await ServerProcess.StartAsync(folder, database, settings))
                bearers = await Task.WhenAll(Enumerable.Range(0, Addresses).Select(a => FilledAccountAsync(setUp.Address, "slow-reader-" + a)));
            // The attack under a short one, so what its readers leave untaken is dropped within the test.
            settings["CallTimeLimitSeconds"] = 3;
            await using var server = await ServerProcess.StartAsync(folder, database, settings);
            using var channel = GrpcChannel.ForAddress(server.Address, new GrpcChannelOptions { MaxReceiveMessageSize = GameServer.MaxMessageBytes });
            var nakama = new Nakama.Api.Nakama.NakamaClient(channel);
            await nakama.EchoAsync(new Empty(), deadline: DateTime.UtcNow.Add(s_event));
            long before = server.ResidentBytes;
            var read = new SyncedStorageGetObjectsReq { Keys = { Enumerable.Range(0, 100).Select(i => "k" + i) } }.ToByteArray();

            long peak = 0;
            var slowest = TimeSpan.Zero;
            var lastRound = DateTime.MinValue;
            for (int round = 0; round < 3; round++)
            {
                lastRound = DateTime.UtcNow;
                var readers = new List<SlowReader>();
                try
                {
                    for (int a = 0; a < Addresses; a++)
                    {
                        readers.AddRange(await SlowReader.AttackAsync(server.Address, Attacker(a), 5, 20,
                            "/nakama.api.SyncedStorage/SyncedStorageGetObjects", read, bearers[a], CancellationToken.None));
                    }
                    // Meanwhile another client is served as ever; every one of its calls has its own deadline.
                    var until = DateTime.UtcNow.AddSeconds(4);
                    while (DateTime.UtcNow < until)
                    {
                        long started = System.Diagnostics.Stopwatch.GetTimestamp();
                        await nakama.EchoAsync(new Empty(), deadline: DateTime.UtcNow.Add(s_event));
                        var took = System.Diagnostics.Stopwatch.GetElapsedTime(started);
                        slowest = took > slowest ? took : slowest;
                        peak = Math.Max(peak, server.ResidentBytes);
                    }
                }
                finally
                {
                    foreach (var reader in readers)
                        reader.Dispose();
                }
            }

            output.WriteLine($"slow readers: the server held {before >> 20} MB before them and {peak >> 20} MB at the peak; Echo's slowest answer {slowest.TotalMilliseconds:F0} ms");
            Assert.True(peak < Ceiling, $"the server grew to {peak >> 20} MB under slow readers (Echo's slowest answer {slowest.TotalMilliseconds:F0} ms)");
            // Every place the attack held is free again: an attacking address and account are served as anyone.
            using var fromAttacker = GrpcChannel.ForAddress(server.Address, new GrpcChannelOptions
            {
                MaxReceiveMessageSize = GameServer.MaxMessageBytes,
                HttpHandler = new SocketsHttpHandler { ConnectCallback = (context, token) => LoopbackSource.ConnectAsync(Attacker(0), context.DnsEndPoint, token) },
            });
            // The server notices the attacker's closed sockets in its own time; until then their places are still taken.
            var freed = DateTime.UtcNow.Add(s_event);
            SyncedStorageGetObjectsResp[] after;
            while (true)
            {
                try
                {
                    after = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => new SyncedStorage.SyncedStorageClient(fromAttacker)
                        .SyncedStorageGetObjectsAsync(new SyncedStorageGetObjectsReq { Keys = { "k7" } }, new Metadata { { "authorization", bearers[0] } }, DateTime.UtcNow.Add(s_event)).ResponseAsync));
                    break;
                }
                catch (RpcException e) when (e.StatusCode is StatusCode.Unavailable or StatusCode.ResourceExhausted && DateTime.UtcNow < freed)
                {
                    await Task.Delay(100);
                }
            }
            Assert.All(after, a => Assert.Equal(39_000, a.Objects["k7"].Data.Fields["blob"].StringValue.Length));
            // And the memory the attack took goes back once its answers are gone: the server says so as the load
            // ends, the last round's or the one before it that ended as the last began, and what the collector
            // then holds is within half of what the load added or the collector's margin of what it began with.
            var (start, height, now) = await server.LoadOverAsync(lastRound, s_event);
            Assert.True(now <= start + Math.Max((height - start) / 2, 64),
                $"after the attack the collector holds {now} MB (it held {start} MB as the load began, {height} MB at its height); the server's resident memory is {server.ResidentBytes >> 20} MB, {before >> 20} MB before");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static IPAddress Attacker(int index) => IPAddress.Parse("127.0.0." + (2 + index));

    /// <summary>A device account holding 100 objects of 39 KB; its bearer header.</summary>
    /// <summary>An account of 100 stored objects of 39 KB each, 3.9 MB a read of them all: its bearer.</summary>
    internal static async Task<string> FilledAccountAsync(string address, string device)
    {
        using var channel = GrpcChannel.ForAddress(address, new GrpcChannelOptions { MaxReceiveMessageSize = GameServer.MaxMessageBytes });
        var session = await new Nakama.Api.Nakama.NakamaClient(channel).AuthenticateDeviceAsync(new AuthenticateDeviceRequest { Account = new AccountDevice { Id = device } },
            TestServer.ServerKeyHeaders, DateTime.UtcNow.AddSeconds(60));
        var bearer = TestServer.Bearer(session.Token);
        var storage = new SyncedStorage.SyncedStorageClient(channel);
        await storage.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = "phone" }, bearer, DateTime.UtcNow.AddSeconds(60));
        var complete = new SyncedStorageCompleteSyncReq { InstallationId = "phone" };
        for (int i = 0; i < 100; i++)
            complete.Objects.Add(new SyncedStorageObject { Key = "k" + i, Sequence = 1, Data = new Struct { Fields = { ["blob"] = Value.ForString(new string('x', 39_000)) } } });
        await storage.SyncedStorageCompleteSyncAsync(complete, bearer, DateTime.UtcNow.AddSeconds(60));
        return "Bearer " + session.Token;
    }

    private static async Task StorageQuotaAsync(string? database)
    {
        await using var server = await TestServer.StartAsync(database, o => o with { StorageQuotaObjects = 3, StorageQuotaBytes = 2000 });
        var player = await server.LogInDeviceAsync();
        var bearer = TestServer.Bearer(player.Token);
        var storage = new SyncedStorage.SyncedStorageClient(server.Invoker);
        await storage.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = "phone" }, bearer);
        await storage.SyncedStorageCompleteSyncAsync(new SyncedStorageCompleteSyncReq { InstallationId = "phone", Objects = { Item("a", 1, 10), Item("b", 1, 10) } }, bearer);

        var tooMany = await Assert.ThrowsAsync<RpcException>(async () => await storage.SyncedStoragePutObjectsAtomicAsync(
            new SyncedStoragePutObjectsAtomicReq { InstallationId = "phone", Objects = { Item("c", 1, 10), Item("d", 1, 10) } }, bearer));
        var tooBig = await Assert.ThrowsAsync<RpcException>(async () => await storage.SyncedStoragePutObjectsAtomicAsync(
            new SyncedStoragePutObjectsAtomicReq { InstallationId = "phone", Objects = { Item("a", 1, 3000) } }, bearer));
        await storage.SyncedStorageDeleteObjectsAsync(new SyncedStorageDeleteObjectsReq { InstallationId = "phone", Keys = { "b" } }, bearer);
        var fits = await storage.SyncedStoragePutObjectsAtomicAsync(
            new SyncedStoragePutObjectsAtomicReq { InstallationId = "phone", Objects = { Item("c", 1, 10), Item("d", 1, 10) } }, bearer);
        var kept = await storage.SyncedStorageGetObjectsAsync(new SyncedStorageGetObjectsReq { Keys = { "a", "b", "c", "d" } }, bearer);

        Assert.All([tooMany, tooBig], e => Assert.Equal(StatusCode.ResourceExhausted, e.StatusCode));
        Assert.Contains("quota is 3", tooMany.Status.Detail);
        Assert.Contains("quota is 2000", tooBig.Status.Detail);
        Assert.Equal(SyncedStoragePutObjectsAtomicResp.Types.PutObjectsStatus.Success, fits.Status);
        Assert.Equal(["a", "c", "d"], kept.Objects.Keys.Order());
        Assert.Equal(0, kept.Objects["a"].Sequence);
    }

    private static async Task LoginFloodAsync(string? database)
    {
        await using var server = await TestServer.StartAsync(database, o => o with { LoginsPerAddressPerMinute = 5 });
        for (int i = 0; i < 5; i++)
            await server.LogInDeviceAsync();

        var refused = await Assert.ThrowsAsync<RpcException>(async () => await server.LogInDeviceAsync());

        Assert.Equal(StatusCode.ResourceExhausted, refused.StatusCode);
        Assert.Contains("too many login calls from this address", refused.Status.Detail);
        await server.Nakama.EchoAsync(new Empty());
    }

    private static async Task WriteFloodAsync(string? database)
    {
        await using var server = await TestServer.StartAsync(database, o => o with { WritesPerAccountPerMinute = 4 });
        var flooder = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        var other = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        var profiles = new PlayerProfile.PlayerProfileClient(server.Invoker);
        for (int i = 0; i < 4; i++)
            await profiles.UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { DisplayName = "Flood" }, flooder);

        var refused = await Assert.ThrowsAsync<RpcException>(async () => await profiles.UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { DisplayName = "Flood" }, flooder));

        Assert.Equal(StatusCode.ResourceExhausted, refused.StatusCode);
        Assert.Contains("too many write calls", refused.Status.Detail);
        await profiles.GetPlayerProfileAsync(new GetPlayerProfileReq(), flooder);
        await profiles.UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { DisplayName = "Calm" }, other);
    }

    private static async Task ConnectionCapAsync(string? database)
    {
        await using var server = await TestServer.StartAsync(database, o => o with { MaxConnectionsPerAddress = 2 });
        var from = IPAddress.Parse("127.0.0.3");
        var sockets = new List<SlowReader>();
        try
        {
            for (int i = 0; i < 2; i++)
            {
                sockets.Add(await SlowReader.ConnectAsync(server.Server.Address, from, CancellationToken.None));
                // Connected is not yet taken: wait until the server counts it, or the third could be counted first.
                using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                Assert.True(await sockets[i].WaitForServerPrefaceAsync(bounded.Token), "the server closed a connection under its cap");
            }
            // The server may close the third before its preface is out: a reset while connecting is that same refusal.
            try
            {
                sockets.Add(await SlowReader.ConnectAsync(server.Server.Address, from, CancellationToken.None));
                Assert.True(await ClosedByServerAsync(sockets[2], TimeSpan.FromSeconds(20)));
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset)
            {
            }
            Assert.False(await ClosedByServerAsync(sockets[0], TimeSpan.FromMilliseconds(500)));
            await server.Nakama.EchoAsync(new Empty());
        }
        finally
        {
            foreach (var socket in sockets)
                socket.Dispose();
        }
    }

    /// <summary>With the shipped limits, each player on a connection of its own from one shared address, all at once.</summary>
    private static async Task CarrierAddressAsync(string? database)
    {
        const int Players = 100;
        var folder = Directory.CreateTempSubdirectory("bastionfray-carrier-").FullName;
        var channels = new List<GrpcChannel>();
        try
        {
            await using var server = await ServerProcess.StartAsync(folder, database, new Dictionary<string, object> { ["ServerKey"] = TestServer.ServerKey });
            var shared = IPAddress.Parse("127.0.0.12");
            for (int i = 0; i < Players; i++)
            {
                channels.Add(GrpcChannel.ForAddress(server.Address, new GrpcChannelOptions
                {
                    HttpHandler = new SocketsHttpHandler { ConnectCallback = (context, token) => LoopbackSource.ConnectAsync(shared, context.DnsEndPoint, token) },
                }));
            }

            var sessions = await Task.WhenAll(channels.Select((c, i) => new Nakama.Api.Nakama.NakamaClient(c).AuthenticateDeviceAsync(
                new AuthenticateDeviceRequest { Account = new AccountDevice { Id = "carrier-player-" + i } }, TestServer.ServerKeyHeaders, DateTime.UtcNow.AddSeconds(60)).ResponseAsync));
            // Every player's connection is still open: each plays on.
            var accounts = await Task.WhenAll(channels.Select((c, i) => new AccountService.AccountServiceClient(c).GetAccountAsync(
                new Empty(), TestServer.Bearer(sessions[i].Token), DateTime.UtcNow.AddSeconds(60)).ResponseAsync));

            Assert.Equal(sessions.Select(s => s.UserId), accounts.Select(a => a.User.Id));
            Assert.Equal(Players, sessions.Select(s => s.UserId).Distinct().Count());
        }
        finally
        {
            foreach (var channel in channels)
                channel.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task IdleConnectionAsync(string? database)
    {
        await using var server = await TestServer.StartAsync(database, o => o with { ConnectionIdleTimeout = TimeSpan.FromSeconds(1) });
        using var idle = await SlowReader.ConnectAsync(server.Server.Address, IPAddress.Parse("127.0.0.4"), CancellationToken.None);

        Assert.True(await ClosedByServerAsync(idle, TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// Three thousand idle HTTP/2 connections (preface and settings sent, pings answered) from six
    /// addresses, against a server whose descriptor limit is 2,048: it lives, holds fewer descriptors
    /// than its limit, answers /healthz, Echo and a storage read meanwhile and after, and says so in a
    /// line and a summary, not a line a connection.
    /// </summary>
    private async Task DescriptorLimitAsync(string? database)
    {
        const int Limit = 2048, Connections = 3000, Addresses = 6, AtOnce = 100;
        Skip.If(ServerProcess.PrlimitPath is null, "the server cannot be given a descriptor limit of its own here (Linux with prlimit)");
        var folder = Directory.CreateTempSubdirectory("bastionfray-descriptors-").FullName;
        var idle = new List<HeldConnection>();
        try
        {
            await using var server = await ServerProcess.StartAsync(folder, database, new Dictionary<string, object> { ["ServerKey"] = TestServer.ServerKey }, Limit);
            // The well-behaved client counts its connections: the server closes the idle ones, not its.
            int connects = 0;
            SocketsHttpHandler Counted() => LoopbackSource.Handler(IPAddress.Loopback, () => Interlocked.Increment(ref connects));
            using var channel = GrpcChannel.ForAddress(server.Address, new GrpcChannelOptions { HttpHandler = Counted() });
            using var http = new HttpClient(Counted())
            {
                DefaultRequestVersion = HttpVersion.Version20, DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact, Timeout = TimeSpan.FromSeconds(10),
            };
            var nakama = new Nakama.Api.Nakama.NakamaClient(channel);
            var storage = new SyncedStorage.SyncedStorageClient(channel);
            var session = await nakama.AuthenticateDeviceAsync(new AuthenticateDeviceRequest { Account = new AccountDevice { Id = "well-behaved" } }, TestServer.ServerKeyHeaders, DateTime.UtcNow.AddSeconds(30));
            var bearer = TestServer.Bearer(session.Token);
            await storage.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = "phone" }, bearer, DateTime.UtcNow.AddSeconds(30));
            await storage.SyncedStorageCompleteSyncAsync(new SyncedStorageCompleteSyncReq { InstallationId = "phone", Objects = { Item("save", 1, 100) } }, bearer, DateTime.UtcNow.AddSeconds(30));
            var answered = new List<string>();
            var slowest = TimeSpan.Zero;
            async Task WellBehavedAsync(string when)
            {
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                using var health = await http.GetAsync(server.Address + "/healthz");
                await nakama.EchoAsync(new Empty(), deadline: DateTime.UtcNow.AddSeconds(10));
                var read = await storage.SyncedStorageGetObjectsAsync(new SyncedStorageGetObjectsReq { Keys = { "save" } }, bearer, DateTime.UtcNow.AddSeconds(10));
                Assert.Equal(HttpStatusCode.OK, health.StatusCode);
                Assert.Equal(100, read.Objects["save"].Data.Fields["s"].StringValue.Length);
                answered.Add(when);
                var took = System.Diagnostics.Stopwatch.GetElapsedTime(started);
                slowest = took > slowest ? took : slowest;
            }

            int peak = 0, refused = 0;
            for (int opened = 0; opened < Connections; opened += AtOnce)
            {
                var batch = await Task.WhenAll(Enumerable.Range(opened, AtOnce).Select(async i =>
                {
                    try
                    {
                        return await HeldConnection.OpenAsync(server.Address, IPAddress.Parse("127.0.0." + (20 + i % Addresses)), CancellationToken.None);
                    }
                    catch (SocketException)
                    {
                        return null;
                    }
                }));
                idle.AddRange(batch.OfType<HeldConnection>());
                refused += batch.Count(c => c is null);
                Assert.False(server.HasExited, $"the server died after {opened + AtOnce} idle connections: {string.Join(Environment.NewLine, server.Output.TakeLast(20))}");
                peak = Math.Max(peak, server.OpenDescriptors);
                if (opened % 1000 == 0)
                    await WellBehavedAsync($"at {opened} connections");
            }
            await WellBehavedAsync("after all of them");
            peak = Math.Max(peak, server.OpenDescriptors);
            int shed = idle.Count(c => c.Closed.IsCompleted);

            output.WriteLine($"idle connections: {Connections} opened, {refused} refused while connecting, {shed} closed by the server; descriptors at most {peak} of {Limit}; "
                + $"/healthz, Echo and a read answered {string.Join(", ", answered)}, the slowest round in {slowest.TotalMilliseconds:F0} ms");
            Assert.False(server.HasExited);
            Assert.True(peak < Limit, $"the server held {peak} descriptors of its limit of {Limit}");
            Assert.Equal(2, connects);
            // One line when it began, and a summary of what followed.
            var notes = await server.LinesAsync(l => l.Contains("connections at the bound", StringComparison.Ordinal), 2, TimeSpan.FromSeconds(30));
            output.WriteLine(string.Join(Environment.NewLine, notes));
            Assert.InRange(notes.Count, 2, 3);
            Assert.Contains("closing those of the addresses holding the most", notes[0]);
            Assert.Matches(@"closed [1-9]\d* and refused \d+ new", notes[1]);
        }
        finally
        {
            foreach (var connection in idle)
                connection.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// At a bound of three connections: an idle one is closed to make room for clients with calls; with
    /// every one busy, one more is closed as it comes; once the calls are done, it is served.
    /// </summary>
    private static async Task BusyAtTheBoundAsync(string? database)
    {
        const string Echo = "/nakama.api.Nakama/Echo";
        await using var server = await TestServer.StartAsync(database, o => o with { MaxConnections = 3 });
        using var idle = await HeldConnection.OpenAsync(server.Server.Address, IPAddress.Parse("127.0.0.5"), CancellationToken.None);
        Assert.True(await idle.Taken.WaitAsync(s_event));
        var channels = Enumerable.Range(6, 4).Select(i => LoopbackSource.Channel(server.Server.Address, IPAddress.Parse("127.0.0." + i))).ToList();
        try
        {
            Task<EchoResponse> EchoFrom(int client) => new Nakama.Api.Nakama.NakamaClient(channels[client]).EchoAsync(new Empty(), deadline: DateTime.UtcNow.Add(s_event)).ResponseAsync;
            var holds = new List<HeldReply>();
            var busy = new List<Task<EchoResponse>>();
            for (int client = 0; client < 3; client++)
            {
                holds.Add(server.Faults.Hold(Echo));
                busy.Add(EchoFrom(client));
                await holds[client].Arrived.WaitAsync(s_event);
            }
            await idle.Closed.WaitAsync(s_event);

            var refused = await Assert.ThrowsAsync<RpcException>(() => EchoFrom(3));
            foreach (var hold in holds)
                hold.Release();
            await Task.WhenAll(busy);
            // Now idle, the three are closed to make room; until they have gone, a new connection is still one too many.
            var served = DateTime.UtcNow.Add(s_event);
            while (true)
            {
                try
                {
                    await EchoFrom(3);
                    break;
                }
                catch (RpcException e) when (e.StatusCode == StatusCode.Unavailable && DateTime.UtcNow < served)
                {
                    await Task.Delay(50);
                }
            }

            Assert.True(refused.StatusCode == StatusCode.Unavailable, $"the call past the bound ended {refused.StatusCode}: {refused.Status.Detail} {refused.Status.DebugException}");
            await server.Log.WaitForAsync(l => l.Contains("connections at the bound of 3", StringComparison.Ordinal), 1, s_event);
        }
        finally
        {
            foreach (var channel in channels)
                channel.Dispose();
        }
    }

    /// <summary>
    /// Against the standalone server, from six addresses 20 connections each that send 10,000 PING or
    /// SETTINGS frames as fast as they can, each opened again at once when the server cuts or refuses
    /// it: every connection is cut long before its frames are answered and its address waits, the cuts
    /// are one line and a summary, and a game's channel from another address is answered throughout on
    /// its one connection.
    /// </summary>
    private async Task ControlFrameFloodAsync(string? database)
    {
        const int PerAddress = 20, Frames = 10_000;
        var folder = Directory.CreateTempSubdirectory("bastionfray-control-").FullName;
        try
        {
            await using var server = await ServerProcess.StartAsync(folder, database, new Dictionary<string, object> { ["ServerKey"] = TestServer.ServerKey });
            int connects = 0;
            using var channel = LoopbackSource.Channel(server.Address, IPAddress.Loopback, () => Interlocked.Increment(ref connects));
            var nakama = new Nakama.Api.Nakama.NakamaClient(channel);
            await nakama.EchoAsync(new Empty(), deadline: DateTime.UtcNow.Add(s_event));
            var attacks = new[] { HeldConnection.Calls.Pings, HeldConnection.Calls.Settings }
                .Select((flood, i) => HeldConnectionsAttack.Start(server.Address, [.. Enumerable.Range(3 * i, 3).Select(Attacker)], PerAddress, Frames, calls: flood))
                .ToList();
            long Pressed() => attacks.Sum(a => a.Closed + a.Refused);
            try
            {
                // Each round waits for the server to cut or refuse another 60 of the attack's connections.
                for (int round = 0; round < 10; round++)
                {
                    long pressed = Pressed();
                    var ceiling = DateTime.UtcNow.Add(s_event);
                    while (Pressed() < pressed + 60)
                    {
                        Assert.True(DateTime.UtcNow < ceiling, $"the server cut or refused {Pressed() - pressed} of the attack's connections in {s_event.TotalSeconds:0} s");
                        await Task.Delay(20);
                    }
                    await nakama.EchoAsync(new Empty(), deadline: DateTime.UtcNow.Add(s_event));
                }
            }
            finally
            {
                foreach (var attack in attacks)
                    await attack.DisposeAsync();
            }
            long closed = attacks.Sum(a => a.Closed), answered = attacks.Sum(a => a.Answered);
            output.WriteLine($"control frame floods: {attacks.Sum(a => a.Opened)} connections taken, {closed} closed by the server, {attacks.Sum(a => a.Refused)} refused; {answered} frames answered");

            Assert.Equal(1, connects);
            // Before, all 10,000 of every connection were answered, and a connection was closed only once it had been idle.
            Assert.True(answered < closed * Frames / 10, $"the server answered {answered} frames on the {closed} connections it closed, of {Frames} each");
            var summary = await server.LinesAsync(l => l.Contains("as their client sent more control frames than the 10 a second allowed", StringComparison.Ordinal), 1, s_event);
            output.WriteLine(summary[0]);
            Assert.Single(server.Output, l => l.Contains("cut a connection from", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task UndecodableFloodAsync(string? database)
    {
        await using var server = await TestServer.StartAsync(database);
        var raw = new Marshaller<byte[]>(bytes => bytes, bytes => bytes);
        var method = new Method<byte[], byte[]>(MethodType.Unary, "nakama.api.Nakama", "AuthenticateDevice", raw, raw);

        long started = TimeProvider.System.GetTimestamp();
        for (int i = 0; i < 60; i++)
        {
            var refused = await Assert.ThrowsAsync<RpcException>(async () =>
                await server.Invoker.AsyncUnaryCall(method, null, new CallOptions(TestServer.ServerKeyHeaders), [0x0A, 0x7F, 0x01, 0x02]));
            Assert.Equal(StatusCode.InvalidArgument, refused.StatusCode);
        }
        TimeSpan took = TimeProvider.System.GetElapsedTime(started);

        var lines = server.Log.Lines.Where(l => l.Contains("undecodable", StringComparison.Ordinal)).ToList();
        // The server logs at most ten such lines in ten seconds of its own clock: on a busy machine the 60 calls
        // may spread over more than one window, and the first may be one an earlier test in this process opened.
        int windows = (int)(took / TimeSpan.FromSeconds(10)) + 2;
        Assert.InRange(lines.Count, 1, Math.Min(60, 10 * windows));
        Assert.All(lines, l => Assert.StartsWith("Warning", l));
        Assert.All(lines, l => Assert.Contains("AuthenticateDevice InvalidArgument undecodable request of 9 bytes", l));
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("   at ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
    }

    private static async Task NonFiniteDataAsync(string? database)
    {
        await using var server = await TestServer.StartAsync(database);
        var bearer = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        var storage = new SyncedStorage.SyncedStorageClient(server.Invoker);
        await storage.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = "phone" }, bearer);

        foreach (var value in new[] { new Value(), Value.ForNumber(double.NaN), Value.ForNumber(double.PositiveInfinity) })
        {
            var data = new Struct { Fields = { ["v"] = value } };
            var refused = await Assert.ThrowsAsync<RpcException>(async () => await storage.SyncedStorageCompleteSyncAsync(
                new SyncedStorageCompleteSyncReq { InstallationId = "phone", Objects = { new SyncedStorageObject { Key = "k", Sequence = 1, Data = data } } }, bearer));
            Assert.Equal(StatusCode.InvalidArgument, refused.StatusCode);
        }
        var completed = await storage.SyncedStorageCompleteSyncAsync(new SyncedStorageCompleteSyncReq { InstallationId = "phone", Objects = { Item("k", 1, 5) } }, bearer);
        Assert.Equal(SyncedStorageCompleteSyncResp.Types.CompleteSyncStatus.Success, completed.Status);
    }

    private static async Task RefreshReuseAsync(string? database)
    {
        await using var server = await TestServer.StartAsync(database, o => o with { RefreshGrace = TimeSpan.FromSeconds(30) });
        var first = await server.LogInDeviceAsync();
        var refresh = new SessionRefreshRequest { Token = first.RefreshToken };

        var second = await server.Nakama.SessionRefreshAsync(refresh, TestServer.ServerKeyHeaders);
        var lostAnswerRetry = await server.Nakama.SessionRefreshAsync(refresh, TestServer.ServerKeyHeaders);
        server.Clock.Advance(TimeSpan.FromSeconds(31));
        var reused = await Assert.ThrowsAsync<RpcException>(async () => await server.Nakama.SessionRefreshAsync(refresh, TestServer.ServerKeyHeaders));
        var third = await server.Nakama.SessionRefreshAsync(new SessionRefreshRequest { Token = second.RefreshToken }, TestServer.ServerKeyHeaders);

        Assert.NotEqual(first.RefreshToken, second.RefreshToken);
        Assert.Equal(first.UserId, lostAnswerRetry.UserId);
        Assert.Equal(StatusCode.Unauthenticated, reused.StatusCode);
        Assert.Contains("already used", reused.Status.Detail);
        Assert.Equal(first.UserId, third.UserId);
        await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(third.Token));
    }

    private static async Task ForeignKeyAsync(string? database)
    {
        var folder = Directory.CreateTempSubdirectory("bastionfray-keys-").FullName;
        try
        {
            database ??= "sqlite:" + Path.Combine(folder, "shared.db");
            string oldKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)), newKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            Session before;
            await using (var first = await TestServer.StartAsync(database, o => o with { SigningKey = oldKey }))
                before = await first.LogInDeviceAsync("kept-device");

            var refused = await Assert.ThrowsAsync<ServerStartException>(async () => await TestServer.StartAsync(database, o => o with { SigningKey = newKey }));
            await using var rotated = await TestServer.StartAsync(database, o => o with { SigningKey = newKey, PreviousSigningKey = oldKey, PreviousSigningKeyGrace = TimeSpan.FromHours(1) });
            var stillValid = await rotated.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(before.Token));
            var again = await rotated.LogInDeviceAsync("kept-device");
            rotated.Clock.Advance(TimeSpan.FromHours(2));
            var pastGrace = await Assert.ThrowsAsync<RpcException>(async () => await rotated.Nakama.SessionRefreshAsync(
                new SessionRefreshRequest { Token = before.RefreshToken }, TestServer.ServerKeyHeaders));

            Assert.Contains("signing key does not fit the database", refused.Message);
            Assert.DoesNotContain('\n', refused.Message);
            Assert.Equal(before.UserId, stillValid.User.Id);
            Assert.Equal(before.UserId, again.UserId);
            Assert.Equal(StatusCode.Unauthenticated, pastGrace.StatusCode);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static async Task ReadableKeyAsync(string? database)
    {
        var folder = Directory.CreateTempSubdirectory("bastionfray-readable-").FullName;
        try
        {
            string key = Path.Combine(folder, "signing.key");
            await File.WriteAllTextAsync(key, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
            File.SetUnixFileMode(key, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);

            var refused = await Assert.ThrowsAsync<ServerStartException>(async () =>
                await TestServer.StartAsync(database ?? "sqlite:" + Path.Combine(folder, "server.db"), o => o with { DataFolder = folder, SigningKey = null }));

            Assert.Contains("can be read by other users", refused.Message);
            Assert.DoesNotContain('\n', refused.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static async Task OpenFolderAsync(string? database)
    {
        var folder = Directory.CreateTempSubdirectory("bastionfray-open-").FullName;
        try
        {
            const UnixFileMode Open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
            File.SetUnixFileMode(folder, Open);
            string sqlite = Path.Combine(folder, "server.db");
            await File.WriteAllBytesAsync(sqlite, []);
            File.SetUnixFileMode(sqlite, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

            await using var server = await TestServer.StartAsync(database ?? "sqlite:" + sqlite, o => o with { DataFolder = folder });
            await server.LogInDeviceAsync();

            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            var files = database is null ? new[] { sqlite, sqlite + "-wal", sqlite + "-shm" } : [];
            Assert.All(files.Where(File.Exists), f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    private static SyncedStorageObject Item(string key, long sequence, int size) =>
        new() { Key = key, Sequence = sequence, Data = new Struct { Fields = { ["s"] = Value.ForString(new string('d', size)) } } };

    /// <summary>Whether the server closes the connection within <paramref name="limit"/>: what it sent first is read and dropped.</summary>
    private static async Task<bool> ClosedByServerAsync(SlowReader reader, TimeSpan limit)
    {
        using var bounded = new CancellationTokenSource(limit);
        try
        {
            return await reader.WaitForCloseAsync(bounded.Token);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
