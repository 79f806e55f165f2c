/*
 * Tests how the identity service creates, caches, persists and resets its ids, how it picks a
 * device id from the settings, and how it falls back when a provider is missing. Each test builds
 * an IdentityWorld, which registers the preferences and the main-thread fake, and then asks it for
 * a service. Two services or worlds over the same MemoryPreferences act as an app before and after
 * a restart, since the preferences are what they share. Tests look at the live preferences, at the
 * last successful save and at the recorded log.
 */
using System.Text.RegularExpressions;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Identity;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.Identity;

public sealed partial class IdentityServiceTests
{
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex LowercaseGuid();

    [Fact]
    public void StickyId_FreshPreferences_IsALowercaseGuidWrittenOut_AndTheSameAfterARestart()
    {
        var prefs = new MemoryPreferences();
        string first;
        // The first world is disposed before the second is built, and both get the same
        // preferences, so the stored value is what carries the id over.
        using (var world = new IdentityWorld(prefs))
            first = world.Service().GetStickyId()!;
        using var restarted = new IdentityWorld(prefs);

        Assert.Matches(LowercaseGuid(), first);
        Assert.Equal(first, prefs.Written["identity.stickyid"]);
        Assert.Equal(first, restarted.Service().GetStickyId());
    }

    /// <summary>
    /// The first row stores nothing, so a new id is expected and only its form can be checked. The
    /// second row stores upper case without the flag and expects lower case. The third has the flag
    /// and expects the stored text unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, false, null, true)]
    [InlineData("ABCDEF00-1111-2222-3333-444455556666", false, "abcdef00-1111-2222-3333-444455556666", true)]
    [InlineData("ABCDEF00-1111-2222-3333-444455556666", true, "ABCDEF00-1111-2222-3333-444455556666", false)]
    public void AnalyticsId_IsLowerCasedAndFlaggedOnce_UnlessAlreadyFlagged(string? stored, bool flagged, string? expected, bool written)
    {
        using var world = new IdentityWorld();
        if (stored is not null) world.Prefs.SetString(IdentityService.StoredPrefUserIdentifierKey, stored);
        // The flag is stored as 0 on purpose: the row still expects no rewrite, so the presence of
        // the key decides, not its value.
        if (flagged) world.Prefs.SetInt(IdentityService.NormalizationFlagKey, 0);
        // The setup above raises the counter too, so the test compares against this point. In the
        // third row it stands at 2 and has to stay at 2.
        int writesBefore = world.Prefs.Writes;

        string id = world.Service().GetDevozoId();

        if (expected is null) Assert.Matches(LowercaseGuid(), id);
        else Assert.Equal(expected, id);
        Assert.Equal(id, world.Prefs.GetString(IdentityService.StoredPrefUserIdentifierKey));
        Assert.Equal(written, world.Prefs.Writes > writesBefore);
        if (written) Assert.Equal(1, world.Prefs.GetInt(IdentityService.NormalizationFlagKey));
        int writesAfter = world.Prefs.Writes;
        // A second service has nothing cached from the first, so this shows that the stored id is
        // accepted as it is, without another write.
        Assert.Equal(id, world.Service().GetDevozoId());
        Assert.Equal(writesAfter, world.Prefs.Writes);
    }

    [Fact]
    public void StickyId_OffTheMainThread_IsAbsentWithOneError_ThenFoundOnceBack()
    {
        using var world = new IdentityWorld();
        IdentityService service = world.Service();
        world.MainThread.IsMainThread = false;

        Assert.Null(service.GetStickyId());
        Assert.Null(service.GetStickyId());
        Assert.False(service.IsStickyIdReady);
        // Two calls found no store, yet one error line is expected: the failure is reported once,
        // not per call.
        Assert.Single(world.Lines, l => l.Level == LogVerbosity.Error && l.Line.Contains("Sticky id unavailable: the backing store is not ready yet.", StringComparison.Ordinal));

        world.MainThread.IsMainThread = true;
        string id = service.GetStickyId()!;
        // Changing the stored text behind the service shows that the id found on the main thread
        // is now answered from its cache.
        world.Prefs.SetString("identity.stickyid", "changed-behind-its-back");
        Assert.Equal(id, service.GetStickyId());
    }

    [Fact]
    public void StickyId_ThatCannotBeSaved_IsTheSameEveryCall_LoggedOnce_AndCachedOnceSaved()
    {
        using var world = new IdentityWorld();
        world.Prefs.FailSaves = true;
        IdentityService service = world.Service();

        string id = service.GetStickyId()!;
        // The save failed, but the id must not change between calls, or the player would appear as
        // a new device each time.
        Assert.Equal(id, service.GetStickyId());
        Assert.Single(world.Texts, t => t.Contains("Sticky id could not be persisted", StringComparison.Ordinal));

        world.Prefs.FailSaves = false;
        // This call has to try the save again, because Written receives the id only from a Save
        // that succeeds.
        Assert.Equal(id, service.GetStickyId());
        Assert.Equal(id, world.Prefs.Written["identity.stickyid"]);
        // With the stored key gone, the same id can only come from the service's cache, which is
        // therefore filled once the save has worked.
        world.Prefs.DeleteKey("identity.stickyid");
        Assert.Equal(id, service.GetStickyId());
    }

    [Fact]
    public async Task GetStickyIdAsync_StoreNeverReady_EndsCancelledAfterItsTimeout()
    {
        using var world = new IdentityWorld();
        IdentityService service = world.Service();
        world.MainThread.IsMainThread = false;

        Task<string> waiting = service.GetStickyIdAsync(10, CancellationToken.None);
        await Task.Yield();
        // The clock is manual, so the timeout cannot run out until AdvanceUntilDone moves time on,
        // here in steps of 100 ms.
        Assert.False(waiting.IsCompleted);

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() =>
            world.AdvanceUntilDone(waiting, TimeSpan.FromMilliseconds(100), TimeSpan.FromSeconds(11)));
    }

    [Fact]
    public void ResetStickyId_RotatesTheId_AndResetLocalData_ForgetsEveryIdAndWritesOut()
    {
        using var world = new IdentityWorld();
        IdentityService service = world.Service();
        string sticky = service.GetStickyId()!;
        string nonSticky = service.GetNonStickyId();
        string installation = service.GetInstallationId();
        string analytics = service.GetDevozoId();

        // These two calls each replace a single id, and the new values are read before
        // ResetLocalData removes everything, so each rotation can be compared with its old value.
        service.ClearInstallationId();
        string nextInstallation = service.GetInstallationId();
        service.ResetStickyId();
        string nextSticky = service.GetStickyId()!;
        service.ResetLocalData();

        Assert.NotEqual(installation, nextInstallation);
        Assert.NotEqual(sticky, nextSticky);
        // Looks at Written rather than at the live values, so deleting the keys is not enough: the
        // reset must also save. It has to run before the ids are requested again below, since that
        // creates new ones.
        foreach (string key in new[] { "identity.stickyid", "identity.nonstickyid", "identity.installationid", IdentityService.StoredPrefUserIdentifierKey, IdentityService.NormalizationFlagKey })
            Assert.False(world.Prefs.Written.ContainsKey(key), key);
        Assert.NotEqual(nonSticky, service.GetNonStickyId());
        Assert.NotEqual(analytics, service.GetDevozoId());
        Assert.Contains(world.Lines, l => l == (LogVerbosity.Warning, "IdentityLogger.StickyId: ResetStickyId: rotating the sticky id."));
    }

    [Fact]
    public void DeviceId_FollowsTheStickySetting_AndTheDesktopHasNoLegacyId()
    {
        using var world = new IdentityWorld();
        IdentityService service = world.Service();
        world.MainThread.IsMainThread = false;

        // Off the main thread the non-sticky id is still available, whereas the sticky setting
        // gives null until the thread is back.
        Assert.Equal(service.GetNonStickyId(), service.GetDeviceId(TestSettings.NonSticky));
        Assert.Null(service.GetLegacyDeviceId(TestSettings.NonSticky));
        Assert.Null(service.GetDeviceId(TestSettings.Sticky));

        world.MainThread.IsMainThread = true;
        Assert.Equal(service.GetStickyId(), service.GetDeviceId(TestSettings.Sticky));
        Assert.Null(service.GetLegacyDeviceId(TestSettings.Sticky));
    }

    [Fact]
    public async Task SignIn_ForAProviderNotRegistered_FallsBackToThePrimaryWithAWarning()
    {
        using var world = new IdentityWorld();
        var signIn = new ScriptedSignIn { Credential = () => "code-1" };
        DevozoVezarServices.Add<IPlatformSignIn>(signIn);
        // No provider is passed, so IdentityWorld.Service uses the selector's primary one, which
        // is the provider that the fallback below ends on.
        IdentityService service = world.Service(selector: new UserAuthProviderSelector());

        UserAuthInfoResult result = await ((IIdentityService)service).GetUserAuthInfoAsync(AuthProviderType.GoogleSignIn, CancellationToken.None).WaitAsync(ClientSide.Bound);

        Assert.True(result.Success);
        Assert.Equal(("player-1", "code-1"), (result.UserAuthInfo!.UserId, result.UserAuthInfo.Token));
        Assert.Contains(world.Lines, l => l == (LogVerbosity.Warning,
            "IdentityLogger.Auth: Requested provider 'GoogleSignIn' is not available. Falling back to primary provider 'Google'."));
        // Joins the ids and the type names into one list, so a single provider shows up as
        // "Google" twice.
        Assert.Equal(["Google", "Google"], [.. service.GetAvailableProviderIds(), .. service.GetAvailableProviderTypes().Select(t => t.ToString())]);
    }
}
