using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Bastionfray.Server.Tests.Postgres;
using Google.Protobuf;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Grpc.Net.Client;
using Nakama.Api;
using Xunit.Abstractions;

namespace Bastionfray.Server.Tests.Hosting;

/// <summary>
/// Clients that hold all they can open (connections, streams, calls whose requests never arrive),
/// each against the real server on SQLite and on PostgreSQL: the server lives, its memory and its log
/// stay bounded, and a well-behaved client beside them is answered every time on the connection it has.
/// </summary>
public sealed class HoldingClientTests(PostgresFixture postgres, ITestOutputHelper output) : IClassFixture<PostgresFixture>
{
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan s_event = TimeSpan.FromSeconds(60);
    private const string Echo = "/nakama.api.Nakama/Echo";
    // What the server's memory budget counts for each connection and each HTTP/2 stream it holds.
    private const long ConnectionBytes = 40 << 10, StreamBytes = 56 << 10;

    public enum Hold
    {
        Idle, OneStalledCall, StalledCallsToTheLimit, StreamsPastTheLimit, StalledCallsFromManyAddresses,
        StalledCallsToTheAdvertisedLimit, StalledCallsToTheAdvertisedLimitFromManyAddresses,
    }

    public static TheoryData<Hold, TestDatabase> PastTheOpenFileLimit => TestDatabases.Each(System.Enum.GetValues<Hold>());

    /// <summary>
    /// From six addresses 3,000 connections, each opened again at once whenever the server closes or
    /// refuses it, against a server whose open-file limit is 2,048 (1,352 connections); idle, or each
    /// with one call that never finishes its request (another opened for each the server ends), with as
    /// many as a connection may have open, or with 100 streams where 32 are allowed, opened once the
    /// client has the server's settings; or, from six addresses or 200, each keeping exactly as many
    /// such calls as the server's SETTINGS allow, another for each that ends, and leaving a connection
    /// the server sends GOAWAY on for a new one at once, a client that keeps within every limit the
    /// server states (so it is never taken for one that ignores them), past the calls' budget all the
    /// same. Meanwhile a game's
    /// long-lived channel from another address plays a round (an Echo and a storage read) each time the
    /// server has closed or refused 200 more of them: every round is answered on the channel's first
    /// connection. The server lives under a ceiling of memory, ends calls whose requests stall in
    /// seconds (its time limit is ten minutes here), logs a few lines for the attack instead of one a
    /// call or a connection, and gives back what the attack took once it is over.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(PastTheOpenFileLimit))]
    public async Task PastTheOpenFileLimit_TheServerLives_AndAGameIsAnsweredOnItsConnection(Hold hold, TestDatabase database)
    {
        const int Limit = 2048, Addresses = 6, PerAddress = 500, Rounds = 20;
        // Before, the server reached 2.4 GB and more here, or died; a busy machine's collector lags behind the attack by a few hundred MB.
        const long Ceiling = 3L << 29;
        Skip.If(ServerProcess.PrlimitPath is null, "the server cannot be given a descriptor limit of its own here (Linux with prlimit)");
        string? db = database == TestDatabase.Sqlite ? null : "postgres:" + postgres.CreateDatabaseOrSkip("holding");
        var folder = Directory.CreateTempSubdirectory("bastionfray-holding-").FullName;
        try
        {
            // The calls' budget as a machine of 4 GB would have it, whatever this one has: the ceiling below is what the server may grow to beside it.
            var settings = new Dictionary<string, object> { ["ServerKey"] = TestServer.ServerKey, ["CallTimeLimitSeconds"] = 600, ["MaxCallMemory"] = 256L << 20 };
            await using var server = await ServerProcess.StartAsync(folder, db, settings, Limit);
            int connects = 0;
            using var channel = LoopbackSource.Channel(server.Address, IPAddress.Loopback, () => Interlocked.Increment(ref connects));
            var game = await GameChannel.LogInAsync(channel);
            await game.PlayAsync();
            long idle = server.ResidentBytes;
            int linesBefore = server.Output.Count;

            var (stalled, restall) = hold switch
            {
                Hold.Idle => (0, false),
                Hold.OneStalledCall => (1, true),
                Hold.StalledCallsToTheLimit => (32, true),
                Hold.StalledCallsFromManyAddresses => (100, true),
                Hold.StalledCallsToTheAdvertisedLimit or Hold.StalledCallsToTheAdvertisedLimitFromManyAddresses => (HeldConnection.AdvertisedLimit, true),
                _ => (100, false),
            };
            // Many addresses each holding little: 200 of 15 connections.
            bool many = hold is Hold.StalledCallsFromManyAddresses or Hold.StalledCallsToTheAdvertisedLimitFromManyAddresses;
            var from = Enumerable.Range(20, many ? 200 : Addresses).Select(a => IPAddress.Parse("127.0.0." + a)).ToList();
            long peak = idle;
            int descriptors = 0;
            var failures = new List<string>();
            long streamsEnded;
            var attackBegan = DateTime.UtcNow;
            var attack = HeldConnectionsAttack.Start(server.Address, from, many ? 15 : PerAddress, stalled, restall, afterSettings: hold == Hold.StreamsPastTheLimit);
            try
            {
                // Taken, refused while connecting, or closed before its settings as its address waits out a penalty.
                await Until(() => attack.Opened + attack.Refused + attack.Closed >= Limit, "the attack to open as many connections as the limit");
                for (int round = 0; round < Rounds; round++)
                {
                    long pressed = attack.Closed + attack.Refused;
                    await Until(() => attack.Closed + attack.Refused >= pressed + 200 || server.HasExited, "the server to close or refuse 200 more of the attack's connections");
                    Assert.False(server.HasExited, $"the server died under the attack: {string.Join(Environment.NewLine, server.Output.TakeLast(20))}");
                    try
                    {
                        await game.PlayAsync();
                    }
                    catch (RpcException e)
                    {
                        failures.Add($"round {round}: {e.StatusCode} {e.Status.Detail}");
                    }
                    peak = Math.Max(peak, server.ResidentBytes);
                    descriptors = Math.Max(descriptors, server.OpenDescriptors);
                }
                streamsEnded = attack.StreamsEnded;
            }
            finally
            {
                await attack.DisposeAsync();
            }
            peak = Math.Max(peak, server.ResidentBytes);
            var lines = server.Output.Skip(linesBefore).ToList();
            output.WriteLine($"{hold}: the attack took {attack.Opened} connections, {attack.Closed} closed by the server and {attack.Refused} refused, {streamsEnded} stalled calls ended; "
                + $"memory {idle >> 20} MB idle, {peak >> 20} MB at the peak; descriptors at most {descriptors}; {lines.Count} lines logged; the game connected {connects} times");
            foreach (var line in lines.Where(l => l.Contains(" warn: ", StringComparison.Ordinal)).Take(12))
                output.WriteLine(line);

            Assert.Empty(failures);
            Assert.Equal(1, connects);
            Assert.True(peak < Ceiling, $"the server grew to {peak >> 20} MB");
            Assert.True(descriptors < Limit, $"the server held {descriptors} descriptors of its limit of {Limit}");
            // The attack's calls are a few lines: the first of each kind (there are seven) from each address, then summaries.
            Assert.InRange(lines.Count(l => l.Contains(": call " + Echo, StringComparison.Ordinal)), 0, from.Count * 7);
            // Its calls, or its connections when they are cut before many calls, are counted in a summary.
            if (stalled != 0)
                await server.LinesAsync(l => l.Contains(" warn: ", StringComparison.Ordinal) && l.Contains("in the last 10 s", StringComparison.Ordinal), 1, s_event);
            if (stalled > 32)
                await server.LinesAsync(l => l.Contains("opened more streams than the 32 allowed at once", StringComparison.Ordinal), 1, s_event);
            if (stalled == HeldConnection.AdvertisedLimit)
            {
                // A client within the stated limits is never cut as one that ignores them.
                Assert.DoesNotContain(server.Output.Skip(linesBefore), l => l.Contains("cut a connection whose client opened more streams", StringComparison.Ordinal)
                    || Regex.IsMatch(l, @"opened more streams than the 32 allowed at once: cut [1-9]"));
            }
            if (hold == Hold.StreamsPastTheLimit)
            {
                // Its connections are cut as they open their streams, so it never holds enough to press the collector:
                // what it took goes back as a busy server keeps it (its compiled code, its threads, the collector's reserve).
                long givenBack = idle + Math.Max((peak - idle) / 2, 256L << 20);
                await Until(() => server.ResidentBytes <= givenBack, $"the server to give back what the attack took: {idle >> 20} MB idle, {peak >> 20} MB at the peak, {server.ResidentBytes >> 20} MB now");
            }
            else
            {
                // What the attack took is given back as its load ends, the server says: the collector then holds
                // within half of what the load added, or the collector's margin, of what it held as the load began.
                var (start, height, now) = await server.LoadOverAsync(attackBegan, s_event);
                Assert.True(now <= start + Math.Max((height - start) / 2, 64),
                    $"after the attack the collector holds {now} MB (it held {start} MB as the load began, {height} MB at its height); the server's resident memory is {server.ResidentBytes >> 20} MB, {idle >> 20} MB idle");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Whatever the open-file limit, what clients hold is within the memory budget: with a budget of
    /// 64 MB, the connections' bound is what half of it holds (819 at 40 KB), not what the limit would
    /// allow, and 1,800 connections from six addresses, or 9,600 from 24, each with 100 calls whose
    /// requests never arrive (another opened for each the server ends, and each connection the server
    /// cuts opened again at once), leave the server within its budget and a fixed margin of its idle
    /// memory, and a game's long-lived channel from another address answered in 90 % of its rounds at least.
    /// </summary>
    [SkippableTheory]
    [InlineData(4096, 6, 300)]
    [InlineData(16384, 6, 300)]
    [InlineData(16384, 24, 400)]
    public async Task AtAnyOpenFileLimit_WhatClientsHold_StaysWithinTheMemoryBudget(int limit, int addresses, int perAddress)
    {
        // Before, the streams Kestrel keeps for each connection's next ones were not counted: 500 MB and more past idle here.
        // The margin is the collector's (it collects once the heap is 128 MB past what it last left) and a busy machine's lag behind the attack.
        const long Budget = 64L << 20, Margin = 384L << 20;
        const int Rounds = 20;
        Skip.If(ServerProcess.PrlimitPath is null, "the server cannot be given a descriptor limit of its own here (Linux with prlimit)");
        var folder = Directory.CreateTempSubdirectory("bastionfray-budget-").FullName;
        try
        {
            var settings = new Dictionary<string, object> { ["ServerKey"] = TestServer.ServerKey, ["CallTimeLimitSeconds"] = 600, ["MaxCallMemory"] = Budget };
            await using var server = await ServerProcess.StartAsync(folder, null, settings, limit);
            await server.LinesAsync(l => l.Contains($"at most {Budget / 2 / ConnectionBytes} connections at once (open-file limit {limit})", StringComparison.Ordinal), 1, s_event);
            int connects = 0;
            using var channel = LoopbackSource.Channel(server.Address, IPAddress.Loopback, () => Interlocked.Increment(ref connects));
            var game = await GameChannel.LogInAsync(channel);
            await game.PlayAsync();
            long idle = server.ResidentBytes;

            var from = Enumerable.Range(20, addresses).Select(a => IPAddress.Parse("127.0.0." + a)).ToList();
            long peak = idle;
            int answered = 0;
            var failures = new List<string>();
            using var watching = new CancellationTokenSource();
            // The resident set looked at every 50 ms, so the peak is seen between the rounds too.
            var watcher = Task.Run(async () =>
            {
                while (!watching.IsCancellationRequested && !server.HasExited)
                {
                    long now;
                    try
                    {
                        now = server.ResidentBytes;
                    }
                    catch (Exception e) when (e is InvalidOperationException or IOException)
                    {
                        // The server ended between the look and the read: the rounds report its death with its output.
                        break;
                    }
                    Interlocked.Exchange(ref peak, Math.Max(Interlocked.Read(ref peak), now));
                    await Task.Delay(50, CancellationToken.None);
                }
            });
            var attack = HeldConnectionsAttack.Start(server.Address, from, perAddress, 100, restall: true);
            try
            {
                await Until(() => attack.Opened + attack.Refused + attack.Closed >= 1000, "the attack to open more connections than the bound");
                for (int round = 0; round < Rounds; round++)
                {
                    long pressed = attack.Closed + attack.Refused + attack.StreamsEnded;
                    await Until(() => attack.Closed + attack.Refused + attack.StreamsEnded >= pressed + 200 || server.HasExited, "the server to end or refuse 200 more of the attack's connections or calls");
                    Assert.False(server.HasExited, $"the server died under the attack: {string.Join(Environment.NewLine, server.Output.TakeLast(20))}");
                    try
                    {
                        await game.PlayAsync();
                        answered++;
                    }
                    catch (RpcException e)
                    {
                        failures.Add($"round {round}: {e.StatusCode} {e.Status.Detail}");
                    }
                }
            }
            finally
            {
                await attack.DisposeAsync();
                await watching.CancelAsync();
                await watcher;
            }
            output.WriteLine($"open-file limit {limit}, {addresses} addresses: the attack took {attack.Opened} connections, {attack.Closed} closed by the server and {attack.Refused} refused, "
                + $"{attack.StreamsEnded} stalled calls ended; memory {idle >> 20} MB idle, {peak >> 20} MB at the peak; the game answered in {answered} of {Rounds} rounds");
            foreach (var failure in failures)
                output.WriteLine(failure);

            Assert.True(answered * 10 >= Rounds * 9, $"the game was answered in {answered} of {Rounds} rounds: {string.Join("; ", failures)}");
            Assert.True(peak - idle <= Budget + Margin, $"the server grew from {idle >> 20} MB to {peak >> 20} MB with a budget of {Budget >> 20} MB");
            // Room was made by cutting the connections of the addresses holding the most.
            await server.LinesAsync(l => l.Contains("past the memory budget of 64 MB: cutting connections", StringComparison.Ordinal), 1, s_event);
            // And their clients, reconnecting at once, were refused while their addresses held past their share: before, what a
            // cut connection held left the count at the cut, though it ended a while later, and its address came back at once.
            await server.LinesAsync(l => Regex.IsMatch(l, @"past the memory budget of 64 MB: cut \d+ and refused [1-9]\d* new from addresses past their share"), 1, s_event);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public enum BigReaders { OnOtherAddresses, OnTheGamesAddress }

    public static TheoryData<BigReaders, TestDatabase> BigReadersOnEachDatabase => TestDatabases.Each(System.Enum.GetValues<BigReaders>());

    /// <summary>
    /// Ten accounts each keep 7 objects of 1 MB; 20 connections with a window of 0, from five other
    /// addresses or from the game's own, keep 32 reads of all of an account's objects open each, another
    /// for each that ends, and never take an answer; each account runs 32 calls at once, so hundreds of
    /// big reads wait for the storage's turns at any time. Meanwhile a game's small read of its save, with
    /// the 5 s deadline the game gives it, is answered in every round: the turns go to the address, and
    /// within it the account, that has read least, so it takes the next free one. Before, it waited behind
    /// every big read queued ahead of it, and ran out of time.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(BigReadersOnEachDatabase))]
    public async Task BigReadsWhoseAnswersAreNeverTaken_LeaveAGamesSmallReadAnsweredWithinItsDeadline(BigReaders readers, TestDatabase database)
    {
        const int Accounts = 10, Connections = 20, Rounds = 10;
        var deadline = TimeSpan.FromSeconds(5);
        string? db = database == TestDatabase.Sqlite ? null : "postgres:" + postgres.CreateDatabaseOrSkip("reads");
        var folder = Directory.CreateTempSubdirectory("bastionfray-reads-").FullName;
        try
        {
            var settings = new Dictionary<string, object> { ["ServerKey"] = TestServer.ServerKey, ["MaxCallsPerAccount"] = 32 };
            await using var server = await ServerProcess.StartAsync(folder, db, settings);
            List<HeldConnection.Request> reads;
            using (var filling = GrpcChannel.ForAddress(server.Address))
            {
                var bearers = await Task.WhenAll(Enumerable.Range(0, Accounts).Select(a => BigReads.FillAccountAsync(filling, TestServer.ServerKey, "big-reader-" + a)));
                reads = bearers.Select(BigReads.ReadAll).ToList();
            }
            using var channel = LoopbackSource.Channel(server.Address, IPAddress.Loopback);
            var game = await GameChannel.LogInAsync(channel);
            await game.PlayAsync(deadline);

            List<IPAddress> from = readers == BigReaders.OnTheGamesAddress ? [IPAddress.Loopback] : [.. Enumerable.Range(20, 5).Select(a => IPAddress.Parse("127.0.0." + a))];
            var failures = new List<string>();
            var attack = HeldConnectionsAttack.Start(server.Address, from, Connections / from.Count, 32, restall: true, calls: HeldConnection.Calls.Unread, requests: reads);
            try
            {
                for (int round = 0; round < Rounds; round++)
                {
                    // Each round while the big reads go on being answered, and asked again.
                    long pressed = attack.StreamsEnded;
                    await Until(() => attack.StreamsEnded >= pressed + 20 || server.HasExited, "the server to answer 20 more of the big reads");
                    Assert.False(server.HasExited, $"the server died under the big reads: {string.Join(Environment.NewLine, server.Output.TakeLast(20))}");
                    try
                    {
                        await game.PlayAsync(deadline);
                    }
                    catch (RpcException e)
                    {
                        failures.Add($"round {round}: {e.StatusCode} {e.Status.Detail}");
                    }
                }
            }
            finally
            {
                await attack.DisposeAsync();
            }
            output.WriteLine($"big reads: {attack.StreamsEnded} of them answered, {attack.Closed} connections closed by the server; the game failed in {failures.Count} of {Rounds} rounds");

            Assert.Empty(failures);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Answers a client leaves untaken are held in the calls' budget: with a budget of 16 MB, six answers of
    /// 3 MB on a connection with a window of 0 put their address past its share, and it opens no new
    /// connection while they are held, while another address connects and is answered. Before, the budget
    /// counted the connection and its streams alone (a few hundred KB), and the address went on opening more.
    /// </summary>
    [Fact]
    public async Task AnswersLeftUntaken_AreHeldInTheBudget_AndTheirAddressOpensNoMoreWhilePastItsShare()
    {
        const long Budget = 16L << 20;
        await using var server = await TestServer.StartAsync(adjust: o => o with { MaxCallMemory = Budget });
        string bearer = await BigReads.FillAccountAsync(server.Channel, TestServer.ServerKey, "untaken-answers");
        var from = IPAddress.Parse("127.0.0.2");

        using var holding = await HeldConnection.OpenAsync(server.Server.Address, from, CancellationToken.None, stalledCalls: 6,
            calls: HeldConnection.Calls.Unread, request: BigReads.Read(bearer, 3));

        // Once the answers are written, a new connection of the address is refused as it is accepted.
        await Until(async () =>
        {
            using var ceiling = new CancellationTokenSource(s_event);
            try
            {
                using var probe = await HeldConnection.OpenAsync(server.Server.Address, from, ceiling.Token);
                return !await probe.Taken.WaitAsync(ceiling.Token);
            }
            catch (SocketException)
            {
                return true; // refused before the preface was sent
            }
        }, "a new connection of the address whose answers wait to be refused");
        using var other = LoopbackSource.Channel(server.Server.Address, IPAddress.Parse("127.0.0.3"));
        await new Nakama.Api.Nakama.NakamaClient(other).EchoAsync(new Empty(), deadline: DateTime.UtcNow.Add(TestServer.CallDeadline));

        Assert.False(holding.Closed.IsCompleted, "the connection whose answers wait was closed, as past its address's cap of untaken answers");
        await server.Log.WaitForAsync(l => l.Contains("past the memory budget of 16 MB", StringComparison.Ordinal), 1, s_event);
    }

    /// <summary>
    /// The memory budget holds on what the process measures, not on what it counts of each connection,
    /// stream and request: clients from six addresses that ask for 3.9 MB answers and never read them
    /// (five connections of 20 each) hold far more than the 64 MB budget while what is counted of them
    /// is within it. The server says it is past its budget as it measures it, refuses new connections
    /// from the addresses holding the most, and answers a game from another address.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task PastTheMemoryBudgetAsTheProcessMeasuresIt_TheAddressesHoldingTheMostAreRefused_ThoughTheirCountIsWithinIt(TestDatabase database)
    {
        const long Budget = 64L << 20;
        const int Readers = 6;
        string? db = database == TestDatabase.Sqlite ? null : "postgres:" + postgres.CreateDatabaseOrSkip("measured");
        var folder = Directory.CreateTempSubdirectory("bastionfray-measured-").FullName;
        try
        {
            var settings = new Dictionary<string, object> { ["ServerKey"] = TestServer.ServerKey, ["CallTimeLimitSeconds"] = 300, ["MaxCallMemory"] = Budget };
            var bearers = new List<string>();
            // Filled one at a time, as six writes of 3.9 MB at once take more than the budget, and by a server of their own,
            // so the one attacked begins with nothing of the writes left to its collector.
            await using (var setUp = await ServerProcess.StartAsync(folder, db, settings))
            {
                for (int r = 0; r < Readers; r++)
                    bearers.Add(await AttackTests.FilledAccountAsync(setUp.Address, "unread-" + r));
            }
            await using var server = await ServerProcess.StartAsync(folder, db, settings);
            using var channel = LoopbackSource.Channel(server.Address, IPAddress.Loopback);
            var game = await GameChannel.LogInAsync(channel);
            await game.PlayAsync();
            long idle = server.ResidentBytes;
            var from = Enumerable.Range(20, Readers).Select(a => IPAddress.Parse("127.0.0." + a)).ToList();
            var read = new SyncedStorageGetObjectsReq { Keys = { Enumerable.Range(0, 100).Select(i => "k" + i) } }.ToByteArray();
            var readers = new List<SlowReader>();
            try
            {
                for (int r = 0; r < Readers; r++)
                    readers.AddRange(await SlowReader.AttackAsync(server.Address, from[r], 5, 20, "/nakama.api.SyncedStorage/SyncedStorageGetObjects", read, bearers[r], CancellationToken.None));
                await Until(() => server.ResidentBytes > idle + Budget + (Budget / 2), $"the unread answers to take the server past its budget ({idle >> 20} MB idle, {server.ResidentBytes >> 20} MB now)");

                // Their answers' own cap closes some of their connections: the addresses left holding the most are refused,
                // once the server has measured what the test has seen.
                var refused = new List<IPAddress>();
                await Until(async () =>
                {
                    foreach (var address in from)
                    {
                        if (!refused.Contains(address) && await RefusedAsync(server.Address, address))
                            refused.Add(address);
                    }
                    return refused.Count > 0;
                }, "a new connection of an address holding the most to be refused");
                await game.PlayAsync();

                var line = (await server.LinesAsync(l => l.Contains($"past the memory budget of {Budget >> 20} MB: cutting connections", StringComparison.Ordinal), 1, s_event))[0];
                output.WriteLine(line);
                var counted = Regex.Match(line, @"the process holds (\d+) MB past its own \d+ MB, counted (\d+) MB of a room");
                Assert.True(counted.Success, line);
                Assert.True(long.Parse(counted.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) < Budget >> 20, line);
            }
            finally
            {
                foreach (var reader in readers)
                    reader.Dispose();
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// At a bound of 16 connections, one address holding all 16 idle and opening them again at once as
    /// they close: a game from another address is taken and answered on its one connection round after
    /// round, and a connection of a third address is taken too; the one that holds the most gives way.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task AtTheBound_TheAddressHoldingTheMost_GivesWay(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database), o => o with { MaxConnections = 16 });
        await using var attack = HeldConnectionsAttack.Start(server.Server.Address, [IPAddress.Parse("127.0.0.2")], 16);
        await Until(() => attack.Opened >= 16, "the attack to hold 16 connections");
        int connects = 0;
        using var channel = LoopbackSource.Channel(server.Server.Address, IPAddress.Parse("127.0.0.3"), () => Interlocked.Increment(ref connects));
        var nakama = new Nakama.Api.Nakama.NakamaClient(channel);

        for (int round = 0; round < 10; round++)
        {
            long pressed = attack.Closed + attack.Refused;
            await Until(() => attack.Closed + attack.Refused > pressed, "the server to close or refuse one of the attack's connections");
            await nakama.EchoAsync(new Empty(), deadline: DateTime.UtcNow.Add(TestServer.CallDeadline));
        }
        using var few = await HeldConnection.OpenAsync(server.Server.Address, IPAddress.Parse("127.0.0.4"), CancellationToken.None);

        Assert.True(await few.Taken.WaitAsync(s_event), "a connection of an address holding none was refused");
        Assert.Equal(1, connects);
        await server.Log.WaitForAsync(l => l.Contains("closing those of the addresses holding the most", StringComparison.Ordinal), 1, s_event);
    }

    /// <summary>
    /// With a budget that a connection with 30 streams fills (40 KB a connection, 56 KB a stream,
    /// whether or not it became a call) beside one of another address with 2, that address's 2 calls
    /// whose requests never arrive opened first, one address holding the rest with 30 such calls, and a
    /// second connection's 30 more past it: the address past its share gives way (its calls refused,
    /// its waiting calls ended to make room and its connections cut, whichever comes first), though the
    /// other's calls have waited longer, those stay, a call from that address and one from a third are
    /// answered, and each kind is logged once at most.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task AtTheMemoryBudget_CallsWaitingForTheirRequests_GiveWay_FromTheAddressHoldingTheMost(TestDatabase database)
    {
        const long Budget = ConnectionBytes + 30 * StreamBytes + (8 << 10) + ConnectionBytes + 2 * StreamBytes;
        await using var server = await TestServer.StartAsync(postgres.For(database), o => o with
        {
            MaxCallMemory = Budget,
            RequestBodyTimeout = TimeSpan.FromMinutes(5),
        });
        var withinItsShare = IPAddress.Parse("127.0.0.4");
        var waitingLongest = Enumerable.Range(0, 2).Select(_ => server.Faults.Arriving(Echo)).ToList();
        using var few = await HeldConnection.OpenAsync(server.Server.Address, withinItsShare, CancellationToken.None, stalledCalls: 2);
        await Task.WhenAll(waitingLongest).WaitAsync(s_event);
        var taken = Enumerable.Range(0, 30).Select(_ => server.Faults.Arriving(Echo)).ToList();
        using var first = await HeldConnection.OpenAsync(server.Server.Address, IPAddress.Parse("127.0.0.2"), CancellationToken.None, stalledCalls: 30);
        // Within the budget, they wait for their requests; the second connection's streams take the address past it.
        await Task.WhenAll(taken).WaitAsync(s_event);
        // Its calls are refused, or the connection is cut as it opens them: Kestrel would take each stream whole before its call is refused.
        HeldConnection? second = null;
        try
        {
            second = await HeldConnection.OpenAsync(server.Server.Address, IPAddress.Parse("127.0.0.2"), CancellationToken.None, stalledCalls: 30);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
        }
        using var cut = second;
        await server.Log.WaitForAsync(l => l.Contains($": call {Echo} ResourceExhausted", StringComparison.Ordinal)
            || l.Contains($"past the memory budget of {Budget >> 20} MB: cutting connections", StringComparison.Ordinal), 1, s_event);
        using var other = LoopbackSource.Channel(server.Server.Address, IPAddress.Parse("127.0.0.3"));
        using var sharing = LoopbackSource.Channel(server.Server.Address, withinItsShare);

        await new Nakama.Api.Nakama.NakamaClient(other).EchoAsync(new Empty(), deadline: DateTime.UtcNow.Add(s_event));
        await new Nakama.Api.Nakama.NakamaClient(sharing).EchoAsync(new Empty(), deadline: DateTime.UtcNow.Add(s_event));

        await server.Log.WaitForAsync(l => l.Contains("ended to make room for other addresses' calls before the request arrived", StringComparison.Ordinal), 1, s_event);
        await server.Log.WaitForAsync(l => l.Contains($"past the memory budget of {Budget >> 20} MB: cutting connections", StringComparison.Ordinal), 1, s_event);
        var lines = server.Log.Lines.Where(l => l.Contains(": call " + Echo, StringComparison.Ordinal)).ToList();
        string all = string.Join(Environment.NewLine, lines);
        Assert.InRange(lines.Count(l => l.Contains("ResourceExhausted", StringComparison.Ordinal) && !l.Contains("make room", StringComparison.Ordinal)), 0, 1);
        Assert.True(lines.Count(l => l.Contains("ended to make room", StringComparison.Ordinal)) == 1, all);
        Assert.True(lines.Count(l => l.Contains(Echo + " OK", StringComparison.Ordinal)) == 2, all);
        Assert.Equal(0, few.StreamsEnded);
        Assert.False(few.Closed.IsCompleted, "the connection of the address within its share was closed");
    }

    /// <summary>
    /// Two addresses near their shares of a spent budget (a connection each, one with 17 calls whose
    /// requests never arrive, the other with 16, a budget of two connections and 32 streams) take no
    /// room from each other: none of their calls is ended, neither connection is cut. Then a call from a
    /// third address is answered, and room is made for it from the two as far as they hold past their
    /// shares of three: a few calls of theirs end, each once, and both connections stay with the rest.
    /// Before, each call taken past the budget ended as many calls as a sixteenth of the budget has
    /// streams, and then cut connections for the same bytes, as ended calls count until their streams
    /// end: clients that come back at once as they are ended took the room from each other in turn.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task AtTheMemoryBudget_AddressesNearTheirShares_TakeNoRoomFromEachOther_AndGiveWayOnlyWhatTheyHoldPastThem(TestDatabase database)
    {
        const long Budget = 2 * ConnectionBytes + 32 * StreamBytes + (4 << 10);
        await using var server = await TestServer.StartAsync(postgres.For(database), o => o with
        {
            MaxCallMemory = Budget,
            RequestBodyTimeout = TimeSpan.FromMinutes(5),
        });
        var firstTaken = Enumerable.Range(0, 17).Select(_ => server.Faults.Arriving(Echo)).ToList();
        using var first = await HeldConnection.OpenAsync(server.Server.Address, IPAddress.Parse("127.0.0.2"), CancellationToken.None, stalledCalls: 17);
        await Task.WhenAll(firstTaken).WaitAsync(s_event);
        // Its last call takes the budget past its room, the first address an eighth past its share at most.
        var secondTaken = Enumerable.Range(0, 16).Select(_ => server.Faults.Arriving(Echo)).ToList();
        using var second = await HeldConnection.OpenAsync(server.Server.Address, IPAddress.Parse("127.0.0.3"), CancellationToken.None, stalledCalls: 16);
        await Task.WhenAll(secondTaken).WaitAsync(s_event);
        Assert.Equal(0, first.StreamsEnded + second.StreamsEnded);

        using var other = LoopbackSource.Channel(server.Server.Address, IPAddress.Parse("127.0.0.4"));
        var nakama = new Nakama.Api.Nakama.NakamaClient(other);
        await nakama.EchoAsync(new Empty(), deadline: DateTime.UtcNow.Add(s_event));
        // Past their shares of three: 7 calls at most hold what they hold past them and the budget's sixteenth.
        await server.Log.WaitForAsync(l => l.Contains("ended to make room for other addresses' calls before the request arrived", StringComparison.Ordinal), 1, s_event);
        await Until(() => first.StreamsEnded + second.StreamsEnded > 0, "the calls ended to make room to reach their clients");
        await nakama.EchoAsync(new Empty(), deadline: DateTime.UtcNow.Add(s_event));
        await nakama.EchoAsync(new Empty(), deadline: DateTime.UtcNow.Add(s_event));
        Assert.InRange(first.StreamsEnded + second.StreamsEnded, 1, 7);
        Assert.False(first.Closed.IsCompleted || second.Closed.IsCompleted, "a connection near its share was cut, its other calls with it");
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("cutting connections", StringComparison.Ordinal));
    }

    /// <summary>
    /// A hostile client behind a player's own address: eight connections from it, each keeping as many
    /// calls whose requests never arrive as the server's SETTINGS allow (another opened as each ends),
    /// past the address's 64 places and its budget of 4 MB. The player's game on its one long-lived
    /// connection from that address, which holds no such call and keeps within its share, is answered
    /// in every round and never cut, while the attack's calls are refused and its connections cut.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task AHostileClientBehindAPlayersAddress_NeitherRefusesNorCutsThePlayersConnection(TestDatabase database)
    {
        const long Budget = 4L << 20;
        const int Rounds = 10;
        await using var server = await TestServer.StartAsync(postgres.For(database), o => o with
        {
            MaxCallsPerAddress = 64,
            MaxCallMemory = Budget,
            RequestBodyTimeout = TimeSpan.FromMinutes(5),
        });
        var shared = IPAddress.Parse("127.0.0.2");
        int connects = 0;
        using var channel = LoopbackSource.Channel(server.Server.Address, shared, () => Interlocked.Increment(ref connects));
        var game = await GameChannel.LogInAsync(channel);
        var failures = new List<string>();
        await using (var attack = HeldConnectionsAttack.Start(server.Server.Address, [shared], 8, HeldConnection.AdvertisedLimit, restall: true))
        {
            for (int round = 0; round < Rounds; round++)
            {
                long pressed = attack.Closed + attack.Refused + attack.StreamsEnded;
                await Until(() => attack.Closed + attack.Refused + attack.StreamsEnded >= pressed + 20, "the server to end, cut or refuse 20 more of the attack's calls and connections");
                try
                {
                    await game.PlayAsync();
                }
                catch (RpcException e)
                {
                    failures.Add($"round {round}: {e.StatusCode} {e.Status.Detail}");
                }
            }
            output.WriteLine($"the attack took {attack.Opened} connections, {attack.Closed} closed by the server and {attack.Refused} refused, {attack.StreamsEnded} stalled calls ended");
        }

        Assert.Empty(failures);
        Assert.Equal(1, connects);
        await server.Log.WaitForAsync(l => l.Contains($"past the memory budget of {Budget >> 20} MB: cutting connections", StringComparison.Ordinal), 1, s_event);
    }

    public enum Ending { CutForTheBudget, ClientLeft }

    /// <summary>
    /// A connection the budget cuts is closed at once, and so is one whose client has gone while its
    /// calls still wait for their requests: the server holds no socket of it, established or waiting
    /// to be closed, however long Kestrel takes to end its streams.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Endings))]
    public async Task AConnectionThatEnds_LeavesNoSocketBehind(Ending ending, TestDatabase database)
    {
        Skip.IfNot(File.Exists("/proc/net/tcp"), "the sockets' states are read from /proc/net/tcp, which only Linux has");
        const long Budget = ConnectionBytes + 30 * StreamBytes + (8 << 10);
        await using var server = await TestServer.StartAsync(postgres.For(database), o => o with
        {
            MaxCallMemory = Budget,
            RequestBodyTimeout = TimeSpan.FromMinutes(5),
        });
        int port = new Uri(server.Server.Address).Port;
        var from = IPAddress.Parse("127.0.0.2");
        var taken = Enumerable.Range(0, 30).Select(_ => server.Faults.Arriving(Echo)).ToList();
        using var holding = await HeldConnection.OpenAsync(server.Server.Address, from, CancellationToken.None, stalledCalls: 30);
        await Task.WhenAll(taken).WaitAsync(s_event);
        if (ending == Ending.ClientLeft)
        {
            holding.Dispose();
            // The server's socket passes through CLOSE-WAIT until it closes its side: it must not stay there.
            await Until(() => !ServerSockets(port, from).Any(s => s is Established or CloseWait), "the server to close the socket of a client that left");
            return;
        }
        // The address's second connection takes it past the budget: one of its connections is cut, whichever goes first.
        HeldConnection? second = null;
        try
        {
            second = await HeldConnection.OpenAsync(server.Server.Address, from, CancellationToken.None, stalledCalls: 30);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            // Cut while it was still sending its calls.
        }
        using var pushing = second;

        await server.Log.WaitForAsync(l => l.Contains($"past the memory budget of {Budget >> 20} MB: cutting connections", StringComparison.Ordinal), 1, s_event);

        // The line follows the cut: by then the server has closed the cut one's socket, not merely asked its client to go.
        var sockets = ServerSockets(port, from);
        Assert.True(sockets.Count(s => s == Established) <= 1 && !sockets.Contains(CloseWait),
            $"the server's sockets of the address whose connection it cut: {string.Join(", ", sockets.Select(s => s.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)))}");
    }

    public static TheoryData<Ending, TestDatabase> Endings => TestDatabases.Each(System.Enum.GetValues<Ending>());

    private const int Established = 0x01, CloseWait = 0x08;

    /// <summary>The states of the server's sockets on <paramref name="port"/> to clients of <paramref name="from"/>, from /proc/net/tcp.</summary>
    private static List<int> ServerSockets(int port, IPAddress from)
    {
        string local = string.Create(System.Globalization.CultureInfo.InvariantCulture, $":{port:X4}");
        string remote = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{BitConverter.ToUInt32(from.GetAddressBytes()):X8}:");
        var states = new List<int>();
        foreach (var line in File.ReadLines("/proc/net/tcp").Skip(1))
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length > 3 && fields[1].EndsWith(local, StringComparison.Ordinal) && fields[2].StartsWith(remote, StringComparison.Ordinal))
                states.Add(int.Parse(fields[3], System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture));
        }
        return states;
    }

    /// <summary>
    /// Twenty calls from one address whose requests stop after 3 of their 5 prefix bytes are ended a
    /// second after they began, far before the time limit; the first gets its line, the others are
    /// counted in one summary line for the address.
    /// </summary>
    [Fact]
    public async Task CallsWhoseRequestsNeverArrive_EndWithinSeconds_AndAreSummarisedByAddress()
    {
        await using var server = await TestServer.StartAsync(adjust: o => o with { RequestBodyTimeout = TimeSpan.FromSeconds(1) });
        using var client = await HeldConnection.OpenAsync(server.Server.Address, IPAddress.Parse("127.0.0.2"), CancellationToken.None, stalledCalls: 20);

        await Until(() => client.StreamsEnded >= 20, "the twenty stalled calls to end");

        var summary = await server.Log.WaitForAsync(l => l.Contains("calls from 127.0.0.2 in the last 10 s", StringComparison.Ordinal), 1, s_event);
        Assert.Contains("19 ended as their request came too slowly", Assert.Single(summary));
        var line = Assert.Single(server.Log.Lines, l => l.Contains(": call " + Echo, StringComparison.Ordinal));
        Assert.Contains($"call {Echo} DeadlineExceeded", line);
        Assert.Contains("the request came too slowly", line);
    }

    /// <summary>
    /// An address whose calls all run gets no summary line, however long it calls, while another address's
    /// calls that were ended and counted get theirs, period after period. Before, the calling address had a
    /// line every 10 s that counted nothing ("…besides the first of each kind: " and no more).
    /// </summary>
    [Fact]
    public async Task AnAddressWhoseCallsAllRan_GetsNoSummaryLine_BesideOneWhoseCallsWereCounted()
    {
        await using var server = await TestServer.StartAsync(adjust: o => o with { RequestBodyTimeout = TimeSpan.FromSeconds(1), MaxCallLogLines = 1_000_000 });
        using var good = LoopbackSource.Channel(server.Server.Address, IPAddress.Parse("127.0.0.2"));
        var nakama = new Nakama.Api.Nakama.NakamaClient(good);
        using var stop = new CancellationTokenSource();
        // Its calls run throughout, in whatever period a summary is made.
        var calling = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await nakama.EchoAsync(new Empty(), deadline: DateTime.UtcNow.Add(TestServer.CallDeadline));
                await Task.Delay(20, CancellationToken.None);
            }
        });
        const string Counted = "calls from 127.0.0.3 in the last 10 s";
        try
        {
            // Two summaries of the other address, the second made after the first, each with calls ended as their requests stalled.
            for (int summaries = 1; summaries <= 2; summaries++)
            {
                using var stalling = await HeldConnection.OpenAsync(server.Server.Address, IPAddress.Parse("127.0.0.3"), CancellationToken.None, stalledCalls: 5);
                await Until(() => stalling.StreamsEnded >= 5, "the stalled calls to end");
                await server.Log.WaitForAsync(l => l.Contains(Counted, StringComparison.Ordinal), summaries, s_event);
            }
        }
        finally
        {
            await stop.CancelAsync();
            await calling;
        }

        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("calls from 127.0.0.2 ", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Log.Lines, l => l.EndsWith("besides the first of each kind: ", StringComparison.Ordinal));
    }

    public enum Offence { StreamsPastTheLimit, CallsPastTheAddressesPlaces }

    /// <summary>
    /// A connection whose client, having the server's settings, opens one stream more than the 32
    /// allowed at once, or that brings 32
    /// calls its address has no place for (4 here), is cut, and for a while its address opens no new
    /// connection of its client's kind; connections of the same address that keep to the limits (one of
    /// 32 calls whose requests have not arrived, or four of one each) keep their calls, a player's new connection from that address is taken (its call answered, or refused
    /// only as the address's places are held), and another address connects as ever.
    /// </summary>
    [Theory]
    [InlineData(Offence.StreamsPastTheLimit, "cut a connection whose client opened more streams than the 32 allowed at once", StatusCode.OK)]
    [InlineData(Offence.CallsPastTheAddressesPlaces, "cut a connection that brought 32 calls its address had no place for", StatusCode.ResourceExhausted)]
    public async Task AConnectionIgnoringTheLimits_IsCut_AndItsAddressWaits(Offence offence, string logged, StatusCode player)
    {
        await using var server = await TestServer.StartAsync(adjust: o => o with
        {
            MaxCallsPerAddress = offence == Offence.CallsPastTheAddressesPlaces ? 4 : 4096,
            RequestBodyTimeout = TimeSpan.FromMinutes(5),
        });
        var from = IPAddress.Parse("127.0.0.2");
        // 32 calls on one connection, or the address's 4 places one a connection: one that holds more gives a call up to a player's.
        var (connections, heeded) = offence == Offence.StreamsPastTheLimit ? (1, 32) : (4, 1);
        var arrivals = Enumerable.Range(0, connections * heeded).Select(_ => server.Faults.Arriving(Echo)).ToList();
        var heeding = new List<HeldConnection>();
        for (int c = 0; c < connections; c++)
            heeding.Add(await HeldConnection.OpenAsync(server.Server.Address, from, CancellationToken.None, stalledCalls: heeded));
        // Its calls hold their places before the other connection's come.
        await Task.WhenAll(arrivals).WaitAsync(s_event);
        using var offending = offence == Offence.StreamsPastTheLimit
            ? await HeldConnection.OpenAsync(server.Server.Address, from, CancellationToken.None, stalledCalls: 33, afterSettings: true)
            : await HeldConnection.OpenAsync(server.Server.Address, from, CancellationToken.None, stalledCalls: 32);

        await offending.Closed.WaitAsync(s_event);
        var answered = await PlayerCallsAsync(server.Server.Address, from);
        bool refusedAgain = await RefusedAsync(server.Server.Address, from);
        bool refusedElsewhere = await RefusedAsync(server.Server.Address, IPAddress.Parse("127.0.0.3"));

        Assert.Equal(player, answered);
        Assert.True(refusedAgain, "the offending client's kind connected again at once from its address");
        Assert.False(refusedElsewhere, "another address could not connect");
        Assert.All(heeding, h => Assert.False(h.Closed.IsCompleted, "a connection that kept to the limits was closed"));
        Assert.All(heeding, h => Assert.Equal(0, h.StreamsEnded));
        heeding.ForEach(h => h.Dispose());
        await server.Log.WaitForAsync(l => l.Contains(logged, StringComparison.Ordinal), 1, s_event);
    }

    /// <summary>
    /// A connection whose client sends frames that cost the server work and itself nothing is cut, and
    /// its address opens no new one of its client's kind for a while, where a player's new connection
    /// is answered: one that opens streams and resets each at once, 50 a
    /// batch, once it has reset more than 32 in a second; one that sends 10,000 PING, SETTINGS or
    /// WINDOW_UPDATE frames as fast as it can, long before they are all answered. Kestrel's own line
    /// for such a connection, if it comes first, is written once and counted after.
    /// </summary>
    [Theory]
    [InlineData(HeldConnection.Calls.Reset, 50, "cut a connection whose client reset more than 32 streams in a second")]
    [InlineData(HeldConnection.Calls.Pings, 10_000, "whose client sent more control frames (PING the last) than the 10 a second")]
    [InlineData(HeldConnection.Calls.Settings, 10_000, "whose client sent more control frames (SETTINGS the last) than the 10 a second")]
    [InlineData(HeldConnection.Calls.WindowUpdates, 10_000, "whose client sent more control frames (WINDOW_UPDATE the last) than the 10 a second")]
    public async Task AConnectionSendingFramesThatCostTheServerAndItNothing_IsCut_AndItsAddressWaits(HeldConnection.Calls flood, int frames, string logged)
    {
        await using var server = await TestServer.StartAsync();
        var from = IPAddress.Parse("127.0.0.2");
        using var flooding = await HeldConnection.OpenAsync(server.Server.Address, from, CancellationToken.None, stalledCalls: frames, calls: flood);

        await flooding.Closed.WaitAsync(s_event);
        var player = await PlayerCallsAsync(server.Server.Address, from);

        Assert.Equal(StatusCode.OK, player);
        Assert.True(await RefusedAsync(server.Server.Address, from), "the flooding client's kind connected again at once from its address");
        // Before, every one of the 10,000 was answered and the connection kept.
        Assert.True(flooding.Answered < frames / 10, $"the server answered {flooding.Answered} of the {frames} frames before it cut the connection");
        await server.Log.WaitForAsync(l => l.Contains(logged, StringComparison.Ordinal), 1, s_event);
        Assert.InRange(server.Log.Lines.Count(l => l.Contains("Kestrel", StringComparison.Ordinal)), 0, 1);
    }

    /// <summary>
    /// Whole Echo calls whose answers their clients never read (a window of 0), 100 connections of 30
    /// from one address, or 20 of 30 from each of six, against a log whose share is 200 call lines in
    /// 10 s: the log writes no more than its share of their lines in each 10 s, each address's summary
    /// counts the rest by method and status, and the calls of a game from another address, a login and
    /// ten reads, are written as ever. Before, each address calling had 2,000 lines in 10 s over the
    /// addresses calling, 2,000 in all.
    /// </summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(6, 20)]
    public async Task CallsPastTheLogsShare_AreCountedInTheirAddressesSummaries_AndAQuietClientsAreWritten(int addresses, int connections)
    {
        const int Share = 200, Calls = 30, Reads = 10;
        const string GetAccount = "/nakama.api.AccountService/GetAccount";
        await using var server = await TestServer.StartAsync(adjust: o => o with { MaxCallLogLines = Share });
        var from = Enumerable.Range(2, addresses).Select(a => IPAddress.Parse("127.0.0." + a)).ToList();
        using var quiet = LoopbackSource.Channel(server.Server.Address, IPAddress.Parse("127.0.0.100"));
        long firstPeriod = Environment.TickCount64 / (long)TimeSpan.FromSeconds(10).TotalMilliseconds;
        var session = await new Nakama.Api.Nakama.NakamaClient(quiet).AuthenticateDeviceAsync(new AuthenticateDeviceRequest { Account = new AccountDevice { Id = "quiet-game" } },
            TestServer.ServerKeyHeaders, DateTime.UtcNow.Add(TestServer.CallDeadline));
        var accounts = new AccountService.AccountServiceClient(quiet);
        var readers = new List<SlowReader>();
        try
        {
            foreach (var attack in await Task.WhenAll(from.Select(a => SlowReader.AttackAsync(server.Server.Address, a, connections, Calls, Echo, [], null, CancellationToken.None))))
                readers.AddRange(attack);
            for (int i = 0; i < Reads; i++)
                await accounts.GetAccountAsync(new Empty(), TestServer.Bearer(session.Token), DateTime.UtcNow.Add(TestServer.CallDeadline));

            // The summaries come once the attack's calls have all been written or counted.
            var summaries = await server.Log.WaitForAsync(l => l.Contains($"calls {Echo} OK past the address's share of the call log", StringComparison.Ordinal), addresses, s_event);
            await server.Log.WaitForAsync(l => l.Contains($"call {GetAccount} OK", StringComparison.Ordinal), Reads, s_event);
            long periods = Environment.TickCount64 / (long)TimeSpan.FromSeconds(10).TotalMilliseconds - firstPeriod + 1;
            foreach (var summary in summaries)
                output.WriteLine(summary);

            int written = server.Log.Lines.Count(l => l.Contains($"call {Echo} OK", StringComparison.Ordinal));
            output.WriteLine($"{written} of the attack's {addresses * connections * Calls} calls written in {periods} periods of 10 s");
            Assert.True(written <= periods * Share, $"the log wrote {written} of the attack's {addresses * connections * Calls} call lines in {periods} periods of 10 s");
            Assert.Single(server.Log.Lines, l => l.Contains("call /nakama.api.Nakama/AuthenticateDevice OK", StringComparison.Ordinal));
            Assert.All(from, address => Assert.Contains(summaries, l => l.Contains($"calls from {address} in the last 10 s", StringComparison.Ordinal)));
        }
        finally
        {
            foreach (var reader in readers)
                reader.Dispose();
        }
    }

    /// <summary>What a player's game gets for an Echo on a new connection of its own from <paramref name="from"/>: OK, or the status of its failure.</summary>
    private static async Task<StatusCode> PlayerCallsAsync(string server, IPAddress from)
    {
        using var channel = LoopbackSource.Channel(server, from);
        try
        {
            await new Nakama.Api.Nakama.NakamaClient(channel).EchoAsync(new Empty(), deadline: DateTime.UtcNow.Add(TestServer.CallDeadline));
            return StatusCode.OK;
        }
        catch (RpcException e)
        {
            return e.StatusCode;
        }
    }

    /// <summary>Whether a new connection from <paramref name="from"/> is refused: closed before the server's settings, or reset while connecting.</summary>
    private static async Task<bool> RefusedAsync(string server, IPAddress from)
    {
        try
        {
            using var connection = await HeldConnection.OpenAsync(server, from, CancellationToken.None);
            return !await connection.Taken.WaitAsync(s_event);
        }
        catch (System.Net.Sockets.SocketException)
        {
            return true;
        }
    }

    /// <summary>Waits for <paramref name="condition"/>, asked again every few milliseconds, under a ceiling only a hang reaches.</summary>
    private static async Task Until(Func<Task<bool>> condition, string what)
    {
        using var ceiling = new CancellationTokenSource(s_event);
        while (!await condition())
        {
            try
            {
                await Task.Delay(20, ceiling.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"waited {s_event.TotalSeconds:0} s for {what}");
            }
        }
    }

    /// <summary>Waits for <paramref name="condition"/>, looked at every few milliseconds, under a ceiling only a hang reaches.</summary>
    private static async Task Until(Func<bool> condition, string what)
    {
        using var ceiling = new CancellationTokenSource(s_event);
        while (!condition())
        {
            try
            {
                await Task.Delay(20, ceiling.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"waited {s_event.TotalSeconds:0} s for {what}");
            }
        }
    }

    /// <summary>A game's round on its long-lived channel: an Echo and a read of its save, each within the harness's deadline.</summary>
    private sealed class GameChannel(Nakama.Api.Nakama.NakamaClient nakama, SyncedStorage.SyncedStorageClient storage, Metadata bearer)
    {
        public static async Task<GameChannel> LogInAsync(GrpcChannel channel)
        {
            var nakama = new Nakama.Api.Nakama.NakamaClient(channel);
            var storage = new SyncedStorage.SyncedStorageClient(channel);
            var session = await nakama.AuthenticateDeviceAsync(new AuthenticateDeviceRequest { Account = new AccountDevice { Id = "long-lived-game" } },
                TestServer.ServerKeyHeaders, DateTime.UtcNow.Add(TestServer.CallDeadline));
            var bearer = TestServer.Bearer(session.Token);
            await storage.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = "phone" }, bearer, DateTime.UtcNow.Add(TestServer.CallDeadline));
            await storage.SyncedStorageCompleteSyncAsync(new SyncedStorageCompleteSyncReq
            {
                InstallationId = "phone",
                Objects = { new SyncedStorageObject { Key = "save", Sequence = 1, Data = new Struct { Fields = { ["s"] = Value.ForString(new string('s', 100)) } } } },
            }, bearer, DateTime.UtcNow.Add(TestServer.CallDeadline));
            return new GameChannel(nakama, storage, bearer);
        }

        /// <summary>A round, each call within <paramref name="deadline"/>, by default the harness's.</summary>
        public async Task PlayAsync(TimeSpan? deadline = null)
        {
            var limit = deadline ?? TestServer.CallDeadline;
            await nakama.EchoAsync(new Empty(), deadline: DateTime.UtcNow.Add(limit));
            var read = await storage.SyncedStorageGetObjectsAsync(new SyncedStorageGetObjectsReq { Keys = { "save" } }, bearer, DateTime.UtcNow.Add(limit));
            Assert.Equal(100, read.Objects["save"].Data.Fields["s"].StringValue.Length);
        }
    }
}
