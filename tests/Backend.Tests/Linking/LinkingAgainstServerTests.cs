/*
 * Runs account linking end to end: real clients on one or two devices talk to a server started for
 * each test. InitializeAsync starts the server and registers an OutboxCodes as the email code
 * verifier, so codes travel from the server's outbox back into the client. Each test logs its
 * devices in through LinkingDevice, acts through their Api, and checks the result, the cached
 * providers, the log in the shared IdentityWorld, or who owns a device id on the server. Time
 * moves only where a test advances the server's clock, which the devices share.
 */
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Linking;
using Bastionfray.Backend.Tests.Core;
using Bastionfray.Backend.Tests.Identity;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Backend.Tests.Linking;

/// <summary>Linking, unlinking, the Google provider move and link-or-merge of real devices against a live server.</summary>
public sealed class LinkingAgainstServerTests : IAsyncLifetime
{
    const string Email = "knight@example.test";
    /// <summary>
    /// Created with the test instance, before InitializeAsync registers services, and disposed
    /// last, when the server and the devices are gone.
    /// </summary>
    readonly IsolatedServices _services = new();
    readonly IdentityWorld _world = new();
    TestServer _server = null!;
    OutboxCodes _codes = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _codes = new OutboxCodes(_server);
        // The link-or-merge flow gets its second code from this registered verifier; without it
        // there would be no player to type one in.
        DevozoVezarServices.Add<IEmailCodeVerifier>(_codes);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _world.Dispose();
        _services.Dispose();
    }

    Task<LinkingDevice> Device(string id) => LinkingDevice.StartAsync(_server, _world, id);

    /// <summary>
    /// Links the shared address in two steps, a requested code and then the link with it. Reading
    /// the code marks that mail as read, so a later call to Latest needs a newer mail.
    /// </summary>
    async Task<LinkResult> LinkEmailAsync(LinkingDevice device)
    {
        // The bound turns a call that hangs into a test failure.
        await device.Api.RequestEmailLinkCodeAsync(Email).WaitAsync(LinkingDevice.Bound);
        return await device.Api.LinkEmailAccountWithCodeAsync(Email, _codes.Latest(Email)).WaitAsync(LinkingDevice.Bound);
    }

    /// <summary>An address the server refuses as typed is an expected refusal: the code request and the link each fail with one line
    /// that says why, and no exception or error is logged.</summary>
    [Fact]
    public async Task AnAddressTheServerRefuses_FailsTheCodeRequestAndTheLink_EachWithOneLine_AndNoExceptionOrError()
    {
        const string Mistyped = "knight(at)@example.test", Reason = "email has a comment in parentheses";
        await using LinkingDevice device = await Device("device-a");

        var refused = await Assert.ThrowsAsync<Grpc.Core.RpcException>(() => device.Api.RequestEmailLinkCodeAsync(Mistyped).WaitAsync(LinkingDevice.Bound));
        // No code was ever mailed to this address, so any six digits will do: the address is what
        // gets refused. NoChoice only fills the parameter and would abort if it were asked.
        LinkOrMergeResult link = await device.Api.LinkOrMergeEmailAccountWithCodeAsync(Mistyped, new NoChoice(), "123456").WaitAsync(LinkingDevice.Bound);

        Assert.Equal(Grpc.Core.StatusCode.InvalidArgument, refused.StatusCode);
        Assert.NotEqual(LinkOrMergeStatus.Linked, link.Status);
        // The request throws to its caller, but a player's typing mistake must not show up as an
        // error or an exception in the log.
        Assert.DoesNotContain(_world.Lines, l => l.Level >= LogVerbosity.Error || l.Line.StartsWith("EXCEPTION", StringComparison.Ordinal));
        // Across both calls exactly one line at Warning or above carries the server's reason.
        Assert.Single(_world.Lines, l => l.Level >= LogVerbosity.Warning && l.Line.Contains(Reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// Answers Abort, so a conflict that did come up would change no account.
    /// </summary>
    sealed class NoChoice : IAccountConflictResolver
    {
        public Task<AccountConflictChoice> ResolveAsync(AccountConflict conflict, CancellationToken cancellationToken = default) => Task.FromResult(AccountConflictChoice.Abort);
    }

    [Fact]
    public async Task Link_RefusesTheDeviceAndTheEmailLoginTypes_WithTheirReason_AndRaisesNothing()
    {
        await using LinkingDevice device = await Device("device-a");
        var raised = new List<LinkResult>();
        // Subscribed before the calls, so that an event raised by any of the refusals would be
        // caught.
        device.Api.OnAccountLinked += raised.Add;

        // A device login is what the session itself rests on here, so neither linking nor
        // unlinking it through these calls is accepted.
        Assert.Equal(LinkResult.Fail, await device.Api.LinkAccountAsync(NakamaLoginType.Device));
        // Email codes need an address and a code, which this call has no parameters for; the
        // logged line points to the email methods.
        Assert.Equal(LinkResult.Fail, await device.Api.LinkAccountAsync(NakamaLoginType.EmailCode));
        Assert.False(await device.Api.UnlinkAccountAsync(NakamaLoginType.Device));

        Assert.Empty(raised);
        Assert.Contains("NakamaLogger.Linking: [NakamaLinkingHandler] Device login cannot be linked. Install exactly one of com.google.signin or io.devozo.play.games.", _world.Texts);
        Assert.Contains("NakamaLogger.Linking: [NakamaLinkingHandler] EmailCode is not supported via LinkAccountAsync. Use LinkEmailAccountAsync or LinkEmailAccountWithCodeAsync.", _world.Texts);
    }

    [Fact]
    public async Task EmailCode_LinksAndIsRecorded_AUsedCodeIsRefused_AndUnlinkingDropsTheGroup()
    {
        await using LinkingDevice device = await Device("device-a");
        var raised = new List<LinkResult>();
        device.Api.OnAccountLinked += raised.Add;

        Assert.Equal(LinkResult.Success, await LinkEmailAsync(device));
        // Right after the link the cache knows both the group and the exact login type, because
        // this session made the link itself.
        Assert.True(device.Api.GetCachedLinkedProviders().IsGroupLinked(AuthIdentityGroup.Email));
        Assert.True(device.Api.GetCachedLinkedProviders().IsLinked(NakamaLoginType.EmailCode));
        // Drops the cached answer, so that what follows has to come from the server.
        device.Api.Linking.ResetSessionState();
        Assert.Same(LinkedProvidersSnapshot.Empty, device.Api.GetCachedLinkedProviders());
        LinkedProvidersSnapshot fromServer = await device.Api.GetLinkedProvidersAsync(reconcileWithServer: true);
        Assert.Equal([AuthIdentityGroup.Email], fromServer.LinkedGroups);
        // Rebuilt from the server, the snapshot knows that an email is linked but not by which
        // login type, so the group is set and Providers stays empty.
        Assert.Empty(fromServer.Providers);

        Assert.True(await device.Api.UnlinkEmailAccountAsync(Email));
        Assert.False(device.Api.GetCachedLinkedProviders().IsGroupLinked(AuthIdentityGroup.Email));
        // Asks the server again, since the cleared cache alone would not prove that the link is
        // gone there.
        Assert.Empty((await device.Api.GetLinkedProvidersAsync(true)).LinkedGroups);
        // Only the link raised the event; unlinking adds no entry.
        Assert.Equal([LinkResult.Success], raised);
        // The player's address must not appear in any log text, neither when linking nor when
        // unlinking.
        Assert.DoesNotContain(_world.Texts, t => t.Contains(Email, StringComparison.Ordinal));
    }

    public static TheoryData<AccountConflictChoice> Choices => [AccountConflictChoice.SwitchToIncomingAccount, AccountConflictChoice.KeepCurrentAccount, AccountConflictChoice.Abort];

    [Theory]
    [MemberData(nameof(Choices))]
    public async Task AnAddressOfAnotherAccount_ShowsBothAccounts_AndTheChoiceDecidesWhichOneSurvives(AccountConflictChoice choice)
    {
        await using LinkingDevice first = await Device("device-a");
        await using LinkingDevice second = await Device("device-b");
        string a = first.Api.UserId!, b = second.Api.UserId!;
        // The address now belongs to the first account, which makes the second device's attempt a
        // conflict.
        Assert.Equal(LinkResult.Success, await LinkEmailAsync(first));
        var resolver = new PreviewingResolver(choice);

        // A minute later, on the other device: the address may be mailed a code again.
        _server.Clock.Advance(_server.Options.EmailCodeCooldown);
        await second.Api.RequestEmailLinkCodeAsync(Email);
        // Uses up the mail requested just above. The conflict then needs a further one: the
        // preview asks the registered verifier, whose Latest only succeeds on an unread mail.
        LinkOrMergeResult result = await second.Api.LinkOrMergeEmailAccountWithCodeAsync(Email, resolver, _codes.Latest(Email)).WaitAsync(LinkingDevice.Bound);

        // The other account is only shown after the player proved the address again with a fresh code.
        Assert.Equal(1, _codes.Asked);
        Assert.True(resolver.Conflict!.RequiresFreshEmailCode);
        // The conflict is seen from the second device: b is the current account, and a, the owner
        // of the address, is the incoming one.
        Assert.Equal(("EmailCode", b, a), (resolver.Conflict.Provider, resolver.Conflict.Current.UserId, resolver.Preview!.UserId));
        // Logging in by device id asks the server itself which account each device opens now,
        // independent of what the client believes after the merge.
        string deviceBOwner = (await _server.LogInDeviceAsync("device-b")).UserId;
        string deviceAOwner = (await _server.LogInDeviceAsync("device-a")).UserId;
        switch (choice)
        {
            case AccountConflictChoice.SwitchToIncomingAccount:
                // Switching moves the second device onto a: device-b used to open b and now opens
                // a, as device-a already did.
                Assert.Equal((LinkOrMergeStatus.Merged, choice, a), (result.Status, result.Choice!.Value, result.Session!.UserId));
                Assert.Equal(a, second.Api.UserId);
                Assert.Equal((a, a), (deviceAOwner, deviceBOwner));
                break;
            case AccountConflictChoice.KeepCurrentAccount:
                Assert.Equal((LinkOrMergeStatus.Merged, choice), (result.Status, result.Choice!.Value));
                Assert.Equal(b, second.Api.UserId);
                // Keeping moves the other way: the second device stays on b, and device-a, which
                // used to open a, opens b from now on.
                Assert.Equal((b, b), (deviceAOwner, deviceBOwner));
                break;
            default:
                Assert.Equal(LinkOrMergeStatus.Aborted, result.Status);
                // After an abort each device still opens the account it started with.
                Assert.Equal((a, b), (deviceAOwner, deviceBOwner));
                // The refused link is remembered for a later attempt with its address but without
                // the code.
                Assert.Equal((Email, null), (second.Api.Linking.LastLinkInfo?.Email, second.Api.Linking.LastLinkInfo?.VerificationCode));
                // One second past the lifetime, so the remembered link has expired whether or not
                // the limit itself still counts.
                _server.Clock.Advance(NakamaLinkingHandler.PendingConflictLifetime + TimeSpan.FromSeconds(1));
                Assert.Null(second.Api.Linking.LastLinkInfo);
                break;
        }
    }

    [Fact]
    public async Task GooglePlayGames_LinksOnOneAccountOnly_AndAnAutomaticMoveTowardsGoogleSignInIsDeferred()
    {
        await using LinkingDevice first = await Device("device-a");
        await using LinkingDevice second = await Device("device-b");
        // Both devices sign in through this registered service. The second device's own identity
        // is left at its failing default, so its attempt below can only have used this one.
        DevozoVezarServices.Add<IIdentityService>(first.Identity);
        // The same player and the same "g-1" identity on each call, which is what makes the second
        // account collide with the first.
        first.Identity.SignIn = _ => UserAuthInfoResult.Succeeded(new UserAuthInfo { UserId = "games-player", Token = _server.ProviderToken("google", "g-1") });

        Assert.Equal(LinkResult.Success, await first.Api.LinkAccountAsync(NakamaLoginType.GooglePlayGames));
        Assert.Equal(LinkResult.AnotherAccountAlreadyExists, await second.Api.LinkAccountAsync(NakamaLoginType.GooglePlayGames));
        // As with email, the remembered conflict keeps who the player is and leaves the token out.
        Assert.Equal(("games-player", null), (second.Api.Linking.LastLinkInfo?.UserId, second.Api.Linking.LastLinkInfo?.Token));

        // The same move is tried with both triggers: the automatic one is put off without being
        // attempted, while the manual one is attempted and fails for want of a sign-in.
        GoogleMigrationResult automatic = await first.Api.Linking.MigrateGoogleProviderAsync(NakamaLoginType.GoogleSignIn, CancellationToken.None, GoogleMigrationTrigger.Automatic);
        GoogleMigrationResult manual = await first.Api.Linking.MigrateGoogleProviderAsync(NakamaLoginType.GoogleSignIn, CancellationToken.None, GoogleMigrationTrigger.Manual);

        Assert.Equal((GoogleMigrationStatus.Deferred, NakamaLoginType.GooglePlayGames, NakamaLoginType.GoogleSignIn), (automatic.Status, automatic.From!.Value, automatic.To));
        // No Google Sign-In on this platform: the move fails before anything changes on the server.
        Assert.Equal((GoogleMigrationStatus.Failed, NakamaLoginType.GooglePlayGames), (manual.Status, manual.From!.Value));
        // The existing link has to outlive the failed move, or the player would be left without a
        // Google login.
        Assert.True(await first.Api.IsLinkedAsync(NakamaLoginType.GooglePlayGames));
        // Google is linked through Play Games while Google Sign-In is asked about, which is
        // reported as a mismatch.
        Assert.True(first.Api.GetProviderTransition(NakamaLoginType.GoogleSignIn).IsProviderMismatch);
    }

    /// <summary>The server's answer is kept with the session: a later start on the same account asks no more, another account asks once.</summary>
    [Fact]
    public async Task AServerThatTakesNoGamesSignIn_IsSaidOnceAtInfo_AndIsNotAskedAgain_AlsoAfterARestartOnTheSameAccount()
    {
        // The server counts calls by this path, which is how the test tells a remembered answer
        // from a repeated question.
        const string Link = "/nakama.api.AccountService/LinkGoogleWithCode";
        // Without a provider key this server cannot accept the Play Games token, unlike the shared
        // one, so the test starts its own.
        await using TestServer bare = await TestServer.StartAsync(adjust: o => o with { TrustedProviderKey = null });
        // Shared by the three devices below; it carries both the session and the remembered answer
        // across a restart.
        var keychain = new MemoryKeychain();
        string userId;
        await using (LinkingDevice device = await LinkingDevice.StartAsync(bare, _world, "device-a", keychain: keychain))
        {
            DevozoVezarServices.Add<IIdentityService>(device.Identity);
            device.Identity.SignIn = _ => UserAuthInfoResult.Succeeded(new UserAuthInfo { UserId = "games-player", Token = bare.ProviderToken("google", "g-1") });
            // Before the first attempt the client does not know yet, so the login type still
            // counts as supported.
            Assert.True(device.Api.IsLoginTypeSupported(NakamaLoginType.GooglePlayGames));

            Assert.Equal(LinkResult.Cancel, await device.Api.LinkAccountAsync(NakamaLoginType.GooglePlayGames));
            // The second attempt gives the same Cancel but must not reach the server; the count
            // further down covers both.
            Assert.Equal(LinkResult.Cancel, await device.Api.LinkAccountAsync(NakamaLoginType.GooglePlayGames));

            Assert.False(device.Api.IsLoginTypeSupported(NakamaLoginType.GooglePlayGames));
            userId = device.Api.UserId!;
        }
        // Same device id and same keychain: the stored session is restored, and the answer comes
        // back with it.
        await using (LinkingDevice restarted = await LinkingDevice.StartAsync(bare, _world, "device-a", keychain: keychain))
        {
            Assert.Equal(userId, restarted.Api.UserId);
            Assert.False(restarted.Api.IsLoginTypeSupported(NakamaLoginType.GooglePlayGames));
            Assert.Equal(LinkResult.Cancel, await restarted.Api.LinkAccountAsync(NakamaLoginType.GooglePlayGames));
        }
        // Three link attempts on this account, two before and one after the restart, made one
        // request in all.
        Assert.Equal(1, bare.Faults.CountOf(Link));
        // Removes just the stored session while leaving the rest of the keychain. This has to
        // happen before login, as initialization would otherwise restore the first account instead
        // of logging in device-b.
        await using (LinkingDevice other = await LinkingDevice.StartAsync(bare, _world, "device-b", keychain: keychain, beforeLogin: d => d.Keychain.DeleteKey(NakamaAuthenticationHandler.TokenKey)))
        {
            Assert.NotEqual(userId, other.Api.UserId);
            // The answer belongs to the account it was given for, so a different account starts
            // without it although the keychain is shared.
            Assert.True(other.Api.IsLoginTypeSupported(NakamaLoginType.GooglePlayGames));
        }

        // One Info line for all devices together: the repeated attempt and the restart add none,
        // and the refusal never rises to a warning.
        Assert.Single(_world.Lines, l => l.Level == LogVerbosity.Info && l.Line.Contains("This server takes no Google Play Games sign-in", StringComparison.Ordinal));
        Assert.DoesNotContain(_world.Lines, l => l.Level >= LogVerbosity.Warning);
    }

    /// <summary>
    /// Looks at the incoming account before it answers, which is the step that makes the client ask
    /// for a fresh email code.
    /// </summary>
    sealed class PreviewingResolver(AccountConflictChoice choice) : IAccountConflictResolver
    {
        public AccountConflict? Conflict { get; private set; }
        public AccountConflictIncomingPreview? Preview { get; private set; }

        public async Task<AccountConflictChoice> ResolveAsync(AccountConflict conflict, CancellationToken cancellationToken = default)
        {
            // Stored before the preview, so the conflict can still be inspected if the preview
            // throws.
            Conflict = conflict;
            Preview = await conflict.PreviewIncomingAsync(cancellationToken);
            return choice;
        }
    }
}
