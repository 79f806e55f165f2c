/*
 * Tests how sign-in providers are created, chosen and named, and how the mock provider behaves.
 * The selector collects providers from the factory and from the caller, drops those that are null,
 * unavailable or duplicates of an id, and makes the first one primary. When nothing is left, a
 * null provider takes that place and refuses each request with a failed result instead of an
 * exception. The IdentityWorld in these tests records the log, where skipped providers are
 * reported.
 */
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Identity;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.Identity;

public sealed class ProviderSelectionTests
{
    [Fact]
    public void Selector_SkipsWhatThePlatformLacks_AndKeepsTheFirstOfAnId()
    {
        using var world = new IdentityWorld();
        // Registered before the selectors are built, so that the Google provider they create has a
        // platform sign-in to use.
        DevozoVezarServices.Add<IPlatformSignIn>(new ScriptedSignIn());
        var sameId = new NamedProvider("Google");
        var custom = new NamedProvider("Custom");

        // The selector's own Google provider comes first, so sameId is dropped as a duplicate,
        // null is passed over and Custom is appended.
        var selector = new UserAuthProviderSelector(new IUserAuthProvider?[] { sameId, null, custom });
        var configured = new UserAuthProviderSelector(providerTypes: [AuthProviderType.GoogleSignIn, AuthProviderType.Google]);

        Assert.IsType<AndroidUserAuthProvider>(selector.GetPrimaryProvider());
        Assert.Equal(["Google", "Custom"], selector.GetAvailableProviderIds());
        // Custom has an id but no matching AuthProviderType, so this list is shorter than the list
        // of ids.
        Assert.Equal([AuthProviderType.Google], selector.GetAvailableProviderTypes());
        Assert.Same(custom, selector.GetProvider("Custom"));
        Assert.Equal(["Google"], configured.GetAvailableProviderIds());
        Assert.Contains((LogVerbosity.Warning, "IdentityLogger.Auth: Auth provider GoogleSignIn is not available on the current platform, skipping."), world.Lines);
        Assert.Contains((LogVerbosity.Warning, "IdentityLogger.Auth: Auth provider 'Google' is already registered. Skipping duplicate."), world.Lines);
    }

    [Fact]
    public async Task Selector_WithoutProviders_HasTheNullProviderAsPrimary_WhichRefusesEverySignIn()
    {
        using var world = new IdentityWorld();

        // An empty list asks for no providers at all, unlike leaving the argument out, which gives
        // the default set used above. The null provider that results is primary but is not listed
        // among the available ids.
        var selector = new UserAuthProviderSelector(providerTypes: []);
        IUserAuthProvider primary = selector.GetPrimaryProvider();

        Assert.Equal("None", primary.ProviderId);
        Assert.Empty(selector.GetAvailableProviderIds());
        Assert.Contains((LogVerbosity.Error, "IdentityLogger.Auth: No auth providers were created. Authentication will not be available."), world.Lines);
        Assert.Equal("User authentication is not available on this platform.", (await primary.AuthenticateAsync()).Error);
        Assert.Equal("No session to restore.", (await primary.TryRestoreSessionAsync()).Error);
    }

    /// <summary>
    /// The match is case-sensitive, and an unknown id is returned as it came: "google" stays
    /// "google", and an empty id stays empty.
    /// </summary>
    [Theory]
    [InlineData("Google", "Google Play Games")]
    [InlineData("GoogleSignIn", "Google Sign-In")]
    [InlineData("Apple", "Sign in with Apple")]
    [InlineData("AppleGameCenter", "Apple Game Center")]
    [InlineData("google", "google")]
    [InlineData("", "")]
    public void DisplayName_IsExactPerId(string id, string expected) => Assert.Equal(expected, AuthProviderDisplayNames.GetDisplayName(id));

    [Fact]
    public void Factory_MakesOnlyWhatTheCompiledTableHolds()
    {
        using var world = new IdentityWorld();
        // The value 42 is no member of the enum; appending it checks that an undefined type is
        // reported as unavailable rather than throwing.
        Assert.Equal([AuthProviderType.Google, AuthProviderType.Mock],
            Enum.GetValues<AuthProviderType>().Append((AuthProviderType)42).Where(UserAuthProviderFactory.IsAvailable));
        // Create answers null both for an undefined type and for a defined one that this build
        // does not hold, so callers must check the result.
        Assert.Null(UserAuthProviderFactory.Create((AuthProviderType)42));
        Assert.Null(UserAuthProviderFactory.Create(AuthProviderType.Apple));
        Assert.IsType<MockUserAuthProvider>(UserAuthProviderFactory.Create(AuthProviderType.Mock));
    }

    [Fact]
    public async Task MockProvider_SignsInOnce_FailsWhenTold_AndHonoursCancellation()
    {
        using var world = new IdentityWorld();
        // With a delay of 0 the calls below finish without the manual clock having to move.
        var mock = new MockUserAuthProvider(false, 0, world.Clock);

        UserAuthInfoResult first = await mock.AuthenticateAsync();
        UserAuthInfoResult again = await mock.AuthenticateAsync();
        Assert.StartsWith("MOCK-USER-", first.UserAuthInfo!.UserId, StringComparison.Ordinal);
        // Compares references, not text: the second call must hand back the very string of the
        // first, not a newly built id.
        Assert.Same(first.UserAuthInfo.UserId, again.UserAuthInfo!.UserId);

        // Cleared first, so that the next call has to sign in anew and meets the failure switch
        // instead of the remembered user.
        mock.ClearCache();
        mock.SetSimulateFailure(true);
        Assert.Equal("Simulated authentication failure.", (await mock.AuthenticateAsync()).Error);

        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        // The failure switch is still on, so this text shows that cancellation is checked first.
        // Without a delay it comes back as a failed result; with the delay of 100 set below, the
        // same token makes the call throw.
        Assert.Equal("Authentication was cancelled.", (await mock.AuthenticateAsync(cancelled.Token)).Error);
        mock.SetAuthDelay(100);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => mock.AuthenticateAsync(cancelled.Token));
    }

    /// <summary>
    /// Carries just an id for the selector to sort by. Interface members it leaves out, such as
    /// TryRestoreSessionAsync, use the interface's default bodies.
    /// </summary>
    sealed class NamedProvider(string id) : IUserAuthProvider
    {
        public string ProviderId => id;
        public bool IsAuthenticated => false;
        public Task<UserAuthInfoResult> AuthenticateAsync(CancellationToken cancellationToken = default) => Task.FromResult(UserAuthInfoResult.Failed("no"));
        public UserAuthInfo? GetCachedUserAuthInfo() => null;
        public string? GetCachedUserId() => null;
        public string? GetCachedToken() => null;
    }
}
