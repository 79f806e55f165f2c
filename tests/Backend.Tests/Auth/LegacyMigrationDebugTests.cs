using System.Text.Json;
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.Linking;
using Bastionfray.Backend.Package;
using Bastionfray.Backend.Tests.Core.Settings;
using Bastionfray.Backend.Tests.Identity;
using Bastionfray.Backend.Tests.Linking;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Transport.Clients.Accounts;
using Bastionfray.Backend.Transport.Clients.Config;

namespace Bastionfray.Backend.Tests.Auth;

/// <summary>The facade's legacy-migration debug service, which a release build leaves out.</summary>
public sealed class LegacyMigrationDebugTests
{
    [Fact]
    public async Task ThePackage_RegistersTheDebugService_InDebugBuildsOnly()
    {
        using var world = new IdentityWorld();
        DevozoVezarServices.Add<IPackagedSettings>(new NakamaSettingsTests.FilesInMemory(new() { ["NakamaSettings"] = "{}" }));
        DevozoVezarServices.Add<IIdentityService>(new FixedIdentity("device-debug-wiring"));
        DevozoVezarServices.Add<IKeychainService>(world.Keychain);
        var package = new NakamaPackage(NakamaSettings.Load);
        package.Initialize();

        Assert.True(DevozoVezarServices.TryGet(out INakamaApiService? facade));
#if DEBUG
        Assert.True(DevozoVezarServices.TryGet(out ILegacyMigrationDebugService? debug));
        Assert.Same(facade, debug);
#else
        Assert.False(DevozoVezarServices.TryGet(out ILegacyMigrationDebugService? _));
        Assert.DoesNotContain(typeof(ILegacyMigrationDebugService), typeof(NakamaApiService).GetInterfaces());
        Assert.Null(typeof(NakamaApiService).GetMethod("EnsureAccountForDeviceIdAsync"));
#endif
        package.Shutdown();
        await NakamaPackage.ShutdownCompletion.WaitAsync(ClientSide.Bound);
        Assert.False(DevozoVezarServices.TryGet(out ILegacyMigrationDebugService? _));
    }

#if DEBUG
    const string Current = "sticky-current";

    /// <summary>A facade over a connection that never started, so no service client is ready.</summary>
    static NakamaApiService Offline(IdentityWorld world, string? migratorClass = null)
    {
        INakamaSettings settings = migratorClass is null
            ? TestSettings.Sticky
            : JsonSerializer.Deserialize<NakamaSettingsAsset>($$"""{"legacyDeviceMigratorClass":"{{migratorClass}}"}""")!;
        var ids = new StickyIds { Current = Current, Legacy = "sticky-legacy" };
        var connection = new NakamaServer(new GrpcChannelFactory(), new DeviceTrustedTimeService(world.Clock), "1.4.2");
        var accounts = new GrpcAccountClient();
        connection.RegisterClient<IAccountClient>(accounts);
        var handler = new NakamaAuthenticationHandler(connection, settings, ids, world.Keychain, new NakamaTrackerRegistry(), null, null, null, world.Clock, LegacyAccountMigration.Factory);
        return new NakamaApiService(connection, settings, ids, new GrpcNakamaApiClient(), accounts, new GrpcUpdateCheckClient(), handler, null, null, world.Clock);
    }

    [Fact]
    public async Task WithoutAGameMigrator_TheSettersActThroughTheBuiltInOne_NameIt_AndTakeEffectOnItsMarkers()
    {
        using var world = new IdentityWorld();
        NakamaApiService debug = Offline(world);

        Assert.Equal("", debug.ConfiguredLegacyMigratorClass);
        Assert.Equal(Current, debug.CurrentDeviceId);
        Assert.True(debug.SetLegacyDeviceId("seeded-id"));
        Assert.Equal("seeded-id", debug.SeededLegacyDeviceId);
        Assert.False(debug.IsLegacyMigrationComplete);
        Assert.True(debug.SetLegacyMigrationComplete(true));
        Assert.True(debug.IsLegacyMigrationComplete);
        Assert.Equal(Current, debug.StickyMigratedTo);
        Assert.Empty(await debug.GetLinkedDeviceIdsAsync().WaitAsync(ClientSide.Bound));

        Assert.Contains(world.Texts, t => t.Contains("[Debug] Migration-complete flag set to True via StickyIdDeviceMigrator; takes effect on the next launch.", StringComparison.Ordinal));
        Assert.Contains(world.Texts, t => t.Contains("[Debug] Legacy device id seeded via StickyIdDeviceMigrator with 'len=9 sha8=", StringComparison.Ordinal));
        Assert.DoesNotContain(world.Texts, t => t.Contains("seeded-id", StringComparison.Ordinal));
    }

    [Fact]
    public void AConfiguredMigratorThatCannotBeLoaded_IsReportedByTheSettersOnly_WhichStillActOnTheBuiltIn()
    {
        using var world = new IdentityWorld();
        NakamaApiService debug = Offline(world, "Game.OldBackendMigrator");
        const string line = "[Debug] Legacy migrator could not be loaded: LegacyDeviceMigratorClass 'Game.OldBackendMigrator' is set but no migrator was registered";

        Assert.Equal("Game.OldBackendMigrator", debug.ConfiguredLegacyMigratorClass);
        Assert.False(debug.IsLegacyMigrationComplete);
        Assert.Equal("sticky-legacy", debug.SeededLegacyDeviceId);
        Assert.DoesNotContain(world.Texts, t => t.Contains(line, StringComparison.Ordinal));

        Assert.True(debug.SetLegacyMigrationComplete(true));
        Assert.True(debug.SetLegacyDeviceId(""));

        Assert.Equal(2, world.Lines.Count(l => l.Level == LogVerbosity.Error && l.Line.Contains(line, StringComparison.Ordinal)));
        Assert.True(debug.IsLegacyMigrationComplete);
    }

    [Fact]
    public async Task EnsureAccountForDeviceId_AnswersThatAccount_WithoutTouchingTheSignedInOne_AndRefusesABlankIdBeforeAnyCall()
    {
        await using HandlerConnection connection = await HandlerConnection.StartAsync(TimeSpan.FromHours(1));
        ILegacyMigrationDebugService debug = connection.Api;
        string? signedIn = connection.Api.UserId;
        string? token = connection.Api.AuthToken;
        connection.Server.Faults.Clear();

        var blank = await Assert.ThrowsAsync<ArgumentException>(() => debug.EnsureAccountForDeviceIdAsync("   ").WaitAsync(ClientSide.Bound));
        Assert.Equal(("Device id cannot be null or empty.", "deviceId"), (blank.Message.Split(" (")[0], blank.ParamName));
        // The connection's own background calls (the account fetch after login) may still land here.
        Assert.Empty(connection.Server.Faults.CallsTo(LoginWorld.AuthenticateDevice));

        string? other = await debug.EnsureAccountForDeviceIdAsync("debug-other-device").WaitAsync(ClientSide.Bound);

        Assert.Equal((await connection.Server.LogInDeviceAsync("debug-other-device")).UserId, other);
        Assert.NotEqual(signedIn, other);
        Assert.Equal((signedIn, token), (connection.Api.UserId, connection.Api.AuthToken));
        Assert.Equal([debug.CurrentDeviceId!], await debug.GetLinkedDeviceIdsAsync().WaitAsync(ClientSide.Bound));
        Assert.DoesNotContain(connection.World.Texts, t => t.Contains("debug-other-device", StringComparison.Ordinal));
    }
#endif
}
