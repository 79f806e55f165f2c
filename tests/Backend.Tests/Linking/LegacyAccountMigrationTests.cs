/*
 * Tests the move from a legacy device id to the sticky id against a live server. A LinkingDevice
 * logs in on start, which runs the migration, and the tests then examine the account's device ids,
 * the migrator's static unlink state and the log. Three outcomes are covered: nothing to migrate,
 * a full migration, and an unlink abandoned after too many launches. The service scope, the
 * identity world and the server are set up for each test and taken down in reverse.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Linking;
using Bastionfray.Backend.Tests.Core;
using Bastionfray.Backend.Tests.Identity;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;

namespace Bastionfray.Backend.Tests.Linking;

/// <summary>The legacy device migration in the device login, and the removal of the legacy sticky id afterwards, against a live server.</summary>
public sealed class LegacyAccountMigrationTests : IAsyncLifetime
{
    /// <summary>
    /// Field initialisers run in textual order, so this scope exists before IdentityWorld registers
    /// its services.
    /// </summary>
    readonly IsolatedServices _services = new();
    readonly IdentityWorld _world = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body, so tests can use it
    /// without a null check.
    /// </summary>
    TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        // The server goes first and the service scope last, because the world's registrations
        // belong to that scope.
        await _server.DisposeAsync();
        _world.Dispose();
        _services.Dispose();
    }

    /// <summary>
    /// Builds a migration separate from the device's own. Its last argument runs the operation
    /// directly, with nothing wrapped around it.
    /// </summary>
    static LegacyAccountMigration MigrationOf(LinkingDevice device) => new(device.Connection, device.Settings, device.Identity, (operation, token) => operation(token));

    async Task<IReadOnlyList<string>> DevicesOf(string token) =>
        (await _server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(token))).User.DeviceIds;

    [Fact]
    public async Task ADeviceWithoutALegacyId_HasNothingToMigrate_AndSaysSoOnce()
    {
        await using LinkingDevice device = await LinkingDevice.StartAsync(_server, _world, "desktop");
        ILegacyAccountMigration migration = device.Handler.LegacyMigration;

        Assert.False(migration.IsPending);
        Assert.Null((await migration.ResolveAsync(null, CancellationToken.None)).SurvivingSession);
        Assert.False(migration.IsPending);

        // The migration was consulted three times above, yet the line may appear only once.
        Assert.Single(_world.Texts, t => t.EndsWith("No legacy device id on this device; the legacy account migration has nothing to do.", StringComparison.Ordinal));
        Assert.Null(migration.LastAttempt);
    }

    [Fact]
    public async Task ALoginThroughTheLegacyId_ReachesTheOldAccount_LinksThisDevice_AndRemovesTheLegacyId()
    {
        // Creates the old account under the legacy id before the device starts, so that its login
        // has something to reach.
        Nakama.Api.Session old = await _server.LogInDeviceAsync("legacy-sticky");
        await using LinkingDevice device = await LinkingDevice.StartAsync(_server, _world, "sticky-new", d =>
        {
            d.Identity.Legacy = "legacy-sticky";
            // A launch before this one had a session: the transition is armed, so the legacy id is tried.
            new StickyIdDeviceMigrator(d.Identity, d.Settings).SetLegacyDeviceId("legacy-sticky");
        });

        Assert.Equal(old.UserId, device.Api.UserId);
        Assert.Equal(LegacyMigrationResult.Migrated, device.Handler.LegacyMigration.LastAttempt?.Result);
        // One id is left on the old account: the new one was linked and "legacy-sticky" was
        // removed.
        Assert.Equal(["sticky-new"], await DevicesOf(device.Api.AuthToken!));
        Assert.Null(StickyIdDeviceMigrator.PendingUnlink);
        Assert.Contains(_world.Texts, t => t.Contains("Sticky-id transition hardened", StringComparison.Ordinal));
        // Device ids must stay out of the log. The closing quote in the second pattern limits it
        // to the id at the end of a quoted value.
        Assert.DoesNotContain(_world.Texts, t => t.Contains("legacy-sticky", StringComparison.Ordinal) || t.Contains("sticky-new'", StringComparison.Ordinal));
    }

    [Fact]
    public async Task APendingUnlinkForAnAccountNotSignedIn_WarnsAtLaunchesOneToFour_AndIsAbandonedAtTheFifth()
    {
        await using LinkingDevice device = await LinkingDevice.StartAsync(_server, _world, "desktop");
        // The noted account is not the one signed in, so no attempt can carry out the unlink and
        // each one counts towards the limit.
        new StickyIdDeviceMigrator(device.Identity, device.Settings).NotePendingUnlink("legacy-sticky", "an-account-merged-away");
        LegacyAccountMigration migration = MigrationOf(device);

        // Each call plays one launch. Calls 1 to 4 warn, and the fifth logs the error and gives
        // up.
        for (int launch = 1; launch <= StickyIdDeviceMigrator.MaxUnlinkAttempts; launch++) await migration.EnsureLegacyStickyIdUnlinkedAsync(CancellationToken.None);

        // Keeps the last 14 characters of each warning, the length of "(attempt 1/5).", which fits
        // as long as both numbers have one digit.
        string[] warnings = _world.Lines.Where(l => l.Level == LogVerbosity.Warning && l.Line.Contains("Sticky-id unlink", StringComparison.Ordinal))
            .Select(l => l.Line[^"(attempt n/5).".Length..]).ToArray();
        Assert.Equal(["(attempt 1/5).", "(attempt 2/5).", "(attempt 3/5).", "(attempt 4/5)."], warnings);
        Assert.Single(_world.Lines, l => l.Level == LogVerbosity.Error && l.Line.Contains("given up after 5 launches", StringComparison.Ordinal));
        Assert.Null(StickyIdDeviceMigrator.PendingUnlink);
        // Giving up moves the entry from pending to abandoned, so later launches stop retrying but
        // the record remains.
        Assert.NotNull(StickyIdDeviceMigrator.AbandonedUnlink);
        Assert.False(migration.IsLegacyStickyIdUnlinkPending);
    }
}
