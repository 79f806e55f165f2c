/*
 * Tests how AndroidUserAuthProvider turns the answers of a platform sign-in into results, error
 * texts and log lines. Each test scripts a ScriptedSignIn with a status, a credential or no answer
 * at all, passes it in with the world's manual clock, and calls the provider. The clock drives the
 * provider's own timeout, while WaitAsync with a real-time bound keeps a hanging call from
 * blocking the run.
 */
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Identity;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.Identity;

public sealed class PlayGamesProviderTests
{
    /// <summary>
    /// The caller sees the same text for both statuses. Only InternalError adds an error line,
    /// because a player who cancels has not caused a fault.
    /// </summary>
    [Theory]
    [InlineData(PlatformSignInStatus.Canceled, false)]
    [InlineData(PlatformSignInStatus.InternalError, true)]
    public async Task SignIn_NotSuccessful_FailsWithOneText_AndAnErrorLineOnlyForRealFailures(PlatformSignInStatus status, bool errorLine)
    {
        using var world = new IdentityWorld();
        var provider = new AndroidUserAuthProvider(new ScriptedSignIn { Status = status }, world.Clock);

        UserAuthInfoResult result = await provider.AuthenticateAsync().WaitAsync(ClientSide.Bound);

        Assert.Equal("Google Play Games authentication failed.", result.Error);
        Assert.Equal(errorLine, world.Lines.Any(l => l == (LogVerbosity.Error, "IdentityLogger.Auth: [AndroidUserAuthProvider] Sign-in failed with status: " + status)));
    }

    [Fact]
    public async Task SignIn_WhileOneWaitsForThePlayer_IsRefused_AndAnUnansweredOneEndsAfterItsTimeOut()
    {
        using var world = new IdentityWorld();
        // Without an answer the first call stays pending, so the second one arrives while it is
        // still in progress.
        var signIn = new ScriptedSignIn { AnswerSignIn = false };
        var provider = new AndroidUserAuthProvider(signIn, world.Clock);

        Task<UserAuthInfoResult> waiting = provider.AuthenticateAsync();
        UserAuthInfoResult second = await provider.AuthenticateAsync().WaitAsync(ClientSide.Bound);
        // The loop checks the elapsed time before each step, from 0 to 31 inclusive, so the clock
        // moves at most 32 seconds and the provider's timeout must end within that.
        UserAuthInfoResult first = await world.AdvanceUntilDone(waiting, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(31));

        Assert.Equal("Authentication already in progress.", second.Error);
        Assert.Equal("Google Play Games authentication failed.", first.Error);
        // The refused call never reached the platform; a count of 2 would mean the player was
        // asked twice.
        Assert.Equal(1, signIn.SignIns);
    }

    [Fact]
    public async Task SignedIn_GetsAFreshCodeWithoutAskingThePlayer_UntilTheCacheIsCleared()
    {
        using var world = new IdentityWorld();
        int codes = 0;
        // The counter rises before it is used, so the first request gets "code-1" and the second
        // "code-2". A repeated code would reveal a cached one.
        var signIn = new ScriptedSignIn { IsAuthenticated = true, Credential = () => "code-" + ++codes };
        var provider = new AndroidUserAuthProvider(signIn, world.Clock);

        UserAuthInfoResult restored = await provider.TryRestoreSessionAsync().WaitAsync(ClientSide.Bound);
        UserAuthInfoResult again = await provider.AuthenticateAsync().WaitAsync(ClientSide.Bound);
        provider.ClearCache();
        bool afterClear = provider.IsAuthenticated;
        UserAuthInfoResult restoreAfterClear = await provider.TryRestoreSessionAsync().WaitAsync(ClientSide.Bound);
        // With the cache cleared, the provider asks the platform again, although the fake still
        // reports a signed-in player. This is the one sign-in counted below.
        await provider.AuthenticateAsync().WaitAsync(ClientSide.Bound);

        Assert.Equal(("player-1", "code-1"), (restored.UserAuthInfo!.UserId, restored.UserAuthInfo.Token));
        Assert.Equal("code-2", again.UserAuthInfo!.Token);
        // Read after the last successful sign-in, so even then the provider keeps no code for
        // reuse.
        Assert.Null(provider.GetCachedToken());
        Assert.False(afterClear);
        Assert.Equal("No Google Play Games session to restore.", restoreAfterClear.Error);
        Assert.Equal(1, signIn.SignIns);
    }

    [Fact]
    public async Task NoCredential_FailsWithTheServerTokenText()
    {
        using var world = new IdentityWorld();
        // An empty credential is handled like a missing one: the log line speaks of a null code.
        var provider = new AndroidUserAuthProvider(new ScriptedSignIn { Credential = () => "" }, world.Clock);

        Assert.Equal("Failed to retrieve server token from Google Play Games.", (await provider.AuthenticateAsync().WaitAsync(ClientSide.Bound)).Error);
        Assert.Contains((LogVerbosity.Error, "IdentityLogger.Auth: [AndroidUserAuthProvider] RequestServerSideAccess returned null auth code."), world.Lines);
    }

    [Fact]
    public async Task WithoutAPlatformSignIn_IsNotInitialised()
    {
        using var world = new IdentityWorld();
        // With no platform sign-in passed or registered, construction still succeeds, and the
        // problem surfaces as a failed result and an error line.
        var provider = new AndroidUserAuthProvider();

        Assert.Equal("Google Play Games is not initialized.", (await provider.AuthenticateAsync()).Error);
        Assert.Contains(world.Lines, l => l.Level == LogVerbosity.Error && l.Line.StartsWith("IdentityLogger.Auth: [AndroidUserAuthProvider] Failed to initialize Play Games: ", StringComparison.Ordinal));
    }
}
