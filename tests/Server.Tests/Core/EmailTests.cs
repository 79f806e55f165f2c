using System.Text.RegularExpressions;
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Core;

public sealed partial class EmailTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task EmailCode_LogsIn_WithTheCodeFromTheOutbox_AndOnlyOnce(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));

        await server.Nakama.AuthenticateEmailRequestCodeAsync(new AuthenticateEmailRequestCodeRequest { Email = "Player@Example.org" }, TestServer.ServerKeyHeaders);
        var code = ReadCode(server);
        var session = await server.Nakama.AuthenticateEmailVerifyCodeAsync(new AuthenticateEmailVerifyCodeRequest { Email = "player@example.org", Code = code }, TestServer.ServerKeyHeaders);
        var reused = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Nakama.AuthenticateEmailVerifyCodeAsync(new AuthenticateEmailVerifyCodeRequest { Email = "player@example.org", Code = code }, TestServer.ServerKeyHeaders));

        var account = await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(session.Token));
        Assert.Equal("player@example.org", account.Email);
        Assert.Equal(StatusCode.Unauthenticated, reused.StatusCode);
        var file = Assert.Single(Directory.GetFiles(server.Server.OutboxFolder));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.DoesNotContain(server.Log.Lines, line => line.Contains(code, StringComparison.Ordinal));
    }

    [Fact]
    public async Task EmailCode_IsUsedUp_AfterTheAllowedWrongTries_AndExpires()
    {
        await using var server = await TestServer.StartAsync(adjust: o => o with { EmailCodeTries = 2 });
        var request = new AuthenticateEmailRequestCodeRequest { Email = "a@b.org" };
        Task<Session> Verify(string code) =>
            server.Nakama.AuthenticateEmailVerifyCodeAsync(new AuthenticateEmailVerifyCodeRequest { Email = "a@b.org", Code = code }, TestServer.ServerKeyHeaders).ResponseAsync;

        await server.Nakama.AuthenticateEmailRequestCodeAsync(request, TestServer.ServerKeyHeaders);
        var code = ReadCode(server);
        var wrong = code == "000000" ? "111111" : "000000";
        await Assert.ThrowsAsync<RpcException>(() => Verify(wrong));
        await Assert.ThrowsAsync<RpcException>(() => Verify(wrong));
        var spent = await Assert.ThrowsAsync<RpcException>(() => Verify(code));

        foreach (var old in Directory.GetFiles(server.Server.OutboxFolder))
            File.Delete(old);
        server.Clock.Advance(server.Options.EmailCodeCooldown);
        await server.Nakama.AuthenticateEmailRequestCodeAsync(request, TestServer.ServerKeyHeaders);
        var fresh = ReadCode(server);
        server.Clock.Advance(server.Options.EmailCodeLifetime + TimeSpan.FromSeconds(1));
        var expired = await Assert.ThrowsAsync<RpcException>(() => Verify(fresh));

        Assert.Equal(StatusCode.Unauthenticated, spent.StatusCode);
        Assert.Equal(StatusCode.Unauthenticated, expired.StatusCode);
    }

    [Fact]
    public async Task AuthenticateEmail_CreatesTheAccount_ThenChecksThePassword()
    {
        await using var server = await TestServer.StartAsync();
        AuthenticateEmailRequest Login(string password) => new() { Account = new AccountEmail { Email = "knight@example.org", Password = password } };

        var created = await server.Nakama.AuthenticateEmailAsync(Login("correct horse"), TestServer.ServerKeyHeaders);
        var found = await server.Nakama.AuthenticateEmailAsync(Login("correct horse"), TestServer.ServerKeyHeaders);
        var wrong = await Assert.ThrowsAsync<RpcException>(async () => await server.Nakama.AuthenticateEmailAsync(Login("wrong horse"), TestServer.ServerKeyHeaders));

        Assert.Equal(created.UserId, found.UserId);
        Assert.Equal(StatusCode.Unauthenticated, wrong.StatusCode);
        Assert.DoesNotContain(server.Log.Lines, line => line.Contains("horse", StringComparison.Ordinal));
    }

    [Fact]
    public async Task LinkEmailByCode_AddsTheAddress_AndRefusesOneThatBelongsToAnotherAccount()
    {
        await using var server = await TestServer.StartAsync();
        await server.Nakama.AuthenticateEmailAsync(new AuthenticateEmailRequest { Account = new AccountEmail { Email = "taken@example.org", Password = "password1" } }, TestServer.ServerKeyHeaders);
        var player = await server.LogInDeviceAsync();
        var bearer = TestServer.Bearer(player.Token);

        await server.Accounts.LinkEmailRequestCodeAsync(new LinkEmailRequestCodeReq { Email = "mine@example.org" }, bearer);
        await server.Accounts.LinkEmailVerifyCodeAsync(new LinkEmailVerifyCodeReq { Email = "mine@example.org", Code = ReadCode(server) }, bearer);
        var taken = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Accounts.LinkEmailAsync(new LinkEmailReq { Email = "taken@example.org", Password = "password2" }, bearer));

        Assert.Equal("mine@example.org", (await server.Accounts.GetAccountAsync(new Empty(), bearer)).Email);
        Assert.Equal(StatusCode.AlreadyExists, taken.StatusCode);
    }

    private static string ReadCode(TestServer server)
    {
        var newest = Directory.GetFiles(server.Server.OutboxFolder).OrderBy(File.GetLastWriteTimeUtc).Last();
        return CodePattern().Match(File.ReadAllText(newest)).Value;
    }

    [GeneratedRegex(@"\b\d{6}\b")]
    private static partial Regex CodePattern();
}
