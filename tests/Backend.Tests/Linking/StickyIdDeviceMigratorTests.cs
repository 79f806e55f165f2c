/*
 * Checks which preference keys the built-in sticky-id migrator leaves behind after launches,
 * logouts, migration outcomes and unlink attempts. Transition runs one named scenario per case and
 * compares completion, the saved keys and the log; the tests after it cover the pending unlink of
 * a legacy id and the path from the authentication handler to the migrator. Markers live in the
 * preferences of IdentityWorld and hold the sticky id they were set for, so a marker counts only
 * while it matches the id in question. StickyIds, at the end, supplies ids that a test can change
 * midway.
 */
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Text;
using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.Linking;
using Bastionfray.Backend.Tests.Identity;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.Linking;

/// <summary>The sticky-id transition's markers as launches, logouts and migration outcomes move them.</summary>
public sealed class StickyIdDeviceMigratorTests : IDisposable
{
    const string Current = "sticky-current";
    const string Legacy = "sticky-legacy";
    const string Migrated = StickyIdDeviceMigrator.MigratedStickyIdKey;
    const string Armed = StickyIdDeviceMigrator.TransitionArmedKey;
    const string Override = StickyIdDeviceMigrator.LegacyIdOverrideKey;

    readonly IdentityWorld _world = new();
    readonly StickyIds _ids = new() { Current = Current, Legacy = Legacy };
    /// <summary>
    /// Built in the constructor because a field initializer cannot use _ids.
    /// </summary>
    readonly StickyIdDeviceMigrator _migrator;

    public StickyIdDeviceMigratorTests() => _migrator = new StickyIdDeviceMigrator(_ids, TestSettings.Sticky);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The form in which stored markers may also be found; the last three transitions start from
    /// it.
    /// </summary>
    static string Hash(string id) => StickyIdHash.Sha256Hex(id);

    /// <summary>The transition's keys as last saved.</summary>
    Dictionary<string, object> Saved => _world.Prefs.Written.Where(p => p.Key.StartsWith("nakama.sticky_id.", StringComparison.Ordinal))
        .ToDictionary(p => p.Key, p => p.Value);

    /// <summary>
    /// Each name must have an arm of the same text in Transition, or that case ends in the
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> Transitions => new()
    {
        "fresh install without tokens", "launch with tokens", "armed, then a launch without tokens", "logout while pending",
        "logout when finished", "override", "migration failed", "migration aborted", "migration done", "sticky id rotated",
        "legacy id is the current id", "current id not ready", "finished, kept as its hash", "armed, kept as its hash", "abandoned, kept as its hash",
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Transition(string name)
    {
        (bool complete, Dictionary<string, object> keys, string? line) = name switch
        {
            "fresh install without tokens" => Run(() => _migrator.NoteLaunch(false), true, new() { [Migrated] = Current },
                "No stored Nakama session on this install, so there is nothing to recover through the legacy sticky id."),
            "launch with tokens" => Run(() => _migrator.NoteLaunch(true), false, new() { [Armed] = Current }, null),
            "armed, then a launch without tokens" => Run(() =>
            {
                // The first launch arms the transition for the current id. The second finds no
                // tokens but sees the marker, so unlike on a fresh install the transition is not
                // written off as unneeded.
                _migrator.NoteLaunch(true);
                _migrator.NoteLaunch(false);
            }, false, new() { [Armed] = Current }, "keeping it pending so the legacy sticky id is still tried."),
            "logout while pending" => Run(() =>
            {
                // Logging out gives up a pending recovery: the armed marker is replaced by the
                // finished one, not kept beside it.
                _migrator.NoteLaunch(true);
                _migrator.NoteLogout();
            }, true, new() { [Migrated] = Current }, "Logout while the sticky-id transition was pending"),
            "logout when finished" => Run(() =>
            {
                // Completion is already recorded, so two logouts in a row change no key and log
                // nothing.
                _migrator.SetMigrationComplete(true);
                _migrator.NoteLogout();
                _migrator.NoteLogout();
            }, true, new() { [Migrated] = Current }, null),
            "override" => Run(() =>
            {
                // An explicit override outranks the other rules: it is offered even though it
                // equals the current id, and neither a launch without tokens nor a logout finishes
                // it or adds a marker.
                _migrator.SetLegacyDeviceId(Current);
                _migrator.NoteLaunch(false);
                _migrator.NoteLogout();
                Assert.Equal(Current, _migrator.GetLegacyDeviceId());
            }, false, new() { [Override] = Current }, null),
            "migration failed" => Run(() =>
            {
                // A failure keeps the armed marker, so the next launch can try again.
                _migrator.NoteLaunch(true);
                _migrator.OnMigrationFinished(LegacyMigrationResult.Failed);
            }, false, new() { [Armed] = Current }, null),
            "migration aborted" => Run(() =>
            {
                // Declining counts as an answer, so unlike a failure it finishes the transition.
                _migrator.NoteLaunch(true);
                _migrator.OnMigrationFinished(LegacyMigrationResult.Aborted);
            }, true, new() { [Migrated] = Current }, "Sticky-id transition declined"),
            "migration done" => Run(() => _migrator.OnMigrationFinished(LegacyMigrationResult.AlreadyMigrated), true,
                new() { [Migrated] = Current }, null),
            "sticky id rotated" => Run(() =>
            {
                // The marker still says "sticky-current" while the device now answers
                // "sticky-rotated", so the old completion no longer counts.
                _migrator.SetMigrationComplete(true);
                _ids.Current = "sticky-rotated";
            }, false, new() { [Migrated] = Current }, null),
            "legacy id is the current id" => Run(() =>
            {
                // With both ids equal there is nothing to move: complete, no legacy id, and not a
                // single key written even though tokens exist.
                _ids.Legacy = Current;
                _migrator.NoteLaunch(true);
                Assert.Null(_migrator.GetLegacyDeviceId());
            }, true, [], null),
            "current id not ready" => Run(() =>
            {
                // Completion is recorded as the current id, so without one nothing can be written
                // and the transition stays incomplete.
                _ids.Current = null;
                _migrator.SetMigrationComplete(true);
            }, false, [], "cannot record completion, the current sticky id is not available yet."),
            // What an earlier version left, the markers as the hash of the id, counts, and leaves the id itself.
            "finished, kept as its hash" => Run(() =>
            {
                // The hashed marker is recognized as the current id's and rewritten in plain form,
                // so the launch with tokens does not arm the transition again.
                Store(Migrated, Hash(Current));
                _migrator.NoteLaunch(true);
            }, true, new() { [Migrated] = Current }, null),
            "armed, kept as its hash" => Run(() =>
            {
                // Only by matching the hash does the launch know the transition was armed;
                // otherwise having no tokens would finish it.
                Store(Armed, Hash(Current));
                _migrator.NoteLaunch(false);
            }, false, new() { [Armed] = Current }, "keeping it pending so the legacy sticky id is still tried."),
            "abandoned, kept as its hash" => Run(() =>
            {
                // The abandoned marker is about the legacy id, so it is the hash of that one that
                // gets rewritten, while the launch arms the transition for the current id as
                // usual.
                Store(StickyIdDeviceMigrator.UnlinkAbandonedKey, Hash(Legacy));
                _migrator.NoteLaunch(true);
            }, false, new() { [StickyIdDeviceMigrator.UnlinkAbandonedKey] = Legacy, [Armed] = Current }, null),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };

        // The scenario has already run inside the switch, so this reads the state it left.
        Assert.Equal(complete, _migrator.IsMigrationComplete);
        // Sorted on both sides because a dictionary promises no order. The comparison is exact, so
        // a leftover key fails the case too.
        Assert.Equal(keys.OrderBy(k => k.Key), Saved.OrderBy(k => k.Key));
        // The expected line must appear once; a null means the scenario has no line to look for.
        if (line is not null) Assert.Single(_world.Texts, t => t.Contains(line, StringComparison.Ordinal));
        // The ids identify a device, so no scenario may write either of them to the log.
        Assert.DoesNotContain(_world.Texts, t => t.Contains(Current, StringComparison.Ordinal) || t.Contains(Legacy, StringComparison.Ordinal));
    }

    /// <summary>
    /// Plants a value as if a previous run had left it; the save is part of that, since Saved is
    /// about what was written.
    /// </summary>
    void Store(string key, string value)
    {
        _world.Prefs.SetString(key, value);
        _world.Prefs.Save();
    }

    /// <summary>
    /// Performs the steps at once and returns the expectations unchanged, which lets each arm hold
    /// both. Only the matching arm is evaluated, so only its steps run.
    /// </summary>
    static (bool, Dictionary<string, object>, string?) Run(Action act, bool complete, Dictionary<string, object> keys, string? line)
    {
        act();
        return (complete, keys, line);
    }

    [Fact]
    public void APendingUnlink_IsCounted_Abandoned_AndRestartedByTheNextOne()
    {
        _migrator.NotePendingUnlink(Legacy, "user-a");
        // Each call returns the new count, from 1 up to and including the maximum; giving up is
        // the separate call that follows.
        for (int i = 1; i <= StickyIdDeviceMigrator.MaxUnlinkAttempts; i++) Assert.Equal(i, _migrator.IncrementUnlinkAttempts());
        _migrator.AbandonPendingUnlink();

        // Abandoning removes the pending id, its count and its owner together, leaving only the id
        // that was given up.
        Assert.Equal(new Dictionary<string, object> { [StickyIdDeviceMigrator.UnlinkAbandonedKey] = Legacy }, Saved);
        Assert.Null(StickyIdDeviceMigrator.PendingUnlink);

        _migrator.NotePendingUnlink("sticky-other", null);

        // A new pending unlink clears the abandoned marker, and a null owner writes no owner key.
        Assert.Equal(new Dictionary<string, object> { [StickyIdDeviceMigrator.UnlinkPendingKey] = "sticky-other" }, Saved);
        // The count starts at 1 again and does not continue from the abandoned unlink's maximum.
        Assert.Equal(1, _migrator.IncrementUnlinkAttempts());
    }

    /// <summary>
    /// The unlink was noted for "user-a": another account's deletion or one without a user id must
    /// leave it alone.
    /// </summary>
    [Theory]
    [InlineData("user-b", false)]
    [InlineData("", false)]
    [InlineData("user-a", true)]
    public void TheDeletedAccountsPendingUnlink_IsDropped_OnlyForItsOwner(string deletedUserId, bool dropped)
    {
        _migrator.NotePendingUnlink(Legacy, "user-a");
        _migrator.IncrementUnlinkAttempts();

        Assert.Equal(dropped, StickyIdDeviceMigrator.ClearPendingUnlinkForDeletedAccount(deletedUserId));

        Assert.Equal(dropped ? null : Legacy, StickyIdDeviceMigrator.PendingUnlink);
        // Either all three keys go or all three stay. The actual keys are sorted, so the expected
        // ones are listed in that order as well.
        Assert.Equal(dropped ? [] : new[] { StickyIdDeviceMigrator.UnlinkPendingKey, StickyIdDeviceMigrator.UnlinkPendingAttemptsKey,
            StickyIdDeviceMigrator.UnlinkPendingUserKey }, Saved.Keys.Order());
    }

    [Fact]
    public void TheHandlersLaunchAndLogoutNotes_ReachTheBuiltInMigrator_AndAStoreThatCannotBeReadOnlyWarns()
    {
        // Never connected: the notes only touch preferences, so no server is needed.
        var connection = new NakamaServer(new GrpcChannelFactory(), new DeviceTrustedTimeService(_world.Clock), "1.4.2");
        // The factory makes the handler build its own migration object and migrator, separate from
        // _migrator, so the test covers that wiring too.
        var handler = new NakamaAuthenticationHandler(connection, TestSettings.Sticky, _ids, _world.Keychain, new NakamaTrackerRegistry(),
            null, null, null, _world.Clock, LegacyAccountMigration.Factory);

        handler.LegacyMigration.NoteLaunch(hasStoredSession: true);
        // The marker is read back through the static property, which shows that the handler's note
        // reached the built-in migrator's stored key.
        Assert.Equal(Current, StickyIdDeviceMigrator.TransitionArmedFor);
        ((ILogoutSessionOwner)handler).NoteLogoutToLegacyMigration();
        Assert.Equal(Current, StickyIdDeviceMigrator.MigratedTo);

        // From here on the preferences cannot be read. Both notes must still return normally,
        // since a launch or a logout must not fail over a marker.
        using var withoutPreferences = new LogCapture();
        handler.LegacyMigration.NoteLaunch(hasStoredSession: false);
        ((ILogoutSessionOwner)handler).NoteLogoutToLegacyMigration();
        // One warning for the launch and one for the logout.
        Assert.Equal(2, withoutPreferences.Lines.Count(l => l.Level == LogVerbosity.Warning && l.Line.Contains("Sticky-id transition: could not note the", StringComparison.Ordinal)));
    }

    [Fact]
    public void Construction_NamesTheMissingArgument()
    {
        // Both arguments are null, so this also fixes the order of the checks: the identity
        // service comes first.
        Assert.Equal("identityService", Assert.Throws<ArgumentNullException>(() => new StickyIdDeviceMigrator(null!, null!)).ParamName);
        Assert.Equal("settings", Assert.Throws<ArgumentNullException>(() => new StickyIdDeviceMigrator(_ids, null!)).ParamName);
    }
}

/// <summary>A device whose current and legacy sticky ids a test sets.</summary>
internal sealed class StickyIds : IIdentityService
{
    /// <summary>
    /// Null stands for an id that is not available yet: IsStickyIdReady turns false and the async
    /// getters give an empty string, as they cannot return null.
    /// </summary>
    public string? Current { get; set; }
    public string? Legacy { get; set; }

    public string? GetStickyId() => Current;
    public string? GetLegacyStickyId() => Legacy;
    public Task<string> GetStickyIdAsync(int timeout, CancellationToken cancellationToken) => Task.FromResult(Current ?? "");
    public bool IsStickyIdReady => Current is not null;
    public string GetNonStickyId() => "non-sticky";
    public string GetDevozoId() => "devozo-sticky";
    public string GetInstallationId() => "installation";
    public void ClearInstallationId()
    {
    }

    public string? GetCachedUserId() => null;
    public string? GetCachedToken() => null;
    public bool IsUserAuthenticated => false;
    public UserAuthInfo? GetCachedUserAuthInfo() => null;
    /// <summary>
    /// These tests involve no provider sign-in, so an attempt at one fails loudly rather than
    /// returning an invented user.
    /// </summary>
    public Task<UserAuthInfoResult> GetUserAuthInfoAsync(CancellationToken cancellationToken) => throw new NotSupportedException();
    public string? GetUserIdOrStickyId() => Current;
    public Task<string> GetUserIdOrStickyIdAsync() => Task.FromResult(Current ?? "");
}
