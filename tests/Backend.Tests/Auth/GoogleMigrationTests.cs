using System.Text.Json;
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.Linking;
using Bastionfray.Backend.Package;
using Bastionfray.Backend.Tests.Identity;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Transport.Clients.Accounts;
using Bastionfray.Backend.Transport.Clients.Config;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Backend.Tests.Auth;

/// <summary>The facade's automatic Google provider move after each login, against a scripted linking handler.</summary>
public sealed class GoogleMigrationTests : IDisposable
{
    const NakamaLoginType Target = NakamaLoginType.GooglePlayGames;
    const NakamaLoginType Other = NakamaLoginType.GoogleSignIn;

    readonly IdentityWorld _world = new();
    readonly ScriptedLinking _linking = new();
    readonly NakamaAuthenticationHandler _handler;
    readonly NakamaApiService _api;
    NakamaLoginType? _provider = Target;

    public GoogleMigrationTests()
    {
        var identity = new FixedIdentity("device-google");
        var connection = new NakamaServer(new GrpcChannelFactory(), new DeviceTrustedTimeService(_world.Clock), "1.4.2");
        _handler = new NakamaAuthenticationHandler(connection, TestSettings.Sticky, identity, _world.Keychain, new NakamaTrackerRegistry(),
            null, null, null, _world.Clock, LegacyAccountMigration.Factory);
        _api = new NakamaApiService(connection, TestSettings.Sticky, identity, new GrpcNakamaApiClient(), new GrpcAccountClient(),
            new GrpcUpdateCheckClient(), _handler, null, null, _world.Clock, _linking, () => _provider);
        _linking.User = () => _api.UserId;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>A login of <paramref name="userId"/> as the handler announces it: the session installed, then the event.</summary>
    void LogIn(string userId)
    {
        _handler.ReplaceSession(new Session { Token = "token-" + userId, UserId = userId });
        _api.HandleAuthenticationCompletedForGoogleMigration(userId, recovered: false);
    }

    IEnumerable<string> MigrationLines => _world.Texts.Where(t => t.Contains("Google", StringComparison.Ordinal));

    public static TheoryData<string, bool, string?> Outcomes => new()
    {
        // outcome, counts as done for the user, the line it logs
        { "skip", true, null },
        { "NotNeeded", true, null },
        { "Migrated", true, "[NakamaApiService] Google link converged onto GooglePlayGames (from GoogleSignIn, accountChanged=True)." },
        { "Deferred", true, "[NakamaApiService] Google link migration deferred (GoogleSignIn -> GooglePlayGames); call MigrateGoogleProviderAsync() when ready." },
        { "Failed", false, null },
        { "throws", false, "Automatic Google provider migration failed (non-fatal)." },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void AnOutcome_MarksTheUserDoneOrLeavesItForTheNextLogin_AndLogsItsLineOnce(string outcome, bool done, string? line)
    {
        _linking.Skip = outcome == "skip";
        _linking.Answer = outcome switch
        {
            "Migrated" => _ => Task.FromResult(GoogleMigrationResult.Migrated(Other, Target, accountChanged: true)),
            "Deferred" => _ => Task.FromResult(GoogleMigrationResult.Deferred(Other, Target)),
            "Failed" => _ => Task.FromResult(GoogleMigrationResult.Failed(Other, Target)),
            "throws" => _ => throw new InvalidOperationException("linking broke"),
            _ => _ => Task.FromResult(GoogleMigrationResult.NotNeeded(null, Target)),
        };

        LogIn("user-a");
        LogIn("user-a");

        string[] once = outcome == "skip" ? ["skip user-a GooglePlayGames"] : ["skip user-a GooglePlayGames", "migrate user-a GooglePlayGames Automatic"];
        Assert.Equal(done ? once : [.. once, .. once], _linking.Calls);
        if (line is null) Assert.Empty(MigrationLines);
        else Assert.Equal(done ? 1 : 2, MigrationLines.Count(l => l.Contains(line, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task ANewUser_CancelsTheWaitingMigrationOfTheOldOneSilently_AfterTheSessionStateWasReset()
    {
        var waiting = new TaskCompletionSource<GoogleMigrationResult>();
        Task<GoogleMigrationResult>? first = null;
        _linking.Answer = token => first ??= waiting.Task.WaitAsync(token);

        LogIn("user-a");
        _linking.Answer = _ => Task.FromResult(GoogleMigrationResult.NotNeeded(null, Target));
        LogIn("user-b");

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => first!.WaitAsync(ClientSide.Bound));
        Assert.Equal(["skip user-a GooglePlayGames", "migrate user-a GooglePlayGames Automatic", "reset",
            "skip user-b GooglePlayGames", "migrate user-b GooglePlayGames Automatic"], _linking.Calls);
        Assert.Empty(MigrationLines);

        // The old user was never marked: back on that account, the move is tried again.
        LogIn("user-a");
        Assert.Equal(3, _linking.Calls.Count(c => c.StartsWith("migrate", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task TheEndOfTheSession_ForgetsWhatWasDone_AndCancelsTheWaitingMigration()
    {
        LogIn("user-a");
        _api.Reset();
        var waiting = new TaskCompletionSource<GoogleMigrationResult>();
        Task<GoogleMigrationResult>? pending = null;
        _linking.Answer = token => pending ??= waiting.Task.WaitAsync(token);

        LogIn("user-a");
        _api.Reset();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => pending!.WaitAsync(ClientSide.Bound));
        Assert.Equal(["skip user-a GooglePlayGames", "migrate user-a GooglePlayGames Automatic", "reset",
            "skip user-a GooglePlayGames", "migrate user-a GooglePlayGames Automatic", "reset"], _linking.Calls);
        Assert.Empty(MigrationLines);
    }

    [Fact]
    public async Task WithoutAGoogleProvider_NothingHappens_AndTheManualMoveAnswersNotNeededForDevice()
    {
        _provider = null;

        LogIn("user-a");
        GoogleMigrationResult manual = await _api.MigrateGoogleProviderAsync().WaitAsync(ClientSide.Bound);

        Assert.Empty(_linking.Calls);
        Assert.Empty(MigrationLines);
        Assert.Equal((GoogleMigrationStatus.NotNeeded, (NakamaLoginType?)null, NakamaLoginType.Device), (manual.Status, manual.From, manual.To));
    }

    [Fact]
    public async Task TheManualMove_IgnoresWhatTheAutomaticOneDid()
    {
        LogIn("user-a");

        await _api.MigrateGoogleProviderAsync().WaitAsync(ClientSide.Bound);

        Assert.Equal(["skip user-a GooglePlayGames", "migrate user-a GooglePlayGames Automatic", "migrate user-a GooglePlayGames Manual"], _linking.Calls);
    }

    [Fact]
    public async Task TheBackendPackagesLogin_RunsTheMoveOnce_AndItsReconcileFindsNoGoogleIdentity()
    {
        await using TestServer server = await TestServer.StartAsync();
        INakamaSettings settings = JsonSerializer.Deserialize<NakamaSettingsAsset>(
            $$"""{"devServer":{"host":"{{server.Server.Address}}","serverKey":"{{TestServer.ServerKey}}"},"initTimeoutMs":3600000}""")!;
        DevozoVezarServices.Add<IIdentityService>(_world.Service());
        DevozoVezarServices.Add<IKeychainService>(_world.Keychain);
        var package = new NakamaPackage(() => settings, clock: server.Clock);
        package.Initialize();
        try
        {
            var handler = DevozoVezarServices.Get<NakamaAuthenticationHandler>();
            Assert.Equal(NakamaInitResult.Success, (await handler.InitializeAsync().WaitAsync(ClientSide.Bound)).Result);
            await handler.InitializeAsync().WaitAsync(ClientSide.Bound);

            var linking = ((NakamaApiService)DevozoVezarServices.Get<INakamaApiService>()).Linking;
            // The reconcile of the move found no Google identity, so later automatic moves are skipped without asking the server.
            using var bounded = new CancellationTokenSource(ClientSide.Bound);
            while (!await linking.ShouldSkipAutoGoogleMigrationAsync(Target, bounded.Token)) await Task.Delay(5, bounded.Token);
            Assert.False(linking.GetProviderTransition(Target).GroupLinked);
            Assert.DoesNotContain(_world.Texts, t => t.Contains("Migrating Google link", StringComparison.Ordinal));
        }
        finally
        {
            package.Shutdown();
            await NakamaPackage.ShutdownCompletion.WaitAsync(ClientSide.Bound);
        }
    }

    /// <summary>Records each call with the user signed in at that moment.</summary>
    sealed class ScriptedLinking : INakamaLinkingHandler
    {
        public List<string> Calls { get; } = [];
        public bool Skip { get; set; }
        public Func<CancellationToken, Task<GoogleMigrationResult>> Answer { get; set; } = _ => Task.FromResult(GoogleMigrationResult.NotNeeded(null, Target));
        public Func<string?> User { get; set; } = () => null;

        public Task<bool> ShouldSkipAutoGoogleMigrationAsync(NakamaLoginType target, CancellationToken cancellationToken)
        {
            Calls.Add("skip " + User() + " " + target);
            return Task.FromResult(Skip);
        }

        public Task<GoogleMigrationResult> MigrateGoogleProviderAsync(NakamaLoginType target, CancellationToken cancellationToken, GoogleMigrationTrigger trigger)
        {
            Calls.Add("migrate " + User() + " " + target + " " + trigger);
            return Answer(cancellationToken);
        }

        public void ResetSessionState() => Calls.Add("reset");
    }
}
