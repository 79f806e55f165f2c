using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Tests.Identity;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Server.Hosting.Faults;
using Grpc.Core;

namespace Bastionfray.Backend.Tests.Auth;

/// <summary>The token mode is the process's: every test that sets it is in this class, which runs one test at a time.</summary>
public sealed class GoogleSignInAuthenticatorTests : IDisposable
{
    const string Nakama = "/nakama.api.Nakama/";
    const string Accounts = "/nakama.api.AccountService/";

    public void Dispose() => GoogleSignInAuthConfig.TokenMode = GoogleSignInTokenMode.IdToken;

    [Theory]
    [InlineData(GoogleSignInTokenMode.IdToken, "AuthenticateGoogle", "AuthenticateGoogleWithCode")]
    [InlineData(GoogleSignInTokenMode.AuthCode, "AuthenticateGoogleWithCode", "AuthenticateGoogle")]
    public async Task Login_RejectedAsTheWrongKind_TriesTheOtherCallOnce(GoogleSignInTokenMode mode, string primary, string alternate)
    {
        GoogleSignInAuthConfig.TokenMode = mode;
        using var world = new IdentityWorld();
        await using AuthServer server = await AuthServer.StartAsync(world);
        var authenticator = new GoogleSignInNakamaAuthenticator(TestSettings.Sticky, server.Identity);
        server.Server.Faults.On(Nakama + primary, Fault.Fail(StatusCode.InvalidArgument));

        Session? session = await authenticator.AuthenticateAsync(server.Client.Api, new NakamaAuthenticatorInfo()).WaitAsync(ClientSide.Bound);

        Assert.False(string.IsNullOrEmpty(session?.UserId));
        Assert.Equal((1, 1), (server.Server.Faults.CountOf(Nakama + primary), server.Server.Faults.CountOf(Nakama + alternate)));
        Assert.Contains((LogVerbosity.Warning, "NakamaLogger.Auth: [GoogleSignInNakamaAuthenticator] Primary Google auth RPC failed (InvalidArgument); trying alternate token mode."), world.Lines);
        Assert.Contains((LogVerbosity.Warning, "IdentityLogger.Auth: Requested provider 'GoogleSignIn' is not available. Falling back to primary provider 'Google'."), world.Lines);
    }

    [Fact]
    public async Task Login_RefusedForAnotherReason_FailsWithoutTheOtherCall()
    {
        using var world = new IdentityWorld();
        await using AuthServer server = await AuthServer.StartAsync(world);
        var authenticator = new GoogleSignInNakamaAuthenticator(TestSettings.Sticky, server.Identity);
        server.Server.Faults.On(Nakama + "AuthenticateGoogle", Fault.Fail(StatusCode.NotFound));

        var e = await Assert.ThrowsAsync<RpcException>(() => authenticator.AuthenticateAsync(server.Client.Api, new NakamaAuthenticatorInfo { Token = "t" }).WaitAsync(ClientSide.Bound));

        Assert.Equal(StatusCode.NotFound, e.StatusCode);
        Assert.Equal(0, server.Server.Faults.CountOf(Nakama + "AuthenticateGoogleWithCode"));
    }

    [Theory]
    [InlineData(null, LinkResult.Success)]
    [InlineData(StatusCode.AlreadyExists, LinkResult.AnotherAccountAlreadyExists)]
    [InlineData(StatusCode.Internal, LinkResult.Fail)]
    public async Task Link_InAuthCodeMode_FallsBackToLinkGoogle_AndGivesItsOutcome(StatusCode? fallback, LinkResult expected)
    {
        GoogleSignInAuthConfig.TokenMode = GoogleSignInTokenMode.AuthCode;
        using var world = new IdentityWorld();
        await using AuthServer server = await AuthServer.StartAsync(world);
        var authenticator = new GoogleSignInNakamaAuthenticator(TestSettings.Sticky, server.Identity);
        server.Client.Session.Current = await authenticator.AuthenticateAsyncWithDeviceId(server.Client.Api).WaitAsync(ClientSide.Bound);
        server.Server.Faults.On(Accounts + "LinkGoogleWithCode", Fault.Fail(StatusCode.InvalidArgument));
        if (fallback is { } status) server.Server.Faults.On(Accounts + "LinkGoogle", Fault.Fail(status).Always());

        LinkResult result = await authenticator.LinkAsync(server.Accounts, new NakamaAuthenticatorInfo()).WaitAsync(ClientSide.Bound);

        Assert.Equal(expected, result);
        Assert.Equal(expected == LinkResult.Success, authenticator.IsLinked);
        Assert.Equal(fallback == StatusCode.Internal, world.Texts.Any(t => t.Contains("LinkGoogleAsync fallback failed: Internal:", StringComparison.Ordinal)));
    }
}
