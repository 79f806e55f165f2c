/*
 * Checks that the device authenticator logs in only with the device id and offers no linking,
 * using a real test server and the identity service AuthServer sets up. The server's call count
 * shows which requests were sent, and the world's log shows what was written about them.
 */
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Tests.Identity;
using Bastionfray.Backend.Tests.Transport;

namespace Bastionfray.Backend.Tests.Auth;

public sealed class DeviceAuthenticatorTests
{
    /// <summary>
    /// The gRPC method path under which the server counts device logins.
    /// </summary>
    const string DeviceLogin = "/nakama.api.Nakama/AuthenticateDevice";

    [Fact]
    public async Task Login_UsesTheDeviceId_AndRefusesToTurnAPlatformTokenIntoAGuest()
    {
        using var world = new IdentityWorld();
        await using AuthServer server = await AuthServer.StartAsync(world);
        INakamaAuthenticator authenticator = new DeviceNakamaAuthenticator(TestSettings.NonSticky, server.Identity);

        await Assert.ThrowsAsync<InvalidOperationException>(() => authenticator.AuthenticateAsync(server.Client.Api, new NakamaAuthenticatorInfo { Token = "platform" }));
        // Taken before the real logins so that zero proves the platform token was refused without
        // a request.
        int callsAfterRefusal = server.Server.Faults.CountOf(DeviceLogin);
        Session? first = await authenticator.AuthenticateAsync(server.Client.Api, new NakamaAuthenticatorInfo()).WaitAsync(ClientSide.Bound);
        // Both entry points must reach the same account, so this second login is compared with the
        // first by user id. Each sends its own request, which makes the count two.
        Session? again = await authenticator.AuthenticateAsyncWithDeviceId(server.Client.Api).WaitAsync(ClientSide.Bound);

        Assert.Equal(0, callsAfterRefusal);
        Assert.Equal(first!.UserId, again!.UserId);
        Assert.Equal(2, server.Server.Faults.CountOf(DeviceLogin));
        Assert.Equal(LinkResult.Fail, await authenticator.LinkAsync(server.Accounts, new NakamaAuthenticatorInfo()));
        Assert.False(await authenticator.UnlinkAsync(server.Accounts, new NakamaAuthenticatorInfo()));
        // Marking has no effect on this authenticator: IsLinked must stay false even right after
        // the call.
        authenticator.MarkLinked();
        Assert.False(authenticator.IsLinked);
        Assert.Contains((LogVerbosity.Warning, "NakamaLogger.Auth: [DeviceNakamaAuthenticator] Link is not supported without a Google provider package."), world.Lines);
        Assert.DoesNotContain(world.Texts, t => t.Contains(server.Identity.GetNonStickyId(), StringComparison.Ordinal));
    }
}
