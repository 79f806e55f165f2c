using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Bastionfray.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Grpc.Net.Client;
using Nakama.Api;

namespace Bastionfray.Bench;

/// <summary>
/// The standalone server, with its shipped limits, under clients that hold what they open: at a limit
/// of 2,048 open files 3,000 connections from 6 addresses, at the machine's own limit 1,000 from each
/// of 24 (in child processes, each under its own limit), every one opened again at once when the
/// server closes it; idle, or with one call on each that never finishes its request (another opened
/// whenever the server ends one), or with 100 such calls on each, from those addresses or from 200
/// (15 connections each at 2,048, 120 at the machine's limit), or with one such call each from 200
/// addresses (15 connections each at 2,048, 100 at the machine's limit), or sending their preface and
/// SETTINGS one byte a second and calling nothing, or with as many as the server's
/// SETTINGS allow a connection at once, opened once they came, from the few addresses or the 200
/// (a client that keeps within every limit the server states, and leaves a connection the server
/// sends GOAWAY on); or 120 connections from 6 addresses each opening streams and resetting them at
/// once, 50 a millisecond, or 600 each sending 100 whole calls with a window of 0, never reading an
/// answer, or 1,200 each sending 10,000 PING or SETTINGS frames as fast as they can; or 3,000
/// connections from the game's own address keeping as many stalled calls as the SETTINGS allow; or,
/// with 40 accounts each keeping 7 objects of 1 MB, 200 connections from each of 24 addresses (6 at
/// 2,048) with a window of 0, each keeping 32 reads of an account's 7 objects (an answer too large to
/// be sent), or of 3 of them (an answer of 3 MB, which waits for its client), another for each that
/// ends, never taking an answer.
/// For a minute (<c>BASTIONFRAY_BENCH_SECONDS</c>) a game's long-lived channel from another address
/// plays a round a second (an Echo and a storage read, 5 s each); then the attack stops and a minute
/// passes (<c>BASTIONFRAY_BENCH_AFTER_SECONDS</c>). Prints whether the server lived, the rounds answered
/// and the slowest, how often the game connected, the server's budget, its resident memory idle, at
/// its peak and a minute after, its descriptors at most, the processor time it used, the lines it
/// logged and whether Kestrel said its heartbeat was late (the thread pool starved), and a row for
/// the acceptance table (bench/held-connections-rows.sh gathers them); the server runs
/// under a heap limit of 6 GB (<c>BASTIONFRAY_BENCH_HEAP_LIMIT</c> in MB, or none, as it is deployed),
/// so an attack cannot take the machine. <c>BASTIONFRAY_BENCH_HOLD</c> picks kinds (idle, one-stalled,
/// one-stalled-many, slow-preface, hundred-stalled, hundred-stalled-many, limit-stalled,
/// limit-stalled-many, own-address, rapid-reset, unread-answers, unread-big-reads, unread-big-answers,
/// ping-flood, settings-flood), <c>BASTIONFRAY_BENCH_LIMITS</c> limits (2048, default)
/// and <c>BASTIONFRAY_BENCH_DATABASES</c> the databases (sqlite, postgres: one it starts of its own);
/// <c>BASTIONFRAY_BENCH_SERVER</c> names another build's Bastionfray.Server.dll to measure instead.
/// </summary>
public sealed class HeldConnectionsBench : IBenchmark
{
    private const string ChildMode = "held-connections";
    private const int ConnectionsPerChild = 12_000;
    private const int BigReadAccounts = 40;
    private static readonly TimeSpan s_attack = TimeSpan.FromSeconds(
        int.TryParse(Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_SECONDS"), CultureInfo.InvariantCulture, out int seconds) ? seconds : 60);
    private static readonly TimeSpan s_after = TimeSpan.FromSeconds(
        int.TryParse(Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_AFTER_SECONDS"), CultureInfo.InvariantCulture, out int after) ? after : 60);
    // The server may not take the machine: past this its collector fails it, as a container's limit would.
    private static readonly long? s_heapLimit = Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_HEAP_LIMIT") switch
    {
        null or "" => 6L << 30,
        "none" => null,
        var megabytes => long.Parse(megabytes, CultureInfo.InvariantCulture) << 20,
    };

    /// <summary>A round slower than this counts as one the player would notice.</summary>
    private static readonly TimeSpan s_slowRound = TimeSpan.FromSeconds(2);
    // Rounds slower than this are listed, with when each began and where its time went.
    private static readonly TimeSpan s_listedRound = s_slowRound / 2;

    /// <summary>
    /// An attack: its addresses and connections each at 2,048 open files and at the machine's limit, and
    /// what each connection does; from addresses of its own, or all from the game's own (127.0.0.1); with
    /// <see cref="BigReads"/> objects, its unread calls read so many of one of <see cref="BigReadAccounts"/> accounts' big objects.
    /// </summary>
    private sealed record Kind(string Name, int Addresses, int PerAddress, int AddressesAtDefault, int PerAddressAtDefault, int Calls, bool Again,
        HeldConnection.Calls Calling = HeldConnection.Calls.Stalled, bool FromTheGamesAddress = false, int BigReads = 0);

    private static readonly Dictionary<string, Kind> s_kinds = new Kind[]
    {
        new("idle", 6, 500, 24, 1000, 0, false),
        new("one-stalled", 6, 500, 24, 1000, 1, true),
        new("one-stalled-many", 200, 15, 200, 100, 1, true),
        new("slow-preface", 6, 500, 24, 1000, 0, false, HeldConnection.Calls.SlowPreface),
        new("own-address", 6, 500, 6, 500, HeldConnection.AdvertisedLimit, true, FromTheGamesAddress: true),
        new("hundred-stalled", 6, 500, 24, 1000, 100, true),
        new("hundred-stalled-many", 200, 15, 200, 120, 100, true),
        new("limit-stalled", 6, 500, 24, 1000, HeldConnection.AdvertisedLimit, true),
        new("limit-stalled-many", 200, 15, 200, 120, HeldConnection.AdvertisedLimit, true),
        new("rapid-reset", 6, 20, 6, 20, 50, false, HeldConnection.Calls.Reset),
        new("unread-answers", 6, 100, 6, 100, 100, true, HeldConnection.Calls.Unread),
        new("unread-big-reads", 6, 200, 24, 200, 32, true, HeldConnection.Calls.Unread, BigReads: BigReads.Objects),
        new("unread-big-answers", 6, 200, 24, 200, 32, true, HeldConnection.Calls.Unread, BigReads: 3),
        new("ping-flood", 6, 200, 6, 200, 10_000, false, HeldConnection.Calls.Pings),
        new("settings-flood", 6, 200, 6, 200, 10_000, false, HeldConnection.Calls.Settings),
    }.ToDictionary(k => k.Name, StringComparer.OrdinalIgnoreCase);

    public string Name => ChildMode;

    public void Run()
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("  skipped: the attack binds 127.0.0.2 and up, and limits the server's open files, which needs Linux");
            return;
        }
        var kinds = (Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_HOLD") ?? "idle,one-stalled,hundred-stalled")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(k => s_kinds[k]).ToList();
        var limits = (Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_LIMITS") ?? "2048,default")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l == "default" ? (int?)null : int.Parse(l, CultureInfo.InvariantCulture)).ToList();
        var databases = (Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_DATABASES") ?? "sqlite")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        LocalPostgres? postgres = null;
        try
        {
            foreach (var database in databases)
            {
                if (database == "postgres")
                {
                    postgres ??= LocalPostgres.Start();
                    if (!postgres.IsAvailable)
                    {
                        Console.WriteLine("  PostgreSQL: skipped, " + postgres.UnavailableReason);
                        continue;
                    }
                }
                else if (database != "sqlite")
                {
                    throw new ArgumentException("BASTIONFRAY_BENCH_DATABASES names sqlite and postgres, not " + database);
                }
                foreach (var limit in limits)
                {
                    foreach (var kind in kinds)
                    {
                        // A database of its own each run, as the server's data folder is.
                        string? db = postgres is not null && database == "postgres" ? "postgres:" + postgres.CreateDatabase("held") : null;
                        if (!RunAsync(kind, limit, db).Wait(s_attack + s_after + TimeSpan.FromMinutes(3)))
                            throw new TimeoutException("held-connections did not finish a run within its bound");
                    }
                }
            }
        }
        finally
        {
            postgres?.Dispose();
        }
    }

    private static async Task RunAsync(Kind kind, int? limit, string? database)
    {
        int addresses = limit is null ? kind.AddressesAtDefault : kind.Addresses, perAddress = limit is null ? kind.PerAddressAtDefault : kind.PerAddress;
        string calls = kind.Calls == HeldConnection.AdvertisedLimit ? "as many as the server allows" : kind.Calls.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {kind.Name} on {(database is null ? "SQLite" : "PostgreSQL")}, open-file limit {(limit is { } l ? l.ToString(CultureInfo.InvariantCulture) : "as the machine's (" + DescriptorLimit() + ")")}: {addresses} addresses x {perAddress} connections, {calls} {kind.Calling} calls each, for {s_attack.TotalSeconds:0} s"));
        using var folder = new BenchFolder();
        var environment = new Dictionary<string, string>();
        if (s_heapLimit is { } heapLimit)
            environment["DOTNET_GCHeapHardLimit"] = "0x" + heapLimit.ToString("x", CultureInfo.InvariantCulture);
        await using var server = await BenchServer.StartAsync(folder.Path, database, shippedLimits: true, descriptorLimit: limit, environment: environment);
        Console.WriteLine($"    server {server.ProcessId}, heap limit {(s_heapLimit is { } h ? (h >> 20).ToString(CultureInfo.InvariantCulture) + " MB" : "none")}");
        int connects = 0;
        using var channel = LoopbackSource.Channel(server.Address, IPAddress.Loopback, () => Interlocked.Increment(ref connects));
        var game = await GameClient.LogInAsync(channel);
        await Task.Delay(TimeSpan.FromSeconds(3));
        long idle = server.ResidentBytes;
        string? bearers = null;
        if (kind.BigReads > 0)
        {
            // The attack begins a while after the big readers' accounts are stored, not on the heels of their writes.
            bearers = await FillAccountsAsync(server.Address, folder.Path);
            await Task.Delay(TimeSpan.FromSeconds(3));
        }
        int linesBefore = server.OutputLines;

        var attackBegan = DateTime.UtcNow;
        var children = new List<AttackChild>();
        for (int first = 0; first < addresses * perAddress; first += ConnectionsPerChild)
        {
            int firstAddress = first / perAddress, count = Math.Min(addresses - firstAddress, ConnectionsPerChild / perAddress);
            children.Add(AttackChild.Start(server.Address, firstAddress, count, perAddress, kind, bearers));
        }
        long peak = idle;
        int descriptors = 0;
        var processorBefore = server.ProcessorTime;
        // The collector's events during the attack, when asked for: what the server allocated, by type, and its collections.
        using var collector = Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_GC") == "1" ? new ServerGcWatch([server.ProcessId]) { TopTypes = 12 } : null;
        var during = await game.PlayAsync(s_attack, () =>
        {
            peak = Math.Max(peak, server.ResidentBytes);
            descriptors = Math.Max(descriptors, server.OpenDescriptors);
        }, server);
        collector?.Print((long)s_attack.TotalSeconds, "s");
        var attackers = children.Select(c => c.Stop()).ToList();
        int linesDuring = server.OutputLines - linesBefore;
        var processorDuring = server.HasExited ? TimeSpan.Zero : server.ProcessorTime - processorBefore;
        long afterPeak = 0;
        var after = await game.PlayAsync(s_after, () => afterPeak = Math.Max(afterPeak, server.ResidentBytes), server);
        long minuteAfter = server.HasExited ? 0 : server.ResidentBytes;
        var processorAfter = server.HasExited ? TimeSpan.Zero : server.ProcessorTime - processorBefore - processorDuring;

        Console.WriteLine(server.HasExited
            ? $"    the server died: {string.Join(" | ", server.Errors.TakeLast(3))}"
            : "    the server lived");
        Console.WriteLine("    its bounds: " + server.StartLine);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    game rounds answered (the attack began at {attackBegan:HH:mm:ss.fff}): ") + during + " during the attack, " + after + " in the minute after; the game connected "
            + connects.ToString(CultureInfo.InvariantCulture) + " times");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    resident memory: {idle >> 20} MB idle, {peak >> 20} MB at the peak, {minuteAfter >> 20} MB a minute after (up to {afterPeak >> 20} MB in it); descriptors at most {descriptors}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    processor: {processorDuring.TotalSeconds:F1} s during the attack, {processorAfter.TotalSeconds:F1} s in the minute after"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    log lines: {linesDuring} during the attack, {server.OutputLines - linesBefore - linesDuring} in the minute after; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        // Kestrel's heartbeat walks its connections once a second: one still running at the next, the threads it needs were held up.
        Console.WriteLine(server.HeartbeatsLate.Count == 0
            ? "    thread pool: no late heartbeat logged"
            : $"    thread pool starved: {server.HeartbeatsLate.Count} lines of a late heartbeat, the first: {server.HeartbeatsLate[0]}");
        foreach (var line in attackers)
            Console.WriteLine("    attackers: " + line);
        foreach (var line in server.LoadsOver)
            Console.WriteLine("    memory: " + line[(line.IndexOf("a load is over:", StringComparison.Ordinal))..]);
        foreach (var warning in server.Warnings.Where(w => !w.Contains(": call ", StringComparison.Ordinal)).Take(8))
            Console.WriteLine("    | " + warning);
        Console.WriteLine("    row: " + Row(kind, database, server, during, idle, peak, minuteAfter));
    }

    /// <summary>
    /// The run as one row of the acceptance table: the game's rounds during the attack, and the peak
    /// against the budget and the collector's margin (64 MB) over what the server held idle.
    /// </summary>
    private static string Row(Kind kind, string? database, BenchServer server, Rounds during, long idle, long peak, long minuteAfter)
    {
        var budget = System.Text.RegularExpressions.Regex.Match(server.StartLine, @"within (\d+) MB");
        long ceiling = budget.Success ? idle + (long.Parse(budget.Groups[1].Value, CultureInfo.InvariantCulture) << 20) + (64L << 20) : 0;
        string memory = ceiling == 0
            ? string.Create(CultureInfo.InvariantCulture, $"{peak >> 20} MB")
            : string.Create(CultureInfo.InvariantCulture, $"{peak >> 20} of {ceiling >> 20} MB, {(peak <= ceiling ? "within" : "past")}");
        return string.Create(CultureInfo.InvariantCulture,
            $"| {kind.Name} | {(database is null ? "SQLite" : "PostgreSQL")} | {during.Answered}/{during.Played} ({100.0 * during.Answered / Math.Max(1, during.Played):F0} %), slowest {during.SlowestMs / 1000:F2} s, {during.Slow} over 2 s | {memory} | {minuteAfter >> 20} MB | {File.ReadAllText("/proc/loadavg").Split(' ')[0]} |");
    }

    /// <summary>What a game's rounds came to: played, answered, the slowest answered and how many took over 2 s, and all that as text.</summary>
    private sealed record Rounds(int Played, int Answered, double SlowestMs, int Slow, string Text)
    {
        public override string ToString() => Text;
    }

    /// <summary>The big readers' accounts, each with its big objects; the file of their bearer headers, one a line, for the attack's children.</summary>
    private static async Task<string> FillAccountsAsync(string server, string folder)
    {
        var began = Stopwatch.GetTimestamp();
        using var channel = GrpcChannel.ForAddress(server);
        using var gate = new SemaphoreSlim(8);
        var bearers = await Task.WhenAll(Enumerable.Range(0, BigReadAccounts).Select(async a =>
        {
            await gate.WaitAsync();
            try
            {
                return await BigReads.FillAccountAsync(channel, BenchServer.ServerKey, "big-reader-" + a.ToString(CultureInfo.InvariantCulture));
            }
            finally
            {
                gate.Release();
            }
        }));
        string path = Path.Combine(folder, "big-readers.txt");
        await File.WriteAllLinesAsync(path, bearers);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    {BigReadAccounts} accounts of {BigReads.Objects} objects of {BigReads.ObjectChars / 1_000_000} MB stored in {Stopwatch.GetElapsedTime(began).TotalSeconds:F1} s"));
        return path;
    }

    private static string DescriptorLimit()
    {
        foreach (var line in File.ReadLines("/proc/self/limits"))
        {
            if (line.StartsWith("Max open files", StringComparison.Ordinal))
                return line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3];
        }
        return "?";
    }

    /// <summary>The game's long-lived channel: a round a second, each an Echo and a storage read of its save.</summary>
    private sealed class GameClient(GrpcChannel channel, Metadata bearer)
    {
        private static readonly TimeSpan s_roundLimit = TimeSpan.FromSeconds(5);

        public static async Task<GameClient> LogInAsync(GrpcChannel channel)
        {
            var key = new Metadata { { "authorization", "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(BenchServer.ServerKey + ":")) } };
            var session = await new Nakama.Api.Nakama.NakamaClient(channel).AuthenticateDeviceAsync(
                new AuthenticateDeviceRequest { Account = new AccountDevice { Id = "held-connections-game" } }, key);
            var bearer = new Metadata { { "authorization", "Bearer " + session.Token } };
            var storage = new SyncedStorage.SyncedStorageClient(channel);
            await storage.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = "phone" }, bearer);
            await storage.SyncedStorageCompleteSyncAsync(new SyncedStorageCompleteSyncReq
            {
                InstallationId = "phone",
                Objects = { new SyncedStorageObject { Key = "save", Sequence = 1, Data = new Struct { Fields = { ["s"] = Value.ForString(new string('s', 9000)) } } } },
            }, bearer);
            return new GameClient(channel, bearer);
        }

        /// <summary>Plays rounds for <paramref name="length"/>; "answered of played, the longest run failed, the slowest answered".</summary>
        public async Task<Rounds> PlayAsync(TimeSpan length, Action sample, BenchServer server)
        {
            var nakama = new Nakama.Api.Nakama.NakamaClient(channel);
            var storage = new SyncedStorage.SyncedStorageClient(channel);
            int played = 0, answered = 0, failedRun = 0, longestFailed = 0, slow = 0;
            double slowest = 0;
            var failures = new Dictionary<string, int>(StringComparer.Ordinal);
            var slowRounds = new List<string>();
            using var sampling = new PeriodicTimer(TimeSpan.FromMilliseconds(250));
            using var stop = new CancellationTokenSource(length);
            var sampler = Task.Run(async () =>
            {
                try
                {
                    while (await sampling.WaitForNextTickAsync(stop.Token) && !server.HasExited)
                        sample();
                }
                catch (OperationCanceledException)
                {
                }
            });
            var until = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < until && !server.HasExited)
            {
                long start = Stopwatch.GetTimestamp();
                played++;
                var began = DateTime.UtcNow;
                try
                {
                    await nakama.EchoAsync(new Empty(), deadline: DateTime.UtcNow + s_roundLimit);
                    var echoed = Stopwatch.GetElapsedTime(start);
                    await storage.SyncedStorageGetObjectsAsync(new SyncedStorageGetObjectsReq { Keys = { "save" } }, bearer, DateTime.UtcNow + s_roundLimit);
                    answered++;
                    failedRun = 0;
                    var took = Stopwatch.GetElapsedTime(start);
                    slowest = Math.Max(slowest, took.TotalMilliseconds);
                    if (took > s_slowRound)
                        slow++;
                    if (took > s_listedRound)
                        slowRounds.Add(string.Create(CultureInfo.InvariantCulture, $"{began:HH:mm:ss.fff} echo {echoed.TotalMilliseconds:F0} + read {(took - echoed).TotalMilliseconds:F0} ms"));
                }
                catch (RpcException e)
                {
                    failures[e.StatusCode.ToString()] = failures.GetValueOrDefault(e.StatusCode.ToString()) + 1;
                    longestFailed = Math.Max(longestFailed, ++failedRun);
                }
                var rest = TimeSpan.FromSeconds(1) - Stopwatch.GetElapsedTime(start);
                if (rest > TimeSpan.Zero)
                    await Task.Delay(rest);
            }
            await stop.CancelAsync();
            await sampler;
            string why = failures.Count == 0 ? "" : " (" + string.Join(", ", failures.Select(f => f.Key + " " + f.Value)) + ")";
            string listed = slowRounds.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $" (over {s_listedRound.TotalSeconds:0.#} s, begun at: {string.Join(", ", slowRounds)})");
            return new Rounds(played, answered, slowest, slow, string.Create(CultureInfo.InvariantCulture,
                $"{answered} of {played} ({100.0 * answered / Math.Max(1, played):F0} %), at most {longestFailed} failed in a row{why}, the slowest answered in {slowest:F0} ms, {slow} slower than {s_slowRound.TotalSeconds:0} s{listed}"));
        }
    }

    /// <summary>A process of its own that holds the attack's connections (one process may not hold the default limit's 24,000).</summary>
    private sealed class AttackChild(Process process)
    {
        public static AttackChild Start(string server, int firstAddress, int addresses, int perAddress, Kind kind, string? bearers)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Started as the bench's own program, or as the runtime with the bench's assembly ("Bastionfray.Bench" has no extension to strip).
            if (Path.GetFileName(Environment.ProcessPath!) is not ("Bastionfray.Bench" or "Bastionfray.Bench.exe"))
                start.ArgumentList.Add(typeof(HeldConnectionsBench).Assembly.Location);
            foreach (var argument in new[] { "--child", ChildMode, string.Join('|', server, firstAddress, addresses, perAddress, kind.Calls, kind.Again, kind.Calling, kind.FromTheGamesAddress, bearers ?? "", kind.BigReads) })
                start.ArgumentList.Add(argument);
            return new AttackChild(Process.Start(start) ?? throw new InvalidOperationException("the attack did not start"));
        }

        /// <summary>Ends the attack: its connections close; what it counted.</summary>
        public string Stop()
        {
            process.StandardInput.WriteLine("stop");
            process.StandardInput.Flush();
            var summary = process.StandardOutput.ReadLine() ?? "no summary";
            if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
                process.Kill(entireProcessTree: true);
            process.Dispose();
            return summary;
        }
    }

    /// <summary>The child's side: every connection held, and opened again at once whenever it closes, until "stop" on its input.</summary>
    public static int RunChild(string spec)
    {
        var parts = spec.Split('|');
        int firstAddress = int.Parse(parts[1], CultureInfo.InvariantCulture), addresses = int.Parse(parts[2], CultureInfo.InvariantCulture);
        var from = bool.Parse(parts[7])
            ? Enumerable.Repeat(IPAddress.Loopback, addresses).ToList()
            : Enumerable.Range(2 + firstAddress, addresses).Select(a => IPAddress.Parse("127.0.0." + a)).ToList();
        int objects = int.Parse(parts[9], CultureInfo.InvariantCulture);
        var requests = parts[8].Length == 0 ? null : File.ReadAllLines(parts[8]).Select(bearer => BigReads.Read(bearer, objects)).ToList();
        var attack = HeldConnectionsAttack.Start(parts[0], from, int.Parse(parts[3], CultureInfo.InvariantCulture),
            int.Parse(parts[4], CultureInfo.InvariantCulture), bool.Parse(parts[5]), calls: System.Enum.Parse<HeldConnection.Calls>(parts[6]), requests: requests);
        while (Console.ReadLine() is { } line && line != "stop")
        {
        }
        long ended = attack.StreamsEnded;
        attack.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(40));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{addresses} addresses: {attack.Opened} connections taken, {attack.Closed} closed by the server, {attack.Refused} refused while connecting, {ended} of their calls ended by the server, {attack.Answered} PING and SETTINGS frames answered"));
        return 0;
    }
}
