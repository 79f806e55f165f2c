using System.Text.RegularExpressions;
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Tests.Identity;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;

namespace Bastionfray.Backend.Tests.Auth;

public sealed partial class EmailAuthenticatorTests
{
    [GeneratedRegex(@"Your code is (\d{6})\.")]
    private static partial Regex CodeInMail();

    /// <summary>The code of the newest mail to <paramref name="email"/> in the server's outbox. Mails are named
    /// after the server's clock to the second, which then moves on a second, so the next one sorts after it.</summary>
    static string LatestCode(TestServer server, string email)
    {
        string outbox = Path.Combine(server.Options.DataFolder, "outbox");
        string mail = Directory.GetFiles(outbox, "*.eml").Order(StringComparer.Ordinal).Select(File.ReadAllText)
            .Last(m => m.StartsWith("To: " + email + "\n", StringComparison.Ordinal));
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        return CodeInMail().Match(mail).Groups[1].Value;
    }

    [Fact]
    public async Task CodeLogin_EndToEnd_TheCodeArrivesInTheOutbox_WrongOneRefused_RightOneLogsIn_AnotherAtOnceWaits_ExpiredOneRefused()
    {
        using var world = new IdentityWorld();
        await using AuthServer server = await AuthServer.StartAsync(world);
        var authenticator = new EmailCodeNakamaAuthenticator(TestSettings.Sticky, server.Identity);
        const string email = "alice@example.com";

        await authenticator.RequestAuthenticationCodeAsync(server.Client.Api, email).WaitAsync(ClientSide.Bound);
        string code = LatestCode(server.Server, email);
        string wrong = code == "000000" ? "111111" : "000000";
        var refused = await Assert.ThrowsAsync<RpcException>(() =>
            authenticator.AuthenticateAsync(server.Client.Api, NakamaAuthenticatorInfo.ForEmailCode(email, wrong)).WaitAsync(ClientSide.Bound));
        Session? session = await authenticator.AuthenticateAsync(server.Client.Api, NakamaAuthenticatorInfo.ForEmailCode(email, code)).WaitAsync(ClientSide.Bound);

        // Another code at once is refused with the wait the server asks for; after it, one is sent.
        var soon = await Assert.ThrowsAsync<RpcException>(() => authenticator.RequestAuthenticationCodeAsync(server.Client.Api, email).WaitAsync(ClientSide.Bound));
        server.Server.Clock.Advance(server.Server.Options.EmailCodeCooldown);
        await authenticator.RequestAuthenticationCodeAsync(server.Client.Api, email).WaitAsync(ClientSide.Bound);
        string later = LatestCode(server.Server, email);
        server.Server.Clock.Advance(server.Server.Options.EmailCodeLifetime + TimeSpan.FromSeconds(1));
        var expired = await Assert.ThrowsAsync<RpcException>(() =>
            authenticator.AuthenticateAsync(server.Client.Api, NakamaAuthenticatorInfo.ForEmailCode(email, later)).WaitAsync(ClientSide.Bound));

        Assert.Equal(StatusCode.Unauthenticated, refused.StatusCode);
        Assert.False(string.IsNullOrEmpty(session?.UserId));
        Assert.Equal(StatusCode.Unauthenticated, expired.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(59), EmailCodeNakamaAuthenticator.CodeRequestWait(soon));
        Assert.Null(EmailCodeNakamaAuthenticator.CodeRequestWait(refused));
        Assert.Contains(world.Texts, t => t.EndsWith("Requesting authentication code for email: a***@example.com", StringComparison.Ordinal));
        Assert.DoesNotContain(world.Texts, t => t.Contains(email, StringComparison.Ordinal) || t.Contains(code, StringComparison.Ordinal));
    }

    [Fact]
    public async Task CodeLogin_WithoutACode_AsksTheServerToMailOne_AndTheVerifierHandsItIn()
    {
        using var world = new IdentityWorld();
        await using AuthServer server = await AuthServer.StartAsync(world);
        var authenticator = new EmailCodeNakamaAuthenticator(TestSettings.Sticky, server.Identity);
        var info = new NakamaAuthenticatorInfo { Email = "bob@example.com", LoginType = NakamaLoginType.EmailCode };

        var missing = await Assert.ThrowsAsync<InvalidOperationException>(() => authenticator.AuthenticateAsync(server.Client.Api, info));
        DevozoVezarServices.Add<IEmailCodeVerifier>(new OutboxVerifier(server.Server));
        Session? session = await authenticator.AuthenticateAsync(server.Client.Api, info).WaitAsync(ClientSide.Bound);

        Assert.StartsWith("Email code authentication requires IEmailCodeVerifier", missing.Message, StringComparison.Ordinal);
        Assert.Equal(1, server.Server.Faults.CountOf("/nakama.api.Nakama/AuthenticateEmailRequestCode"));
        Assert.False(string.IsNullOrEmpty(session?.UserId));
    }

    [Fact]
    public async Task PasswordLink_MarksBothEmailMethodsLinked_AndAnUnlinkClearsBoth()
    {
        using var world = new IdentityWorld();
        await using AuthServer server = await AuthServer.StartAsync(world);
        var manager = new NakamaAuthProviderManager(TestSettings.Sticky, server.Identity, null);
        INakamaAuthenticator password = manager.GetAuthenticator(NakamaLoginType.EmailPassword)!;
        INakamaAuthenticator code = manager.GetAuthenticator(NakamaLoginType.EmailCode)!;
        server.Client.Session.Current = await password.AuthenticateAsyncWithDeviceId(server.Client.Api).WaitAsync(ClientSide.Bound);

        LinkResult empty = await password.LinkAsync(server.Accounts, NakamaAuthenticatorInfo.ForEmailPassword("carol@example.com", "")).WaitAsync(ClientSide.Bound);
        LinkResult linked = await password.LinkAsync(server.Accounts, NakamaAuthenticatorInfo.ForEmailPassword("carol@example.com", "a long enough password")).WaitAsync(ClientSide.Bound);
        bool bothLinked = code.IsLinked;
        bool onServer = await code.IsLinkedAsync(server.Accounts).WaitAsync(ClientSide.Bound);
        bool unlinked = await code.UnlinkAsync(server.Accounts, new NakamaAuthenticatorInfo()).WaitAsync(ClientSide.Bound);

        Assert.Equal((LinkResult.Fail, LinkResult.Success, true, true, true), (empty, linked, bothLinked, onServer, unlinked));
        Assert.False(password.IsLinked);
        Session? login = await password.AuthenticateAsync(server.Client.Api, NakamaAuthenticatorInfo.ForEmailPassword("carol@example.com", "a long enough password"))
            .WaitAsync(ClientSide.Bound);
        Assert.NotEqual(server.Client.Session.Current!.UserId, login!.UserId);
    }

    [Fact]
    public async Task CodeLink_OfAnAddressAnotherAccountHolds_GivesAnotherAccountAlreadyExists()
    {
        using var world = new IdentityWorld();
        await using AuthServer server = await AuthServer.StartAsync(world);
        var authenticator = new EmailCodeNakamaAuthenticator(TestSettings.Sticky, server.Identity);
        const string email = "dave@example.com";
        await authenticator.RequestAuthenticationCodeAsync(server.Client.Api, email).WaitAsync(ClientSide.Bound);
        await authenticator.AuthenticateAsync(server.Client.Api, NakamaAuthenticatorInfo.ForEmailCode(email, LatestCode(server.Server, email))).WaitAsync(ClientSide.Bound);
        server.Client.Session.Current = await authenticator.AuthenticateAsyncWithDeviceId(server.Client.Api).WaitAsync(ClientSide.Bound);

        await authenticator.RequestLinkCodeAsync(server.Accounts, email).WaitAsync(ClientSide.Bound);
        LinkResult result = await authenticator.LinkAsync(server.Accounts, NakamaAuthenticatorInfo.ForEmailCode(email, LatestCode(server.Server, email))).WaitAsync(ClientSide.Bound);

        Assert.Equal(LinkResult.AnotherAccountAlreadyExists, result);
        Assert.False(authenticator.IsLinked);
        Assert.Throws<ArgumentException>(() => { _ = authenticator.RequestLinkCodeAsync(server.Accounts, ""); });
    }

    sealed class OutboxVerifier(TestServer server) : IEmailCodeVerifier
    {
        public Task<string> GetVerificationCodeAsync(string email, CancellationToken cancellationToken = default) => Task.FromResult(LatestCode(server, email));
    }
}
