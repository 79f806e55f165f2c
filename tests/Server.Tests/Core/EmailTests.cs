/*
 * Exercises email login, email linking and email passwords end to end: each test starts its own
 * server, calls it over gRPC and reads mailed codes back from files in the server's outbox folder.
 * A code test asks for a code, takes the six digits from the newest outbox file with ReadCode, and
 * sends them to the matching verify call. Counting the outbox files shows whether a refused
 * request mailed anything. Waiting times are crossed by advancing the server's clock, so requests
 * and advances must stay in the order written. Theories repeat for the databases listed in
 * TestDatabases, while facts start the server without naming one.
 */
using System.Net;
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

        // Asked for in mixed case and verified in lower case below, so the code has to be found
        // whatever the case of the address.
        await server.Nakama.AuthenticateEmailRequestCodeAsync(new AuthenticateEmailRequestCodeRequest { Email = "Player@Example.org" }, TestServer.ServerKeyHeaders);
        var code = ReadCode(server);
        var session = await server.Nakama.AuthenticateEmailVerifyCodeAsync(new AuthenticateEmailVerifyCodeRequest { Email = "player@example.org", Code = code }, TestServer.ServerKeyHeaders);
        // The second use must come after the successful login, since that success is what spends
        // the code.
        var reused = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Nakama.AuthenticateEmailVerifyCodeAsync(new AuthenticateEmailVerifyCodeRequest { Email = "player@example.org", Code = code }, TestServer.ServerKeyHeaders));

        var account = await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(session.Token));
        Assert.Equal("player@example.org", account.Email);
        Assert.Equal(StatusCode.Unauthenticated, reused.StatusCode);
        // One request leaves exactly one file, so neither verify call may mail anything.
        var file = Assert.Single(Directory.GetFiles(server.Server.OutboxFolder));
        // The mail holds a live login code, so its mode must be exactly owner read and write
        // (0600). Unix modes can't be read on Windows, where the call throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.DoesNotContain(server.Log.Lines, line => line.Contains(code, StringComparison.Ordinal));
    }

    /// <summary>
    /// Twelve spellings of one mailbox asked for in a row: one code is mailed, to the spelling asked
    /// first as it was typed, and it logs in with that spelling; the others wait the mailbox's cooldown.
    /// Another mailbox at the same domain is its own.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task EmailCodeLimits_CountTheMailbox_NotItsSpelling(TestDatabase database)
    {
        // The limit has to compare a folded form of the address: the list varies case, outer
        // spaces, +tags, dots in the local part, a trailing dot on the domain, quotes and
        // full-width letters.
        await using var server = await TestServer.StartAsync(postgres.For(database));
        string[] spellings =
        [
            "Knight+Castle@Example.org", "knight@example.org", " KNIGHT@EXAMPLE.ORG ", "knight+tower@example.org", "k.n.i.g.h.t@example.org",
            "knight@example.org.", "\"knight\"@example.org", "\"kni.ght+moat\"@example.org", "\uFF4B\uFF4E\uFF49\uFF47\uFF48\uFF54@example.org",
            "knight@\uFF25\uFF38\uFF21\uFF2D\uFF30\uFF2C\uFF25.org", "K.Night+a.b@EXAMPLE.ORG.", "kn.ight+1+2@example.org",
        ];

        // Answers are gathered instead of asserted one by one, so a failure can show which
        // spelling got through.
        var answers = new List<StatusCode>();
        foreach (var spelling in spellings)
        {
            try
            {
                await server.Nakama.AuthenticateEmailRequestCodeAsync(new AuthenticateEmailRequestCodeRequest { Email = spelling }, TestServer.ServerKeyHeaders);
                answers.Add(StatusCode.OK);
            }
            catch (RpcException e)
            {
                answers.Add(e.StatusCode);
            }
        }
        // Listed before the request for the other mailbox below, which adds a file of its own.
        var mailed = Directory.GetFiles(server.Server.OutboxFolder);

        Assert.True(mailed.Length == 1, $"{mailed.Length} codes mailed for {spellings.Length} spellings of one mailbox: {string.Join(", ", answers)}");
        // The order matters: OK for the first spelling, then eleven refusals, as the clock is not
        // advanced between requests.
        Assert.Equal([StatusCode.OK, .. Enumerable.Repeat(StatusCode.ResourceExhausted, spellings.Length - 1)], answers);
        // The recipient has to be the first line and end in a bare line feed; a carriage return
        // before it would fail here.
        Assert.StartsWith("To: Knight+Castle@Example.org\n", File.ReadAllText(mailed[0]), StringComparison.Ordinal);
        // The account keeps the +castle tag and loses only its capitals, so the folding used for
        // the limit must not leak into the stored address.
        var session = await server.Nakama.AuthenticateEmailVerifyCodeAsync(
            new AuthenticateEmailVerifyCodeRequest { Email = "knight+castle@example.org", Code = ReadCode(server) }, TestServer.ServerKeyHeaders);
        Assert.Equal("knight+castle@example.org", (await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(session.Token))).Email);
        // A limit counted by domain would make this call throw; instead it mails the second file.
        await server.Nakama.AuthenticateEmailRequestCodeAsync(new AuthenticateEmailRequestCodeRequest { Email = "queen@example.org" }, TestServer.ServerKeyHeaders);
        Assert.Equal(2, Directory.GetFiles(server.Server.OutboxFolder).Length);
    }

    /// <summary>
    /// A comment in parentheses names no other mailbox, wherever it stands, so an address with one is
    /// refused for login and link codes alike, not given a code of its own; parentheses inside a quoted
    /// local part are no comment. The code goes to the address as it was typed, letters outside ASCII
    /// kept as they are.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task EmailCodes_GoToTheAddressAsTyped_AndAnAddressWithACommentIsRefused(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        // Link codes are asked for with a player's session, login codes with the server key, so
        // both doors need their own credentials.
        var player = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        string[] commented = ["victim.two(a)@example.com", "(b)victim.two@example.com", "victim.two@(c)example.com", "victim.two@example.com(d)", "victim(e).two@example.com"];

        // Five addresses through two methods give ten refusals, checked together at the end.
        var refusals = new List<RpcException>();
        foreach (var email in commented)
        {
            refusals.Add(await Assert.ThrowsAsync<RpcException>(async () => await server.Nakama.AuthenticateEmailRequestCodeAsync(
                new AuthenticateEmailRequestCodeRequest { Email = email }, TestServer.ServerKeyHeaders)));
            refusals.Add(await Assert.ThrowsAsync<RpcException>(async () => await server.Accounts.LinkEmailRequestCodeAsync(
                new LinkEmailRequestCodeReq { Email = email }, player)));
        }
        await server.Nakama.AuthenticateEmailRequestCodeAsync(new AuthenticateEmailRequestCodeRequest { Email = "ALİCE.SMITH@Example.org" }, TestServer.ServerKeyHeaders);
        // Finding a single file here also proves that the ten refusals mailed nothing, so this
        // must be read before the next request adds a second.
        var typed = File.ReadAllText(Assert.Single(Directory.GetFiles(server.Server.OutboxFolder)));
        await server.Nakama.AuthenticateEmailRequestCodeAsync(new AuthenticateEmailRequestCodeRequest { Email = "\"victim(two)\"@example.com" }, TestServer.ServerKeyHeaders);

        // The detail text is compared in full, so rewording the server's message means changing it
        // here too.
        Assert.All(refusals, e => Assert.Equal((StatusCode.InvalidArgument, "email has a comment in parentheses; give the address without it"), (e.StatusCode, e.Status.Detail)));
        Assert.StartsWith("To: ALİCE.SMITH@Example.org\n", typed, StringComparison.Ordinal);
        Assert.Equal(2, Directory.GetFiles(server.Server.OutboxFolder).Length);
    }

    /// <summary>
    /// Codes asked for from one source address, for any mailboxes and purposes, stop at its hourly cap
    /// with the wait; another address is served meanwhile, and this one again once the hour is over.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task EmailCodes_FromOneSourceAddress_StopAtItsOwnHourlyCap(TestDatabase database)
    {
        // A cap of three keeps the test short: two login codes and one link code below use it up.
        await using var server = await TestServer.StartAsync(postgres.For(database), o => o with { EmailCodesPerSourcePerHour = 3 });
        using var elsewhere = LoopbackSource.Channel(server.Server.Address, IPAddress.Parse("127.0.0.2"));
        var player = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        // Takes the client as an argument so that the same request can leave from either source
        // address. The deadline runs on real time, not on the server's test clock.
        Task Login(Nakama.Api.Nakama.NakamaClient from, string email) =>
            from.AuthenticateEmailRequestCodeAsync(new AuthenticateEmailRequestCodeRequest { Email = email }, TestServer.ServerKeyHeaders, DateTime.UtcNow.Add(TestServer.CallDeadline)).ResponseAsync;

        // Each request names a new mailbox, so a refusal can't come from a mailbox's cooldown and
        // must come from the source's count.
        await Login(server.Nakama, "first@example.org");
        await Login(server.Nakama, "second@example.org");
        await server.Accounts.LinkEmailRequestCodeAsync(new LinkEmailRequestCodeReq { Email = "third@example.org" }, player);
        var capped = await Assert.ThrowsAsync<RpcException>(() => Login(server.Nakama, "fourth@example.org"));
        var cappedLink = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Accounts.LinkEmailRequestCodeAsync(new LinkEmailRequestCodeReq { Email = "fifth@example.org" }, player));
        // The mailbox just refused is served from the other address, so the capped request must
        // not have started that mailbox's cooldown.
        await Login(new Nakama.Api.Nakama.NakamaClient(elsewhere), "fourth@example.org");
        // Exactly the wait named in the refusal, with no second to spare: the source must be free
        // again at 3600 s, not just after it.
        server.Clock.Advance(TimeSpan.FromHours(1));
        await Login(server.Nakama, "fifth@example.org");

        Assert.All([capped, cappedLink], e => Assert.Equal(StatusCode.ResourceExhausted, e.StatusCode));
        // The whole hour is still to wait because the test had not advanced the clock since the
        // first code. The retry-after trailer must carry the same number.
        Assert.Equal("this network address asked for 3 codes within the hour; ask again in 3600 s", capped.Status.Detail);
        Assert.Equal("3600", capped.Trailers.GetValue("retry-after"));
        // Three codes before the cap, one from the other address and one after the hour make five;
        // the two refusals add no file.
        Assert.Equal(5, Directory.GetFiles(server.Server.OutboxFolder).Length);
    }

    [Fact]
    public async Task EmailCode_IsUsedUp_AfterTheAllowedWrongTries_AndExpires()
    {
        // With two tries allowed, the two wrong codes below use up the code, and the third call
        // sends the right one.
        await using var server = await TestServer.StartAsync(adjust: o => o with { EmailCodeTries = 2 });
        var request = new AuthenticateEmailRequestCodeRequest { Email = "a@b.org" };
        Task<Session> Verify(string code) =>
            server.Nakama.AuthenticateEmailVerifyCodeAsync(new AuthenticateEmailVerifyCodeRequest { Email = "a@b.org", Code = code }, TestServer.ServerKeyHeaders).ResponseAsync;

        await server.Nakama.AuthenticateEmailRequestCodeAsync(request, TestServer.ServerKeyHeaders);
        var code = ReadCode(server);
        // The wrong code must differ from the mailed one: normally 000000 is sent, but if that is
        // the real code, 111111 is.
        var wrong = code == "000000" ? "111111" : "000000";
        await Assert.ThrowsAsync<RpcException>(() => Verify(wrong));
        await Assert.ThrowsAsync<RpcException>(() => Verify(wrong));
        var spent = await Assert.ThrowsAsync<RpcException>(() => Verify(code));

        // ReadCode picks by write time, and two files written close together could tie, so the old
        // mail is removed to leave only the fresh code.
        foreach (var old in Directory.GetFiles(server.Server.OutboxFolder))
            File.Delete(old);
        // Without waiting out the cooldown the second request for this mailbox would be refused.
        server.Clock.Advance(server.Options.EmailCodeCooldown);
        await server.Nakama.AuthenticateEmailRequestCodeAsync(request, TestServer.ServerKeyHeaders);
        var fresh = ReadCode(server);
        // One second past the lifetime. This code has had no wrong tries, so only its age can
        // explain the refusal.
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

        // No account has this address yet, so the first call creates one; the same call again must
        // find it, which the equal user ids show.
        var created = await server.Nakama.AuthenticateEmailAsync(Login("correct horse"), TestServer.ServerKeyHeaders);
        var found = await server.Nakama.AuthenticateEmailAsync(Login("correct horse"), TestServer.ServerKeyHeaders);
        var wrong = await Assert.ThrowsAsync<RpcException>(async () => await server.Nakama.AuthenticateEmailAsync(Login("wrong horse"), TestServer.ServerKeyHeaders));

        Assert.Equal(created.UserId, found.UserId);
        Assert.Equal(StatusCode.Unauthenticated, wrong.StatusCode);
        // Both passwords contain "horse", so one search covers the accepted and the refused
        // password alike.
        Assert.DoesNotContain(server.Log.Lines, line => line.Contains("horse", StringComparison.Ordinal));
    }

    [Fact]
    public async Task LinkEmailByCode_AddsTheAddress_AndRefusesOneThatBelongsToAnotherAccount()
    {
        await using var server = await TestServer.StartAsync();
        // Another account has to own this address before the player tries to link it.
        await server.Nakama.AuthenticateEmailAsync(new AuthenticateEmailRequest { Account = new AccountEmail { Email = "taken@example.org", Password = "password1" } }, TestServer.ServerKeyHeaders);
        var player = await server.LogInDeviceAsync();
        var bearer = TestServer.Bearer(player.Token);

        await server.Accounts.LinkEmailRequestCodeAsync(new LinkEmailRequestCodeReq { Email = "mine@example.org" }, bearer);
        await server.Accounts.LinkEmailVerifyCodeAsync(new LinkEmailVerifyCodeReq { Email = "mine@example.org", Code = ReadCode(server) }, bearer);
        // The refusal is tried through the password form of linking, so ownership is checked there
        // too and not only for codes.
        var taken = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Accounts.LinkEmailAsync(new LinkEmailReq { Email = "taken@example.org", Password = "password2" }, bearer));

        // Read after the refused link, so it also shows that the failed attempt left the player's
        // own address in place.
        Assert.Equal("mine@example.org", (await server.Accounts.GetAccountAsync(new Empty(), bearer)).Email);
        Assert.Equal(StatusCode.AlreadyExists, taken.StatusCode);
    }

    /// <summary>
    /// Returns the first standalone six-digit number in the last written mail. An empty outbox
    /// throws, while a mail without such a number gives an empty string, which then fails at the
    /// verify call.
    /// </summary>
    private static string ReadCode(TestServer server)
    {
        var newest = Directory.GetFiles(server.Server.OutboxFolder).OrderBy(File.GetLastWriteTimeUtc).Last();
        return CodePattern().Match(File.ReadAllText(newest)).Value;
    }

    /// <summary>
    /// The word boundaries reject longer runs: 123456 matches, but no part of 1234567 does.
    /// </summary>
    [GeneratedRegex(@"\b\d{6}\b")]
    private static partial Regex CodePattern();
}
