/*
 * Drives simulated game clients against a server process while an uncalled twin runs beside it,
 * and prints what the calls cost. Run reads the settings and blocks on RunAsync, which starts a
 * new pair of servers for each database and player count and hands them to MeasureAsync. There the
 * players first log in, then loop in the background while Span samples both processes' processor
 * time round by round. LogInAsync must come before PlayAsync, because it sets the bearer token,
 * the ping interval and the season pass instance that the loop uses. Players write concurrently
 * into the shared Tally of the current round, which locks itself.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bastionfray.Tests.Postgres;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Grpc.Net.Client;
using Nakama.Api;

namespace Bastionfray.Bench;

/// <summary>
/// What players cost the standalone server at the rate they really call it: N simulated players, each
/// over its own HTTP/2 connection as the game keeps one, log in with the game's start-up calls and
/// then call as the game does, half of them idle in the main menu (a presence ping two seconds
/// before each lease ends, a save upload at most every 300 s) and half of them playing (the same,
/// and at each match's end the save's upload and the season pass's token delivery). A second server
/// process started beside it and never called is the same-run reference: the figures are the
/// measured process's processor time above it, per login and per player-minute, with the calls and
/// the protobuf bytes (both ways) per player-minute and the p99 latency.
///
/// BASTIONFRAY_BENCH_PLAYERS (default "100,1000"), BASTIONFRAY_BENCH_SECONDS (each of the three
/// measured rounds, 40 s by default), BASTIONFRAY_BENCH_PLAYING (the playing share, 0.5),
/// BASTIONFRAY_BENCH_DATABASES ("sqlite,postgres").
/// </summary>
public sealed class ServerPlayersBench : IBenchmark
{
    private const int Rounds = 3;
    /// <summary>
    /// Players beyond this number queue for a slot, so the login span grows with the player count.
    /// The queueing is not in the latencies, since Call starts its timer after the slot is taken.
    /// </summary>
    private const int LoginsAtOnce = 32;
    private static readonly TimeSpan s_matchLength = TimeSpan.FromSeconds(180);
    private static readonly TimeSpan s_menuUploadInterval = TimeSpan.FromSeconds(300);
    /// <summary>
    /// Taken off the interval the server gives: a 30 s interval means a ping 28 s after the last
    /// answer.
    /// </summary>
    private static readonly TimeSpan s_leaseMargin = TimeSpan.FromSeconds(2);
    /// <summary>
    /// Upper bound on the interval taken from a ping's answer: an answer of 300 s is cut to 60 s,
    /// so the next ping comes after 58 s.
    /// </summary>
    private static readonly TimeSpan s_longestPing = TimeSpan.FromSeconds(60);

    public string Name => "server-players";

    public void Run()
    {
        // Blank entries are dropped and spaces trimmed, so "100, 1000," gives 100 and 1000. An
        // entry that is not a whole number throws here, before a server is started.
        int[] counts = (Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_PLAYERS") ?? "100,1000")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
        double roundSeconds = double.Parse(Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_SECONDS") ?? "40", CultureInfo.InvariantCulture);
        double playing = double.Parse(Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_PLAYING") ?? "0.5", CultureInfo.InvariantCulture);
        // The names are compared exactly, case included. A name other than "sqlite" or "postgres"
        // selects nothing and raises no error.
        string[] databases = (Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_DATABASES") ?? "sqlite,postgres").Split(',', StringSplitOptions.TrimEntries);
        ThreadPool.GetMinThreads(out int workers, out int ports);
        // Up to its minimum the pool adds threads without its usual delay, so a burst of player
        // work does not wait for threads and show up as server latency. Math.Max keeps a higher
        // default of the machine.
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(ports, 64));

        var run = RunAsync(counts, TimeSpan.FromSeconds(roundSeconds), playing, databases);
        // False means that the time ran out. A failure inside the run comes out of Wait itself,
        // wrapped in an AggregateException.
        if (!run.Wait(TimeSpan.FromHours(2)))
            throw new TimeoutException("server-players did not finish within two hours");
    }

    private static async Task RunAsync(int[] counts, TimeSpan round, double playing, string[] databases)
    {
        if (databases.Contains("sqlite"))
        {
            foreach (int count in counts)
            {
                // New folders and processes for each count: device names repeat from one count to
                // the next ("players-device-0" and up), so a kept database would already hold
                // those players. Disposal runs in reverse order, which stops both servers before
                // their folders go.
                using var measured = new BenchFolder();
                using var idle = new BenchFolder();
                await using var server = await BenchServer.StartAsync(measured.Path, database: null);
                await using var reference = await BenchServer.StartAsync(idle.Path, database: null);
                await MeasureAsync("SQLite (WAL)", server, reference, count, round, playing);
            }
        }
        if (!databases.Contains("postgres"))
            return;
        // Started after the check above, so a run for SQLite alone does not need PostgreSQL.
        using var postgres = LocalPostgres.Start();
        if (!postgres.IsAvailable)
        {
            Console.WriteLine("PostgreSQL: skipped, " + postgres.UnavailableReason);
            return;
        }
        foreach (int count in counts)
        {
            using var measured = new BenchFolder();
            using var idle = new BenchFolder();
            // The two servers get separate databases, so the idle one's own work does not touch
            // the measured one's tables.
            await using var server = await BenchServer.StartAsync(measured.Path, "postgres:" + postgres.CreateDatabase("players"));
            await using var reference = await BenchServer.StartAsync(idle.Path, "postgres:" + postgres.CreateDatabase("idle"));
            await MeasureAsync("PostgreSQL 127.0.0.1", server, reference, count, round, playing);
        }
    }

    /// <summary>
    /// Runs one player count in two phases, the logins and then the timed rounds, and prints each
    /// as it ends. The caller owns both servers; the players are created and disposed here.
    /// </summary>
    private static async Task MeasureAsync(string database, BenchServer server, BenchServer reference, int count, TimeSpan round, double playing)
    {
        // Halves round up: 5 players at a share of 0.5 give 2.5, so 3 play and 2 idle.
        int playingCount = (int)Math.Round(count * playing, MidpointRounding.AwayFromZero);
        Console.WriteLine(F($"{database}, {count} players ({count - playingCount} idle in the menu, {playingCount} playing), one server process beside an idle one"));
        var players = new Player[count];
        // The lowest indexes are the playing ones. The index also names the device and seeds the
        // player's random numbers.
        for (int i = 0; i < count; i++) players[i] = new Player(server.Address, i, playing: i < playingCount);
        try
        {
            var logins = new Tally();
            var span = await Span.MeasureAsync(server, reference, async () =>
            {
                using var gate = new SemaphoreSlim(LoginsAtOnce);
                await Task.WhenAll(players.Select(async p =>
                {
                    await gate.WaitAsync();
                    // A failed call does not throw out of LogInAsync as a rule, but the finally
                    // gives the slot back even when something does; otherwise the players still
                    // queued could wait forever.
                    try { await p.LogInAsync(logins); }
                    finally { gate.Release(); }
                }));
            });
            var all = logins.Totals();
            // Every figure is divided by the full player count, including players whose login
            // stopped early. The KB are message sizes, not traffic on the wire.
            Console.WriteLine(F($"  logins: {count} in {span.Seconds:F1} s, {all.Calls / (double)count:F1} calls and {all.Bytes / 1024.0 / count:F1} KB each, server processor {span.AboveMs / count:F1} ms per login above the idle one's, p99 {all.P99Ms:F1} ms, errors {all.Errors}; load {LoadAverage()}"));
            logins.PrintKinds(count, "per login");

            using var stop = new CancellationTokenSource();
            // One tally per round, all made before the loops start, so that changing round is a
            // single write of the index.
            var tallies = new Tally[Rounds];
            for (int r = 0; r < Rounds; r++) tallies[r] = new Tally();
            // Shared between this method, which writes it, and the player loops, which read it.
            // The Volatile calls make a new round number visible to the other threads.
            int current = 0;
            // The loops get a function instead of a tally and ask it before each call, so a call
            // in flight when the round changes is counted in the round it started in.
            var loops = players.Select(p => Task.Run(() => p.PlayAsync(() => tallies[Volatile.Read(ref current)], stop.Token))).ToArray();
            var rounds = new List<(Span Span, Tally Tally)>();
            for (int r = 0; r < Rounds; r++)
            {
                Volatile.Write(ref current, r);
                // The work measured here is just a wait, as the loops make the calls in the
                // background. They keep running between rounds, so there is no new warm-up.
                var measured = await Span.MeasureAsync(server, reference, () => Task.Delay(round));
                rounds.Add((measured, tallies[r]));
                var t = tallies[r].Totals();
                // Uses the time that really passed, not the nominal round: 100 players over 40 s
                // are 66.7 player-minutes.
                double playerMinutes = count * measured.Seconds / 60;
                Console.WriteLine(F($"  round {r + 1}: server processor {measured.AboveMs / 1000 / playerMinutes:F4} s per player-minute above the idle one's (this one {measured.ServerMs / 1000 / (measured.Seconds / 60):F2} s a minute, the idle one {measured.ReferenceMs / 1000 / (measured.Seconds / 60):F2} s), {t.Calls / playerMinutes:F2} calls and {t.Bytes / 1024.0 / playerMinutes:F2} KB per player-minute, p99 {t.P99Ms:F1} ms, errors {t.Errors}; load {LoadAverage()}"));
            }
            await stop.CancelAsync();
            // Waits for calls still under way, which the stop token does not cut off. After this
            // the tallies no longer change and the channels can be disposed.
            await Task.WhenAll(loops);

            // Takes the median of one figure across the rounds. It reads the tallies again, so a
            // call that ended after its round's line was printed is included here.
            double Median(Func<(Span Span, Tally Tally), double> of) => Measure.Median(rounds.Select(of));
            Console.WriteLine(F($"  median of {Rounds}: {Median(r => r.Span.AboveMs / 1000 / (count * r.Span.Seconds / 60)):F4} s of server processor per player-minute above idle, {Median(r => r.Tally.Totals().Calls / (count * r.Span.Seconds / 60)):F2} calls and {Median(r => r.Tally.Totals().Bytes / 1024.0 / (count * r.Span.Seconds / 60)):F2} KB per player-minute, p99 {Median(r => r.Tally.Totals().P99Ms):F1} ms"));
            var last = rounds[^1].Tally;
            foreach (bool isPlaying in new[] { false, true })
            {
                int who = isPlaying ? playingCount : count - playingCount;
                // A share of 0 or 1 leaves one group empty, and its player-minutes would be a
                // division by zero.
                if (who == 0) continue;
                var totals = last.Totals(isPlaying);
                double theirMinutes = who * rounds[^1].Span.Seconds / 60;
                Console.WriteLine(F($"    {(isPlaying ? "playing" : "idle"),-8} {totals.Calls / theirMinutes:F2} calls and {totals.Bytes / 1024.0 / theirMinutes:F2} KB per player-minute (last round)"));
            }
            // The divisor covers idle and playing players together, so the kinds add up to the
            // round's overall rate, even for calls that one group alone makes.
            last.PrintKinds(count * rounds[^1].Span.Seconds / 60, "per player-minute, last round");
        }
        finally
        {
            foreach (var player in players) player.Dispose();
        }
    }

    /// <summary>
    /// Keeps the decimal point whatever the machine's locale. The parameter type matters: as a
    /// FormattableString the text is still unformatted when it arrives, while a plain string would
    /// already carry the current culture.
    /// </summary>
    private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static string LoadAverage()
    {
        try
        {
            // The first field is the load average over one minute. Where the file does not exist
            // the read throws a kind of IOException, and the line says "unknown".
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>One stretch of wall time: both processes' processor time over it.</summary>
    private readonly record struct Span(double Seconds, double ServerMs, double ReferenceMs)
    {
        /// <summary>
        /// Removes what a server spends without calls: 900 ms against 100 ms gives 800 ms. It is
        /// negative if the idle process used more.
        /// </summary>
        public double AboveMs => ServerMs - ReferenceMs;

        public static async Task<Span> MeasureAsync(BenchServer server, BenchServer reference, Func<Task> work)
        {
            var serverBefore = server.ProcessorTime;
            var referenceBefore = reference.ProcessorTime;
            long start = Stopwatch.GetTimestamp();
            await work();
            // Read before the processor times are, so the time needed to query two processes is
            // not counted in the stretch.
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            return new Span(seconds, (server.ProcessorTime - serverBefore).TotalMilliseconds, (reference.ProcessorTime - referenceBefore).TotalMilliseconds);
        }
    }

    /// <summary>
    /// One simulated player: its own connection, device and installation, and the calls the game
    /// makes, in its order: the login's, then a presence ping two seconds before each lease ends, the
    /// menu's upload every 300 s, and when playing, at each match's end, the upload and a season pass
    /// sync carrying the match's tokens.
    /// </summary>
    private sealed class Player : IDisposable
    {
        /// <summary>
        /// Basic authentication with the server key as user name and an empty password, hence the
        /// colon at the end. It goes with the calls made before there is a session token.
        /// </summary>
        private static readonly Metadata s_serverKey = new() { { "authorization", "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(BenchServer.ServerKey + ":")) } };

        private readonly GrpcChannel _channel;
        private readonly Nakama.Api.Nakama.NakamaClient _nakama;
        private readonly UpdateCheck.UpdateCheckClient _updateCheck;
        private readonly AccountService.AccountServiceClient _accounts;
        private readonly Presence.PresenceClient _presence;
        private readonly SyncedStorage.SyncedStorageClient _storage;
        private readonly FeatureInstanceService.FeatureInstanceServiceClient _features;
        private readonly DailyReward.DailyRewardClient _dailyReward;
        private readonly StreakTournament.StreakTournamentClient _streak;
        private readonly BattlePass.BattlePassClient _battlePass;
        private readonly LavaQuest.LavaQuestClient _lavaQuest;
        private readonly int _index;
        private readonly bool _playing;
        private readonly string _installation;
        /// <summary>
        /// Random is not thread-safe. It needs no lock here because a player awaits each step that
        /// draws from it before starting the next.
        /// </summary>
        private readonly Random _random;
        /// <summary>
        /// Empty until AuthenticateDevice succeeds. If that fails it stays empty, and the calls
        /// made later in PlayAsync carry no authorization.
        /// </summary>
        private Metadata _bearer = [];
        /// <summary>
        /// The number the next save will carry. Save raises it on each use, and UploadAsync resets
        /// it when the server reports another.
        /// </summary>
        private long _sequence = 1;
        private int _deliveries;
        /// <summary>
        /// Holds until a ping's answer brings an interval above zero.
        /// </summary>
        private TimeSpan _ping = TimeSpan.FromSeconds(30);
        private string? _battlePassInstance;

        public Player(string address, int index, bool playing)
        {
            _index = index;
            _playing = playing;
            _installation = "players-installation-" + index.ToString(CultureInfo.InvariantCulture);
            // Seeding with the index gives a player the same random sequence in each run, so runs
            // are comparable, while different players get different ones.
            _random = new Random(index);
            // A handler per player means a connection pool per player; a shared one would put many
            // players on the same connection. The channel connects on first use, so the
            // connection's set-up falls into the login's first call.
            _channel = GrpcChannel.ForAddress(address, new GrpcChannelOptions
            {
                HttpHandler = new SocketsHttpHandler { UseCookies = false, EnableMultipleHttp2Connections = true },
            });
            _nakama = new Nakama.Api.Nakama.NakamaClient(_channel);
            _updateCheck = new UpdateCheck.UpdateCheckClient(_channel);
            _accounts = new AccountService.AccountServiceClient(_channel);
            _presence = new Presence.PresenceClient(_channel);
            _storage = new SyncedStorage.SyncedStorageClient(_channel);
            _features = new FeatureInstanceService.FeatureInstanceServiceClient(_channel);
            _dailyReward = new DailyReward.DailyRewardClient(_channel);
            _streak = new StreakTournament.StreakTournamentClient(_channel);
            _battlePass = new BattlePass.BattlePassClient(_channel);
            _lavaQuest = new LavaQuest.LavaQuestClient(_channel);
        }

        /// <summary>The game's start-up calls of a new installation, in the order it makes them.</summary>
        public async Task LogInAsync(Tally tally)
        {
            await Call(tally, "Echo", new Empty(), r => _nakama.EchoAsync(r));
            await Call(tally, "UpdateCheck", new UpdateCheckRequest { Platform = MobilePlatform.Android, CurrentVersion = "0.1.0" }, r => _updateCheck.UpdateCheckAsync(r, s_serverKey));
            var session = await Call(tally, "AuthenticateDevice",
                new AuthenticateDeviceRequest { Account = new AccountDevice { Id = "players-device-" + _index.ToString(CultureInfo.InvariantCulture) } },
                r => _nakama.AuthenticateDeviceAsync(r, s_serverKey));
            // The failure is already in the tally, and without a token the remaining calls have no
            // session to run in.
            if (session is null)
                return;
            // Has to be set before the calls below, whose lambdas read the field when they run.
            _bearer = new Metadata { { "authorization", "Bearer " + session.Token } };
            await Call(tally, "OnSessionInit", new OnSessionInitReq { Platform = "android", Version = "0.1.0", InstallSource = "desktop" }, r => _nakama.OnSessionInitAsync(r, _bearer));
            await Call(tally, "SyncedStorageSynchronize", new SyncedStorageSynchronizeReq { InstallationId = _installation }, r => _storage.SyncedStorageSynchronizeAsync(r, _bearer));
            // Each live-ops module lists the feature instances when it starts, all at once.
            var lists = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Call(tally, "FeatureInstanceList", new FeatureInstanceListReq(), r => _features.FeatureInstanceListAsync(r, _bearer))));
            // Takes the first list that arrived. If all four failed the list is empty, and the
            // feature syncs below are skipped.
            var instances = lists.FirstOrDefault(l => l is not null)?.Instances ?? [];
            await Call(tally, "GetAccount", new Empty(), r => _accounts.GetAccountAsync(r, _bearer));
            // Also sets the ping interval from which PlayAsync works out its first ping.
            await PingAsync(tally);
            await Call(tally, "SyncedStorageCompleteSync", new SyncedStorageCompleteSyncReq { InstallationId = _installation, Objects = { Save() } }, r => _storage.SyncedStorageCompleteSyncAsync(r, _bearer));
            await Call(tally, "GetAccount", new Empty(), r => _accounts.GetAccountAsync(r, _bearer));
            // Finds a feature by a part of its id, case included, and takes the first match. Null
            // means the server does not list it, and its sync is left out.
            string? Container(string feature) => instances.FirstOrDefault(i => i.FeatureId.Contains(feature, StringComparison.Ordinal))?.ContainerId;
            // The season pass is addressed by instance, not by container. It is kept in a field
            // because DeliverTokensAsync needs it at each match's end.
            _battlePassInstance = instances.FirstOrDefault(i => i.FeatureId.Contains("battle_pass", StringComparison.Ordinal))?.InstanceId;
            if (Container("daily_reward") is { } daily)
                await Call(tally, "DailyRewardSync", new DailyRewardSyncReq { ContainerId = daily }, r => _dailyReward.DailyRewardSyncAsync(r, _bearer));
            if (Container("streak_tournament") is { } streak)
                await Call(tally, "StreakTournamentSync", new StreakTournamentSyncReq { ContainerId = streak }, r => _streak.StreakTournamentSyncAsync(r, _bearer));
            await Call(tally, "SyncedStorageSynchronize", new SyncedStorageSynchronizeReq { InstallationId = _installation }, r => _storage.SyncedStorageSynchronizeAsync(r, _bearer));
            if (_battlePassInstance is { } pass)
                await Call(tally, "BattlePassSync", new BattlePassSyncReq { InstanceId = pass }, r => _battlePass.BattlePassSyncAsync(r, _bearer));
            if (Container("lava_quest") is { } lava)
                await Call(tally, "LavaQuestSync", new LavaQuestSyncReq { ContainerId = lava }, r => _lavaQuest.LavaQuestSyncAsync(r, _bearer));
            await Call(tally, "FeatureInstanceList", new FeatureInstanceListReq(), r => _features.FeatureInstanceListAsync(r, _bearer));
            if (_battlePassInstance is { } again)
                await Call(tally, "BattlePassSync", new BattlePassSyncReq { InstanceId = again }, r => _battlePass.BattlePassSyncAsync(r, _bearer));
            await Call(tally, "UpdateAccount", new UpdateAccountReq { DisplayName = "Player " + _index.ToString(CultureInfo.InvariantCulture) }, r => _accounts.UpdateAccountAsync(r, _bearer));
        }

        /// <summary>Calls on the game's cadence until stopped, each player from its own point in the cycles.</summary>
        public async Task PlayAsync(Func<Tally> tally, CancellationToken stop)
        {
            var clock = Stopwatch.StartNew();
            // Spreads the first pings over the whole interval so the players do not call in step:
            // with 30 s and a draw of 0.25 the first comes at 28 - 7 = 21 s.
            TimeSpan nextPing = _ping - s_leaseMargin - TimeSpan.FromSeconds(_random.NextDouble() * (_ping - s_leaseMargin).TotalSeconds);
            TimeSpan nextUpload = TimeSpan.FromSeconds(_random.NextDouble() * s_menuUploadInterval.TotalSeconds);
            // The random start makes a short round representative: in 40 s about 40/180, or 22 %,
            // of the playing players reach a match's end, though no player plays a full match in
            // it.
            TimeSpan nextMatchEnd = TimeSpan.FromSeconds(_random.NextDouble() * s_matchLength.TotalSeconds);
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    // A player follows two of the three timers: the ping, and either the match's
                    // end or the menu upload.
                    TimeSpan next = _playing ? Min(nextPing, nextMatchEnd) : Min(nextPing, nextUpload);
                    if (next > clock.Elapsed)
                        await Task.Delay(next - clock.Elapsed, stop);
                    // On a tie the ping goes first. The other event is then already due, and the
                    // next pass runs it without waiting.
                    if (next == nextPing)
                    {
                        await PingAsync(tally());
                        // Counted from the answer, with the interval that this answer may just
                        // have changed.
                        nextPing = clock.Elapsed + _ping - s_leaseMargin;
                    }
                    else if (!_playing)
                    {
                        await UploadAsync(tally());
                        nextUpload = clock.Elapsed + s_menuUploadInterval;
                    }
                    else
                    {
                        await UploadAsync(tally());
                        // Asks for the tally again, since the round may have changed during the
                        // upload.
                        await DeliverTokensAsync(tally());
                        nextMatchEnd = clock.Elapsed + s_matchLength;
                    }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
            }
        }

        private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

        private async Task PingAsync(Tally tally)
        {
            var answer = await Call(tally, "PresencePing", new PresencePingReq { Status = PresenceStatus.Online, InstallationIdMutex = _installation }, r => _presence.PresencePingAsync(r, _bearer));
            // A failed ping or an interval of zero keeps the previous one, so the loop goes on at
            // its last known pace.
            if (answer is { NextPingInSecs: > 0 })
                _ping = TimeSpan.FromSeconds(Math.Min(answer.NextPingInSecs, s_longestPing.TotalSeconds));
        }

        private async Task UploadAsync(Tally tally)
        {
            // Building the request already uses up a sequence number, whether or not the call
            // succeeds. If the server then reports 7 as stored, the next save carries 8.
            var request = new SyncedStoragePutObjectsAtomicReq { InstallationId = _installation, Objects = { Save() } };
            var answer = await Call(tally, "SyncedStoragePutObjectsAtomic", request, r => _storage.SyncedStoragePutObjectsAtomicAsync(r, _bearer));
            // As the client repairs it: the next write carries the stored sequence plus one.
            if (answer is not null && answer.SequenceMismatches.TryGetValue("playerSave", out long stored))
                _sequence = stored + 1;
        }

        private Task DeliverTokensAsync(Tally tally)
        {
            // Without a season pass in the login's list nothing is sent or counted.
            if (_battlePassInstance is not { } pass)
                return Task.CompletedTask;
            // The counter makes the id different for each match, for example "players-7-1" and
            // then "players-7-2", so a new delivery is not taken for a repeat of an earlier one.
            var delivery = new BattlePassTokenDelivery { DeliveryId = F($"players-{_index}-{++_deliveries}") };
            delivery.Awards.Add(new BattlePassTokenAward { ReceiptId = delivery.DeliveryId + "-match", Amount = 10 });
            return Call(tally, "BattlePassSync", new BattlePassSyncReq { InstanceId = pass, TokenDeliveries = { delivery } }, r => _battlePass.BattlePassSyncAsync(r, _bearer));
        }

        /// <summary>The save as the cloud save uploads it: one object of about 9 KB, its sequence the next write's number.</summary>
        private SyncedStorageObject Save()
        {
            var data = new Struct();
            for (int section = 0; section < 6; section++)
            {
                // Adds eight hex digits at a time until 1500 is reached, which takes 188 rounds
                // and gives 1504 characters. Six sections make 9024, and the content differs with
                // each save.
                var text = new StringBuilder(1500);
                while (text.Length < 1500) text.Append(_random.Next().ToString("x8", CultureInfo.InvariantCulture));
                data.Fields["section" + section.ToString(CultureInfo.InvariantCulture)] = Value.ForString(text.ToString());
            }
            return new SyncedStorageObject { Key = "playerSave", Sequence = _sequence++, Data = data, UpdatedAtUnix = DateTimeOffset.UtcNow.ToUnixTimeSeconds() };
        }

        /// <summary>The call, timed and counted; a failed one answers null, as the game plays on.</summary>
        private async Task<TResponse?> Call<TRequest, TResponse>(Tally tally, string kind, TRequest request, Func<TRequest, AsyncUnaryCall<TResponse>> call)
            where TRequest : IMessage where TResponse : class, IMessage
        {
            // Started before the call is made, so the latency includes the client's own work of
            // sending and the wait for the answer.
            long start = Stopwatch.GetTimestamp();
            try
            {
                var answer = await call(request).ResponseAsync;
                // Sizes of the protobuf messages alone, without headers or framing.
                tally.Add(kind, _playing, Stopwatch.GetElapsedTime(start).TotalMilliseconds, request.CalculateSize() + answer.CalculateSize(), error: null);
                return answer;
            }
            catch (RpcException e) when (e.StatusCode != StatusCode.Cancelled)
            {
                // There is no answer to measure, so just the request's bytes count. A Cancelled
                // status is not caught here and goes on to the caller.
                tally.Add(kind, _playing, Stopwatch.GetElapsedTime(start).TotalMilliseconds, request.CalculateSize(), error: $"{e.StatusCode}: {e.Status.Detail}");
                return null;
            }
        }

        public void Dispose() => _channel.Dispose();
    }

    /// <summary>Every call's latency, bytes and error, by kind of call and kind of player.</summary>
    private sealed class Tally
    {
        /// <summary>
        /// Ms holds successful calls and Errors counts the failed ones, so a row's calls are the
        /// two added up.
        /// </summary>
        private readonly Dictionary<(string Kind, bool Playing), (List<double> Ms, long Bytes, int Errors)> _calls = [];
        private readonly Dictionary<string, string> _firstError = new(StringComparer.Ordinal);

        public void Add(string kind, bool playing, double ms, int bytes, string? error)
        {
            // This one lock guards both dictionaries and the lists inside the rows, as many
            // players add at the same time.
            lock (_calls)
            {
                var (list, sum, errors) = _calls.TryGetValue((kind, playing), out var row) ? row : ([], 0, 0);
                // A failed call's time is left out, so quick refusals or long timeouts do not
                // shift the percentiles. The first error text of each kind is kept.
                if (error is null) list.Add(ms);
                else _firstError.TryAdd(kind, error);
                // The row is a value tuple, so the sums changed here are a copy and must be
                // written back. The list is shared by reference.
                _calls[(kind, playing)] = (list, sum + bytes, errors + (error is null ? 0 : 1));
            }
        }

        /// <summary>
        /// Null takes both groups of players, true the playing ones and false the idle ones. The
        /// p99 is computed over the merged latencies, since percentiles of separate rows cannot be
        /// added or averaged.
        /// </summary>
        public (long Calls, long Bytes, double P99Ms, int Errors) Totals(bool? playing = null)
        {
            lock (_calls)
            {
                var rows = _calls.Where(c => playing is null || c.Key.Playing == playing).Select(c => c.Value).ToList();
                double[] all = Measure.Sorted(rows.SelectMany(r => r.Ms));
                return (rows.Sum(r => r.Ms.Count + r.Errors), rows.Sum(r => r.Bytes), Measure.Percentile(all, 0.99), rows.Sum(r => r.Errors));
            }
        }

        /// <summary>
        /// The divisor is the number of players for the logins and player-minutes for a round; the
        /// unit text must match it.
        /// </summary>
        public void PrintKinds(double per, string unit)
        {
            lock (_calls)
            {
                // Merges the idle and playing rows of a kind and sorts by name, so the output of
                // two runs lines up.
                foreach (var kind in _calls.GroupBy(c => c.Key.Kind, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal))
                {
                    double[] ms = Measure.Sorted(kind.SelectMany(c => c.Value.Ms));
                    int errors = kind.Sum(c => c.Value.Errors);
                    Console.WriteLine(F($"      {kind.Key,-30} {(ms.Length + errors) / per,7:F3} calls {kind.Sum(c => c.Value.Bytes) / 1024.0 / per,8:F3} KB {unit}  p50 {Measure.Percentile(ms, 0.5),6:F2} ms  p99 {Measure.Percentile(ms, 0.99),6:F2} ms  errors {errors}"));
                }
                foreach (var (kind, first) in _firstError)
                    Console.WriteLine($"      first {kind} error: {first}");
            }
        }
    }
}
