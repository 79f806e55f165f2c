/*
 * Checks which sign-in methods the provider manager offers, in what order, and how the builder and
 * the factory make single ones. The tests create an IdentityWorld, take an identity service from
 * it and build a manager with sticky settings and optional custom authenticators. The world also
 * collects log lines, through which the warnings and the hiding of the device id are checked.
 * Device login is a special case throughout: it can be created and looked up, but it is not among
 * the listed methods.
 */
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Identity;
using Bastionfray.Backend.Tests.Identity;

namespace Bastionfray.Backend.Tests.Auth;

public sealed class AuthenticatorManagerTests
{
    [Fact]
    public void Manager_HoldsThePlatformBuiltIns_InOrder_WithPlayGamesAsThePlatformMethod()
    {
        using var world = new IdentityWorld();

        var manager = new NakamaAuthProviderManager(TestSettings.Sticky, world.Service(), null);

        Assert.Equal(["GooglePlayGames", "EmailPassword", "EmailCode"], manager.GetAvailableAuthenticatorIds());
        Assert.Equal([NakamaLoginType.GooglePlayGames, NakamaLoginType.EmailPassword, NakamaLoginType.EmailCode], manager.SupportedLoginTypes);
        Assert.IsType<GooglePlayGamesNakamaAuthenticator>(manager.GetPlatformAuthenticator());
        // Device is not offered as a supported method although the builder can create it, so this
        // answer does not mean that no such authenticator exists.
        Assert.False(manager.IsSupported(NakamaLoginType.Device));
        Assert.False(manager.IsSupported(NakamaLoginType.GoogleSignIn));
        Assert.True(NakamaAuthProviderManager.IsLoginTypeSupportedForPlatform(NakamaLoginType.EmailCode));
        Assert.False(NakamaAuthProviderManager.IsLoginTypeSupportedForPlatform(NakamaLoginType.GoogleSignIn));
    }

    [Fact]
    public void DeviceId_ReachesTheLogOnlyAsAFingerprint()
    {
        using var world = new IdentityWorld();
        IdentityService identity = world.Service();
        string deviceId = identity.GetStickyId()!;

        _ = new NakamaAuthProviderManager(TestSettings.Sticky, identity, null);

        string[] initialized = [.. world.Texts.Where(t => t.Contains("Initialized with deviceId: ", StringComparison.Ordinal))];
        // Three lines, one for each built-in authenticator the manager creates. A change to the
        // number of built-ins changes this count too.
        Assert.Equal(3, initialized.Length);
        // EndsWith pins the fingerprint as the last thing on the line, so nothing can follow it,
        // and the next check looks for the raw id in all the log texts.
        Assert.All(initialized, t => Assert.EndsWith("Initialized with deviceId: " + SecretLogFormat.Describe(deviceId), t, StringComparison.Ordinal));
        Assert.DoesNotContain(world.Texts, t => t.Contains(deviceId, StringComparison.Ordinal));
    }

    [Fact]
    public void Manager_WithoutAStickyId_IsNotMade()
    {
        using var world = new IdentityWorld();
        IdentityService identity = world.Service();
        // Leaving the main thread is what deprives the manager of a sticky id here. It is switched
        // after the service is made, so the failure comes from the manager's constructor.
        world.MainThread.IsMainThread = false;

        var e = Assert.Throws<MissingDeviceIdException>(() => new NakamaAuthProviderManager(TestSettings.Sticky, identity, null));

        Assert.Equal(("settings", "Sticky Device Id is missing (Parameter 'settings')"), (e.ParamName, e.Message));
    }

    [Theory]
    [InlineData(NakamaLoginType.Mock, "Mock Auth is only available in Editor")]
    [InlineData(NakamaLoginType.Apple, "Apple Auth is only available in iOS")]
    [InlineData(NakamaLoginType.GameCenter, "Game Center Auth is only available on iOS")]
    public void Builder_RefusesWhatThisPlatformLacks(NakamaLoginType loginType, string message)
    {
        using var world = new IdentityWorld();
        IdentityService identity = world.Service();

        var e = Assert.Throws<InvalidOperationException>(() => NakamaAuthenticatorBuilder.Create(loginType, TestSettings.Sticky, identity));

        Assert.Equal(message, e.Message);
        // The builder has three outcomes: a method this platform lacks throws with its own
        // message, a usable one is created, and a value it does not know, such as 42, gives null.
        // Callers must therefore handle both the exception and the null.
        Assert.IsType<DeviceNakamaAuthenticator>(NakamaAuthenticatorBuilder.Create(NakamaLoginType.Device, TestSettings.Sticky, identity));
        Assert.Null(NakamaAuthenticatorBuilder.Create((NakamaLoginType)42, TestSettings.Sticky, identity));
    }

    [Fact]
    public void CustomAuthenticators_ReplaceABuiltInInPlace_AppendNewIds_AndDeviceIsNeverListed()
    {
        using var world = new IdentityWorld();
        var replacement = new CustomAuthenticator("GooglePlayGames");
        var added = new CustomAuthenticator("X");

        // The list mixes the cases on purpose: a replacement for a built-in, a null, an empty id,
        // the reserved Device id and a new id. Of the five, only the replacement and X show up in
        // the listed ids.
        var manager = new NakamaAuthProviderManager(TestSettings.Sticky, world.Service(),
            [replacement, null, new CustomAuthenticator(""), new CustomAuthenticator("Device"), added]);

        // GooglePlayGames keeps its first place although its authenticator was replaced, and X
        // goes to the end. Order matters to whoever shows this list.
        Assert.Equal(["GooglePlayGames", "EmailPassword", "EmailCode", "X"], manager.GetAvailableAuthenticatorIds());
        Assert.Same(replacement, manager.GetPlatformAuthenticator());
        Assert.Same(added, manager.GetAuthenticator("X"));
        Assert.NotNull(manager.GetAuthenticator("Device"));
        Assert.Contains((LogVerbosity.Warning, "NakamaLogger.Auth: An authenticator with id 'GooglePlayGames' is already registered. The custom authenticator CustomAuthenticator will override it."), world.Lines);
        Assert.Contains((LogVerbosity.Warning, "NakamaLogger.Auth: Custom authenticator CustomAuthenticator has a null or empty AuthenticatorId, skipping."), world.Lines);
        // The static form gives the same ids without a manager: X is passed twice but listed once,
        // the empty and Device ids are dropped, and EmailCode adds nothing because it is built in.
        Assert.Equal(["GooglePlayGames", "EmailPassword", "EmailCode", "X"],
            NakamaAuthProviderManager.AvailableAuthenticatorIdsForPlatform([added, new CustomAuthenticator(""), new CustomAuthenticator("Device"), added, new CustomAuthenticator("EmailCode")]));
    }

    [Fact]
    public void EmailAuthenticators_OfOneManager_ShareTheLinkedState_ButFactoryOnesDoNot()
    {
        using var world = new IdentityWorld();
        IdentityService identity = world.Service();
        var manager = new NakamaAuthProviderManager(TestSettings.Sticky, identity, null);

        // Marks the password authenticator and reads the code one, so a true value can only come
        // from state the two share.
        manager.GetAuthenticator(NakamaLoginType.EmailPassword)!.MarkLinked();
        // Read before the caches are invalidated, because that call clears the flag for the
        // manager's authenticators.
        bool shared = manager.GetAuthenticator(NakamaLoginType.EmailCode)!.IsLinked;
        manager.InvalidateLinkedCaches();

        // Marked after the manager's state was cleared. If factory authenticators shared state
        // with the manager or with each other, one of the last two checks would find IsLinked
        // true.
        var lone = NakamaAuthenticatorFactory.Create(NakamaLoginType.EmailPassword, TestSettings.Sticky, identity)!;
        lone.MarkLinked();

        Assert.True(shared);
        Assert.False(manager.GetAuthenticator(NakamaLoginType.EmailCode)!.IsLinked);
        Assert.False(NakamaAuthenticatorFactory.Create(NakamaLoginType.EmailCode, TestSettings.Sticky, identity)!.IsLinked);
    }

    /// <summary>
    /// Only the id matters to the manager tests, so each operation reports no session or failure at
    /// once without using the client. The type's name appears in the expected warnings, so renaming
    /// it breaks those checks. MarkLinked is not declared here and comes from the interface's
    /// default.
    /// </summary>
    sealed class CustomAuthenticator(string id) : INakamaAuthenticator
    {
        public string AuthenticatorId => id;
        public bool IsLinked => false;
        public Task<Session?> AuthenticateAsyncWithDeviceId(INakamaApiClient client, CancellationToken cancellationToken = default) => Task.FromResult<Session?>(null);
        public Task<Session?> AuthenticateAsync(INakamaApiClient client, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default) => Task.FromResult<Session?>(null);
        public Task<LinkResult> LinkAsync(IAccountClient accountClient, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default) => Task.FromResult(LinkResult.Fail);
        public Task<bool> UnlinkAsync(IAccountClient accountClient, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default) => Task.FromResult(false);
        public Task<bool> IsLinkedAsync(IAccountClient accountClient, CancellationToken cancellationToken = default) => Task.FromResult(false);
    }
}
