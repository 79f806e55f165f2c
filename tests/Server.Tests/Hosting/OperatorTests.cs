/*
 * Runs the standalone server as a child process and judges it by exit code, output and answers:
 * refusals at start, admin commands, and which source of a setting wins. RunServerAsync waits for
 * the program to end, so it serves runs that refuse or finish a command. Tests that need a
 * listening server use ServerProcess, an embedded GameServer, TestServer or a process of their
 * own. Within a test the data folder is the state that successive runs share, so what one command
 * writes the next one reads, and the order of the runs matters.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Server.Tests.Hosting;

/// <summary>The standalone program as an operator runs it: what it refuses at start, and its admin commands.</summary>
public sealed class OperatorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the settings or
    /// data another one left; Dispose removes the folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("bastionfray-operator-").FullName;

    /// <summary>Each case: what is wrong, and the text the one line of refusal must hold.</summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "misspelt key", "the setting ServerKye is not known" },
        { "wrong type", "the setting AccessTokenSeconds must be a number" },
        { "group for a text", "the setting ServerKey must be a text, not a group" },
        { "overflowing lifetime", "the setting RefreshTokenSeconds must be a number of seconds" },
        { "negative count", "the setting StorageQuotaObjects must be above 0" },
        { "settings that are a folder", "are a folder, not a file" },
        { "settings with a secret others can read", "can be read by other users" },
        { "settings with the trusted provider key others can read", "can be read by other users" },
        { "unknown environment variable", "the setting Colour is not known" },
        { "unknown command-line setting", "the setting Verbose is not known" },
        { "port in use", "cannot listen on 127.0.0.1:" },
    };

    /// <summary>
    /// Each case spoils one thing and then runs the program to its end. A server that started after
    /// all would keep listening until the 60-second bound of ServerProgram.RunAsync kills it, and
    /// the test would fail with a cancellation rather than an assertion.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task Program_RefusesToStart_WithOneLineNamingTheCause(string situation, string expected)
    {
        Skip.If(OperatingSystem.IsWindows(), "the cases use file modes and a POSIX environment");
        // The path is not passed on the command line, so the file cases rest on the program
        // looking for settings.json in its data folder.
        string settings = Path.Combine(_folder, "settings.json");
        var environment = new Dictionary<string, string>();
        var extra = new List<string>();
        // The listener holds no port until Start, which only the port case calls; the using then
        // keeps the port taken until the server run is over.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        switch (situation)
        {
            case "misspelt key": await File.WriteAllTextAsync(settings, """{ "ServerKye": "x" }"""); break;
            case "wrong type": await File.WriteAllTextAsync(settings, """{ "AccessTokenSeconds": "an hour" }"""); break;
            case "group for a text": await File.WriteAllTextAsync(settings, """{ "ServerKey": { "value": "x" } }"""); break;
            // The number fits a 64-bit integer but exceeds the roughly 922,337,203,685 seconds a
            // TimeSpan can hold, so the refusal has to come from the conversion to a lifetime, not
            // from reading the number.
            case "overflowing lifetime": await File.WriteAllTextAsync(settings, """{ "RefreshTokenSeconds": 99999999999999 }"""); break;
            case "negative count": await File.WriteAllTextAsync(settings, """{ "StorageQuotaObjects": -1 }"""); break;
            case "settings that are a folder": Directory.CreateDirectory(settings); break;
            case "settings with a secret others can read":
            case "settings with the trusted provider key others can read":
                // Both labels share this body, and only the second contains "provider", so the
                // label itself picks which secret is written.
                string secret = situation.Contains("provider", StringComparison.Ordinal) ? "TrustedProviderKey" : "SigningKey";
                await File.WriteAllTextAsync(settings, $$"""{ "{{secret}}": "{{Convert.ToBase64String(new byte[32])}}" }""");
                // This gives mode 0640: the group's read bit is the only access beyond the
                // owner's, so it alone must cause the refusal.
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(settings, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
                break;
            // The variable carries the prefix, while the expected message names the setting as
            // plain Colour, so the program has to strip the prefix before reporting.
            case "unknown environment variable": environment[ServerSettingsPrefix + "Colour"] = "blue"; break;
            case "unknown command-line setting": extra.AddRange(["--Verbose", "yes"]); break;
            case "port in use":
                // Port 0 lets the system choose, and the chosen number can be read from
                // LocalEndpoint only once the listener has started.
                taken.Start();
                extra.AddRange(["--listen", "127.0.0.1:" + ((IPEndPoint)taken.LocalEndpoint).Port]);
                break;
        }

        var run = await RunServerAsync(environment, ["--data", _folder, .. extra]);

        Assert.Equal(1, run.Code);
        Assert.Contains(expected, run.Error);
        // Trim drops the closing line break, which would otherwise count as a second, empty
        // element of the split.
        Assert.Single(run.Error.Trim().Split('\n'));
        // .NET begins each stack frame with this text, so its absence from both streams shows that
        // the refusal did not surface as an unhandled exception.
        Assert.DoesNotContain("   at ", run.Output + run.Error);
    }

    /// <param name="standalone">The program's own log on its output, else a log the embedding code gives.</param>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AdminCommands_FindAUserByTheFingerprintTheLogsShow_AndRefuseAnUnknownOne(bool standalone)
    {
        // One such line is logged per successful GetAccount call, which lets the test count calls
        // and read the user's fingerprint from the same lines.
        const string Call = "call /nakama.api.AccountService/GetAccount OK";
        var log = new CapturedLog();
        // Exactly one of embedded and program is non-null; later code tells the two cases apart by
        // that.
        await using var embedded = standalone ? null : await GameServer.StartAsync(new GameServerOptions { DataFolder = _folder, ServerKey = TestServer.ServerKey, LogTo = log }, CancellationToken.None);
        var program = standalone ? await ServerProcess.StartAsync(_folder, null, new Dictionary<string, object> { ["ServerKey"] = TestServer.ServerKey }) : null;
        string userId;
        IReadOnlyList<string> lines;
        // Leaving this block kills the standalone server before the admin commands open its
        // folder, so the log lines must be collected inside it. With an embedded server program is
        // null, and await using then disposes nothing.
        await using (program)
        {
            using var channel = Grpc.Net.Client.GrpcChannel.ForAddress(program?.Address ?? embedded!.Address);
            var session = await new Nakama.Api.Nakama.NakamaClient(channel).AuthenticateDeviceAsync(
                new Nakama.Api.AuthenticateDeviceRequest { Account = new Nakama.Api.AccountDevice { Id = "operator-device" } }, TestServer.ServerKeyHeaders, DateTime.UtcNow.AddSeconds(20));
            userId = session.UserId;
            // Two calls give two log lines to compare; a single one could not show that the
            // fingerprint stays the same.
            for (int i = 0; i < 2; i++)
                await new Nakama.Api.AccountService.AccountServiceClient(channel).GetAccountAsync(new Google.Protobuf.WellKnownTypes.Empty(), TestServer.Bearer(session.Token), DateTime.UtcNow.AddSeconds(20));
            // The log can arrive after the calls have returned, so both branches wait up to 20
            // seconds for two matching lines.
            lines = program is null
                ? await log.WaitForAsync(l => l.Contains(Call, StringComparison.Ordinal), 2, TimeSpan.FromSeconds(20))
                : await program.LinesAsync(l => l.Contains(Call, StringComparison.Ordinal), 2, TimeSpan.FromSeconds(20));
        }
        // The embedded server is stopped here for the same reason: in both cases the commands
        // below run on a folder whose server has ended.
        if (embedded is not null)
            await embedded.StopAsync(CancellationToken.None);
        // Takes the rest of the line after "user=", so this field must come last. Anything behind
        // it that varied between calls would make the two values differ and fail the Single check
        // below.
        var fingerprints = lines.Select(l => l[(l.IndexOf("user=", StringComparison.Ordinal) + "user=".Length)..].Trim()).Distinct().ToList();
        // The same user shows the same fingerprint on each of its calls.
        string fingerprint = Assert.Single(fingerprints);
        Assert.Equal(2, lines.Count);

        // The fingerprint from the log is passed where the next-but-one command passes a full id.
        // Showing the user comes before ending its sessions, so the lookup is tested on untouched
        // data.
        var shown = await RunServerAsync(s_none, ["--data", _folder, "admin", "user", fingerprint]);
        var expired = await RunServerAsync(s_none, ["--data", _folder, "admin", "expire-sessions", fingerprint]);
        var unknown = await RunServerAsync(s_none, ["--data", _folder, "admin", "expire-sessions", Guid.NewGuid().ToString()]);
        var noFingerprint = await RunServerAsync(s_none, ["--data", _folder, "admin", "user", "00000000"]);

        Assert.Equal((0, 0, 1, 1), (shown.Code, expired.Code, unknown.Code, noFingerprint.Code));
        Assert.Contains("user " + userId, shown.Output);
        // The device logged in once, hence one session; a second login above would change this
        // count.
        Assert.Contains("ended 1 session(s)", expired.Output);
        Assert.Contains("no user", unknown.Error);
    }

    /// <summary>
    /// Each step is a new process on the same folder, so the rules must be kept on disk, and each
    /// result depends on the steps before. The number of rules runs 1, 1, 2 over the three adds,
    /// drops to 1 with the removal, and ends at 0 after the clear.
    /// </summary>
    [Fact]
    public async Task AdminCommands_AddListRemoveAndClearUpdateRules_AndSetTheCompetitiveMinimum()
    {
        string[] data = ["--data", _folder];
        var added = await RunServerAsync(s_none, [.. data, "admin", "update-rule", "add", "0", "1.0", "1.4.9", "1"]);
        // Repeating a rule counts as success with a notice, not as an error, and must not store it
        // twice; the list of two lines below proves that.
        var again = await RunServerAsync(s_none, [.. data, "admin", "update-rule", "add", "0", "1.0", "1.4.9", "1"]);
        // The arguments are platform, first version, last version and action, as the listed line
        // "platform 1 versions - to 2.0 action 0" shows; a dash leaves the start of the range
        // open.
        var open = await RunServerAsync(s_none, [.. data, "admin", "update-rule", "add", "1", "-", "2.0", "0"]);
        var listed = await RunServerAsync(s_none, [.. data, "admin", "update-rule", "list"]);
        var removed = await RunServerAsync(s_none, [.. data, "admin", "update-rule", "remove", "0", "1.0", "1.4.9", "1"]);
        // The same four values no longer match a rule, so this removal must fail, unlike a
        // repeated add.
        var missing = await RunServerAsync(s_none, [.. data, "admin", "update-rule", "remove", "0", "1.0", "1.4.9", "1"]);
        var backwards = await RunServerAsync(s_none, [.. data, "admin", "update-rule", "add", "0", "2.0", "1.0", "1"]);
        var cleared = await RunServerAsync(s_none, [.. data, "admin", "update-rule", "clear"]);
        var empty = await RunServerAsync(s_none, [.. data, "admin", "update-rule", "list"]);
        var minimum = await RunServerAsync(s_none, [.. data, "admin", "competitive-minimum", "1.3.0"]);
        // Without a version the command prints the stored minimum instead of setting it.
        var shown = await RunServerAsync(s_none, [.. data, "admin", "competitive-minimum"]);
        var bad = await RunServerAsync(s_none, [.. data, "admin", "competitive-minimum", "latest"]);

        Assert.All([added, again, open, listed, removed, cleared, empty, minimum, shown], r => Assert.Equal(0, r.Code));
        Assert.All([missing, backwards, bad], r => Assert.Equal(1, r.Code));
        Assert.Contains("already there", again.Output);
        Assert.Equal(2, listed.Output.Trim().Split('\n').Length);
        Assert.Contains("platform 1 versions - to 2.0 action 0", listed.Output);
        Assert.Contains("version_start is after version_end", backwards.Error);
        Assert.Contains("no update rules", empty.Output);
        Assert.Contains("competitive events minimum: 1.3.0", shown.Output);
    }

    /// <summary>The store's signing key as the game keeps it: the command prints the setting a server then verifies its receipts with.</summary>
    [Fact]
    public async Task AdminStoreKey_PrintsTheStoreReceiptKeyOfTheGamesSigningKey_WithWhichTheServerTakesTheStoresReceipts()
    {
        // A fresh P-256 key pair for each run stands for the store: its private half goes to the
        // PEM file and later signs the receipt.
        using var store = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        string pem = Path.Combine(_folder, "store-signing-key.pem"), notKey = Path.Combine(_folder, "notes.txt");
        File.WriteAllText(pem, store.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(notKey, "not a key");

        var printed = await RunServerAsync(s_none, ["--data", _folder, "admin", "store-key", pem]);
        var refused = await RunServerAsync(s_none, ["--data", _folder, "admin", "store-key", notKey]);

        Assert.Equal(0, printed.Code);
        Assert.Equal((1, 1), (refused.Code, refused.Error.Trim().Split('\n').Length));
        Assert.Contains("holds no store signing key", refused.Error);
        // The key is set after WithBattlePass has adjusted the options, so the printed value is
        // the one in force. A wrong key from the command would therefore make the unlock below
        // fail.
        await using var server = await TestServer.StartAsync(adjust: o => BattlePass.BattlePassServiceTests.WithBattlePass(o, store) with { StoreReceiptKey = printed.Output.Trim() });
        var unlock = new Nakama.Api.BattlePassUnlockTrackReq
        {
            InstanceId = "season-1", TrackId = "battlepass_premium", Receipt = BattlePass.BattlePassServiceTests.Receipt(store, "tx-1", BattlePass.BattlePassServiceTests.Product),
        };
        var unlocked = await new Nakama.Api.BattlePass.BattlePassClient(server.Invoker).BattlePassUnlockTrackAsync(unlock, TestServer.Bearer((await server.LogInDeviceAsync()).Token));
        Assert.False(unlocked.Data.Tracks["battlepass_premium"].Locked);
    }

    /// <summary>
    /// The file and the environment both set ServerKey, so the environment's must work and the
    /// file's must fail. StorageQuotaObjects is 1 in the file, 2 in the environment and 3 on the
    /// command line, so 3 must hold.
    /// </summary>
    [Fact]
    public async Task Settings_FromTheCommandLine_WinOverTheEnvironment_WhichWinsOverTheFile()
    {
        await File.WriteAllTextAsync(Path.Combine(_folder, "settings.json"), """{ "ServerKey": "from-the-file", "StorageQuotaObjects": 1 }""");
        var environment = new Dictionary<string, string> { [ServerSettingsPrefix + "ServerKey"] = "from-the-environment", [ServerSettingsPrefix + "StorageQuotaObjects"] = "2" };
        string[] args = ["--data", _folder, "--listen", "127.0.0.1:0", "--StorageQuotaObjects", "3"];
        // The test starts the process itself because it needs both its own environment variables
        // and a server that keeps running: RunServerAsync waits for the end, and
        // ServerProcess.StartAsync takes no environment.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(GameServer).Assembly.Location);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        using var process = Process.Start(start)!;
        // This bound covers only the wait for the listening line; the calls after it carry
        // deadlines of 20 seconds each.
        using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            const string Ready = "Bastionfray server listening on ";
            var line = "";
            // Skips whatever is printed before the listening line. ReadLineAsync gives null once
            // the output closes, which means the server ended early, so the loop throws instead of
            // spinning.
            while (!line.StartsWith(Ready, StringComparison.Ordinal))
                line = await process.StandardOutput.ReadLineAsync(bounded.Token) ?? throw new InvalidOperationException("the server ended before it listened");
            using var channel = Grpc.Net.Client.GrpcChannel.ForAddress(line[Ready.Length..]);
            var nakama = new Nakama.Api.Nakama.NakamaClient(channel);
            // Basic authentication with the server key as user name and an empty password, so
            // "from-the-file" is sent as the Base64 of "from-the-file:".
            Grpc.Core.Metadata Key(string key) => new() { { "authorization", "Basic " + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(key + ":")) } };
            var login = new Nakama.Api.AuthenticateDeviceRequest { Account = new Nakama.Api.AccountDevice { Id = "layered-settings" } };

            var session = await nakama.AuthenticateDeviceAsync(login, Key("from-the-environment"), DateTime.UtcNow.AddSeconds(20));
            var fileKey = await Assert.ThrowsAsync<Grpc.Core.RpcException>(async () => await nakama.AuthenticateDeviceAsync(login, Key("from-the-file"), DateTime.UtcNow.AddSeconds(20)));
            var storage = new Nakama.Api.SyncedStorage.SyncedStorageClient(channel);
            var bearer = TestServer.Bearer(session.Token);
            await storage.SyncedStorageSynchronizeAsync(new Nakama.Api.SyncedStorageSynchronizeReq { InstallationId = "phone" }, bearer, DateTime.UtcNow.AddSeconds(20));
            Nakama.Api.SyncedStorageObject Item(string key) => new() { Key = key, Sequence = 1, Data = new Google.Protobuf.WellKnownTypes.Struct() };
            // Three objects fill a quota of 3 exactly; a quota of 1 or 2 from a weaker source
            // would not hold them. The next put, with a new key, is the one that must go over.
            await storage.SyncedStorageCompleteSyncAsync(new Nakama.Api.SyncedStorageCompleteSyncReq { InstallationId = "phone", Objects = { Item("a"), Item("b"), Item("c") } }, bearer, DateTime.UtcNow.AddSeconds(20));
            var fourth = await Assert.ThrowsAsync<Grpc.Core.RpcException>(async () => await storage.SyncedStoragePutObjectsAtomicAsync(
                new Nakama.Api.SyncedStoragePutObjectsAtomicReq { InstallationId = "phone", Objects = { Item("d") } }, bearer, DateTime.UtcNow.AddSeconds(20)));

            Assert.Equal(Grpc.Core.StatusCode.Unauthenticated, fileKey.StatusCode);
            Assert.Equal(Grpc.Core.StatusCode.ResourceExhausted, fourth.StatusCode);
            Assert.Contains("quota is 3", fourth.Status.Detail);
        }
        finally
        {
            // The server runs until it is stopped, so it is killed even when an assertion fails;
            // otherwise it would outlive the test and keep the data folder in use.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
    }

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file is still in use, must not
        // turn a passed test into a failed one.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private const string ServerSettingsPrefix = "BASTIONFRAY_SERVER_";
    /// <summary>
    /// Adds no variables, but the child still inherits those of the test process.
    /// </summary>
    private static readonly Dictionary<string, string> s_none = [];

    private static Task<(int Code, string Output, string Error)> RunServerAsync(IReadOnlyDictionary<string, string> environment, string[] args) =>
        ServerProgram.RunAsync(environment, args);
}
