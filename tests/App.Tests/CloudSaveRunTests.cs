using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Hosting.Faults;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Bastionfray.App.Tests;

/// <summary>
/// Two data folders, one standalone server and one games sign-in identity (the same key and player
/// in both config folders): the devices share the account's cloud save, one at a time.
/// </summary>
public sealed partial class CloudSaveRunTests : IAsyncLifetime
{
    const string Product = "bastionfray.gems.tiny";
    const string Blocked = "Account already in use";
    const int LeaseSeconds = 20;
    const string PresencePing = "/nakama.api.Presence/PresencePing";

    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));
    readonly string _key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    readonly List<(string Name, AppProcess.Running Game)> _games = [];
    readonly FaultScript _faults = new();
    GameServer? _server;
    GameServerOptions? _options;

    string Url => _server!.Address;

    string Database => Path.Combine(_dir, "server", "server.db");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _options = new GameServerOptions
        {
            DataFolder = Path.Combine(_dir, "server"),
            Listen = "127.0.0.1:" + FreePort().ToString(CultureInfo.InvariantCulture),
            TrustedProviderKey = _key,
            // A game that dies holds its account this long: short, so a test sees it run out.
            PresenceLease = TimeSpan.FromSeconds(LeaseSeconds),
            PresencePingInterval = TimeSpan.FromSeconds(5),
            LogTo = new LogFile(Path.Combine(_dir, "server.log")),
            Faults = _faults,
        };
        _server = await GameServer.StartAsync(_options, CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        await StopServerAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    async Task StopServerAsync()
    {
        if (Interlocked.Exchange(ref _server, null) is not { } server) return;
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await server.StopAsync(bound.Token);
        await server.DisposeAsync();
    }

    /// <summary>A device: its data folder, and a config folder holding the shared sign-in identity.</summary>
    string Device(string name)
    {
        string config = Path.Combine(_dir, name + "-config");
        if (!Directory.Exists(config))
        {
            Directory.CreateDirectory(config);
            foreach ((string file, string text) in (ReadOnlySpan<(string, string)>)[
                         (DesktopGamesSignIn.KeyFileName, _key), (DesktopGamesSignIn.PlayerFileName, "desktop-cloudsave-test")])
            {
                string path = Path.Combine(config, file);
                File.WriteAllText(path, text);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
        return Path.Combine(_dir, name);
    }

    string[] Args(string device, params string[] extra) =>
        ["--headless", "--realtime", .. WindowedArgs(device), .. extra];

    string[] WindowedArgs(string device) => ["--data-dir", device, "--config-dir", device + "-config", "--server", Url];

    /// <param name="scripts">A debug build's scripted play, as variables and values.</param>
    AppProcess.Running Start(string device, bool buying = false, string? display = null, (string Variable, string Value)[]? scripts = null)
    {
        var env = new Dictionary<string, string?>
        {
            ["BASTIONFRAY_NETWORK"] = "online",
            ["BASTIONFRAY_SCRIPTED_PURCHASE"] = buying ? Product : null,
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = null,
        };
        foreach ((string variable, string value) in scripts ?? []) env[variable] = value;
        var game = new AppProcess.Running("dotnet", [AppProcess.AppDll, .. display is null ? Args(device) : WindowedArgs(device)], env);
        lock (_games) _games.Add((Path.GetFileName(device), game));
        return game;
    }

    /// <summary>A run until it has logged each of <paramref name="awaited"/>, then quit as a player quits.</summary>
    (int Code, string Output, string Log) Play(string device, params string[] awaited)
    {
        using var game = new AppProcess.Running("dotnet", [AppProcess.AppDll, .. Args(device)],
            new Dictionary<string, string?> { ["BASTIONFRAY_NETWORK"] = "online" });
        lock (_games) _games.Add((Path.GetFileName(device), game));
        foreach (string line in awaited) game.WaitFor(line);
        int code = game.Quit();
        return (code, game.Output, File.ReadAllText(Path.Combine(device, "Player.log")));
    }

    /// <summary>As <see cref="Play"/>, with the login held until the game has begun on its local save.</summary>
    (int Code, string Output, string Log) PlayWithTheLoginHeld(string device, params string[] awaited)
    {
        // The login begins once the update check has answered.
        HeldReply login = _faults.Hold("/nakama.api.UpdateCheck/UpdateCheck");
        using AppProcess.Running game = Start(device);
        game.WaitFor("The server has not answered yet; the game starts on the local save and takes the cloud step once it does.");
        login.Release();
        foreach (string line in awaited) game.WaitFor(line);
        int code = game.Quit();
        return (code, game.Output, File.ReadAllText(Path.Combine(device, "Player.log")));
    }

    /// <summary>Runs a test's body; when it fails, every game's output, the devices' folders and the server's data and log are kept.</summary>
    void Keeping(Action body, [CallerMemberName] string test = "") =>
        AppProcess.KeepOnFailure(_dir, nameof(CloudSaveRunTests) + "." + test.Split('_')[0], () =>
        {
            lock (_games)
                for (int i = 0; i < _games.Count; i++)
                    File.WriteAllText(Path.Combine(_dir, $"run{i + 1}-{_games[i].Name}.out"), _games[i].Game.Output);
        }, body);

    static int Gems(string device) =>
        AppProcess.SavedSection<InventoryData>(device, InventoryData.SAVE_KEY).SavedInventoryItems!.GetValueOrDefault((int)InventoryItemType.Gems);

    /// <summary>The gems of every account's "playerSave" object on the server that holds a save.</summary>
    List<int> ServerGems()
    {
        var gems = new List<int>();
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Database, Mode = SqliteOpenMode.ReadOnly }.ToString());
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT data FROM synced_storage_objects WHERE key = 'playerSave'";
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (JsonNode.Parse(reader.GetString(0))?["fileBasedPrefsSaveFile"] is not JsonObject save) continue;
            string? inventory = save["StringData"]?.AsArray().FirstOrDefault(i => (string?)i?["Key"] == InventoryData.SAVE_KEY)?["Value"]?.GetValue<string>();
            JsonNode? items = inventory is null ? null : JsonNode.Parse(inventory)?["SI"];
            gems.Add(items?[((int)InventoryItemType.Gems).ToString(CultureInfo.InvariantCulture)]?.GetValue<int>() ?? 0);
        }
        return gems;
    }

    static void Buy(AppProcess.Running game)
    {
        Assert.True(game.WaitUntil(() => game.Output.Contains("Scripted purchase 1 of " + Product + ": granted", StringComparison.Ordinal), TimeSpan.FromSeconds(90)),
            "nothing was bought\n" + game.Output);
    }

    static void Quit(AppProcess.Running game) => Assert.Equal(0, game.Quit());

    /// <summary>The quit's upload happened; a failure shows what the quit logged of it instead.</summary>
    static void AssertUploadedOnQuit(AppProcess.Running game)
    {
        string[] lines = game.Output.Split('\n');
        Assert.True(lines.Any(l => l.Contains("Cloud save uploaded before quitting.", StringComparison.Ordinal)),
            "the quit did not upload the save; of its upload it logged:\n"
            + string.Join("\n", lines.Where(l => l.Contains("before quitting", StringComparison.Ordinal) || l.Contains("Cloud upload pending", StringComparison.Ordinal)).DefaultIfEmpty("(nothing)")));
    }

    [SkippableFact]
    public void ADevicesGain_ReachesTheOtherDevice_WhichIsStoppedWhileTheFirstPlays_AndQuitsCleanly()
    {
        Keeping(() =>
        {
            SkipWithoutScripts();
            string a = Device("a"), b = Device("b");
            using (AppProcess.Running first = Start(a, buying: true))
            {
                Buy(first);
                // A slow login lets the purchase come first; the quit can take the cloud step only on an account this device holds.
                Assert.True(first.WaitUntil(() => _faults.CountOf(PresencePing) > 0, AppProcess.Ceiling), "the device never asked for the account's lease\n" + first.Output);
                Quit(first);
                AssertUploadedOnQuit(first);
            }
            int gained = Gems(a);
            Assert.True(gained > 0, "the purchase left no gems in the save");

            using (AppProcess.Running again = Start(a))
            {
                // A device with a save starts on it at once and takes the lease at its cloud step, before the name goes to the account.
                Assert.True(again.WaitUntil(() => again.Output.Contains("The player's name reached the account.", StringComparison.Ordinal), TimeSpan.FromSeconds(90)),
                    again.Output);
                var blocked = Play(b, "Google Play Games account verified; switched: True", Blocked);
                Assert.True(blocked.Code == 0, blocked.Output);
                Assert.Contains(Blocked, blocked.Log, StringComparison.Ordinal);
                Assert.Contains("Google Play Games account verified; switched: True", blocked.Log, StringComparison.Ordinal);
                Assert.DoesNotContain("Loading complete.", blocked.Log, StringComparison.Ordinal);
                // The refused start opened the account's sync lock before it was refused and left it to
                // run out, which holds this device's uploads back till then: what this start booked goes up after.
                Assert.True(again.WaitUntil(() => ServerGems().Contains(Gems(a)), TimeSpan.FromSeconds(90)),
                    $"the server holds {string.Join(", ", ServerGems())} gems, not the {Gems(a)} of the playing device\n{again.Output}");
                Quit(again);
            }
            // A purchase charged while the first run was quitting is booked at this second start, so
            // what the other device must show is this device's last save.
            gained = Gems(a);

            var second = Play(b, "Loading complete.");

            Assert.True(second.Code == 0, second.Output);
            Assert.DoesNotContain(Blocked, second.Log, StringComparison.Ordinal);
            Assert.Equal(gained, Gems(b));
            Assert.All(ServerGems(), g => Assert.Equal(gained, g));
            Assert.DoesNotContain(_key, second.Log + second.Output, StringComparison.Ordinal);
        });
    }

    /// <summary>A new installation that buys before its login comes; its login then goes through and the storage's
    /// first sync after it is held.</summary>
    (AppProcess.Running Game, HeldReply Sync) StartBuyingWithTheStorageSyncHeld(string device)
    {
        HeldReply login = _faults.Hold("/nakama.api.Nakama/AuthenticateDevice");
        HeldReply sync = _faults.Hold("/nakama.api.SyncedStorage/SyncedStorageSynchronize");
        AppProcess.Running game = Start(device, buying: true);
        try
        {
            Buy(game);
            login.Release();
            Assert.True(sync.Arrived.Wait(AppProcess.Ceiling), "the storage never synchronised after the login\n" + game.Output);
            return (game, sync);
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>A script or a process manager sends its SIGTERM again while the quit waits for its upload: the quit goes on to
    /// its end, the upload, the lease given up and "Shut down.", instead of the process ending at once.</summary>
    [SkippableFact]
    public void ASigtermSentAgainWhileTheQuitUploads_LetsTheQuitFinish()
    {
        Keeping(() =>
        {
            Skip.If(AppProcess.IgnoresSignal(AppProcess.SIGTERM), "this test run ignores SIGTERM, so the game it starts does too.");
            string a = Veteran("a", played: 2);
            using AppProcess.Running game = Start(a);
            game.WaitFor("The player's name reached the account.");
            HeldReply upload = _faults.Hold("/nakama.api.SyncedStorage/SyncedStoragePutObjectsAtomic");

            game.Signal(AppProcess.SIGTERM);
            Assert.True(upload.Arrived.Wait(AppProcess.Ceiling), "the quit uploaded nothing\n" + game.Output);
            game.Signal(AppProcess.SIGTERM);
            game.WaitFor("SIGTERM received again; the quit under way goes on.");
            upload.Release();

            Assert.Equal(0, game.WaitForExit(AppProcess.Ceiling));
            AssertUploadedOnQuit(game);
            Assert.Contains("The play lease on the account was released at quit", game.Output, StringComparison.Ordinal);
            Assert.EndsWith("Shut down.", File.ReadAllLines(Path.Combine(a, "Player.log"))[^1]);
        });
    }

    /// <summary>A new installation that plays before its login comes, and quits once it holds the account's lease
    /// while its cloud step still waits for the storage: the quit waits for that step and uploads what was bought, without a stall.</summary>
    [SkippableFact]
    public void AQuitAfterTheLogin_BeforeTheCloudSaveHasStarted_WaitsForIt_AndUploads()
    {
        Keeping(() =>
        {
            SkipWithoutScripts();
            string a = Device("a");
            (AppProcess.Running started, HeldReply sync) = StartBuyingWithTheStorageSyncHeld(a);
            using AppProcess.Running game = started;
            Assert.True(game.WaitUntil(() => _faults.CountOf(PresencePing) > 0, AppProcess.Ceiling), "no lease was asked for\n" + game.Output);

            game.Signal(AppProcess.SIGTERM);
            Assert.True(game.WaitUntil(() => game.Output.Contains("SIGTERM received; quitting.", StringComparison.Ordinal), AppProcess.Ceiling), game.Output);
            sync.Release();
            Assert.Equal(0, game.WaitForExit(AppProcess.Ceiling));

            AssertUploadedOnQuit(game);
            Assert.DoesNotContain("did not finish within", game.Output, StringComparison.Ordinal);
            Assert.All(ServerGems(), g => Assert.Equal(Gems(a), g));
            Assert.NotEmpty(ServerGems());
        });
    }

    /// <summary>The same quit while the server never answers the storage's sync: it says why it uploads nothing, keeps
    /// the gain on disk, and the teardown ends the sync rather than waiting out its bounds behind it.</summary>
    [SkippableFact]
    public void AQuitWhileTheServerHoldsTheCloudStep_SaysWhy_KeepsTheGainOnDisk_AndEndsWithoutAStall()
    {
        Keeping(() =>
        {
            SkipWithoutScripts();
            string a = Device("a");
            (AppProcess.Running started, HeldReply sync) = StartBuyingWithTheStorageSyncHeld(a);
            using AppProcess.Running game = started;
            // The games sign-in reads its links from the storage, so it and the lease after it wait behind the held sync.
            Assert.True(game.WaitUntil(() => game.Output.Contains("ManuallyAuthenticate", StringComparison.Ordinal), AppProcess.Ceiling),
                "the games sign-in never began\n" + game.Output);

            Assert.Equal(0, game.Quit());

            Assert.Contains("Cloud save not uploaded before quitting: ", game.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("did not finish within", game.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("did not stop within", game.Output, StringComparison.Ordinal);
            Assert.True(sync.Ended.IsCompleted, "the held sync was never given up\n" + game.Output);
            Assert.True(Gems(a) > 0, "the purchase left no gems in the save");
        });
    }

    [SkippableFact]
    public void AGainKilledRightAfter_IsOnDisk_AndReachesTheServerAtTheNextStart()
    {
        Keeping(() =>
        {
            SkipWithoutScripts();
            string a = Device("a");
            using (AppProcess.Running first = Start(a, buying: true))
            {
                Assert.True(first.WaitUntil(() => first.Output.Contains("Scripted purchase 3 of " + Product + ": granted", StringComparison.Ordinal),
                    TimeSpan.FromSeconds(90)), "nothing was bought\n" + first.Output);
                first.Kill();
            }
            int onDisk = Gems(a);
            Assert.True(onDisk > 0, "the gain is not on disk");

            // A purchase charged just before the kill is booked at the next start too, so the server may
            // end up above what was on disk, never below; once the run quits it holds exactly the save.
            // The start loads the local save before its cloud step, and a quit before that step uploads nothing.
            using (AppProcess.Running next = Start(a))
            {
                Assert.True(next.WaitUntil(() => next.Output.Contains("The player's name reached the account.", StringComparison.Ordinal) && ServerGems().Any(g => g >= onDisk),
                    TimeSpan.FromSeconds(90)), $"the server holds {string.Join(", ", ServerGems())} gems, not {onDisk}\n{next.Output}");
                Quit(next);
            }
            Assert.All(ServerGems(), g => Assert.Equal(Gems(a), g));
        });
    }

    [SkippableFact]
    public void ADeviceThatDied_HoldsTheAccountTillItsLeaseRunsOut_TheOtherWaitsOnACardThatSaysSo_AndGoesOn_WithNoAccountLeftBehind()
    {
        Keeping(() =>
        {
            string a = Device("a"), b = Device("b");
            using (AppProcess.Running first = Start(a))
            {
                Assert.True(first.WaitUntil(() => first.Output.Contains("The player's name reached the account.", StringComparison.Ordinal), TimeSpan.FromSeconds(90)),
                    first.Output);
                // A crash: the lease is not given up.
                first.Kill();
            }
            Assert.Single(Users());

            using var screen = new AppProcess.VirtualScreen();
            using AppProcess.Running second = Start(b, display: screen.Display);
            Assert.True(second.WaitUntil(() => second.Output.Contains("Stopped: " + Blocked, StringComparison.Ordinal), TimeSpan.FromSeconds(90)),
                "the other device was not stopped while the dead one's lease ran\n" + second.Output);
            Assert.Contains("has not expired yet. This game tries again by itself", second.Output, StringComparison.Ordinal);
            Assert.True(second.WaitUntil(() => second.Output.Contains("The account is free again; the game goes on.", StringComparison.Ordinal)
                                               && second.Output.Contains("The player's name reached the account.", StringComparison.Ordinal), TimeSpan.FromSeconds(LeaseSeconds + 90)),
                "the other device did not go on once the lease ran out\n" + second.Output);
            Assert.Contains("this device left was joined into the games sign-in's account", second.Output, StringComparison.Ordinal);
            Quit(second);
            Assert.DoesNotContain("[ERROR]", second.Output, StringComparison.Ordinal);
            // The account this device made at its first login was joined in, not left empty.
            Assert.Single(Users());
        });
    }

    /// <summary>The accounts on the server.</summary>
    List<string> Users() => Query("SELECT id FROM users");

    List<string> Query(string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Database, Mode = SqliteOpenMode.ReadOnly }.ToString());
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        using SqliteDataReader reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read()) rows.Add(reader.GetString(0));
        return rows;
    }

    [Fact]
    public void ALocalSaveOfAnotherAccount_PausesTheCloudSave_AndNothingIsUploaded()
    {
        Keeping(() =>
        {
            string c = Device("c");
            var (code, output) = AppProcess.PlayGameUntil(["--headless", "--realtime", "--offline", "--data-dir", c], "Loading complete.");
            Assert.True(code == 0, output);
            StampOwner(c, "an-account-of-another-server");

            var run = Play(c, "Cloud save paused because the local save belongs to a different Nakama account.");

            Assert.True(run.Code == 0, run.Output);
            Assert.Contains("Cloud save paused because the local save belongs to a different Nakama account.", run.Log, StringComparison.Ordinal);
            Assert.Empty(ServerGems());
            Assert.Equal("an-account-of-another-server", AppProcess.SavedSection<ProgressSave>(c, ProgressSave.SAVE_KEY).SaveGameUserId);
        });
    }

    /// <summary>Marks the save of <paramref name="device"/> (and its backup) as the save of <paramref name="owner"/>.</summary>
    static void StampOwner(string device, string owner)
    {
        foreach (string name in (string[])[FileBasedPrefs.SaveFileName, FileBasedPrefs.SaveFileNameBackup])
        {
            string path = Path.Combine(device, name);
            if (!File.Exists(path)) continue;
            FileBasedPrefsSaveFileModel save = SaveFileFormat.Deserialize(File.ReadAllBytes(path))!;
            FileBasedPrefsSaveFileModel.StringItem progress = save.StringData.Single(i => i.Key == ProgressSave.SAVE_KEY);
            JsonObject json = JsonNode.Parse(progress.Value)!.AsObject();
            json["SGUID"] = owner;
            progress.Value = json.ToJsonString();
            File.WriteAllBytes(path, SaveFileFormat.Serialize(save));
        }
    }

    static void SkipWithoutScripts()
    {
#if !DEBUG
        Skip.If(true, "a release build has no scripted purchases to gain with.");
#endif
    }

    /// <summary>The server's log lines, each with its time, in a file of the test's folder.</summary>
    sealed class LogFile(string path) : ILoggerProvider
    {
        readonly StreamWriter _writer = new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };

        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

        public void Dispose()
        {
            lock (_writer) _writer.Dispose();
        }

        sealed class Logger(LogFile owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                string line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff} {logLevel} {category}: {formatter(state, exception)} {exception}");
                lock (owner._writer)
                    try { owner._writer.WriteLine(line); }
                    catch (ObjectDisposedException) { }
            }
        }
    }

    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
