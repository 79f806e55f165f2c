/*
 * Starts the game as a child process on a throwaway folder and judges its login by exit code,
 * console output and Player.log. Play serves the tests whose run may end once the awaited lines
 * appear, and since it reuses one data folder, a second call within a test is a restart of the
 * same player. The late-server test holds the game open instead, because it has to start a server
 * between two of the game's log lines. Servers started by the tests run in the test process and
 * are stopped in a finally block, so a failed assertion does not leave them running.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Hosting.Faults;

namespace Bastionfray.App.Tests;

public sealed class LoginTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));

    public LoginTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that is already gone or still held open raises an IOException, which must not
        // fail a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A run until it has logged each of <paramref name="awaited"/>.</summary>
    (int Code, string Output, string Log) Play(string[] extra, params string[] awaited)
    {
        string data = Path.Combine(_dir, "data");
        var (code, output) = AppProcess.PlayGameUntil(["--headless", "--realtime", "--data-dir", data, "--config-dir", Path.Combine(_dir, "config"), .. extra], awaited);
        // Read before any later Play on the same folder, so each result keeps the log as its own
        // run left it.
        return (code, output, File.ReadAllText(Path.Combine(data, "Player.log")));
    }

    [Fact]
    public void AFreshFolder_LogsInToTheGamesOwnServer_OnceWithTheUserIdsFingerprint_AndARestartLogsInWithoutANewLogin()
    {
        var first = Play([], "Logged in to the server as user");
        // Runs on the folder the first call filled; the stored session comes from there, and both
        // lines are awaited so the restore alone does not end the run.
        var second = Play([], "Restored stored session for user", "Logged in to the server as user");

        Assert.True(first.Code == 0, first.Output);
        // A GUID written with hyphens has 32 digits and 4 hyphens, hence len=36. Single also fails
        // if the first run logs in twice.
        Assert.Single(first.Log.Split('\n'), l => l.Contains("Logged in to the server as user len=36 sha8=", StringComparison.Ordinal));
        // No --server was passed, so the database is expected below the game's own data folder.
        Assert.True(File.Exists(Path.Combine(_dir, "data", "server", "server.db")));
        Assert.Contains("Restored stored session for user", second.Log, StringComparison.Ordinal);
        Assert.Contains("Logged in to the server as user", second.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("eyJ", first.Log + second.Log, StringComparison.Ordinal);
        // Ids (the user's, the device's) appear only as fingerprints, never as a whole GUID.
        Assert.DoesNotMatch(@"[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}", first.Log + second.Log);
    }

    [Fact]
    public void ANewPlayer_WithTheServerDown_StartsTheFirstMatch()
    {
        // The awaited line is the start of a match step, so the run has to get past loading and
        // into play without any login.
        var run = Play(["--server", "http://127.0.0.1:9"], "start step 1 ");

        Assert.True(run.Code == 0, run.Output);
        Assert.Contains("start step 1 ", run.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("Logged in to the server", run.Log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheGame_LogsInWithoutARestart_WhenItsServerStartsAfterItsFirstAttemptFailed()
    {
        // Fixed up front, since the game is told the address before anything listens on it.
        int port = FreePort();
        string data = Path.Combine(_dir, "data");
        using var game = new AppProcess.Running("dotnet", [AppProcess.AppDll, "--headless", "--realtime", "--data-dir", data,
            "--config-dir", Path.Combine(_dir, "config"), "--server", "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture)]);
        // However long the game takes to start, the server comes up only once the first attempt has failed.
        Assert.True(game.WaitUntil(() => game.Output.Contains("Auth attempt 1 failed", StringComparison.Ordinal), TimeSpan.FromSeconds(90)),
            "the game made no first login attempt\n" + game.Output);
        GameServer server = await GameServer.StartAsync(
            new GameServerOptions { DataFolder = Path.Combine(_dir, "server"), Listen = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) },
            CancellationToken.None);
        try
        {
            Assert.True(game.WaitUntil(() => game.Output.Contains("Logged in to the server", StringComparison.Ordinal), TimeSpan.FromSeconds(90)),
                "the game did not log in once its server was up\n" + game.Output);
            // The signal comes before the log is read, so Player.log is complete and covers the
            // whole run, shutdown included.
            game.Signal(AppProcess.SIGTERM);
            // The wait blocks, so it goes to a pool thread rather than holding up this async
            // method's own.
            int code = await Task.Run(() => game.WaitForExit(TimeSpan.FromSeconds(60)));
            string log = File.ReadAllText(Path.Combine(data, "Player.log"));

            Assert.True(code == 0, game.Output);
            // The failure must be classed as transient: the refused connection is one the game is
            // expected to try again.
            Assert.Contains("Auth attempt 1 failed (NetworkUnavailable, transient)", log, StringComparison.Ordinal);
            Assert.Contains("Logged in to the server as user len=36 sha8=", log, StringComparison.Ordinal);
        }
        finally
        {
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await server.StopAsync(bound.Token);
            await server.DisposeAsync();
        }
    }

    /// <summary>A server run without the games sign-in says so once; the game keeps the answer with its session and asks no more at its next start.</summary>
    [Fact]
    public async Task AServerWithoutTheGamesSignIn_IsAskedForItOnce_NotAtEveryStart()
    {
        const string Link = "/nakama.api.AccountService/LinkGoogleWithCode";
        const string NotTaken = "This server takes no Google Play Games sign-in; the account stays a device account.";
        // Injects nothing here; it is handed to the server only so that calls can be counted by
        // their path.
        var calls = new FaultScript();
        GameServer server = await GameServer.StartAsync(new GameServerOptions
        {
            DataFolder = Path.Combine(_dir, "server"),
            Listen = "127.0.0.1:" + FreePort().ToString(CultureInfo.InvariantCulture),
            Faults = calls,
        }, CancellationToken.None);
        try
        {
            string[] online = ["--server", server.Address];
            // The name line is awaited as well as the refusal, so the run does not end before the
            // name has been pushed to the account.
            var first = Play(online, NotTaken, "The player's name reached the account.");
            var second = Play(online, "Restored stored session for user", "The player's name reached the account.");

            Assert.True(first.Code == 0 && second.Code == 0, first.Output + second.Output);
            // One server and one script live through both runs, so this count covers the first
            // start and the restart together.
            Assert.Equal(1, calls.CountOf(Link));
            Assert.Single(first.Log.Split('\n'), l => l.Contains(NotTaken, StringComparison.Ordinal));
            // Looks for the bare service name, which is wider than the refusal text: the second
            // start may not mention the sign-in at all.
            Assert.DoesNotContain("Google Play Games", second.Log, StringComparison.Ordinal);
            Assert.Empty(AppProcess.FaultLines(first.Log + second.Log));
        }
        finally
        {
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await server.StopAsync(bound.Token);
            await server.DisposeAsync();
        }
    }

    static int FreePort()
    {
        // Binding to port 0 has the system choose a free port, which is released again when the
        // probe is disposed on return.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// The first two strings are simply consecutive arguments, not always an option and its value.
    /// In the last row --offline is complete by itself and --server ends the command line, which is
    /// how its value comes to be missing.
    /// </summary>
    [Theory]
    [InlineData("--server", "ftp://example.invalid", "--server takes the server's address")]
    [InlineData("--server", "http://192.0.2.9:7350", "plain http is only for a server on this machine")]
    [InlineData("--offline", "--server", "--server needs a value.")]
    public void ABadServerOption_EndsInOneLine_AndExitCodeTwo(string option, string value, string message)
    {
        var (code, output) = AppProcess.RunGame(option, value);

        Assert.Equal(2, code);
        Assert.Contains(message, output, StringComparison.Ordinal);
    }
}
